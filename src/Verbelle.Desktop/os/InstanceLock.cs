namespace Verbelle.Desktop.Os;

/// <summary>
/// An exclusive lock on a file in the data folder, held for the whole run. Two copies of the game
/// on one save would each trust their own cache and undo each other's writes. The kernel frees
/// the lock when the process dies, however it dies.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "verbelle.lock";
    private readonly FileStream _stream;

    private InstanceLock(FileStream stream) => _stream = stream;

    /// <summary>Null when another process holds the lock; a folder that cannot be written throws as itself.</summary>
    public static InstanceLock? TryAcquire(string folder)
    {
        try
        {
            var stream = new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new InstanceLock(stream);
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            return null;
        }
    }

    // Only the lock being taken means another copy: a read-only file system, a full disk or a
    // missing folder fails the same call, and is a folder that cannot be used.
    private static bool HeldElsewhere(IOException e) => e.HResult switch
    {
        11 or 35 => !OperatingSystem.IsWindows(), // EWOULDBLOCK from flock, on Linux and on macOS
        unchecked((int)0x80070020) or unchecked((int)0x80070021) => OperatingSystem.IsWindows(), // sharing or lock violation
        _ => false,
    };

    public void Dispose() => _stream.Dispose();
}
