using Verbelle.Platform;

namespace Verbelle.Scene;

/// <summary>Small constructors for the scene's building blocks; where they go and how large is the layout's business.</summary>
internal static class Ui
{
    public static GameObject Box(string name, Fill? color = null, string? picture = null, float radius = 0f, string? tag = null)
    {
        var o = new GameObject(name, tag);
        if (color is { } c)
            o.AddComponent(new Image(c.Color, picture, radius) { Role = c.Role });
        return o;
    }

    public static GameObject Label(string name, string text, float size, Fill color, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var o = Box(name);
        o.AddComponent(new TextLabel(text, size, color.Color, align, bold) { Role = color.Role });
        return o;
    }

    /// <summary>A large control: a filled shape, a caption, and the keys that press it, with the key hint inside under the caption.</summary>
    public static GameObject Button(string name, Fill fill, string caption, float captionSize, Fill captionColor, string? keyHint, params KeyChord[] keys)
    {
        var o = Box(name, fill, radius: 0.3f);
        o.AddComponent(new Control(keyHint, keys) { HintPlacement = HintPlacement.Inside });
        o.Add(Label(name + ".caption", caption, captionSize, captionColor, bold: true));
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

    /// <summary>A control drawn as a picture only (an icon button), with what it does said on hover and focus.</summary>
    public static GameObject IconButton(string name, Fill fill, string picture, string? keyHint, string description, params KeyChord[] keys)
    {
        var o = Box(name, fill, radius: 0.5f);
        o.AddComponent(new Control(keyHint, keys) { HintPlacement = HintPlacement.Left, Description = description });
        o.Add(Box(name + ".icon", Palette.Ink, picture));
        return o;
    }

    public static Control ControlOf(GameObject o) => o.Require<Control>();
}
