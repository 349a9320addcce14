using Verbelle.Platform;

namespace Verbelle.Kit;

/// <summary>
/// Places a service screen's parts one under another across a width, each as tall as it needs;
/// asked only to measure, it places nothing and still counts the height.
/// </summary>
internal sealed class Column(TextRoom room, float left, float top, float width, bool place)
{
    public const float Gap = 6;

    private readonly float _top = top;
    private float _y = top;

    public TextRoom Room => room;
    public float Width => width;

    /// <summary>The height placed so far.</summary>
    public float Used => _y - _top;

    /// <summary>A label, as tall as its text needs across the width (nothing when it is not there).</summary>
    public void Text(GameObject? label, float size, bool bold = false)
    {
        if (label is not null)
            Put(label, room.Block(label.Require<TextLabel>().text, size, width, bold));
    }

    /// <summary>An object across the width (or as wide as given, from the left), then the gap.</summary>
    public void Put(GameObject o, float h, float? w = null)
    {
        Beside(o, 0, 0, w ?? width, h);
        _y += h + Gap;
    }

    /// <summary>An object at a place of the current line, which does not move on.</summary>
    public void Beside(GameObject o, float x, float dy, float w, float h)
    {
        if (!place)
            return;
        if (o.GetComponent<Control>() is not null)
            Ui.PlaceButton(o, left + x, _y + dy, w, h);
        else
            Ui.Place(o, left + x, _y + dy, w, h);
    }

    /// <summary>A child inside a part, placed in the part's own space.</summary>
    public void Nest(GameObject child, float x, float y, float w, float h)
    {
        if (place)
            Ui.Place(child, x, y, w, h);
    }

    public void Skip(float h) => _y += h;

    /// <summary>A large control across the width, with its key hint inside; returns the height used so far.</summary>
    public float Button(GameObject o)
    {
        var h = room.InsideButton(30, 90);
        Beside(o, 0, 0, width, h);
        _y += h;
        return Used;
    }

    /// <summary>A smaller control under a screen's main one, its key hint below it; returns the height used so far.</summary>
    public float Secondary(GameObject control)
    {
        Skip(Gap);
        var h = MathF.Max(56, room.Line(22) + 10);
        Beside(control, 0, 0, width, h);
        Skip(h + room.HintBelow);
        return Used;
    }

    /// <summary>
    /// A low control with its key in a chip at its right end (<see cref="Ui.ChipButton"/>),
    /// <paramref name="controlWidth"/> wide, with what it has to say beside it where that leaves
    /// the text room for a few words a line; else the text across the width and the control under
    /// it. Returns the height used so far.
    /// </summary>
    public float ChipWithText(GameObject control, float controlWidth, GameObject label, float size, bool bold)
    {
        var said = label.ActiveSelf ? label.Require<TextLabel>().text : "";
        var h = ChipHeight(room);
        var beside = width >= WidthBeside(room, controlWidth, size, bold);
        if (!beside && said.Length > 0)
            Text(label, size, bold);
        var w = beside ? controlWidth : width;
        var rest = width - controlWidth - (2 * Gap);
        var textH = beside && said.Length > 0 ? room.Block(said, size, rest, bold) : 0;
        Beside(control, 0, 0, w, h);
        Nest(Ui.CaptionOf(control), h * 0.4f, 0, w - (h * 0.4f) - ChipRoom(room, control, h), h);
        if (textH > 0)
            Beside(label, width - rest, 0, rest, textH);
        Skip(MathF.Max(h, textH) + Gap);
        return Used;
    }

    /// <summary>
    /// Low controls with their keys in chips (<see cref="Ui.ChipButton"/>), side by side across the
    /// width in equal shares where each caption fits its share, else one under another. Returns the height used so far.
    /// </summary>
    public float ChipsAcross(params GameObject[] controls)
    {
        var h = ChipHeight(room);
        var share = (width - (Gap * (controls.Length - 1))) / controls.Length;
        var across = controls.All(c => ChipWidth(room, Ui.CaptionOf(c).Require<TextLabel>().text, c.Require<Control>().KeyHint ?? "") <= share);
        for (var i = 0; i < controls.Length; i++)
        {
            var w = across ? share : width;
            Beside(controls[i], across ? i * (share + Gap) : 0, 0, w, h);
            Nest(Ui.CaptionOf(controls[i]), h * 0.4f, 0, w - (h * 0.4f) - ChipRoom(room, controls[i], h), h);
            if (!across)
                Skip(h + Gap);
        }
        if (across)
            Skip(h + Gap);
        return Used;
    }

    /// <summary>How wide a <see cref="ChipWithText"/> control is to hold <paramref name="caption"/> and its key.</summary>
    public static float ChipWidth(TextRoom room, string caption, string hint)
    {
        var h = ChipHeight(room);
        return (h * 0.4f) + room.Width(caption, 22, bold: true) + room.HintChip(hint) + (h * 0.3f) + 16;
    }

    /// <summary>The width <see cref="ChipWithText"/> needs to put the text beside the control, with room for <paramref name="letters"/> letters a line.</summary>
    public static float WidthBeside(TextRoom room, float controlWidth, float size, bool bold, int letters = 24)
        => controlWidth + (2 * Gap) + room.Width(new string('n', letters), size, bold);

    private static float ChipHeight(TextRoom room) => MathF.Max(56, room.Line(22) + 10);

    private static float ChipRoom(TextRoom room, GameObject control, float h)
        => room.HintChip(control.Require<Control>().KeyHint ?? "") + (h * 0.3f) + 10;
}
