using Verbelle.Desktop.Artwork;
using Verbelle.Desktop.Host;
using Verbelle.Kit;
using Verbelle.Platform;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Desktop;

/// <summary>Every picture the game can show has a drawing in the window, and the screens show no picture outside the catalogue.</summary>
public class PicturesTests
{
    [Fact]
    public void The_window_has_a_drawing_for_every_picture_of_the_catalogue()
    {
        GameArt.Register(); // as start-up does
        var missing = Art.All.Where(p => Pictures.DrawingOf(p) is null).Select(p => p.Name).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_screen_shows_only_pictures_of_the_catalogue()
    {
        var known = Art.All.ToHashSet();
        var game = OverScreens.WithFullBoard();
        var strays = new SortedSet<string>();
        void Note(string _)
        {
            foreach (var o in game.Runtime.DrawOrder())
            {
                if (o.GetComponent<Image>()?.Picture is { } picture && !known.Contains(picture))
                    strays.Add($"{o.Name}: {picture.Name}");
            }
        }
        Note("the quiz");
        OverScreens.Visit(game, Note);
        Assert.Empty(strays);
    }
}
