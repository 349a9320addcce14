using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Verbelle.Desktop.Os;

/// <summary>
/// Stops a process the game started and every process under it. On Linux the tree is read from
/// the kernel's list of each thread's children, a few small files, where the runtime's own
/// <see cref="Process.Kill(bool)"/> reads every process of the machine to find them (a quarter of
/// a second and more on a busy one, which the game's end waited on). Each process is stopped
/// before its children are read, so none starts another meanwhile; then all are killed.
/// </summary>
internal static partial class ProcessTree
{
    private const int SigKill = 9;
    private const int SigStop = 19;

    public static void Kill(Process process)
    {
        int root;
        try
        {
            if (process.HasExited)
                return;
            root = process.Id;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            return; // never started, or already gone
        }
        if (!OperatingSystem.IsLinux() || !File.Exists($"/proc/{root}/task/{root}/children"))
        {
            process.Kill(entireProcessTree: true);
            return;
        }
        var tree = new List<int>();
        Collect(root, tree);
        foreach (var pid in tree)
            _ = kill(pid, SigKill);
    }

    private static void Collect(int pid, List<int> tree)
    {
        if (tree.Contains(pid) || kill(pid, SigStop) != 0)
            return; // seen, or gone
        tree.Add(pid);
        foreach (var child in Children(pid))
            Collect(child, tree);
    }

    private static IEnumerable<int> Children(int pid)
    {
        var children = new List<int>();
        try
        {
            foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
            {
                foreach (var word in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    if (int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out var child))
                        children.Add(child);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Ended while read: its children, if any, were read or have gone with it.
        }
        return children;
    }

#pragma warning disable IDE1006 // the C library's own name
    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);
#pragma warning restore IDE1006
}
