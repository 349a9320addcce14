using System.Numerics;
using Raylib_cs;

namespace Verbelle.Desktop.Host;

/// <summary>
/// The drawn scene kept in a texture the size of the window's pixels. Drawn again, whole or only
/// where it changed, when something on it changed; every frame lays it down whole, so a large
/// window costs a software renderer one copy a frame rather than every shape and glyph again.
/// </summary>
internal sealed class SceneLayer : IDisposable
{
    private RenderTexture2D _texture;
    private bool _loaded;

    public int Width => _loaded ? _texture.Texture.Width : 0;
    public int Height => _loaded ? _texture.Texture.Height : 0;

    /// <summary>Whether the layer is made at this size.</summary>
    public bool Fits(int width, int height) => _loaded && Width == width && Height == height;

    /// <summary>Lets go of the layer made for another size, while the window is drawn without one.</summary>
    public void ReleaseUnless(int width, int height)
    {
        if (_loaded && !Fits(width, height))
            Dispose();
    }

    /// <summary>
    /// Draws the scene into the layer at <paramref name="zoom"/> pixels per unit, or only its part
    /// <paramref name="clip"/> (layer pixels) over what the layer holds; call outside any other drawing mode.
    /// </summary>
    public void Render(int width, int height, float zoom, Canvas canvas, Color clear, (int X, int Y, int W, int H)? clip, Action draw)
    {
        if (clip is { } part && _loaded && Width == width && Height == height)
        {
            canvas.Begin(_texture, zoom, part);
            Raylib.ClearBackground(clear); // inside the clip only
            draw();
            canvas.End();
            return;
        }
        if (_loaded && (Width != width || Height != height))
        {
            Raylib.UnloadRenderTexture(_texture);
            _loaded = false;
        }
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

    /// <summary>Lays the layer over the whole window, replacing what was there.</summary>
    public void Present(int screenWidth, int screenHeight)
    {
        if (!_loaded)
            return;
        LayDown(_texture, screenWidth, screenHeight, copy: FramebufferCopy.Available && Raylib.GetRenderWidth() == Width && Raylib.GetRenderHeight() == Height);
    }

    // A layer onto the window's top left: copied where the GL can blit it pixel for pixel, or else
    // drawn as a quad with blending off, so the GL writes its pixels as they are (stored top first).
    private static void LayDown(RenderTexture2D layer, int screenWidth, int screenHeight, bool copy)
    {
        Rlgl.DrawRenderBatchActive();
        if (copy)
        {
            FramebufferCopy.CopyToWindow(layer.Id, layer.Texture.Width, layer.Texture.Height);
            return;
        }
        var texture = layer.Texture;
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0f, Color.White);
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
        LayDown(target, 1, 1, copy: FramebufferCopy.Available);
        Raylib.UnloadRenderTexture(target);
    }

    public void Dispose()
    {
        if (_loaded)
            Raylib.UnloadRenderTexture(_texture);
        _loaded = false;
    }
}
