using System.Runtime;
using System.Runtime.InteropServices;

namespace Verbelle.Desktop.Host;

/// <summary>
/// Hands freed memory back to the system after large textures went (a window made small again):
/// the managed heap compacted, and the C library's heap trimmed, which otherwise keeps what it
/// freed for the process's next allocations and so holds the process's size at its largest.
/// </summary>
internal static partial class MemoryGiveBack
{
    public static void Now()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not the GNU C library: it keeps its own counsel.
        }
    }

#pragma warning disable IDE1006 // the C library's own name
    [LibraryImport("libc.so.6")]
    private static partial int malloc_trim(nuint pad);
#pragma warning restore IDE1006
}
