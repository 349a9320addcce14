using System.Numerics;
using Verbelle.Kit;
using Verbelle.Platform;

namespace Verbelle.Scene;

/// <summary>
/// The message screen in one column: icon, title, the lines (a long one, such as a path, given
/// the height to wrap in) and the choices, centred in the window at any size.
/// </summary>
internal sealed class MessageLayout(GameObject screen, GameObject icon, GameObject title, GameObject[] lineLabels, GameObject[] options) : ILayout
{
    private const float Width = 540;
    private const float LineSize = 21;

    // The message's lines stand a little apart, as a paragraph's do: a tenth of their size under each.
    private const float LineGap = 0.1f;

    private readonly string[] _lines = [.. lineLabels.Select(l => l.Require<TextLabel>().text)];

    public float Arrange(Vector2 window, float textScale)
    {
        var scale = MathF.Min(window.X / Width, window.Y / Height(Width - 48, textScale, 0));
        for (var round = 0; round < 4; round++)
        {
            var floor = SceneText.FloorPixels / scale * 1.04f;
            var view = window / scale;
            var w = MathF.Min(620, view.X - 48);
            scale = MathF.Min(window.X / Width, window.Y / Height(w, textScale, floor));
        }
        Place(window / scale, textScale, SceneText.FloorPixels / scale * 1.04f);
        return scale;
    }

    private static float Line(float size, float t, float floor) => new TextRoom(t, floor).Line(size);

    /// <summary>A line of the message (a long one, such as a path, wrapped as the window wraps it) and the gap under it.</summary>
    private static float LineHeight(string text, float w, float t, float floor)
    {
        var room = new TextRoom(t, floor);
        return room.Block(text, LineSize, w) + (room.Size(LineSize) * LineGap);
    }

    private float ButtonHeight(float t, float floor) => MathF.Max(84, Line(28, t, floor) + Line(21, t, floor) + 24);

    private float Height(float w, float t, float floor)
        => 40 + 80 + 20 + Line(36, t, floor) * 2 + 16 + _lines.Sum(l => LineHeight(l, w, t, floor)) + 30
            + (options.Length * (ButtonHeight(t, floor) + 20)) + 40;

    private void Place(Vector2 view, float t, float floor)
    {
        var w = MathF.Min(620, view.X - 48);
        var x = (view.X - w) / 2;
        var y = MathF.Max(16, (view.Y - Height(w, t, floor)) / 2) + 40;
        Set(screen, 0, 0, view.X, view.Y);
        Set(icon, (view.X - 80) / 2, y, 80, 80);
        y += 100;
        var titleH = Line(36, t, floor) * 2;
        Set(title, x, y, w, titleH);
        y += titleH + 16;
        for (var i = 0; i < _lines.Length; i++)
        {
            var h = LineHeight(_lines[i], w, t, floor);
            Set(lineLabels[i], x, y, w, h);
            y += h;
        }
        y += 30;
        var bw = MathF.Min(400, w);
        foreach (var button in options)
        {
            var bh = ButtonHeight(t, floor);
            Set(button, (view.X - bw) / 2, y, bw, bh);
            Set(Ui.CaptionOf(button), 6, 0, bw - 12, bh * (1 - TextRoom.InsideHintShare));
            y += bh + 20;
        }
    }

    private static void Set(GameObject o, float x, float y, float w, float h)
    {
        o.Position = new Vector2(x, y);
        o.Size = new Vector2(w, h);
    }
}
