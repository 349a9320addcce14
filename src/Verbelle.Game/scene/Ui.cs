using System.Numerics;
using Verbelle.Platform;

namespace Verbelle.Scene;

/// <summary>Small constructors for the scene's building blocks, in reference-screen units.</summary>
internal static class Ui
{
    public static GameObject Box(string name, float x, float y, float w, float h, Fill? color = null,
        string? picture = null, float radius = 0f, string? tag = null)
    {
        var o = new GameObject(name, tag) { Position = new Vector2(x, y), Size = new Vector2(w, h) };
        if (color is { } c)
            o.AddComponent(new Image(c.Color, picture, radius) { Role = c.Role });
        return o;
    }

    public static GameObject Label(string name, float x, float y, float w, float h, string text, float size,
        Fill color, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var o = Box(name, x, y, w, h);
        o.AddComponent(new TextLabel(text, size, color.Color, align, bold) { Role = color.Role });
        return o;
    }

    /// <summary>A control: a filled shape, a caption, and the keys that press it.</summary>
    public static GameObject Button(string name, float x, float y, float w, float h, Fill fill, string caption,
        float captionSize, Fill captionColor, string? keyHint, params KeyChord[] keys)
    {
        var o = Box(name, x, y, w, h, fill, radius: 0.3f);
        var small = h < 70;
        o.AddComponent(new Control(keyHint, keys) { HintPlacement = small ? HintPlacement.Below : HintPlacement.Inside });
        if (caption.Length > 0)
        {
            var captionHeight = keyHint is null || small ? h : h * 0.72f;
            o.Add(Label(name + ".caption", 6, 0, w - 12, captionHeight, caption, captionSize, captionColor, bold: true));
        }
        return o;
    }

    /// <summary>A control with its caption filling it and its key hint outside, where the caller says.</summary>
    public static GameObject SmallButton(string name, float x, float y, float w, float h, Fill fill, string caption,
        float captionSize, Fill captionColor, string keyHint, HintPlacement hintPlacement, params KeyChord[] keys)
    {
        var o = Box(name, x, y, w, h, fill, radius: 0.3f);
        o.AddComponent(new Control(keyHint, keys) { HintPlacement = hintPlacement });
        // The caption is always there (it may be set later), so it can be found as the first child.
        o.Add(Label(name + ".caption", 6, 0, w - 12, h, caption, captionSize, captionColor, bold: true));
        return o;
    }

    /// <summary>A control drawn as a picture only (an icon button).</summary>
    public static GameObject IconButton(string name, float x, float y, float size, Fill fill, string picture,
        string? keyHint, string description, params KeyChord[] keys)
    {
        var o = Box(name, x, y, size, size, fill, radius: 0.5f);
        o.AddComponent(new Control(keyHint, keys) { HintPlacement = HintPlacement.Left, Description = description });
        o.Add(Box(name + ".icon", size * 0.2f, size * 0.2f, size * 0.6f, size * 0.6f, Palette.Ink, picture));
        return o;
    }

    public static Control ControlOf(GameObject o) => o.Require<Control>();
}
