using System.Diagnostics;
using System.IO.Pipes;

namespace Verbelle.Desktop.Os;

/// <summary>
/// The processes that still hold the output pipes of a program the game started: its children,
/// even one that made a session of its own and so left the program's tree and process group.
/// Found by the pipes themselves (Linux's /proc names a pipe by its inode), and stopped.
/// </summary>
internal static class PipeHolders
{
    public static void Stop(Process process)
    {
        if (!OperatingSystem.IsLinux())
            return;
        var pipes = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            foreach (var stream in (Stream[])[process.StandardOutput.BaseStream, process.StandardError.BaseStream])
            {
                if (Target($"/proc/self/fd/{Fd(stream)}") is { } pipe && pipe.StartsWith("pipe:", StringComparison.Ordinal))
                    pipes.Add(pipe);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            return; // the program's streams are closed already
        }
        if (pipes.Count == 0)
            return;
        foreach (var pid in HoldersOf(pipes))
        {
            try
            {
                using var holder = Process.GetProcessById(pid);
                holder.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                // Gone already.
            }
        }
    }

    private static List<int> HoldersOf(HashSet<string> pipes)
    {
        var holders = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid) || pid == Environment.ProcessId)
                continue;
            try
            {
                if (Directory.EnumerateFileSystemEntries(Path.Combine(dir, "fd")).Any(fd => Target(fd) is { } t && pipes.Contains(t)))
                    holders.Add(pid);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another user's, or gone while looked at.
            }
        }
        return holders;
    }

    private static nint Fd(Stream stream) => stream switch
    {
        PipeStream pipe => pipe.SafePipeHandle.DangerousGetHandle(),
        FileStream file => file.SafeFileHandle.DangerousGetHandle(),
        _ => -1,
    };

    private static string? Target(string link)
    {
        try
        {
            return new FileInfo(link).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
