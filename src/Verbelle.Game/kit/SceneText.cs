namespace Verbelle.Kit;

/// <summary>Rules every screen's text keeps, whatever the window and the text size.</summary>
public static class SceneText
{
    /// <summary>No text a player needs is drawn smaller than this many window pixels.</summary>
    public const float FloorPixels = 12f;

    /// <summary>The key hints' size, wherever a control has its hint.</summary>
    public const float HintSize = 17f;

    /// <summary>The chip every key hint sits on (what is behind may be light, dark or coloured), and the hint's ink.</summary>
    public static readonly Verbelle.Platform.Rgba HintChip = Verbelle.Platform.Rgba.FromHex(0xFFFFFF, 240 / 255f);
    public static readonly Verbelle.Platform.Rgba HintInk = Verbelle.Platform.Rgba.FromHex(0x1E2A44);

    /// <summary>The box that says what a control is, on hover and focus, and its text.</summary>
    public static readonly Verbelle.Platform.Rgba TooltipFill = Verbelle.Platform.Rgba.FromHex(0x141C30, 245 / 255f);
    public static readonly Verbelle.Platform.Rgba TooltipInk = Verbelle.Platform.Rgba.FromHex(0xFFFFFF);

    /// <summary>How far a hovered control's fill goes towards white, and a pressed one's towards black.</summary>
    public const float HoverLighten = 0.16f;
    public const float PressDarken = 0.14f;

    /// <summary>
    /// How far a text that does not fit on one line may shrink before it wraps: a little, if it
    /// can break (at a space or a slash) and its box has room for two lines; else down to the floor,
    /// on one line (a single word, a caption).
    /// </summary>
    public static float LeastSize(string text, float size, float floor, float boxHeight = float.PositiveInfinity)
    {
        var wrapped = MathF.Max(floor, size * 0.85f);
        return text.AsSpan().IndexOfAny(' ', '/') >= 0 && boxHeight >= 2 * wrapped * TextRoom.WrappedLine ? wrapped : floor;
    }

    /// <summary>A generous average glyph width, as a share of the font size, to plan room for a text before it is drawn.</summary>
    public const float RegularGlyph = 0.62f;
    public const float BoldGlyph = 0.7f;
}
