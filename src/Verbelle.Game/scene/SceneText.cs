namespace Verbelle.Scene;

/// <summary>Rules every screen's text keeps, whatever the window and the text size.</summary>
public static class SceneText
{
    /// <summary>No text a player needs is drawn smaller than this many window pixels.</summary>
    public const float FloorPixels = 12f;

    /// <summary>The key hints' sizes: beside or below a control, and inside a large one.</summary>
    public const float HintSize = 17f;
    public const float InsideHintSize = 21f;

    /// <summary>A generous average glyph width, as a share of the font size, to plan room for a text before it is drawn.</summary>
    public const float RegularGlyph = 0.62f;
    public const float BoldGlyph = 0.7f;
}
