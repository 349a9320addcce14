using Raylib_cs;
using Verbelle.Platform;

namespace Verbelle.Desktop.Host;

/// <summary>
/// Where each object's drawing reaches, so that a change redraws only the part of the scene it
/// touches: the object's old and new reach, and everything drawn there.
/// </summary>
internal sealed partial class SceneRenderer
{
    /// <summary>Room round every object for what it draws outside its rectangle: a press's shift, a shadow, hover and focus rings.</summary>
    private const float Reach = 10f;

    private readonly Dictionary<GameObject, Rectangle> _drawnBounds = [];
    private Rectangle? _tooltipDrawn;

    /// <summary>
    /// The parts of the scene (in scene units) to draw again after <paramref name="changed"/> did,
    /// with a tooltip that may have come, gone or moved, into <paramref name="parts"/>: one box
    /// for each change, boxes that overlap merged, so changes far apart are not drawn as one.
    /// </summary>
    public void ChangedRegions(List<GameObject> changed, Runtime runtime, List<Rectangle> parts)
    {
        parts.Clear();
        foreach (var o in changed)
        {
            Rectangle? reach = null;
            foreach (var d in o.SelfAndDescendants())
            {
                if (_drawnBounds.TryGetValue(d, out var before))
                    reach = Union(reach, before);
                if (d.ActiveInHierarchy)
                    reach = Union(reach, VisualBounds(d));
            }
            Add(parts, reach);
        }
        Add(parts, Union(_tooltipDrawn, TooltipBox(runtime, out _)));
    }

    /// <summary>Adds a box to the parts to draw again, merged with any it overlaps (and those with any the merged box then overlaps).</summary>
    public static void Add(List<Rectangle> parts, Rectangle? box)
    {
        if (box is not { } merged)
            return;
        for (var i = parts.Count - 1; i >= 0; i--)
        {
            if (!Overlap(parts[i], merged))
                continue;
            merged = Union(merged, parts[i])!.Value;
            parts.RemoveAt(i);
            i = parts.Count; // start over: the larger box may overlap one already passed
        }
        parts.Add(merged);
    }

    private Rectangle VisualBounds(GameObject o)
    {
        var p = o.WorldPosition;
        var size = o.WorldSize;
        // The focus ring is drawn 8 window pixels out, whatever the scale.
        var reach = Reach + (10f / Scale);
        var bounds = new Rectangle(p.X - reach, p.Y - reach, size.X + (2 * reach), size.Y + (2 * reach));
        if (o.GetComponent<Control>() is { KeyHint: { } hint, HintPlacement: not HintPlacement.Inside } control)
        {
            var hintSize = MathF.Max(KeyHintSize * TextScale * o.WorldScale, Floor);
            var measured = Raylib.MeasureTextEx(fonts.For(false, hintSize * Scale), hint, hintSize, 0);
            var chipW = measured.X + 26;
            var chipH = measured.Y + 12;
            var hintBox = control.HintPlacement switch
            {
                HintPlacement.Left => new Rectangle(p.X - chipW - 6, p.Y, chipW + 6, size.Y),
                HintPlacement.Below => new Rectangle(p.X + ((size.X - chipW) / 2), p.Y + size.Y, chipW, chipH + 8),
                _ => bounds,
            };
            bounds = Union(bounds, hintBox)!.Value;
        }
        return bounds;
    }

    private static bool Overlap(Rectangle a, Rectangle b)
        => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static Rectangle? Union(Rectangle? a, Rectangle? b)
    {
        if (a is not { } x)
            return b;
        if (b is not { } y)
            return a;
        var left = MathF.Min(x.X, y.X);
        var top = MathF.Min(x.Y, y.Y);
        return new Rectangle(left, top, MathF.Max(x.X + x.Width, y.X + y.Width) - left, MathF.Max(x.Y + x.Height, y.Y + y.Height) - top);
    }
}
