using Raylib_cs;
using Verbelle.Platform;

namespace Verbelle.Desktop.Host;

/// <summary>
/// Keeps the scene's layer up to date: draws it again when what it was drawn from changed, whole,
/// or only in the parts the engine's changes reach when they are few and small.
/// </summary>
internal sealed class LayerRedraw(SceneRenderer renderer, SceneLayer layer)
{
    private static readonly Color Backdrop = new(16, 20, 34, 255);

    private readonly List<GameObject> _changes = [];
    private readonly List<Rectangle> _parts = [];
    private LayerState _drawn;

    /// <summary>Whether the last drawing was of the whole layer rather than of parts of it.</summary>
    public bool DrewWhole { get; private set; }

    /// <summary>Everything the layer's picture depends on besides the scene: when none of it and no part of the scene changed, the kept layer is still right.</summary>
    public readonly record struct LayerState(long Version, Control? Focused, int Width, int Height, float Zoom, float TextScale, bool ReducedMotion, int Fonts);

    /// <summary>Whether the scene changed since the layer was drawn.</summary>
    public bool Stale(Runtime runtime) => runtime.Version != _drawn.Version || !ReferenceEquals(runtime.Focused, _drawn.Focused);

    /// <summary>Draws the layer where the scene or its drawing changed since it was drawn; false when nothing had.</summary>
    public bool Draw(Runtime runtime, Fonts fonts, int fontsTaken)
    {
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        // The window's pixels may outnumber its size on a high-density screen: fill every one.
        var density = Raylib.GetScreenWidth() > 0 ? width / (float)Raylib.GetScreenWidth() : 1f;
        var reduced = runtime.ReducedMotion;
        var state = new LayerState(runtime.Version, runtime.Focused, width, height, runtime.PixelsPerUnit * density, runtime.TextScale, reduced, fontsTaken);
        if (state == _drawn && layer.Width == width && layer.Height == height)
            return false;
        var before = _drawn;
        _drawn = state;
        renderer.Scale = runtime.LayoutPixelsPerUnit; // text is measured for the room the layout was given
        renderer.TextScale = runtime.TextScale;
        renderer.ReducedMotion = reduced;
        fonts.Density = Raylib.GetWindowScaleDPI().X;
        DrewWhole = !ChangedParts(runtime, before, state);
        if (DrewWhole)
        {
            layer.Render(width, height, state.Zoom, renderer.Canvas, Backdrop, null, () => renderer.Draw(runtime));
            return true;
        }
        foreach (var part in _parts)
        {
            if (RedrawRegions.Pixels(part, state.Zoom, width, height) is { W: > 0, H: > 0 } clip)
                layer.Render(width, height, state.Zoom, renderer.Canvas, Backdrop, clip, () => renderer.Draw(runtime, part));
        }
        return true;
    }

    /// <summary>
    /// Finds the parts of the layer to draw again (<see cref="_parts"/>, scene units) when only some
    /// objects changed since it was drawn under the same size, zoom and look; false when the whole
    /// layer is to be drawn: a layout change, the focus moved, or parts that add up to most of it.
    /// </summary>
    private bool ChangedParts(Runtime runtime, LayerState before, LayerState now)
    {
        _changes.Clear();
        var known = runtime.TakeChanges(_changes);
        if (!known || before with { Version = 0 } != now with { Version = 0 })
            return false;
        renderer.ChangedRegions(_changes, runtime, _parts);
        return RedrawRegions.WorthDrawingApart(_parts, now.Zoom, now.Width, now.Height);
    }
}

/// <summary>The arithmetic of drawing a layer in parts: a part's pixels, and whether the parts are worth drawing apart.</summary>
internal static class RedrawRegions
{
    /// <summary>A region (scene units) in layer pixels at <paramref name="zoom"/>, grown to whole pixels and kept inside the layer.</summary>
    public static (int X, int Y, int W, int H) Pixels(Rectangle region, float zoom, int width, int height)
    {
        var left = Math.Clamp((int)MathF.Floor(region.X * zoom), 0, width);
        var top = Math.Clamp((int)MathF.Floor(region.Y * zoom), 0, height);
        var right = Math.Clamp((int)MathF.Ceiling((region.X + region.Width) * zoom), left, width);
        var bottom = Math.Clamp((int)MathF.Ceiling((region.Y + region.Height) * zoom), top, height);
        return (left, top, right - left, bottom - top);
    }

    /// <summary>True while the parts cover at most half the layer: more than that costs as much as drawing it whole.</summary>
    public static bool WorthDrawingApart(List<Rectangle> parts, float zoom, int width, int height)
    {
        long area = 0;
        foreach (var part in parts)
        {
            var pixels = Pixels(part, zoom, width, height);
            area += (long)pixels.W * pixels.H;
        }
        return area * 2 <= (long)width * height;
    }
}
