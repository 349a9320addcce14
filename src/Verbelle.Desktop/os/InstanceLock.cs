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

    /// <summary>Null when another process holds the lock.</summary>
    public static InstanceLock? TryAcquire(string folder)
    {
        try
        {
            var stream = new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new InstanceLock(stream);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException)
        {
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();
}
