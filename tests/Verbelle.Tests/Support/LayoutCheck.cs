using Verbelle.Kit;
using Verbelle.Platform;

namespace Verbelle.Tests.Support;

/// <summary>
/// Checks a laid-out screen the way a player sees it, in window pixels: the controls that can be
/// used now, with their key hints, do not overlap and lie inside the window; every shown text
/// fits its box when drawn no smaller than the floor (shrunk as the window draws it, and wrapped
/// where it is still too long for one line).
/// Text is measured as the layouts measure it (<see cref="TextRoom"/>: its glyph widths, line
/// heights and wrapping), which plans more room than real fonts take.
/// </summary>
public static class LayoutCheck
{
    private const float Tolerance = 0.5f;

    public readonly record struct Box(string Name, float X, float Y, float W, float H)
    {
        public bool Overlaps(Box o) => X < o.X + o.W - Tolerance && o.X < X + W - Tolerance && Y < o.Y + o.H - Tolerance && o.Y < Y + H - Tolerance;
        public bool Inside(float w, float h) => X >= -Tolerance && Y >= -Tolerance && X + W <= w + Tolerance && Y + H <= h + Tolerance;
    }

    /// <param name="runtime">The laid-out screen.</param>
    /// <param name="textRoom">Whether every text must also have the room it needs in its box.</param>
    public static List<string> Problems(Runtime runtime, bool textRoom = true)
    {
        var problems = new List<string>();
        var scale = runtime.PixelsPerUnit;
        var window = runtime.WindowPixels;
        Box Of(GameObject o, string? name = null)
        {
            var p = o.WorldPosition * scale;
            return new Box(name ?? o.Name, p.X, p.Y, o.WorldSize.X * scale, o.WorldSize.Y * scale);
        }

        var boxes = new List<Box>();
        foreach (var control in runtime.FocusOrder())
        {
            var o = control.gameObject;
            boxes.Add(Of(o));
            if (control.KeyHint is { } hint && control.HintPlacement is HintPlacement.Left or HintPlacement.Below)
                boxes.Add(HintBox(o, control, hint, scale, Room(runtime, o)));
            else if (control.KeyHint is { } inside && !HintFitsInside(o, control, inside, Room(runtime, o)))
                problems.Add($"{o.Name}'s key hint '{inside}' does not fit inside it");
        }
        for (var i = 0; i < boxes.Count; i++)
        {
            if (!boxes[i].Inside(window.X, window.Y))
                problems.Add($"{boxes[i].Name} at {boxes[i]} is not inside {window.X}x{window.Y}");
            for (var j = i + 1; j < boxes.Count; j++)
            {
                if (boxes[i].Overlaps(boxes[j]))
                    problems.Add($"{boxes[i].Name} overlaps {boxes[j].Name}");
            }
        }

        foreach (var o in runtime.DrawOrder())
        {
            if (!o.ActiveInHierarchy || o.GetComponent<TextLabel>() is not { } label || label.text.Length == 0)
                continue;
            var box = Of(o);
            if (!box.Inside(window.X, window.Y))
                problems.Add($"text '{label.text}' ({o.Name}) at {box} is not inside the window");
            if (o.Parent?.GetComponent<Image>() is not null && !Contains(Of(o.Parent), box))
                problems.Add($"text '{label.text}' ({o.Name}) spills out of {o.Parent.Name}");
            var box2 = o.WorldSize;
            var (drawn, lines) = Drawn(runtime, label);
            var needed = TextRoom.Height(drawn, lines.Count);
            if (drawn * runtime.LayoutPixelsPerUnit < SceneText.FloorPixels - 0.01f)
                problems.Add($"text '{label.text}' ({o.Name}) drawn at {drawn * runtime.LayoutPixelsPerUnit:F1} px");
            // A strip kept in one fitted arrangement (the banner) leaves out what does not fit rather than re-flow.
            if (textRoom && !InFittedScreen(o) && needed > box2.Y + Tolerance)
                problems.Add($"text '{label.text}' ({o.Name}) needs {needed * scale:F0} px of height in {box2.Y * scale:F0}");
        }
        return problems;
    }

    private static bool InFittedScreen(GameObject o)
    {
        var root = o;
        while (root.Parent is not null)
            root = root.Parent;
        return root.ReferenceSize is not null;
    }

    private static bool Contains(Box outer, Box inner)
        => inner.X >= outer.X - Tolerance && inner.Y >= outer.Y - Tolerance
            && inner.X + inner.W <= outer.X + outer.W + Tolerance && inner.Y + inner.H <= outer.Y + outer.H + Tolerance;

    /// <summary>How the window draws a label, as the layouts measure it: its size in scene units and its lines (see <see cref="TextRoom.Drawn"/>).</summary>
    public static (float Size, List<string> Lines) Drawn(Runtime runtime, TextLabel label)
        => Room(runtime, label.gameObject).Drawn(label.text, label.FontSize, label.gameObject.WorldSize, label.Bold, label.Ellipsis, label.KeptEnd);

    /// <summary>The text room of an object as the window draws it: the player's text size, with the object's own scale, over the floor.</summary>
    // Text is measured in the room the layout was given (a window below the smallest layout is that room, scaled down).
    private static TextRoom Room(Runtime runtime, GameObject o)
        => new(runtime.TextScale * o.WorldScale, SceneText.FloorPixels / runtime.LayoutPixelsPerUnit);

    /// <summary>A hint drawn inside its control: its chip fits the control's width beside the caption's least room, and the room under the caption holds it.</summary>
    private static bool HintFitsInside(GameObject o, Control control, string hint, TextRoom room)
    {
        var chipW = room.HintChip(hint);
        var chipH = room.Size(SceneText.HintSize) + 2;
        var s = o.WorldSize;
        return control.HintPlacement == HintPlacement.Right
            ? chipW + (s.Y * 0.3f) <= s.X / 2 + Tolerance && chipH <= s.Y + Tolerance
            : chipW <= s.X + Tolerance && chipH <= (s.Y * TextRoom.InsideHintShare) + Tolerance;
    }

    private static Box HintBox(GameObject o, Control control, string hint, float scale, TextRoom room)
    {
        var size = room.Size(SceneText.HintSize);
        var w = room.HintChip(hint);
        var p = o.WorldPosition;
        var s = o.WorldSize;
        var (x, y) = control.HintPlacement == HintPlacement.Left
            ? (p.X - w - 8, p.Y + ((s.Y - size) / 2))
            : (p.X + ((s.X - w) / 2), p.Y + s.Y + 3);
        return new Box(o.Name + " hint", x * scale, y * scale, w * scale, (size + 2) * scale);
    }
}
