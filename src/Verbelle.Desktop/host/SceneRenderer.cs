using System.Numerics;
using Raylib_cs;
using Verbelle.Kit;
using Verbelle.Platform;
using TextAlign = Verbelle.Platform.TextAlign;

namespace Verbelle.Desktop.Host;

/// <summary>Draws the engine's scene: shapes and pictures, labels, and controls with hover and pressed states.</summary>
internal sealed partial class SceneRenderer(Fonts fonts) : IDisposable
{
    private const float KeyHintSize = SceneText.HintSize;
    private const float ShadowDrop = 4;
    private static readonly Color ShadowColour = new(10, 20, 40, 45);

    /// <summary>The smallest text drawn, in screen pixels.</summary>
    public const float TextFloorPixels = SceneText.FloorPixels;

    private readonly Shapes _shapes = new();
    private readonly PictureCache _pictures = new();
    private readonly TextBatch _text = new();
    private (Picture Picture, Rectangle Rect, Color Tint, float Zoom)? _upcoming;

    /// <summary>Where the scene is drawn; pictures step aside from it to be cached.</summary>
    public Canvas Canvas { get; } = new();

    // The pointer's states as of the drawing in hand (the engine keeps them).
    private Control? Hovered { get; set; }
    private Control? Pressed { get; set; }

    /// <summary>Screen pixels per scene unit, so that no text is drawn under the floor.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>With reduced motion a pressed control does not move; it only darkens.</summary>
    public bool ReducedMotion { get; set; }

    /// <summary>The player's text size, as a factor.</summary>
    public float TextScale { get; set; } = 1f;

    private float Floor => TextFloorPixels / Scale;

    /// <summary>Draws the scene, or, with <paramref name="region"/> (scene units), only what lies there: the canvas clips to it.</summary>
    public void Draw(Runtime runtime, Rectangle? region = null)
    {
        _shapes.Zoom = Canvas.Zoom;
        _shapes.UseSheet();
        _upcoming = null;
        Hovered = runtime.Hovered;
        Pressed = runtime.Pressed;
        // Index loops: a frame draws without allocating, so a long play session makes no garbage.
        var order = runtime.DrawOrder();
        var start = LastCover(order, Canvas.Width / Canvas.Zoom, Canvas.Height / Canvas.Zoom);
        if (region is null)
        {
            // Under a cover kept from, what is not drawn stays where it was drawn: it may be put back (see UnderCover).
            if (!KeepDrawnBounds)
                _drawnBounds.Clear();
            fonts.BeginWholeDrawing();
        }
        _sky = null;
        if (region is null && !Canvas.Clipped)
            FindSky(order, start);
        for (var i = start; i < order.Count; i++)
        {
            var o = order[i];
            if (!o.ActiveInHierarchy)
                continue;
            var bounds = VisualBounds(o);
            if (region is { } clip && !Overlap(bounds, clip))
                continue;
            _drawnBounds[o] = bounds;
            DrawObject(o);
        }
        if (runtime.FocusShown && runtime.Focused is { } focused)
            FocusRing(focused.gameObject);
        _tooltipDrawn = TooltipBox(runtime, out var tip);
        if (_tooltipDrawn is { } box)
            Tooltip(box, tip!);
        _text.Flush();
        // Only a whole drawing shows which pictures are still on screen.
        if (region is null)
            _pictures.EndRender();
    }

    /// <summary>
    /// Readies the GL for drawing the scene into the target in hand with an invisible draw from each
    /// texture the scene is drawn from (the shapes' sheet, both faces' atlases): a software GL
    /// compiles its code for a kind of drawing, into a kind of target, at its first use, which had
    /// been about half the first frame's own work. Call before the first drawing into a new kind of target.
    /// </summary>
    public void CompileDrawing()
    {
        _shapes.UseSheet();
        var none = new Color(0, 0, 0, 0);
        Raylib.DrawRectangleRec(new Rectangle(0, 0, 1, 1), none);
        Raylib.DrawTextEx(fonts.Regular, "a", Vector2.Zero, fonts.Regular.BaseSize, 0, none);
        Raylib.DrawTextEx(fonts.Bold, "a", Vector2.Zero, fonts.Bold.BaseSize, 0, none);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Draws a little more of a picture that may be shown soon: the sky shown, when it was drawn
    /// without its texture, then the sky after it, then
    /// those of screens that are ready but hidden (an advert waiting to be shown), so that the frame
    /// that shows it only lays it down; call outside any drawing, in a frame with time to spare.
    /// </summary>
    /// <returns>True while there is more to draw.</returns>
    public bool PrepareAhead(Runtime runtime, long mostPixels)
    {
        if (_pictures.PrepareWanted(mostPixels))
            return true;
        if (_upcoming is { } next && _pictures.Prepare(next.Picture, next.Rect, next.Tint, next.Zoom, mostPixels))
            return true;
        var roots = runtime.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (!roots[i].ActiveSelf && PrepareHidden(roots[i], mostPixels))
                return true;
        }
        return false;
    }

    // The pictures a hidden screen shows when it is shown: its own and those of its shown parts.
    private bool PrepareHidden(GameObject o, long mostPixels)
    {
        if (o.Parent is not null && !o.ActiveSelf)
            return false;
        if (o.GetComponent<Verbelle.Platform.Image>() is { Picture: { InSequence: false } picture } image
            && o.WorldSize is { X: > 0, Y: > 0 } size
            && _pictures.Prepare(picture, new Rectangle(o.WorldPosition.X, o.WorldPosition.Y, size.X, size.Y), Host.Draw.ToColor(image.color), Canvas.Zoom, mostPixels))
            return true;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (PrepareHidden(children[i], mostPixels))
                return true;
        }
        return false;
    }

    /// <summary>While set (the first frame), pictures not yet kept are drawn straight, and kept after (see <see cref="PictureCache.DrawNewStraight"/>).</summary>
    public bool DrawNewPicturesStraight
    {
        set => _pictures.DrawNewStraight = value;
    }

    /// <summary>True once the pictures drawn straight are all kept, with where they lie (scene units) added to <paramref name="places"/>: those places are to be drawn again from them.</summary>
    public bool TakePicturesKept(List<Rectangle> places) => _pictures.TakeKeptSinceDrawnStraight(places);

    /// <summary>Lets go of what the window no longer needs at its size (see <see cref="PictureCache.ReleaseOtherSizes"/>); true when anything went.</summary>
    public bool ReleaseUnneeded() => _pictures.ReleaseOtherSizes(Canvas.Zoom) | fonts.ReleaseUnneeded();

    public void Dispose()
    {
        _pictures.Dispose();
        _shapes.Dispose();
    }

    // Where drawing starts: the last shown object that paints the whole target opaque hides
    // everything before it (a sky under the game, a full-window advert over it).
    private static int LastCover(IReadOnlyList<GameObject> order, float width, float height)
    {
        for (var i = order.Count - 1; i > 0; i--)
        {
            var o = order[i];
            if (o.GetComponent<Verbelle.Platform.Image>() is not { } image || image.color.A < 1f || image.CornerRadius > 0
                || image.Picture is { Opaque: false } || o.GetComponent<Control>() is not null)
                continue;
            var p = o.WorldPosition;
            var size = o.WorldSize;
            if (p.X <= 0 && p.Y <= 0 && p.X + size.X >= width - 0.01f && p.Y + size.Y >= height - 0.01f && o.ActiveInHierarchy)
                return i;
        }
        return 0;
    }

    // The skies follow one another as the score grows: the hidden one after the shown one is next.
    private void NoteUpcoming(GameObject shown, Rectangle rect)
    {
        var siblings = shown.Parent?.Children;
        if (siblings is null)
            return;
        var next = 0;
        while (next < siblings.Count && !ReferenceEquals(siblings[next], shown))
            next++;
        next++;
        if (next < siblings.Count && !siblings[next].ActiveSelf
            && siblings[next].GetComponent<Verbelle.Platform.Image>() is { Picture: { InSequence: true } picture, DrawnAhead: true } image)
            _upcoming = (picture, rect, Host.Draw.ToColor(image.color), Canvas.Zoom);
    }

    private void DrawObject(GameObject o)
    {
        var pos = o.WorldPosition;
        var size = o.WorldSize;
        var rect = new Rectangle(pos.X, pos.Y, size.X, size.Y);
        var control = o.GetComponent<Control>();
        var pressed = control is not null && ReferenceEquals(control, Pressed) && ReferenceEquals(control, Hovered);
        if (pressed && !ReducedMotion)
            rect.Y += 2;

        var image = o.GetComponent<Verbelle.Platform.Image>();
        if (image is not null)
        {
            var color = Host.Draw.ToColor(image.color);
            if (control is not null)
            {
                if (pressed)
                    color = Host.Draw.Mix(color, new Color(0, 0, 0, (int)color.A), SceneText.PressDarken);
                else if (ReferenceEquals(control, Hovered))
                    color = Host.Draw.Mix(color, new Color(255, 255, 255, (int)color.A), SceneText.HoverLighten);
                // A soft shadow lifts controls off the page.
                if (!pressed && color.A > 40 && control.Pressable)
                {
                    var shadow = new Rectangle(rect.X, rect.Y + ShadowDrop, rect.Width, rect.Height);
                    _text.Before(shadow);
                    // Under an opaque fill, only what shows of it.
                    if (color.A == 255 && image.Picture is null)
                        _shapes.ShadowUnder(rect, image.CornerRadius, ShadowDrop, ShadowColour);
                    else
                        _shapes.Fill(shadow, image.CornerRadius, ShadowColour);
                }
            }
            _text.Before(rect);
            _pictures.SkyShows = ReferenceEquals(o, _sky) ? _skyParts : null;
            var drawn = image.Picture is not null && _pictures.TryDraw(image.Picture, rect, color, Canvas);
            _pictures.SkyShows = null;
            if (drawn && image.Picture!.InSequence)
                NoteUpcoming(o, rect);
            if (!drawn)
                _shapes.Fill(rect, image.CornerRadius, color);
            // A dark fill on a dark page shows its shape by a light edge just inside it.
            if (image.Edge is { A: > 0 } edge)
                _shapes.Outline(rect, Shapes.Radius(rect, image.CornerRadius), 2 / Scale, Host.Draw.ToColor(edge));
        }

        var label = o.GetComponent<TextLabel>();
        if (label is not null && label.text.Length > 0)
            DrawLabel(label, rect, pressed ? 2 : 0);

        if (control?.KeyHint is { } hint)
            DrawKeyHint(o, control, hint, rect);
    }

    private void DrawLabel(TextLabel label, Rectangle rect, float dy)
    {
        // The label's own object is not moved when its control is pressed; follow the parent.
        var parentControl = label.gameObject.Parent?.GetComponent<Control>();
        if (parentControl is not null && ReferenceEquals(parentControl, Pressed) && ReferenceEquals(parentControl, Hovered) && !ReducedMotion)
            dy = 2;
        var size = MathF.Max(label.FontSize * TextScale * label.gameObject.WorldScale, Floor);
        fonts.Needs(label.text);
        var font = fonts.For(label.Bold, size * Scale);
        var measured = Raylib.MeasureTextEx(font, label.text, size, 0);
        if (label.Ellipsis && measured.X > rect.Width)
        {
            // Kept at its size: wrapped onto the lines its box holds, the last cut short.
            var cut = TextEllipsis.Lines(label.text, rect.Width, TextEllipsis.LinesIn(rect.Height, size), t => Raylib.MeasureTextEx(font, t, size, 0).X, label.KeptEnd);
            Lines(font, cut, label.Align, rect, size, dy, Host.Draw.ToColor(label.Color));
            return;
        }
        if (measured.X > rect.Width && measured.X > 0)
        {
            // Shrink to fit on one line, never under the floor, and a text that can break only a
            // little; what still does not fit wraps.
            size = MathF.Max(SceneText.LeastSize(label.text, size, Floor, rect.Height), size * rect.Width / measured.X);
            measured = Raylib.MeasureTextEx(font, label.text, size, 0);
        }
        var color = Host.Draw.ToColor(label.Color);
        var text = label.text;
        if (measured.X > rect.Width + 0.5f && label.WhenCramped is { } cramped
            && TextWrap.Lines(text, rect.Width, t => Raylib.MeasureTextEx(font, t, size, 0).X).Count * size * 1.15f > rect.Height + 0.5f)
        {
            // Too long for its room even wrapped: the shorter wording, or nothing, rather than text over its neighbours.
            if (cramped.Length == 0)
                return;
            text = cramped;
            measured = Raylib.MeasureTextEx(font, text, size, 0);
        }
        if (measured.X > rect.Width + 0.5f)
        {
            WrappedText(font, text, label.Align, rect, size, dy, color);
            return;
        }
        Line(font, text, label.Align, rect, rect.Y + ((rect.Height - measured.Y) / 2) + dy, size, measured.X, color);
    }

    private void Line(Font font, string text, TextAlign align, Rectangle rect, float y, float size, float width, Color color)
    {
        var x = align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.X + rect.Width - width,
            _ => rect.X + ((rect.Width - width) / 2),
        };
        _text.Add(font, text, new Vector2(x, y), size, width, color);
    }

    private void WrappedText(Font font, string text, TextAlign align, Rectangle rect, float size, float dy, Color color)
        => Lines(font, TextWrap.Lines(text, rect.Width, t => Raylib.MeasureTextEx(font, t, size, 0).X), align, rect, size, dy, color);

    private void Lines(Font font, List<string> lines, TextAlign align, Rectangle rect, float size, float dy, Color color)
    {
        var lineHeight = size * TextEllipsis.LineHeight;
        // One line sits as an unwrapped one does, centred on its own height.
        var y = rect.Y + ((rect.Height - (lines.Count == 1 ? size : lineHeight * lines.Count)) / 2) + dy;
        foreach (var line in lines)
        {
            Line(font, line, align, rect, y, size, Raylib.MeasureTextEx(font, line, size, 0).X, color);
            y += lineHeight;
        }
    }

    /// <summary>
    /// The keyboard focus: a thick ring round the control, dark outside and white inside, so it
    /// shows on any colour (the yellow advert action too) and never looks like the pointer's
    /// hover, which only lightens a control. Sized in window pixels, so a small window keeps it bold.
    /// </summary>
    private void FocusRing(GameObject o)
    {
        var p = o.WorldPosition;
        var rect = new Rectangle(p.X, p.Y, o.WorldSize.X, o.WorldSize.Y);
        var roundness = o.GetComponent<Verbelle.Platform.Image>()?.CornerRadius ?? 0f;
        var px = 1 / Scale;
        var (gap, dark, light) = (2 * px, 4 * px, 2 * px);
        var thick = dark + light;
        var outer = new Rectangle(rect.X - gap - thick, rect.Y - gap - thick, rect.Width + (2 * (gap + thick)), rect.Height + (2 * (gap + thick)));
        var radius = Shapes.Radius(rect, roundness) + gap + thick;
        _text.Before(outer);
        _shapes.Outline(outer, radius, dark, new Color(20, 28, 48, 255));
        var inner = new Rectangle(outer.X + dark, outer.Y + dark, outer.Width - (2 * dark), outer.Height - (2 * dark));
        _shapes.Outline(inner, radius - dark, light, new Color(255, 255, 255, 255));
    }

    private float TooltipSize => MathF.Max(20f * TextScale, Floor);

    private float _tooltipDrawnSize;

    // Where the focused or hovered control's description shows (see TooltipPlace), inside the window,
    // drawn smaller where it would be wider than the window (never under the floor).
    private Rectangle? TooltipBox(Runtime runtime, out string? text)
    {
        text = null;
        if (((runtime.FocusShown ? runtime.Focused : null) ?? runtime.Hovered) is not { Description: { } description } described)
            return null;
        text = description;
        var o = described.gameObject;
        var screen = runtime.ScreenUnits;
        var size = TooltipSize;
        var measured = Raylib.MeasureTextEx(fonts.For(false, size * Scale), text, size, 0);
        var widest = TooltipPlace.Widest(screen) - 20;
        if (measured.X > widest && measured.X > 0)
        {
            size = MathF.Max(Floor, size * widest / measured.X);
            measured = Raylib.MeasureTextEx(fonts.For(false, size * Scale), text, size, 0);
        }
        _tooltipDrawnSize = size;
        var place = TooltipPlace.For(o.WorldPosition, o.WorldSize, new Vector2(measured.X + 20, measured.Y + 10), screen);
        return new Rectangle(place.X, place.Y, place.Width, place.Height);
    }

    // Says what a control is.
    private void Tooltip(Rectangle box, string text)
    {
        var size = _tooltipDrawnSize;
        _text.Before(box);
        _shapes.Fill(box, 0.3f, Host.Draw.ToColor(SceneText.TooltipFill));
        _text.Add(fonts.For(false, size * Scale), text, new Vector2(box.X + 10, box.Y + 5), size, box.Width - 20, Host.Draw.ToColor(SceneText.TooltipInk));
    }

    private void DrawKeyHint(GameObject o, Control control, string hint, Rectangle rect)
    {
        var hintSize = MathF.Max(KeyHintSize * TextScale * o.WorldScale, Floor);
        var measured = Raylib.MeasureTextEx(fonts.For(false, hintSize * Scale), hint, hintSize, 0);
        switch (control.HintPlacement)
        {
            case HintPlacement.Left:
                OutsideHint(hint, new Vector2(rect.X - measured.X - 14, rect.Y + ((rect.Height - measured.Y) / 2)), measured, hintSize);
                break;
            case HintPlacement.Right:
                // A chip of its own at the right end, inside the control.
                var at = new Vector2(rect.X + rect.Width - measured.X - (rect.Height * 0.3f) - 6, rect.Y + ((rect.Height - measured.Y) / 2));
                OutsideHint(hint, at, measured, hintSize);
                break;
            case HintPlacement.Below:
                OutsideHint(hint, new Vector2(rect.X + ((rect.Width - measured.X) / 2), rect.Y + rect.Height + 4), measured, hintSize);
                break;
            default:
                // Under the caption, in the lower part the layout leaves it: the same chip as everywhere else.
                var room = rect.Height * Verbelle.Kit.TextRoom.InsideHintShare;
                OutsideHint(hint, new Vector2(rect.X + ((rect.Width - measured.X) / 2), rect.Y + rect.Height - room + ((room - measured.Y) / 2) - 2), measured, hintSize);
                break;
        }
    }

    private static TextLabel? CaptionOf(GameObject o)
    {
        for (var i = 0; i < o.Children.Count; i++)
        {
            if (o.Children[i].GetComponent<TextLabel>() is { } label)
                return label;
        }
        return null;
    }

    // One look for every key hint, inside a control or out: the key in dark ink on a light chip of its own.
    private void OutsideHint(string hint, Vector2 at, Vector2 measured, float size)
    {
        var chip = new Rectangle(at.X - 6, at.Y - 1, measured.X + 12, measured.Y + 2);
        _text.Before(chip);
        _shapes.Fill(chip, 0.5f, Host.Draw.ToColor(SceneText.HintChip));
        _text.Add(fonts.For(false, size * Scale), hint, at, size, measured.X, Host.Draw.ToColor(SceneText.HintInk));
    }
}
