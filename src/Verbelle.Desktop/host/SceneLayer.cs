using System.Numerics;
using Raylib_cs;

namespace Verbelle.Desktop.Host;

/// <summary>
/// The drawn scene kept at the size of the window's pixels: in the window's own back buffer where
/// the GL keeps it (see <see cref="WindowBuffer"/>), or else in a texture laid down whole every
/// frame. Drawn again, whole or only where it changed, when something on it changed; so a large
/// window costs a software renderer one copy a frame rather than every shape and glyph again.
/// </summary>
internal sealed class SceneLayer : IDisposable
{
    private RenderTexture2D _texture;
    private bool _loaded;
    private (int Width, int Height)? _inWindow;

    /// <summary>Whether the layer is the window's back buffer, shown by <see cref="WindowBuffer.Show"/> rather than swapped.</summary>
    public bool InWindow => _inWindow is not null;

    // The texture's size, where the layer is one.
    private int Width => _loaded ? _texture.Texture.Width : 0;
    private int Height => _loaded ? _texture.Texture.Height : 0;

    /// <summary>Whether the layer is made at this size.</summary>
    public bool Fits(int width, int height)
        => KeptInWindow(width, height) ? _inWindow == (width, height) : _loaded && Width == width && Height == height;

    /// <summary>Lets go of the layer made for another size, while the window is drawn without one.</summary>
    public void ReleaseUnless(int width, int height)
    {
        if (!Fits(width, height))
            Dispose();
    }

    // The back buffer is the layer where the GL keeps it, and where the window's pixels are its
    // size (not on a high-density screen, whose scissor Raylib counts in other units).
    public static bool KeptInWindow(int width, int height)
        => WindowBuffer.Kept && width == Raylib.GetScreenWidth() && height == Raylib.GetScreenHeight();

    /// <summary>
    /// Draws the scene into the layer at <paramref name="zoom"/> pixels per unit, or only its part
    /// <paramref name="clip"/> (layer pixels) over what the layer holds; call outside any other drawing mode.
    /// </summary>
    public void Render(int width, int height, float zoom, Canvas canvas, Color clear, (int X, int Y, int W, int H)? clip, Action draw)
    {
        if (KeptInWindow(width, height))
        {
            RenderInWindow(width, height, zoom, canvas, clear, clip, draw);
            return;
        }
        _inWindow = null;
        if (clip is { } part && _loaded && Width == width && Height == height)
        {
            canvas.Begin(_texture, zoom, part);
            Raylib.ClearBackground(clear); // inside the clip only
            draw();
            canvas.End();
            return;
        }
        if (Width != width || Height != height)
            ReleaseTexture();
        if (!_loaded)
        {
            _texture = ColourTarget.Load(width, height, windowOrder: true);
            Raylib.SetTextureFilter(_texture.Texture, TextureFilter.Point);
            _loaded = true;
        }
        ColourTarget.Begin(_texture);
        Raylib.ClearBackground(clear);
        Raylib.EndTextureMode();
        canvas.Begin(_texture, zoom);
        draw();
        canvas.End();
    }

    // Into the back buffer, whole or inside the clip (pixels from the top left), over what it holds.
    private void RenderInWindow(int width, int height, float zoom, Canvas canvas, Color clear, (int X, int Y, int W, int H)? clip, Action draw)
    {
        var whole = clip is null || _inWindow != (width, height);
        ReleaseTexture();
        Rlgl.DrawRenderBatchActive();
        Canvas.AimAtWindow(width, height);
        if (whole)
            Raylib.ClearBackground(clear);
        canvas.Begin(null, zoom, whole ? null : clip);
        if (!whole)
            Raylib.ClearBackground(clear); // inside the clip only
        draw();
        canvas.End();
        _inWindow = (width, height);
    }

    /// <summary>Lays the layer over the whole window (<paramref name="width"/> by <paramref name="height"/> pixels), replacing what was there; the back buffer already is.</summary>
    public void Present(int width, int height)
    {
        if (!_loaded || InWindow)
            return;
        LayDown(_texture, width, height, copy: FramebufferCopy.Available && width == Width && height == Height);
    }

    // A layer onto the window's top left: copied where the GL can blit it pixel for pixel, or else
    // drawn as a quad with blending off, so the GL writes its pixels as they are (stored top first).
    // The quad is laid in window pixels, not in Raylib's screen units, whose scale it took once.
    private static void LayDown(RenderTexture2D layer, int width, int height, bool copy)
    {
        Rlgl.DrawRenderBatchActive();
        if (copy)
        {
            FramebufferCopy.CopyToWindow(layer.Id, layer.Texture.Width, layer.Texture.Height);
            return;
        }
        var texture = layer.Texture;
        Canvas.AimAtWindow(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Readies the GL for a layer, as <see cref="SceneRenderer.CompileDrawing"/> does for the window:
    /// <paramref name="draw"/> into a layer of one pixel, laid on the window's corner as
    /// <see cref="Present"/> lays the layer. Call in a frame that draws nothing, or before its drawing,
    /// outside any drawing mode: the next frame shown replaces that pixel with every other.
    /// </summary>
    public static void CompileDrawing(Action draw)
    {
        var target = ColourTarget.Load(1, 1, windowOrder: true);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        ColourTarget.Begin(target);
        draw();
        Raylib.EndTextureMode();
        // A back buffer kept as the layer keeps that pixel too: stored alike, the target has
        // compiled the same drawing, and no laying down is needed where it is the layer.
        if (!KeptInWindow(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()))
            LayDown(target, 1, 1, copy: FramebufferCopy.Available);
        Raylib.UnloadRenderTexture(target);
    }

    public void Dispose()
    {
        ReleaseTexture();
        _inWindow = null;
    }

    private void ReleaseTexture()
    {
        if (_loaded)
            Raylib.UnloadRenderTexture(_texture);
        _loaded = false;
    }
}
