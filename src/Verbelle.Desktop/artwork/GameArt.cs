using Verbelle.Desktop.Host;

namespace Verbelle.Desktop.Artwork;

/// <summary>The game's pictures as the window draws them: each drawing handed to the window against its picture, once, before the first frame.</summary>
internal static class GameArt
{
    public static void Register()
    {
        foreach (var (picture, drawing) in (IEnumerable<(Platform.Picture, Action<Raylib_cs.Rectangle, Raylib_cs.Color>)>)[.. Icons.Drawings(), .. BandArt.Drawings(), .. EmblemArt.Drawings(), .. AdArt.Drawings()])
            Pictures.Register(picture, drawing);
    }
}
