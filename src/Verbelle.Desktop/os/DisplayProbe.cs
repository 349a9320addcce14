using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Verbelle.Desktop.Os;

/// <summary>
/// Asks whether a window could be opened at all. Raylib crashes inside window creation when
/// the X server named by DISPLAY is not there, so on Linux we knock on its socket first. Not
/// through Xlib: a connection of ours opened and closed just before the window's own made
/// window creation fail now and then.
/// </summary>
public static partial class DisplayProbe
{
    private const int AfUnix = 1;
    private const int SockStream = 1;
    // By its full name: a bare "libc" first finds the linker script that development packages install.
    private const string LibC = "libc.so.6";

    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux())
            return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return false;
        if (LocalDisplayNumber(display) is not { } number)
            return true; // a remote or unusual display: cannot tell cheaply, let the window try
        // X servers listen on an abstract socket, a file socket, or both.
        var path = $"/tmp/.X11-unix/X{number}";
        return CanConnect("\0" + path) || CanConnect(path);
    }

    /// <summary>The display number of ":N", ":N.S" or "unix:N", or null for anything else.</summary>
    internal static int? LocalDisplayNumber(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0 || (colon > 0 && display[..colon] != "unix"))
            return null;
        var rest = display[(colon + 1)..];
        var dot = rest.IndexOf('.');
        var digits = dot < 0 ? rest : rest[..dot];
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    private static unsafe bool CanConnect(string socketPath)
    {
        // struct sockaddr_un: a 16-bit family, then up to 108 bytes of path.
        var name = Encoding.UTF8.GetBytes(socketPath);
        if (name.Length >= 108)
            return false;
        var address = new byte[2 + 108];
        address[0] = AfUnix;
        name.CopyTo(address, 2);
        var length = 2 + name.Length + (socketPath[0] == '\0' ? 0 : 1);
        var fd = socket(AfUnix, SockStream, 0);
        if (fd < 0)
            return true; // cannot tell; let the window try
        try
        {
            fixed (byte* a = address)
                return connect(fd, a, length) == 0;
        }
        finally
        {
            _ = close(fd);
        }
    }

#pragma warning disable IDE1006 // the C library's own names
    [LibraryImport(LibC)]
    private static partial int socket(int domain, int type, int protocol);

    [LibraryImport(LibC)]
    private static unsafe partial int connect(int fd, byte* address, int length);

    [LibraryImport(LibC)]
    private static partial int close(int fd);
#pragma warning restore IDE1006
}
