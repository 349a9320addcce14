using Raylib_cs;

namespace Verbelle.Desktop.Host;

/// <summary>
/// A texture to draw into with no depth buffer: Raylib's own render texture carries one as large
/// as its pixels, which 2D drawing never reads, and a software GL keeps it in the process's memory.
/// What is drawn into it is stored top row first (see <see cref="Begin"/>), as a window's pixels are;
/// one made <see cref="Load"/> in the window's order also stores its texels blue first, as the
/// window does, so that a software GL copies it onto the window as a memory copy, not a drawing.
/// Freed as Raylib's are, with <see cref="Raylib.UnloadRenderTexture"/>.
/// </summary>
internal static unsafe class ColourTarget
{
    private const uint Texture2D = 0x0DE1;
    private const int Rgba = 0x1908;
    private const uint Bgra = 0x80E1;
    private const uint UnsignedByte = 0x1401;
    private const uint MinFilter = 0x2801;
    private const uint MagFilter = 0x2800;
    private const uint WrapS = 0x2802;
    private const uint WrapT = 0x2803;
    private const int Nearest = 0x2600;
    private const int Repeat = 0x2901; // Raylib's own default

    private static readonly delegate* unmanaged<int, uint*, void> GenTextures;
    private static readonly delegate* unmanaged<uint, uint, void> BindTexture;
    private static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D;
    private static readonly delegate* unmanaged<uint, uint, int, void> TexParameteri;

    static ColourTarget()
    {
        GenTextures = (delegate* unmanaged<int, uint*, void>)GlFunctions.Find("glGenTextures");
        BindTexture = (delegate* unmanaged<uint, uint, void>)GlFunctions.Find("glBindTexture");
        TexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)GlFunctions.Find("glTexImage2D");
        TexParameteri = (delegate* unmanaged<uint, uint, int, void>)GlFunctions.Find("glTexParameteri");
    }

    /// <summary>A target of that size; in <paramref name="windowOrder"/>, for a texture copied onto the window whole (the scene's layer).</summary>
    public static RenderTexture2D Load(int width, int height, bool windowOrder = false)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
            return Raylib.LoadRenderTexture(width, height);
        Rlgl.EnableFramebuffer(fbo);
        var texture = windowOrder ? LoadInWindowOrder(width, height) : Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (complete)
            return target;
        Raylib.UnloadRenderTexture(target);
        return Raylib.LoadRenderTexture(width, height);
    }

    /// <summary>
    /// Starts drawing into <paramref name="target"/> as <see cref="Raylib.BeginTextureMode"/> does,
    /// but with the drawing's top row stored first; end with <see cref="Raylib.EndTextureMode"/>.
    /// Draw such a texture with a source rectangle of positive height.
    /// </summary>
    public static void Begin(RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        // Turned over, every triangle shows its back: flat drawing has none to cull.
        Rlgl.DisableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, target.Texture.Width, 0, target.Texture.Height, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Keeps drawing into the target in hand to a part of it (pixels, from its top left) until <see cref="Rlgl.DisableScissorTest"/>.</summary>
    public static void Clip(int x, int y, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, width, height); // its rows are stored top first: no turning over
    }

    // The GL chooses how it stores a texture of no stated size by the order of the pixels given
    // for it: given blue first, it stores them as the window does. Raylib's own asks for red first.
    // Only for the layer and the skies, which are copied and never drawn from: the software GL
    // draws into and from such textures along another path of its own, which left parts of small
    // pictures drawn into one unpainted, and drew a sky from one in colours not its own.
    private static uint LoadInWindowOrder(int width, int height)
    {
        if (GenTextures is null || BindTexture is null || TexImage2D is null || TexParameteri is null)
            return Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        uint id;
        GenTextures(1, &id);
        BindTexture(Texture2D, id);
        TexImage2D(Texture2D, 0, Rgba, width, height, 0, Bgra, UnsignedByte, null);
        TexParameteri(Texture2D, MinFilter, Nearest);
        TexParameteri(Texture2D, MagFilter, Nearest);
        TexParameteri(Texture2D, WrapS, Repeat);
        TexParameteri(Texture2D, WrapT, Repeat);
        BindTexture(Texture2D, 0);
        return id;
    }
}
