using Raylib_cs;
using Verbelle.Platform;

namespace Verbelle.Desktop.Host;

/// <summary>The drawing of each picture the game shows, found by the picture's name in the art files.</summary>
internal static class Pictures
{
    /// <summary>The drawing of the picture into a rectangle with a tint, or null when no art file draws it.</summary>
    public static Action<Rectangle, Color>? DrawingOf(Picture picture)
        => Icons.For(picture.Name) ?? BandArt.For(picture.Name) ?? EmblemArt.For(picture.Name) ?? AdArt.For(picture.Name);
}
