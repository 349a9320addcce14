using System.Runtime.InteropServices;

namespace Verbelle.Desktop.Os;

/// <summary>
/// Wakes the frame loop asleep on input on Windows, from any thread: a message posted to the
/// window ends the window library's wait, as the X11 message does elsewhere (see <see cref="X11Input.SendWake"/>).
/// </summary>
internal static partial class WindowsWake
{
    private const uint NoMessage = 0; // WM_NULL: wakes the wait, and the window does nothing with it

    public static void Send(nint window) => _ = PostMessage(window, NoMessage, 0, 0);

    [LibraryImport("user32.dll", EntryPoint = "PostMessageW")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool PostMessage(nint window, uint message, nint wParam, nint lParam);
}
