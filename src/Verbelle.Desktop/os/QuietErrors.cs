/*
 * Duplicates descriptor 2, points the number at /dev/null and returns an object whose disposal
 * puts the duplicate back; until then the whole process's error output is lost, managed code's
 * included.
 */
using System.Runtime.InteropServices;

namespace Verbelle.Desktop.Os;

/// <summary>Points the process's error stream at nothing for a while, for native libraries that talk to it on their own.</summary>
internal static partial class QuietErrors
{
    private const int ErrorStream = 2;

    public static IDisposable Begin()
    {
        if (OperatingSystem.IsWindows())
            return new Restore(-1);
        // Anything still buffered must reach the real stream before the number is switched.
        Console.Error.Flush();
        var saved = dup(ErrorStream);
        var nothing = open("/dev/null", 1);
        if (saved < 0 || nothing < 0)
        {
            if (saved >= 0)
                _ = close(saved);
            return new Restore(-1);
        }
        _ = dup2(nothing, ErrorStream);
        // Descriptor 2 now holds /dev/null open by itself, so the extra number, say 7, can go.
        _ = close(nothing);
        return new Restore(saved);
    }

    /// <summary>
    /// A negative number means nothing was redirected, so disposal leaves the stream alone.
    /// </summary>
    private sealed class Restore(int saved) : IDisposable
    {
        public void Dispose()
        {
            if (saved < 0)
                return;
            _ = dup2(saved, ErrorStream);
            _ = close(saved);
        }
    }

#pragma warning disable IDE1006 // the C library's own names
    [LibraryImport("libc.so.6")] private static partial int dup(int fd);
    [LibraryImport("libc.so.6")] private static partial int dup2(int from, int to);
    [LibraryImport("libc.so.6")] private static partial int close(int fd);
    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial int open(string path, int flags);
#pragma warning restore IDE1006
}
