using Raylib_cs;
using Verbelle.Platform;

namespace Verbelle.Desktop.Host;

/// <summary>The drawing of each picture, handed to the window where the game is composed: the window knows no picture by name.</summary>
internal static class Pictures
{
    // By the picture object itself: the scene shows the catalogue's own pictures.
    private static readonly Dictionary<Picture, Action<Rectangle, Color>> Drawings = new(ReferenceEqualityComparer.Instance);

    /// <summary>Draws <paramref name="picture"/> with <paramref name="drawing"/> from now on; main thread, before the first frame.</summary>
    public static void Register(Picture picture, Action<Rectangle, Color> drawing) => Drawings[picture] = drawing;

    /// <summary>The drawing of the picture into a rectangle with a tint, or null when none was handed over.</summary>
    public static Action<Rectangle, Color>? DrawingOf(Picture picture) => Drawings.GetValueOrDefault(picture);
}
