using System.Numerics;
using Raylib_cs;
using Verbelle.Platform;
using TextAlign = Verbelle.Platform.TextAlign;

namespace Verbelle.Desktop.Host;

/// <summary>Draws the engine's scene: shapes and pictures, labels, and controls with hover and pressed states.</summary>
internal sealed class SceneRenderer(Fonts fonts)
{
    private const float KeyHintSize = 17f;
    private const float InsideHintSize = 21f;

    public Control? Hovered { get; set; }
    public Control? Pressed { get; set; }

    public void Draw(Runtime runtime)
    {
        // Index loops: a frame draws without allocating, so a long play session makes no garbage.
        var roots = runtime.Roots;
        for (var i = 0; i < roots.Count; i++)
            DrawTree(roots[i]);
    }

    private void DrawTree(GameObject o)
    {
        if (!o.ActiveSelf)
            return;
        DrawObject(o);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            DrawTree(children[i]);
    }

    private void DrawObject(GameObject o)
    {
        var pos = o.WorldPosition;
        var rect = new Rectangle(pos.X, pos.Y, o.Size.X, o.Size.Y);
        var control = o.GetComponent<Control>();
        var pressed = control is not null && ReferenceEquals(control, Pressed) && ReferenceEquals(control, Hovered);
        if (pressed)
            rect.Y += 2;

        var image = o.GetComponent<Verbelle.Platform.Image>();
        if (image is not null)
        {
            var color = Host.Draw.ToColor(image.color);
            if (control is not null)
            {
                if (pressed)
                    color = Host.Draw.Mix(color, new Color(0, 0, 0, (int)color.A), 0.14f);
                else if (ReferenceEquals(control, Hovered))
                    color = Host.Draw.Mix(color, new Color(255, 255, 255, (int)color.A), 0.16f);
                // A soft shadow lifts controls off the page.
                if (!pressed && color.A > 40)
                    Host.Draw.RoundedRect(new Rectangle(rect.X, rect.Y + 4, rect.Width, rect.Height), image.CornerRadius, new Color(10, 20, 40, 45));
            }
            if (image.Picture is null || !Pictures.TryDraw(image.Picture, rect, color))
                Host.Draw.RoundedRect(rect, image.CornerRadius, color);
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
        if (parentControl is not null && ReferenceEquals(parentControl, Pressed) && ReferenceEquals(parentControl, Hovered))
            dy = 2;
        var font = label.Bold ? fonts.Bold : fonts.Regular;
        var size = label.FontSize;
        var measured = Raylib.MeasureTextEx(font, label.text, size, 0);
        if (measured.X > rect.Width && measured.X > 0)
        {
            size *= rect.Width / measured.X;
            measured = Raylib.MeasureTextEx(font, label.text, size, 0);
        }
        var x = label.Align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.X + rect.Width - measured.X,
            _ => rect.X + ((rect.Width - measured.X) / 2),
        };
        var y = rect.Y + ((rect.Height - measured.Y) / 2) + dy;
        Raylib.DrawTextEx(font, label.text, new Vector2(x, y), size, 0, Host.Draw.ToColor(label.Color));
    }

    private void DrawKeyHint(GameObject o, Control control, string hint, Rectangle rect)
    {
        var measured = Raylib.MeasureTextEx(fonts.Regular, hint, KeyHintSize, 0);
        switch (control.HintPlacement)
        {
            case HintPlacement.Left:
                OutsideHint(hint, new Vector2(rect.X - measured.X - 14, rect.Y + ((rect.Height - measured.Y) / 2)), measured);
                break;
            case HintPlacement.Right:
                // A chip of its own at the right end, inside the control.
                var at = new Vector2(rect.X + rect.Width - measured.X - (rect.Height * 0.3f) - 6, rect.Y + ((rect.Height - measured.Y) / 2));
                OutsideHint(hint, at, measured);
                break;
            case HintPlacement.Below:
                OutsideHint(hint, new Vector2(rect.X + ((rect.Width - measured.X) / 2), rect.Y + rect.Height + 4), measured);
                break;
            default:
                var captionColor = CaptionOf(o)?.Color ?? new Rgba(0.1f, 0.15f, 0.25f, 1f);
                var inside = Host.Draw.WithAlpha(Host.Draw.ToColor(captionColor), 0.78f);
                var size = Raylib.MeasureTextEx(fonts.Regular, hint, InsideHintSize, 0);
                Raylib.DrawTextEx(fonts.Regular, hint, new Vector2(rect.X + ((rect.Width - size.X) / 2), rect.Y + (rect.Height * 0.68f)), InsideHintSize, 0, inside);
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

    // Outside a control the page behind can be light or dark: give the key a chip of its own.
    private void OutsideHint(string hint, Vector2 at, Vector2 measured)
    {
        var chip = new Rectangle(at.X - 6, at.Y - 1, measured.X + 12, measured.Y + 2);
        Host.Draw.RoundedRect(chip, 0.5f, new Color(255, 255, 255, 210));
        Raylib.DrawTextEx(fonts.Regular, hint, at, KeyHintSize, 0, new Color(30, 42, 68, 230));
    }
}
