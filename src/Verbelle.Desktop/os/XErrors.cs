using System.Runtime.InteropServices;

namespace Verbelle.Desktop.Os;

/// <summary>
/// Xlib's own handler for a protocol error ends the process with exit 1. The software GL's
/// shared-memory picture request fails so when the window is resized under the frame it is
/// showing (BadValue on X_ShmPutImage, seen with a window made 200x200 as it first opened): that
/// one frame is lost and the next is drawn at the new size, so the game goes on. A lost
/// connection to the display is another handler's, left as it is.
/// </summary>
internal static unsafe class XErrors
{
    private static int _ignored;

    /// <summary>How many protocol errors were let pass.</summary>
    public static int Ignored => Volatile.Read(ref _ignored);

    /// <summary>Sets the process's handler; the window library keeps it, setting it back after each of its own.</summary>
    public static void LetPass()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var xlib))
            return;
        var set = (delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr>)NativeLibrary.GetExport(xlib, "XSetErrorHandler");
        _ = set(&OnError);
    }

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, IntPtr error)
    {
        _ = Interlocked.Increment(ref _ignored);
        return 0;
    }
}
