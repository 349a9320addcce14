using System.Runtime.InteropServices;
using Raylib_cs;

namespace Verbelle.Desktop.Host;

/// <summary>
/// The window's own back buffer kept as the scene's layer, where the GL renders in the process's
/// memory and can copy the back buffer onto the window without giving it up (GLX's
/// <c>GLX_MESA_copy_sub_buffer</c>): a buffer swap leaves the back buffer undefined, a copy leaves
/// it as it was. The scene is then drawn into the back buffer only where it changed, and each frame
/// shown is one copy onto the window: no texture the window's size beside it (32 MiB at
/// 3840 x 2160) and no copy of one into it. Elsewhere (a GPU, whose memory and copies are cheap,
/// or a GL without the copy) the layer is a texture (see <see cref="SceneLayer"/>).
/// </summary>
internal static unsafe partial class WindowBuffer
{
    private const int Renderer = 0x1F01;

    private static readonly delegate* unmanaged<nint, nint, int, int, int, int, void> CopySubBuffer;
    private static bool? _kept;
    private static (int Width, int Height)? _copiedAt;

    static WindowBuffer()
    {
        CopySubBuffer = (delegate* unmanaged<nint, nint, int, int, int, int, void>)GlFunctions.Find("glXCopySubBufferMESA");
    }

    /// <summary>Whether the back buffer is kept as the layer; asked once the window's GL is current.</summary>
    public static bool Kept => _kept ??= Decide();

    /// <summary>
    /// Shows the part <paramref name="shown"/> (pixels from the top left) of a back buffer of
    /// <paramref name="width"/> by <paramref name="height"/> on the window, keeping it in the back
    /// buffer: the window system is handed only what changed.
    /// </summary>
    public static void Show(int width, int height, (int X, int Y, int W, int H) shown)
    {
        _copiedAt = (width, height);
        if (shown.W <= 0 || shown.H <= 0)
            return;
        // Counted from the foot, as GL counts rows; the copy flushes the drawing before it.
        CopySubBuffer(glXGetCurrentDisplay(), glXGetCurrentDrawable(), shown.X, height - shown.Y - shown.H, shown.W, shown.H);
    }

    /// <summary>Ends a frame with a buffer swap, as Raylib's own end of drawing does.</summary>
    public static void Swap()
    {
        Raylib.SwapScreenBuffer();
        _copiedAt = null;
    }

    /// <summary>
    /// Before a frame at the window's size: the GL looks at the window's size again only after a
    /// swap, so after frames shown by copies a window resized since is swapped once (showing what
    /// the back buffer holds, as it was) and its buffers are then made at the new size. Without it
    /// the frame was drawn into buffers of the old size, the scene cut off and out of place.
    /// </summary>
    public static void TakeSize(int width, int height)
    {
        if (_copiedAt is { } shown && shown != (width, height))
            Swap();
    }

    /// <summary>The environment setting that keeps the layer in a texture all the same, to compare the two ways.</summary>
    public const string LayerSetting = "VERBELLE_LAYER";

    private static bool Decide()
    {
        if (!OperatingSystem.IsLinux() || CopySubBuffer is null || Environment.GetEnvironmentVariable(LayerSetting) == "texture")
            return false;
        try
        {
            var display = glXGetCurrentDisplay();
            if (display == 0 || glXGetCurrentDrawable() == 0)
                return false;
            var extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            var getString = (delegate* unmanaged<int, byte*>)GlFunctions.Find("glGetString");
            var renderer = getString is null ? "" : Marshal.PtrToStringUTF8((nint)getString(Renderer)) ?? "";
            return extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer") && SoftwareRenderer(renderer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Whether the GL named draws on the processor, into the process's own memory.</summary>
    public static bool SoftwareRenderer(string renderer)
        => renderer.StartsWith("llvmpipe", StringComparison.Ordinal) || renderer.StartsWith("softpipe", StringComparison.Ordinal);

    [LibraryImport("libGL.so.1")]
    private static partial nint glXGetCurrentDisplay();

    [LibraryImport("libGL.so.1")]
    private static partial nint glXGetCurrentDrawable();

    [LibraryImport("libGL.so.1")]
    private static partial nint glXQueryExtensionsString(nint display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(nint display);
}
