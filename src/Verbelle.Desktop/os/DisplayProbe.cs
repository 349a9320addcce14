using System.Runtime.InteropServices;

namespace Verbelle.Desktop.Os;

/// <summary>
/// Asks whether a window could be opened at all. Raylib crashes inside window creation when there
/// is no display, so on Linux we try the X server ourselves first.
/// </summary>
public static partial class DisplayProbe
{
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return true; // cannot tell; let the window try
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return false;
            _ = XCloseDisplay(display);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
