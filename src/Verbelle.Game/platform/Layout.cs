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

public sealed partial class Runtime
{
    private ILayout? _layout;

    /// <summary>The window's inside size in pixels, as the host last gave it.</summary>
    public Vector2 WindowPixels { get; private set; } = new(540, 960);

    /// <summary>Window pixels per scene unit, as the layout chose for the window.</summary>
    public float PixelsPerUnit { get; private set; } = 1f;

    /// <summary>The visible screen in scene units.</summary>
    public Vector2 ScreenUnits => WindowPixels / PixelsPerUnit;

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
        if (_layout is null)
        {
            FitReferenceRoots();
            return;
        }
        PixelsPerUnit = _layout.Arrange(WindowPixels, TextScale);
        FitReferenceRoots();
        Touch();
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
