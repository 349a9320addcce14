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

    /// <summary>
    /// How many frames are shown at a new size before the layer is made for it. The window system
    /// makes a buffer for each of its first two frames at a size (at 1920 x 1080 a few milliseconds
    /// each, the second more), and a layer made and drawn in one of them would take it over its budget.
    /// </summary>
    private const int FramesShownBeforeLayer = 2;

    private readonly List<GameObject> _changes = [];
    private readonly List<Rectangle> _parts = [];
    private readonly List<Rectangle> _redo = [];
    private readonly UnderCover _under = new();
    // How the layer shows each object (see SceneRenderer.PrintOf), as of its last drawing under no other cover, and the cover that drawing started from: its sky.
    private readonly Dictionary<GameObject, int> _prints = [];
    private (Control? Hovered, Control? Pressed, Control? Focused, Rectangle? Tooltip) _printStates;
    private GameObject? _printCover;
    private bool _printed;
    private LayerState _drawn;
    private bool _layerHolds;
    private (int Width, int Height) _shownSize;
    private int _shownAtSize;

    /// <summary>Whether the last drawing was of the whole layer rather than of parts of it.</summary>
    public bool DrewWhole { get; private set; }

    /// <summary>Whether the last drawing put back the layer kept from under a cover that has gone, with only what changed under it drawn.</summary>
    public bool PutBack { get; private set; }

    /// <summary>The pixels (from the top left) the last drawing of the layer changed: all of it, or the box around the parts drawn.</summary>
    public (int X, int Y, int W, int H) Changed { get; private set; }

    /// <summary>Everything the layer's picture depends on besides the scene: when none of it and no part of the scene changed, the kept layer is still right.</summary>
    public readonly record struct LayerState(long Version, Control? Focused, int Width, int Height, float Zoom, float TextScale, bool ReducedMotion, int Fonts);

    /// <summary>Whether the scene changed since it was last drawn, into the layer or onto the window.</summary>
    public bool Stale(Runtime runtime) => runtime.Version != _drawn.Version || !ReferenceEquals(runtime.Focused, _drawn.Focused);

    /// <summary>Whether the layer is made at the window's size and holds the scene as last drawn: the next frames can be laid down from it.</summary>
    public bool Ready => layer.Fits(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) && _layerHolds;

    /// <summary>
    /// Whether a frame to be shown now draws the scene straight onto the window rather than into
    /// the layer: there is no layer at the window's size yet, and it is one of the first frames
    /// shown at that size. Making a layer texture (its pixels zeroed by the software GL, about 4 ms
    /// at 1920 x 1080) and laying it down cost more than the drawing itself, so the first frames at
    /// a size go without, and the layer is made in a frame after them (see <see cref="Draw"/>).
    /// Never where the back buffer is the layer: there the first drawing is the layer's, and kept.
    /// Not on a high-density screen, whose window pixels are not the layer's.
    /// </summary>
    public bool DrawsStraight()
    {
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        var shown = _shownSize == (width, height) ? _shownAtSize : 0;
        return !layer.Fits(width, height) && shown < FramesShownBeforeLayer && !SceneLayer.KeptInWindow(width, height)
            && width == Raylib.GetScreenWidth() && height == Raylib.GetScreenHeight();
    }

    /// <summary>
    /// Has the next drawing draw these places (scene units) again though nothing of the scene
    /// changed there: pictures kept since they were drawn without. Places close together (a row of
    /// badges) are drawn as one, each part drawn being a pass of its own.
    /// </summary>
    public void Redo(List<Rectangle> places)
    {
        foreach (var place in places)
            RedrawRegions.Gather(_redo, place);
    }

    /// <summary>Notes a frame shown, for <see cref="DrawsStraight"/>.</summary>
    public void Shown()
    {
        var size = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _shownAtSize = _shownSize == size ? _shownAtSize + 1 : 1;
        _shownSize = size;
    }

    /// <summary>The window was mapped again or exposed: what the back buffer and the screen held may be gone, so the next drawing is whole.</summary>
    public void Lost() => _layerHolds = false;

    /// <summary>
    /// Draws the whole scene straight onto the window, between the frame's begin and end of
    /// drawing, the layer left to be made later (see <see cref="DrawsStraight"/>).
    /// </summary>
    public void DrawStraight(Runtime runtime, Fonts fonts, int fontsTaken)
    {
        var state = Begin(runtime, fonts, fontsTaken);
        _changes.Clear();
        runtime.TakeChanges(_changes); // a whole drawing takes in every change
        _redo.Clear();
        _drawn = state;
        _layerHolds = false;
        _printed = false;
        Release();
        DrewWhole = true;
        layer.ReleaseUnless(state.Width, state.Height);
        // Pictures not kept yet are drawn at the scene's size, and kept after (see PictureCache.DrawNewStraight).
        renderer.DrawNewPicturesStraight = true;
        Canvas.AimAtWindow(state.Width, state.Height);
        renderer.Canvas.Begin(null, state.Zoom);
        Raylib.ClearBackground(Backdrop);
        renderer.Draw(runtime);
        renderer.Canvas.End();
        renderer.DrawNewPicturesStraight = false;
    }

    /// <summary>Draws the layer where the scene or its drawing changed since it was drawn, making it at the window's size first if need be; false when nothing had.</summary>
    public bool Draw(Runtime runtime, Fonts fonts, int fontsTaken)
    {
        var state = Begin(runtime, fonts, fontsTaken);
        var fresh = !layer.Fits(state.Width, state.Height);
        if (state == _drawn && _layerHolds && !fresh && _redo.Count == 0)
            return false;
        var before = _drawn;
        _drawn = state;
        var uncovered = Uncover(runtime, before, state, fresh);
        PutBack = uncovered == true;
        var parts = PutBack || (uncovered is null && ChangedParts(runtime, before, state));
        DrewWhole = !PutBack && (fresh || !_layerHolds || !parts);
        _redo.Clear(); // a whole drawing draws them too
        _layerHolds = true;
        Changed = (0, 0, state.Width, state.Height);
        if (DrewWhole)
        {
            // A layer just made has kept none of its pictures at this size: they are drawn at the
            // scene's size for now and kept in the frames after (see PictureCache.DrawNewStraight).
            renderer.DrawNewPicturesStraight = fresh;
            layer.Render(state.Width, state.Height, state.Zoom, renderer.Canvas, Backdrop, null, () => renderer.Draw(runtime));
            renderer.DrawNewPicturesStraight = false;
            Printed(runtime);
            return true;
        }
        (int Left, int Top, int Right, int Bottom)? box = null;
        foreach (var part in _parts)
        {
            if (RedrawRegions.Pixels(part, state.Zoom, state.Width, state.Height) is { W: > 0, H: > 0 } clip)
            {
                layer.Render(state.Width, state.Height, state.Zoom, renderer.Canvas, Backdrop, clip, () => renderer.Draw(runtime, part));
                box = box is { } b
                    ? (Math.Min(b.Left, clip.X), Math.Min(b.Top, clip.Y), Math.Max(b.Right, clip.X + clip.W), Math.Max(b.Bottom, clip.Y + clip.H))
                    : (clip.X, clip.Y, clip.X + clip.W, clip.Y + clip.H);
            }
        }
        Changed = PutBack ? (0, 0, state.Width, state.Height) // all of it was copied
            : box is { } around ? (around.Left, around.Top, around.Right - around.Left, around.Bottom - around.Top) : (0, 0, 0, 0);
        Printed(runtime);
        return true;
    }

    // Notes how the layer now shows each object, and the cover it is drawn from (its sky), while no other cover is over it.
    private void Printed(Runtime runtime)
    {
        if (_under.Holds)
            return;
        _printed = layer.InWindow;
        if (!_printed)
            return;
        _printCover = renderer.CoverOf(runtime, _drawn.Width / _drawn.Zoom, _drawn.Height / _drawn.Zoom);
        _printStates = renderer.Print(runtime, _prints);
    }

    /// <summary>
    /// Where the back buffer is the layer: keeps it as another full-window cover (an interstitial's
    /// curtain) first comes over what it was drawn from, and puts it back when that cover has gone,
    /// with the parts of what changed under it since to be drawn (<see cref="_parts"/>): true when
    /// it was put back, false when the cover has gone and the layer is to be drawn whole, else null.
    /// </summary>
    private bool? Uncover(Runtime runtime, LayerState before, LayerState now, bool fresh)
    {
        var inWindow = layer.InWindow && !fresh;
        var cover = inWindow ? renderer.CoverOf(runtime, now.Width / now.Zoom, now.Height / now.Zoom) : null;
        if (!_under.Holds)
        {
            if (cover is not null && !ReferenceEquals(cover, _printCover) && _printed && _layerHolds && SameLook(before, now))
            {
                _under.Keep(cover, _printCover, before);
                renderer.KeepDrawnBounds = true;
            }
            return null;
        }
        if (inWindow && SameLook(_under.State, now) && !ReferenceEquals(cover, _under.Base))
            return null; // still covered
        if (!inWindow || !SameLook(_under.State, now))
        {
            Release();
            return false;
        }
        renderer.KeepDrawnBounds = false;
        _changes.Clear();
        runtime.TakeChanges(_changes); // unknown: the cover going is a new layout
        _changes.Clear();
        renderer.Differences(runtime, _prints, _printStates, _changes);
        renderer.ChangedRegions(_changes, runtime, _parts);
        foreach (var place in _redo)
            SceneRenderer.Add(_parts, place);
        if (!RedrawRegions.WorthDrawingApart(_parts, now.Zoom, now.Width, now.Height))
        {
            Release();
            return false;
        }
        _redo.Clear();
        _under.PutBack();
        _layerHolds = true;
        PutBack = true;
        return true;
    }

    private static bool SameLook(LayerState a, LayerState b) => a with { Version = 0, Focused = null } == b with { Version = 0, Focused = null };

    /// <summary>Lets go of a layer kept from under a cover.</summary>
    public void Release()
    {
        _under.Dispose();
        renderer.KeepDrawnBounds = false;
    }

    // What a drawing of the scene now depends on, with the renderer set up for it.
    private LayerState Begin(Runtime runtime, Fonts fonts, int fontsTaken)
    {
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        // The window's pixels may outnumber its size on a high-density screen: fill every one.
        var density = Raylib.GetScreenWidth() > 0 ? width / (float)Raylib.GetScreenWidth() : 1f;
        var reduced = runtime.ReducedMotion;
        renderer.Scale = runtime.LayoutPixelsPerUnit; // text is measured for the room the layout was given
        renderer.TextScale = runtime.TextScale;
        renderer.ReducedMotion = reduced;
        fonts.Density = Raylib.GetWindowScaleDPI().X;
        return new LayerState(runtime.Version, runtime.Focused, width, height, runtime.PixelsPerUnit * density, runtime.TextScale, reduced, fontsTaken);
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
        foreach (var place in _redo)
            SceneRenderer.Add(_parts, place);
        _redo.Clear();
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

    /// <summary>How much larger than the two boxes' areas together the box round both may be, for the two to be drawn as one.</summary>
    public const float GatheredRoom = 1.5f;

    /// <summary>
    /// Adds <paramref name="box"/> to <paramref name="boxes"/>, as one with a box near it where the
    /// box round both is at most <see cref="GatheredRoom"/> times their areas (and with any the
    /// larger box then is near); else on its own.
    /// </summary>
    public static void Gather(List<Rectangle> boxes, Rectangle box)
    {
        var (merged, area) = (box, box.Width * box.Height);
        for (var i = boxes.Count - 1; i >= 0; i--)
        {
            var other = boxes[i];
            var left = MathF.Min(merged.X, other.X);
            var top = MathF.Min(merged.Y, other.Y);
            var both = new Rectangle(left, top, MathF.Max(merged.X + merged.Width, other.X + other.Width) - left, MathF.Max(merged.Y + merged.Height, other.Y + other.Height) - top);
            var areas = area + (other.Width * other.Height);
            if (both.Width * both.Height > areas * GatheredRoom)
                continue;
            (merged, area) = (both, areas);
            boxes.RemoveAt(i);
            i = boxes.Count; // start over: the larger box may be near one already passed
        }
        boxes.Add(merged);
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
