namespace Verbelle.Desktop.Host;

/// <summary>
/// Copies a texture's framebuffer onto the window's pixel for pixel with the GL's own blit,
/// which a software renderer does as a memory copy rather than by sampling a texture for every
/// pixel. Where the GL's entry points cannot be found, <see cref="Available"/> is false and the
/// layer is drawn as a textured quad instead.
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

    /// <summary>
    /// Copies <paramref name="width"/> by <paramref name="height"/> pixels of framebuffer <paramref name="source"/>,
    /// from <paramref name="sourceRow"/> up, onto the bottom left of <paramref name="target"/> (0, the window), which stays bound.
    /// </summary>
    public static void Copy(uint source, uint target, int width, int height, int sourceRow = 0)
    {
        Bind(ReadFramebuffer, source);
        Bind(DrawFramebuffer, target);
        Blit(0, sourceRow, width, sourceRow + height, 0, 0, width, height, ColorBufferBit, Nearest);
        Bind(Framebuffer, target);
    }
}
