using System.Numerics;
using Verbelle.Platform;
using Verbelle.Scene;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Scene;

/// <summary>
/// The real quiz scene laid out for windows from 320 x 480 to 4K, tall and wide, at every text
/// size, with each of its dialogs and pop-ups open: nothing overlaps, nothing leaves the window,
/// and every text fits its box at a size no smaller than the floor.
/// </summary>
public class LayoutTests
{
    public static TheoryData<int, int, int> Windows()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (320, 480), (450, 800), (1366, 768), (1200, 700), (3840, 2160), (480, 320), (2160, 3840), (800, 600) })
        {
            foreach (var size in Preferences.TextSizes)
                data.Add(w, h, size);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_screen_fits_the_window_without_overlaps_and_with_readable_text(int width, int height, int textSize)
    {
        var game = TestGame.Start();
        game.Runtime.TextScale = textSize / 100f;
        game.Runtime.Resize(new Vector2(width, height));
        var longest = game.Quiz.words.SelectMany(p => p.Take(2)).MaxBy(w => w.Length)!;
        game.Quiz.word1.Require<TextLabel>().text = longest;
        game.Quiz.word2.Require<TextLabel>().text = longest;

        var problems = new List<string>();

        void Check(string state) => problems.AddRange(LayoutCheck.Problems(game.Runtime).Select(p => $"{width}x{height} at {textSize} %, {state}: {p}"));

        Check("quiz");
        game.Quiz.success.SetActive(true);
        Check("right answer");
        game.Quiz.success.SetActive(false);
        game.Quiz.awardwin.SetActive(true);
        game.Quiz.awardName.Require<TextLabel>().text = "Analytical Mind";
        Check("award");
        game.Quiz.awardwin.SetActive(false);
        foreach (var dialog in new[] { "optionsDialog", "resetDialog", "finalSuccess" })
        {
            game.Object(dialog).SetActive(true);
            Check(dialog);
            game.Object(dialog).SetActive(false);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_games_service_screens_fit_the_window_without_overlaps_and_with_text_no_smaller_than_the_floor(int width, int height, int textSize)
    {
        var game = TestGame.Start();
        game.Runtime.TextScale = textSize / 100f;
        game.Runtime.Resize(new Vector2(width, height));
        var problems = new List<string>();
        // These screens (and the adverts) keep one arrangement, fitted into the window: their text is
        // never drawn under the floor, but in a small window or at a larger text size it may need more
        // room than its row has, so only the quiz screen's text is held to its box here.
        void Check(string state) => problems.AddRange(LayoutCheck.Problems(game.Runtime)
            .Select(p => $"{width}x{height} at {textSize} %, {state}: {p}"));

        game.Press("signInButton");
        game.Frame();
        Check("sign-in");
        game.Type("Ada Lovelace-Byron");
        game.Key(Key.Enter);
        game.Frame();
        Check("signed in");
        game.Press("leaderboardButton");
        game.Frame();
        game.Frame();
        Check("leaderboard");
        game.Key(Key.Escape);
        game.Frame();
        game.Press("achievementsButton");
        game.Frame();
        game.Frame();
        Check("achievements");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData(450, 800, Arrangement.Tall)]
    [InlineData(320, 480, Arrangement.Tall)]
    [InlineData(2160, 3840, Arrangement.Tall)]
    [InlineData(1200, 700, Arrangement.Wide)]
    [InlineData(1366, 768, Arrangement.Wide)]
    [InlineData(3840, 2160, Arrangement.Wide)]
    public void The_window_shape_chooses_the_arrangement(int width, int height, Arrangement expected)
    {
        var game = TestGame.Start();
        game.Runtime.Resize(new Vector2(width, height));
        Assert.Equal(expected, ((QuizLayout)game.Runtime.Layout!).Current);
        // Wide, the card sits beside the answers; tall, above them.
        var card = game.Object("card");
        var synonym = game.Object("synonymButton");
        if (expected == Arrangement.Wide)
            Assert.True(synonym.WorldPosition.X >= card.WorldPosition.X + card.Size.X);
        else
            Assert.True(synonym.WorldPosition.Y >= card.WorldPosition.Y + card.Size.Y);
    }

    [Theory]
    [InlineData(320, 480, 150)]
    [InlineData(450, 800, 100)]
    [InlineData(1200, 700, 125)]
    public void A_message_screen_wraps_a_long_path_and_fits_the_window(int width, int height, int textSize)
    {
        var services = new PlatformServices(new MemoryIntStore(), SystemRandomSource.Seeded(1), new RecordingSound(), new RecordingLog(), new RecordingUrls(), GameSettings.Placeholders())
            .With(new PlayerPreferences(new Preferences { TextSize = textSize }));
        var path = "/home/someone/.local/share/Verbelle/" + string.Concat(Enumerable.Repeat("a-rather-long-folder-name/", 6)) + "progress.db";
        var runtime = new Runtime(services, scene => MessageScene.Build(scene, "Your saved progress can't be read",
            ["Reason: the file is not a database.", $"File: {path}", "The file has not been changed."], ["Start new progress", "Quit"], out _));
        runtime.Load();
        runtime.Resize(new Vector2(width, height));
        var problems = LayoutCheck.Problems(runtime);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
