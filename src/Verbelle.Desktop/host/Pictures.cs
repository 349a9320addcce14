using Raylib_cs;

namespace Verbelle.Desktop.Host;

/// <summary>Draws a named picture into a rectangle; false when the name is not a picture we know.</summary>
internal static class Pictures
{
    public static bool TryDraw(string picture, Rectangle r, Color tint)
        => Icons.TryDraw(picture, r, tint) || BandArt.TryDraw(picture, r) || EmblemArt.TryDraw(picture, r, tint) || AdArt.TryDraw(picture, r);
}
