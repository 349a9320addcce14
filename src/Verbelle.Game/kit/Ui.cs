using System.Numerics;
using Verbelle.Platform;
using Verbelle.Progression;

namespace Verbelle.Kit;

/// <summary>
/// Small constructors for the scene's building blocks. Every screen is laid out for its window by
/// its own layout, which places what these build; the forms with coordinates give a start place and
/// size (a banner, fitted into its strip, keeps them).
/// </summary>
internal static class Ui
{
    public static GameObject Box(string name, Fill? color = null, Picture? picture = null, float radius = 0f, string? tag = null)
    {
        var o = new GameObject(name, tag);
        if (color is { } c)
            o.AddComponent(new Image(c.Color, picture, radius) { Role = c.Role });
        return o;
    }

    public static GameObject Box(string name, float x, float y, float w, float h, Fill? color = null, Picture? picture = null, float radius = 0f, string? tag = null)
        => Placed(Box(name, color, picture, radius, tag), x, y, w, h);

    public static GameObject Label(string name, string text, float size, Fill color, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var o = Box(name);
        o.AddComponent(new TextLabel(text, size, color.Color, align, bold) { Role = color.Role });
        return o;
    }

    public static GameObject Label(string name, float x, float y, float w, float h, string text, float size, Fill color, TextAlign align = TextAlign.Center, bool bold = false)
        => Placed(Label(name, text, size, color, align, bold), x, y, w, h);

    /// <summary>A large control: a filled shape, a caption, and the keys that press it, with the key hint inside under the caption.</summary>
    public static GameObject Button(string name, Fill fill, string caption, float captionSize, Fill captionColor, string? keyHint, params KeyChord[] keys)
    {
        var o = Box(name, fill, radius: 0.3f);
        o.AddComponent(new Control(keyHint, keys) { HintPlacement = HintPlacement.Inside });
        o.Add(Label(name + ".caption", caption, captionSize, captionColor, bold: true));
        return o;
    }

    /// <summary>A control at a place of the reference space: a low one (under 70) has its key hint below it, a larger one inside.</summary>
    public static GameObject Button(string name, float x, float y, float w, float h, Fill fill, string caption, float captionSize, Fill captionColor, string? keyHint, params KeyChord[] keys)
    {
        var small = h < 70;
        var o = small
            ? SmallButton(name, fill, caption, captionSize, captionColor, keyHint, HintPlacement.Below, keys)
            : Button(name, fill, caption, captionSize, captionColor, keyHint, keys);
        Placed(o, x, y, w, h);
        Placed(CaptionOf(o), 6, 0, w - 12, keyHint is null || small ? h : h * (1 - TextRoom.InsideHintShare));
        return o;
    }

    /// <summary>A control with its caption filling it and its key hint outside, where the caller says.</summary>
    public static GameObject SmallButton(string name, Fill fill, string caption, float captionSize, Fill captionColor, string? keyHint,
        HintPlacement hintPlacement, params KeyChord[] keys)
    {
        var o = Box(name, fill, radius: 0.3f);
        o.AddComponent(new Control(keyHint, keys) { HintPlacement = hintPlacement });
        // The caption is always there (it may be set later), so it can be found as the first child.
        o.Add(Label(name + ".caption", caption, captionSize, captionColor, bold: true));
        return o;
    }

    /// <summary>A low, wide control whose key sits in a chip at its right end, beside the caption.</summary>
    public static GameObject ChipButton(string name, Fill fill, string caption, float captionSize, Fill captionColor, string keyHint, params KeyChord[] keys)
    {
        var o = Box(name, fill, radius: 0.5f);
        o.AddComponent(new Control(keyHint, keys) { HintPlacement = HintPlacement.Right });
        o.Add(Label(name + ".caption", caption, captionSize, captionColor, bold: true));
        return o;
    }

    /// <summary>A control drawn as a picture only (an icon button), with what it does said on hover and focus.</summary>
    public static GameObject IconButton(string name, Fill fill, Picture picture, string? keyHint, string description, params KeyChord[] keys)
    {
        var o = Box(name, fill, radius: 0.5f);
        o.AddComponent(new Control(keyHint, keys) { HintPlacement = HintPlacement.Left, Description = description });
        o.Add(Box(name + ".icon", Palette.Ink, picture));
        return o;
    }

    public static Control ControlOf(GameObject o) => o.Require<Control>();

    /// <summary>A control's caption (or an icon button's icon), which every control of these builders has as its first child.</summary>
    public static GameObject CaptionOf(GameObject control) => control.Children[0];

    /// <summary>Moves and sizes an object that a screen's layout places.</summary>
    public static GameObject Place(GameObject o, float x, float y, float w, float h) => Placed(o, x, y, w, h);

    /// <summary>Places a control and its caption: the caption fills it, or its upper part when the key hint is drawn inside.</summary>
    public static GameObject PlaceButton(GameObject o, float x, float y, float w, float h)
    {
        Placed(o, x, y, w, h);
        var inside = o.GetComponent<Control>() is { KeyHint: not null, HintPlacement: HintPlacement.Inside };
        Placed(CaptionOf(o), 6, 0, w - 12, inside ? h * (1 - TextRoom.InsideHintShare) : h);
        return o;
    }

    /// <summary>Badge <paramref name="index"/>: its colour from the look, its alpha (lit or dimmed) the rules' own.</summary>
    public static GameObject Badge(string name, int index, float alpha)
    {
        var badge = new GameObject(name);
        badge.AddComponent(new Image(Emblems.Color(index).WithAlpha(alpha), Art.Badges[index]) { KeepsAlpha = true, Role = Emblems.Role(index) });
        return badge;
    }

    private static GameObject Placed(GameObject o, float x, float y, float w, float h)
    {
        o.Position = new Vector2(x, y);
        o.Size = new Vector2(w, h);
        return o;
    }
}
