using System.Numerics;

namespace Verbelle.Platform;

/// <summary>
/// Places a screen's objects for a window of a given size and a text size, and says how many
/// window pixels one scene unit takes. The screen is described once, by its layout; the window's
/// shape and the player's text size decide how it is arranged.
/// </summary>
public interface ILayout
{
    /// <summary>Sets every object's position and size; returns the pixels per scene unit it chose.</summary>
    float Arrange(Vector2 windowPixels, float textScale);
}

/// <summary>
/// Places a screen shown over the scene (a service's screen, a notice, an advert) in the scene's
/// units, in the room the scene's layout left: it is laid out again whenever the scene is.
/// </summary>
public interface IOverlayLayout
{
    void Arrange(OverlayRoom room);
}

/// <summary>
/// The visible screen in scene units, the window pixels per unit the scene's layout chose, the
/// player's text size, and the place the screen on top keeps for notices (null: it keeps none)
/// with how much of it, from its foot up, is free of anything else.
/// </summary>
public readonly record struct OverlayRoom(Vector2 Screen, float PixelsPerUnit, float TextScale, Area? Notices = null, float NoticesFree = 0);

/// <summary>A rectangle in scene units.</summary>
public readonly record struct Area(float X, float Y, float Width, float Height)
{
    public float Bottom => Y + Height;
}

/// <summary>
/// A layout (of the scene, or of a screen over it) that keeps a place of its own for notices, where
/// they cover none of its parts. The topmost shown screen that keeps one decides where notices go.
/// </summary>
public interface INoticePlace
{
    /// <summary>The place, in scene units, for the room the screen was laid out in.</summary>
    Area NoticePlace(OverlayRoom room);

    /// <summary>How much of the place, from its foot up, covers nothing (0: as much as a notice's band).</summary>
    float NoticePlaceFree(OverlayRoom room) => 0;
}

public sealed partial class Runtime
{
    private ILayout? _layout;

    /// <summary>The window's inside size in pixels, as the host last gave it.</summary>
    public Vector2 WindowPixels { get; private set; } = new(540, 960);

    /// <summary>Window pixels per scene unit, as the layout chose for the window.</summary>
    public float PixelsPerUnit { get; private set; } = 1f;

    /// <summary>The visible screen in scene units.</summary>
    public Vector2 ScreenUnits => WindowPixels / PixelsPerUnit;

    /// <summary>
    /// The smallest window the screen is laid out for. A window below it (where no window manager
    /// holds the window to its minimum size) shows the screen laid out for this much room, scaled
    /// down whole: nothing overlaps, and everything stays within reach.
    /// </summary>
    public Vector2 SmallestLayout
    {
        get;
        set
        {
            field = value;
            Arrange();
        }
    }

    /// <summary>
    /// Window pixels per scene unit that the layout chose for the room it was given: what text
    /// sizes are measured against. The same as <see cref="PixelsPerUnit"/> unless the window is
    /// below <see cref="SmallestLayout"/>.
    /// </summary>
    public float LayoutPixelsPerUnit { get; private set; } = 1f;

    /// <summary>The room a screen over the scene is laid out in now.</summary>
    public OverlayRoom OverlayRoom
    {
        get
        {
            var room = new OverlayRoom(ScreenUnits, LayoutPixelsPerUnit, TextScale);
            return NoticeKeeper() is { } keeper ? room with { Notices = keeper.NoticePlace(room), NoticesFree = keeper.NoticePlaceFree(room) } : room;
        }
    }

    /// <summary>The topmost shown screen that keeps a place for notices, else the scene's layout if it keeps one.</summary>
    private INoticePlace? NoticeKeeper()
    {
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            if (_roots[i].OverlayLayout is INoticePlace keeper && _roots[i].ActiveSelf)
                return keeper;
        }
        return _layout as INoticePlace;
    }

    /// <summary>How the scene is arranged; set by the scene's builder, applied at once and on every resize.</summary>
    public ILayout? Layout
    {
        get => _layout;
        set
        {
            _layout = value;
            Arrange();
        }
    }

    /// <summary>The host's window has this inside size now.</summary>
    public void Resize(Vector2 windowPixels)
    {
        if (windowPixels == WindowPixels || windowPixels.X < 1 || windowPixels.Y < 1)
            return;
        WindowPixels = windowPixels;
        Arrange();
    }

    /// <summary>Arranges the screen again, as when something the layout depends on has changed.</summary>
    public void Arrange()
    {
        if (_layout is not null)
        {
            // Below the smallest layout, lay out for the smallest room of the window's shape and scale it down.
            var shrink = MathF.Min(1f, MathF.Min(SmallestLayout.X > 0 ? WindowPixels.X / SmallestLayout.X : 1f, SmallestLayout.Y > 0 ? WindowPixels.Y / SmallestLayout.Y : 1f));
            LayoutPixelsPerUnit = _layout.Arrange(WindowPixels / shrink, TextScale);
            PixelsPerUnit = LayoutPixelsPerUnit * shrink;
        }
        FitReferenceRoots();
        ArrangeOverlays();
        if (_layout is not null)
            Relayout();
    }

    private void ArrangeOverlays()
    {
        var room = OverlayRoom;
        foreach (var root in _roots)
            root.OverlayLayout?.Arrange(room);
    }

    /// <summary>Fits each root that keeps a reference space (see <see cref="GameObject.ReferenceSize"/>) into the screen.</summary>
    private void FitReferenceRoots()
    {
        var screen = ScreenUnits;
        foreach (var root in _roots)
        {
            if (root.ReferenceSize is not { } reference)
                continue;
            if (root.Anchor == FitAnchor.Screen)
            {
                var k = MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
                root.Position = Vector2.Zero;
                root.Size = screen;
                root.FitScale = k;
                root.FitOffset = (screen - (reference * k)) / 2;
                continue;
            }
            // A strip (a banner): as wide as the screen, its content at its natural size unless the screen is narrower.
            var fit = MathF.Min(1f, screen.X / reference.X);
            var height = reference.Y * fit;
            root.Position = new Vector2(0, root.Anchor == FitAnchor.Top ? 0 : screen.Y - height);
            root.Size = new Vector2(screen.X, height);
            root.FitScale = fit;
            root.FitOffset = new Vector2((screen.X - (reference.X * fit)) / 2, 0);
        }
    }
}
