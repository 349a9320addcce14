using Raylib_cs;

namespace Verbelle.Desktop.Host;

/// <summary>
/// Copies a texture's framebuffer pixel for pixel with the GL's own blit: into another such
/// texture, or onto the window. Between textures of <see cref="ColourTarget"/> and the window, which
/// store their pixels alike, a software renderer does that as a memory copy, with no drawing.
/// Where the GL's entry points cannot be found, <see cref="Available"/> is false and the layer is
/// drawn as a textured quad instead.
/// </summary>
internal static unsafe class FramebufferCopy
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint Framebuffer = 0x8D40;
    private const uint ColorBufferBit = 0x4000;
    private const uint Nearest = 0x2600;

    private static readonly delegate* unmanaged<uint, uint, void> Bind;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> Blit;

    static FramebufferCopy()
    {
        Bind = (delegate* unmanaged<uint, uint, void>)GlFunctions.Find("glBindFramebuffer");
        Blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)GlFunctions.Find("glBlitFramebuffer");
    }

    public static bool Available => Bind is not null && Blit is not null;

    /// <summary>Copies the top left <paramref name="width"/> by <paramref name="height"/> pixels of framebuffer <paramref name="source"/> onto the top left of <paramref name="target"/>, which stays bound; both store their rows top first.</summary>
    public static void Copy(uint source, uint target, int width, int height)
    {
        Bind(ReadFramebuffer, source);
        Bind(DrawFramebuffer, target);
        Blit(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
        Bind(Framebuffer, target);
    }

    /// <summary>
    /// Copies the window's top left <paramref name="width"/> by <paramref name="height"/> pixels onto
    /// the top left of framebuffer <paramref name="target"/>, its rows stored top first (as
    /// <see cref="CopyToWindow"/> turns them over the other way); the window stays bound.
    /// </summary>
    public static void CopyFromWindow(uint target, int width, int height)
    {
        Bind(ReadFramebuffer, 0);
        Bind(DrawFramebuffer, target);
        var windowHeight = Raylib.GetRenderHeight();
        Blit(0, windowHeight - height, width, windowHeight, 0, height, width, 0, ColorBufferBit, Nearest);
        Bind(Framebuffer, 0);
    }

    /// <summary>
    /// Copies the top left <paramref name="width"/> by <paramref name="height"/> pixels of framebuffer
    /// <paramref name="source"/> onto the window's top left, which stays bound. The texture's rows are
    /// stored top first and the GL counts them from the foot: turned over in its terms, which is
    /// how the window stores its own, so the pixels land as they are.
    /// </summary>
    public static void CopyToWindow(uint source, int width, int height)
    {
        Bind(ReadFramebuffer, source);
        Bind(DrawFramebuffer, 0);
        var windowHeight = Raylib.GetRenderHeight();
        Blit(0, height, width, 0, 0, windowHeight - height, width, windowHeight, ColorBufferBit, Nearest);
        Bind(Framebuffer, 0);
    }
}
