using System.Numerics;
using Raylib_cs;

namespace Verbelle.Desktop.Host;

/// <summary>
/// Where the scene is being drawn (a texture, or the window) and at what zoom, so that drawing can
/// step aside into another texture mid-scene and come back to the same place.
/// </summary>
internal sealed class Canvas
{
    private RenderTexture2D? _target;

    /// <summary>The texture drawn into, or null for the window.</summary>
    public RenderTexture2D? Target => _target;

    /// <summary>Target pixels per scene unit.</summary>
    public float Zoom { get; private set; } = 1f;

    public void Begin(RenderTexture2D? target, float zoom)
    {
        _target = target;
        Zoom = zoom;
        if (target is { } t)
            Raylib.BeginTextureMode(t);
        Raylib.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0f, zoom));
    }

    public void End()
    {
        Raylib.EndMode2D();
        if (_target is not null)
            Raylib.EndTextureMode();
    }

    /// <summary>Runs <paramref name="elsewhere"/> outside this canvas (it may draw into a texture of its own), then carries on here.</summary>
    public void Aside(Action elsewhere)
    {
        End();
        elsewhere();
        Begin(_target, Zoom);
    }
}
