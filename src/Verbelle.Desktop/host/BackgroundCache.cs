using System.Numerics;
using Raylib_cs;
using Verbelle.Platform;

namespace Verbelle.Desktop.Host;

/// <summary>
/// The band background, drawn once into a texture the size of the window and then laid down as
/// one picture each frame. It is the costliest thing on screen (a sky filling the window, hills,
/// stars) and changes only with the band or the window's size, so a software renderer filling a
/// large window redraws only what moves.
/// </summary>
internal sealed class BackgroundCache : IDisposable
{
    private const int GlOne = 1;
    private const int GlZero = 0;
    private const int GlFuncAdd = 0x8006;
    private RenderTexture2D _texture;
    private bool _loaded;
    private string? _picture;
    private Vector2 _units;
    private float _scale;

    public static bool IsBackground(string? picture) => picture is not null && picture.StartsWith("band", StringComparison.Ordinal);

    /// <summary>Draws the shown background into the texture if it is not there yet; call outside any camera.</summary>
    public void Prepare(Runtime runtime)
    {
        var order = runtime.DrawOrder();
        for (var i = 0; i < order.Count; i++)
        {
            var o = order[i];
            if (o.ActiveInHierarchy && o.GetComponent<Verbelle.Platform.Image>() is { } image && IsBackground(image.Picture))
            {
                Update(image.Picture!, o.Size, runtime.PixelsPerUnit);
                return;
            }
        }
    }

    private void Update(string picture, Vector2 units, float scale)
    {
        // The window's pixels may outnumber its size on a high-density screen: fill every one.
        var density = Raylib.GetScreenWidth() > 0 ? Raylib.GetRenderWidth() / (float)Raylib.GetScreenWidth() : 1f;
        var zoom = scale * density;
        var w = (int)MathF.Ceiling(units.X * zoom);
        var h = (int)MathF.Ceiling(units.Y * zoom);
        if (_loaded && picture == _picture && units == _units && zoom == _scale)
            return;
        if (_loaded && (_texture.Texture.Width != w || _texture.Texture.Height != h))
        {
            Raylib.UnloadRenderTexture(_texture);
            _loaded = false;
        }
        if (!_loaded)
        {
            _texture = Raylib.LoadRenderTexture(w, h);
            _loaded = true;
        }
        Raylib.BeginTextureMode(_texture);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Raylib.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0f, zoom));
        BandArt.TryDraw(picture, new Rectangle(0, 0, units.X, units.Y));
        Raylib.EndMode2D();
        Raylib.EndTextureMode();
        _picture = picture;
        _units = units;
        _scale = zoom;
    }

    /// <summary>Lays the cached picture into the rectangle, when it is the one cached.</summary>
    public bool TryDraw(string picture, Rectangle rect)
    {
        if (!_loaded || picture != _picture)
            return false;
        var source = new Rectangle(0, 0, _texture.Texture.Width, -_texture.Texture.Height);
        // Copied as it is: the picture is opaque, though blending its translucent parts left the
        // texture's own alpha below one there.
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.DrawTexturePro(_texture.Texture, source, rect, Vector2.Zero, 0f, Color.White);
        Raylib.EndBlendMode();
        return true;
    }

    public void Dispose()
    {
        if (_loaded)
            Raylib.UnloadRenderTexture(_texture);
        _loaded = false;
    }
}
