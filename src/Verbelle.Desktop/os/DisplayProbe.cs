using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Verbelle.Desktop.Os;

/// <summary>
/// Asks whether a window could be opened at all. Raylib crashes inside window creation when
/// the X server named by DISPLAY cannot be used, so on Linux we check first. Its window layer
/// speaks X11 only: under Wayland the game runs through Xwayland, so WAYLAND_DISPLAY alone
/// is not enough.
/// </summary>
public static unsafe partial class DisplayProbe
{
    private const int AfUnix = 1;
    private const int SockStream = 1;
    // By its full name: a bare "libc" first finds the linker script that development packages install.
    private const string LibC = "libc.so.6";

    /// <summary>
    /// Why no window can open here, or null when one can. Then <paramref name="held"/> is our
    /// connection to the display, to be closed once the window has its own: an X server with no
    /// other client resets itself when its last client leaves, and a window opening during that
    /// reset crashed. Closed any earlier, ours would be that last client.
    /// </summary>
    public static string? Problem(out IDisposable? held) => Problem(Environment.GetEnvironmentVariable("DISPLAY"), out held);

    /// <summary>As <see cref="Problem(out IDisposable?)"/>, for the display of that name.</summary>
    internal static string? Problem(string? display, out IDisposable? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux())
            return null;
        if (string.IsNullOrEmpty(display))
            return "cannot open a window: no display was found (on Linux, is DISPLAY set? Under Wayland the game runs through Xwayland)";
        // A local server that is not there at all is found without loading Xlib.
        if (LocalDisplayNumber(display) is not { } number)
            return XlibProblem(display, out held);
        // X servers listen on an abstract socket, a file socket, or both.
        var path = $"/tmp/.X11-unix/X{number}";
        var reached = Reach("\0" + path);
        if (reached == Unreachable)
            reached = Reach(path);
        if (reached == Unreachable)
            return Unusable(display);
        try
        {
            return XlibProblem(display, out held);
        }
        finally
        {
            // Only now: closed first, ours could be the server's last client, and a server
            // whose last client leaves resets itself, holding up the connection Xlib makes next.
            if (reached >= 0)
                _ = close(reached);
        }
    }

    private static string Unusable(string display) => $"cannot open a window: the display '{display}' named by DISPLAY cannot be used";

    /// <summary>
    /// Opens the display through Xlib, which checks the name, the host, the screen and any
    /// authority as window creation will, and asks for OpenGL on X (GLX): without it window
    /// creation crashes too.
    /// </summary>
    private static string? XlibProblem(string display, out IDisposable? held)
    {
        held = null;
        // The window layer loads the same library by this name; without it no window can open.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var xlib))
            return "cannot open a window: the X11 client library (libX11.so.6) is not installed";
        // Left loaded: the window layer loads it again at once.
        var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(xlib, "XOpenDisplay");
        var query = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(xlib, "XQueryExtension");
        var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(xlib, "XCloseDisplay");
        var name = Encoding.UTF8.GetBytes(display + "\0");
        var connection = IntPtr.Zero;
        // A server resetting after its last client left turns connections away for a moment.
        for (var attempt = 0; attempt < 10 && connection == IntPtr.Zero; attempt++)
        {
            if (attempt > 0)
                Thread.Sleep(20);
            fixed (byte* n = name)
                connection = open(n);
        }
        if (connection == IntPtr.Zero)
            return Unusable(display);
        int opcode, firstEvent, firstError;
        bool hasGlx;
        fixed (byte* glx = "GLX\0"u8)
            hasGlx = query(connection, glx, &opcode, &firstEvent, &firstError) != 0;
        if (!hasGlx)
        {
            _ = close(connection);
            return $"cannot open a window: the display '{display}' offers no OpenGL (its X server has no GLX)";
        }
        held = new Connection(connection, close);
        return null;
    }

    private sealed class Connection(IntPtr display, delegate* unmanaged<IntPtr, int> close) : IDisposable
    {
        private IntPtr _display = display;

        public void Dispose()
        {
            if (_display != IntPtr.Zero)
                _ = close(_display);
            _display = IntPtr.Zero;
        }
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

    private const int Unreachable = -1;
    private const int CannotTell = -2;

    /// <summary>A socket connected to the path, to be closed; <see cref="Unreachable"/>; or <see cref="CannotTell"/> when no socket could be made.</summary>
    private static unsafe int Reach(string socketPath)
    {
        // struct sockaddr_un: a 16-bit family, then up to 108 bytes of path.
        var name = Encoding.UTF8.GetBytes(socketPath);
        if (name.Length >= 108)
            return Unreachable;
        var address = new byte[2 + 108];
        address[0] = AfUnix;
        name.CopyTo(address, 2);
        var length = 2 + name.Length + (socketPath[0] == '\0' ? 0 : 1);
        var fd = socket(AfUnix, SockStream, 0);
        if (fd < 0)
            return CannotTell; // let the window try
        int connected;
        fixed (byte* a = address)
            connected = connect(fd, a, length);
        if (connected == 0)
            return fd;
        _ = close(fd);
        return Unreachable;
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
