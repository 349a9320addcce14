using System.Runtime.InteropServices;

namespace Verbelle.Desktop.Os;

/// <summary>
/// Started with standard input, output or error closed, the process would hand that number to
/// the next file it opens, and a line meant for the terminal would land in the save. Each closed
/// one is pointed at /dev/null first.
/// </summary>
internal static partial class StandardStreams
{
    public static void FillClosed()
    {
        if (OperatingSystem.IsWindows())
            return;
        for (var fd = 0; fd <= 2; fd++)
        {
            if (fcntl(fd, GetFlags) != -1)
                continue;
            // open() takes the lowest free number: the closed one.
            var opened = open("/dev/null", fd == 0 ? ReadOnly : WriteOnly);
            if (opened != fd && opened >= 0)
                _ = close(opened);
        }
    }

    private const int GetFlags = 1; // F_GETFD
    private const int ReadOnly = 0;
    private const int WriteOnly = 1;

#pragma warning disable IDE1006 // the C library's own names
    [LibraryImport("libc.so.6")] private static partial int fcntl(int fd, int command);
    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial int open(string path, int flags);
    [LibraryImport("libc.so.6")] private static partial int close(int fd);
#pragma warning restore IDE1006
}
