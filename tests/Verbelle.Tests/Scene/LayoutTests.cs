/*
 * Lays out the quiz, the screens over it and the message screen in many windows and text sizes,
 * and collects what LayoutCheck finds wrong. Windows and LaidOutWindows supply the sizes; a test
 * starts a game, sets its text scale and size, then opens one state after another and checks each.
 * Problems gather in a list that is asserted empty at the end, so one failure names every bad
 * state. Other tests check what a clean layout alone doesn't show: margins, shortened names,
 * paging and the choice of arrangement.
 */
using System.Numerics;
using Verbelle.Kit;
using Verbelle.Platform;
using Verbelle.Quiz;
using Verbelle.Scene;
using Verbelle.Scene.Quiz;
using Verbelle.Services.Local;
using Verbelle.Services.Screens;
using Verbelle.Settings;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Scene;

/// <summary>
/// The real quiz scene laid out for windows from 320 x 480 to 4K, tall and wide, at every text
/// size, with each of its dialogs and pop-ups open: nothing overlaps, nothing leaves the window,
/// and every text fits its box at a size no smaller than the floor.
/// </summary>
public class LayoutTests
{
    /// <summary>
    /// Pairs each window with each text size the preferences offer, so a size added there is tested
    /// without a change here. Sizes are percentages: a test divides by 100, and 150 becomes a scale
    /// of 1.5.
    /// </summary>
    public static TheoryData<int, int, int> Windows()
    {
        var data = new TheoryData<int, int, int>();
        // The last three are below the smallest window the screen is laid out for, where no window manager holds the window to it.
        foreach (var (w, h) in new[] { (320, 480), (450, 800), (1366, 768), (1200, 700), (3840, 2160), (480, 320), (2160, 3840), (800, 600), (200, 200), (250, 900), (700, 300) })
        {
            foreach (var size in Preferences.TextSizes)
                data.Add(w, h, size);
        }
        return data;
    }

    /// <summary>The windows of <see cref="Windows"/> that are laid out at their own size: all but the last three.</summary>
    public static TheoryData<int, int, int> LaidOutWindows()
    {
        // The list repeats the first eight windows of the other one, so a window added or dropped
        // there needs the same change here.
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (320, 480), (450, 800), (1366, 768), (1200, 700), (3840, 2160), (480, 320), (2160, 3840), (800, 600) })
        {
            foreach (var size in Preferences.TextSizes)
                data.Add(w, h, size);
        }
        return data;
    }

    /// <summary>The smallest window the host lays the screen out for.</summary>
    private static readonly Vector2 Smallest = new(Verbelle.Desktop.Host.WindowFrame.MinWidth, Verbelle.Desktop.Host.WindowFrame.MinHeight);

    /// <summary>
    /// The dialogs and pop-ups are switched on directly, not reached by play, so that each state
    /// can be checked alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_screen_fits_the_window_without_overlaps_and_with_readable_text(int width, int height, int textSize)
    {
        var game = TestGame.Start();
        game.Runtime.SmallestLayout = Smallest;
        game.Runtime.TextScale = textSize / 100f;
        game.Runtime.Resize(new Vector2(width, height));
        // Only the first two entries of a pair are words to show, so Take(2) keeps the rest out of
        // the search for the longest.
        var longest = game.Quiz.words.SelectMany(p => p.Take(2)).MaxBy(w => w.Length)!;
        // Both places get the longest word, a worse case than any real pair can be.
        game.Quiz.word1.Require<TextLabel>().text = longest;
        game.Quiz.word2.Require<TextLabel>().text = longest;

        var problems = new List<string>();

        void Check(string state) => problems.AddRange(LayoutCheck.Problems(game.Runtime).Select(p => $"{width}x{height} at {textSize} %, {state}: {p}"));

        Check("quiz");
        game.Quiz.success.SetActive(true);
        Check("right answer");
        // Each pop-up is switched off before the next comes up; two at once would be reported as
        // overlaps that play doesn't show.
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

    /// <summary>
    /// Visit walks through the screens and calls back at each state, where the general check runs
    /// first and then those that only matter while an advert or a notice is up.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void The_screens_over_the_quiz_fit_the_window_without_overlaps_and_with_room_for_their_text(int width, int height, int textSize)
    {
        var game = OverScreens.WithFullBoard();
        game.Runtime.SmallestLayout = Smallest;
        game.Runtime.TextScale = textSize / 100f;
        game.Runtime.Resize(new Vector2(width, height));
        var problems = new List<string>();
        OverScreens.Visit(game, state =>
        {
            problems.AddRange(LayoutCheck.Problems(game.Runtime).Select(p => $"{width}x{height} at {textSize} %, {state}: {p}"));
            // A press meant for an answer that lands as an advert comes up must not open its page.
            if (game.InterstitialUp && new[] { "synonymButton", "antonymButton" }.FirstOrDefault(a => Overlap(game.Object(a), game.Object("interstitialAd.action"))) is { } covered)
                problems.Add($"{width}x{height} at {textSize} %, {state}: the action lies over {covered}");
            // The notice hides neither the head of the screen it comes with nor the banner's strip.
            if (game.Games.Notices.Showing is not null)
            {
                var notice = game.Object("unlockNotice");
                // FirstOrDefault gives null when the notice covers neither, and the pattern then
                // doesn't match, so a problem is added only for a real overlap, under the name of
                // what is hidden.
                if (new[] { "achievementsScreen.title", "achievementsScreen.close" }.FirstOrDefault(n => Overlap(game.Object(n), notice)) is { } hidden)
                    problems.Add($"{width}x{height} at {textSize} %, {state}: the notice hides {hidden}");
                // Y grows downwards, so position plus height is the notice's lower edge. In a
                // screen 800 units high with a strip of 60, it may reach 740 and no further.
                if (notice.WorldPosition.Y + notice.WorldSize.Y > game.Runtime.ScreenUnits.Y - Geometry.BannerStrip)
                    problems.Add($"{width}x{height} at {textSize} %, {state}: the notice lies over the banner's strip");
            }
        });

        // Damaged games data: the reason and a long path, then the empty list of a fresh start.
        var path = "/home/someone/.local/share/Verbelle/" + string.Concat(Enumerable.Repeat("a-rather-long-folder-name/", 4)) + "games.db";
        // Opens with no data, only a problem and the function that makes a fresh start, which here
        // yields an empty store in memory.
        var damaged = TestGame.Start(games: new GamesDataOpening(null, new GamesDataProblem("the file is not a database", path, Damaged: true,
            () => GamesDataOpening.Opened(new MemoryGamesStore()))));
        damaged.Runtime.SmallestLayout = Smallest;
        damaged.Runtime.TextScale = textSize / 100f;
        damaged.Runtime.Resize(new Vector2(width, height));
        // With damaged data, the sign-in button leads to the reason and the path, which is the
        // first state checked.
        damaged.Press("signInButton");
        damaged.Frame();
        problems.AddRange(LayoutCheck.Problems(damaged.Runtime).Select(p => $"{width}x{height} at {textSize} %, damaged data: {p}"));
        // Enter takes the offer of a fresh start, and the list checked next has no players in it.
        damaged.Key(Key.Enter);
        damaged.Frames(2);
        problems.AddRange(LayoutCheck.Problems(damaged.Runtime).Select(p => $"{width}x{height} at {textSize} %, fresh start: {p}"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // The title never fills its pill edge to edge: drawn smaller where the header has less room
    // (at 150 % text), it keeps a margin at both ends of at least a fifth of the pill's height, in
    // every window laid out at its own size (below the smallest, the header's text is at the floor).
    [Theory]
    [MemberData(nameof(LaidOutWindows))]
    public void The_title_keeps_a_margin_in_its_pill_at_every_text_size(int width, int height, int textSize)
    {
        var game = TestGame.Start();
        game.Runtime.SmallestLayout = Smallest;
        game.Runtime.TextScale = textSize / 100f;
        game.Runtime.Resize(new Vector2(width, height));
        var title = game.Object("title").Require<TextLabel>();
        var pill = game.Object("titleChip");
        // Takes the size and lines as drawn, not as asked for, because the text may have been made
        // smaller to fit.
        var (size, lines) = LayoutCheck.Drawn(game.Runtime, title);
        // The margin below is worked out from the first line alone, so a title broken in two must
        // fail here.
        Assert.Single(lines);
        // Half of what the text leaves free of the pill's width. A pill 300 wide with a title of
        // 260 leaves 20 at each end, just enough for a pill 100 high.
        var margin = (pill.WorldSize.X - TextRoom.Measure(lines[0], size, bold: true)) / 2;
        Assert.True(margin >= pill.WorldSize.Y * 0.2f, $"the title leaves {margin:F1} of {pill.WorldSize.X:F1} at each end of a pill {pill.WorldSize.Y:F1} high");
    }

    /// <summary>Sixteen of the widest letter: the longest name there can be, as drawn.</summary>
    private const string WideName = "WWWWWWWWWWWWWWWW";

    /// <summary>
    /// Goes through one long session in a single game, closing each screen before the next opens,
    /// so the order of the key presses matters.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void The_missed_pairs_the_help_a_kept_outcome_the_sign_in_notice_and_a_long_name_fit_the_window(int width, int height, int textSize)
    {
        var misses = new MissedPairs();
        // The pairs with the longest words, missed.
        foreach (var pair in Enumerable.Range(0, 1000).OrderByDescending(i => WordPairRows.Cells[i * 3].Length + WordPairRows.Cells[(i * 3) + 1].Length).Take(25))
            misses.Answered(pair, WordPairRows.Cells[(pair * 3) + 2] == wordsPics.SynonymTag, right: false, DateTimeOffset.UnixEpoch);
        // Sets up the other worst cases: a long folder for the help to name, and outcomes that
        // stay up so that one can be checked.
        var game = TestGame.Start(services: s => s.With<IMissedPairs>(misses).With(new SaveFolder("/home/someone/.local/share/Verbelle/" + string.Concat(Enumerable.Repeat("a-rather-long-folder/", 3))))
                .With(new PlayerPreferences(new Preferences { KeepOutcome = true })));
        game.Runtime.TextScale = textSize / 100f;
        game.Runtime.SmallestLayout = Smallest;
        game.Runtime.Resize(new Vector2(width, height));
        var problems = new List<string>();
        void Check(string state) => problems.AddRange(LayoutCheck.Problems(game.Runtime).Select(p => $"{width}x{height} at {textSize} %, {state}: {p}"));
        // A name broken over two lines can still fit its box and pass the general check, so the
        // lines are counted here.
        void OneLine(string name, string state)
        {
            var (_, lines) = LayoutCheck.Drawn(game.Runtime, game.Object(name).Require<TextLabel>());
            if (lines.Count != 1)
                problems.Add($"{width}x{height} at {textSize} %, {state}: {name} takes {lines.Count} lines");
        }

        // Nobody is signed in yet, so L brings up the notice and not the leaderboard.
        game.Key(Key.L);
        Check("sign-in notice");
        // Waits a little longer than the notice is shown, so that it is gone before the next state
        // is checked.
        game.Advance(SignInNotice.ShownSeconds + 0.1);
        game.Answer(right: false);
        Check("a miss kept up");
        game.Key(Key.S);
        game.Key(Key.X);
        game.Frame();
        Check("missed pairs");
        game.Key(Key.PageDown);
        Check("missed pairs, next page");
        game.Key(Key.Escape);
        game.Key(Key.F1);
        game.Frame();
        Check("help");
        game.Key(Key.PageDown);
        Check("help, next page");
        game.Key(Key.Escape);
        game.Frame();

        // Practice over the longest words: a pair asked, an outcome said over the next, the round's end.
        game.Key(Key.W);
        game.Frame();
        Check("practice");
        // The answer brings the next pair at once, with the outcome of the last one said over it,
        // so both must fit together.
        game.Key(Key.S);
        Check("practice, an outcome");
        for (var i = 0; i < PracticeSchedule.RoundLength; i++)
            game.Key(Key.A);
        Check("practice, the round over");
        game.Key(Key.Escape);
        game.Frame();

        // Signing in comes last because the notice above needs a game with nobody signed in.
        game.SignIn(WideName);
        Check("a long name signed in");
        OneLine("playerName", "header");
        game.Press("leaderboardButton");
        game.Frames(2);
        Check("leaderboard with a long name");
        OneLine("leaderboard.row0.name", "leaderboard");
        // Over the quiz W opened practice; with the leaderboard up, the same key turns it to the
        // week.
        game.Key(Key.W);
        game.Frames(2);
        Check("the week's leaderboard");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Covers two kinds of overlong name: one unbroken run of letters, and one with spaces where a
    /// line could break.
    /// </summary>
    [Theory]
    [InlineData(320, 480, 150)]
    [InlineData(450, 800, 100)]
    [InlineData(1366, 768, 125)]
    public void A_stored_name_of_any_length_is_drawn_within_its_row_and_ends_in_an_ellipsis(int width, int height, int textSize)
    {
        // Kept in games.db by hand or by another program: the rules for new names never saw them.
        var names = new[] { new string('W', 10_000), string.Concat(Enumerable.Repeat("Ann Bea ", 1250)), "Ada" };
        // Ids count from 1 in the order of the names. Both long names have 10,000 characters, the
        // second as 1,250 repeats of 8.
        var players = names.Select((n, i) => new PlayerRecord(i + 1, n, DateTimeOffset.UnixEpoch)).ToList();
        var game = TestGame.Start(games: GamesDataOpening.Opened(new MemoryGamesStore(new GamesSnapshot(players, [], [], 1))));
        game.Runtime.TextScale = textSize / 100f;
        game.Runtime.Resize(new Vector2(width, height));
        game.Press("signInButton");
        game.Frame();

        var problems = LayoutCheck.Problems(game.Runtime);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        var shown = game.Games.Screen!.Require<SignInScreen>().RowsShown;
        // All three players have a row, so the long names haven't pushed the short one off the
        // list.
        Assert.Equal(3, shown);
        // Leaves out the short name, which is drawn whole and has no ellipsis to look for.
        foreach (var r in Enumerable.Range(0, shown).Where(r => game.Text($"signIn.row{r}.name").Length > 16))
        {
            var (_, lines) = LayoutCheck.Drawn(game.Runtime, game.Object($"signIn.row{r}.name").Require<TextLabel>());
            Assert.EndsWith("…", lines[^1]);
            var row = game.Object($"signIn.row{r}");
            // World units times pixels per unit gives pixels: a row of 60 units at 1.5 is 90 px.
            // The limit shows that the row didn't grow to hold the whole name.
            Assert.True(row.WorldSize.Y * game.Runtime.PixelsPerUnit < 200, $"the row is {row.WorldSize.Y * game.Runtime.PixelsPerUnit} px tall");
        }
        // The button is still in view, so the rows have left it room.
        Assert.True(game.Shown("signIn.go"));
    }

    /// <summary>
    /// Takes the three lists in turn, players, leaderboard and achievements, then makes the window
    /// larger with the leaderboard open.
    /// </summary>
    [Theory]
    [InlineData(1200, 700, 100)]
    [InlineData(480, 320, 150)]
    public void A_list_with_less_room_shows_fewer_rows_and_pages_through_all_of_them(int width, int height, int textSize)
    {
        var game = OverScreens.WithFullBoard();
        game.Runtime.TextScale = textSize / 100f;
        game.Runtime.Resize(new Vector2(width, height));
        // The players' list keeps the picked one in view, however few rows it has room for.
        game.Press("signInButton");
        game.Frame();
        var signIn = game.Games.Screen!.Require<SignInScreen>();
        // One step fewer than there are names leads from one end of the list to the other: nine
        // presses for ten players.
        var steps = signIn.Listed.Count - 1;
        foreach (var key in Enumerable.Repeat(Key.Up, steps).Concat(Enumerable.Repeat(Key.Down, steps)))
        {
            game.Key(key);
            var picked = signIn.Listed[signIn.Selected].Name;
            // Checked after every single press, since the list has to scroll along with the choice
            // and not catch up at the end.
            Assert.Contains(Enumerable.Range(0, signIn.RowsShown), r => game.Shown($"signIn.row{r}") && game.Text($"signIn.row{r}.name") == picked);
        }
        game.Key(Key.Escape);
        game.Frame();
        // The leaderboard button opens the board only for a signed-in player; otherwise it shows
        // the notice.
        game.Games.SignInAs(game.Games.Players[0]);
        game.Press("leaderboardButton");
        game.Frames(2);

        var board = game.Games.Screen!.Require<LeaderboardScreen>();
        // Fewer rows than the board shows at its fullest, which proves that these windows really
        // are short of room.
        Assert.InRange(board.PageSize, 1, LeaderboardScreen.VisibleRows - 1);
        var seen = new List<string>();
        // One round for each page, the last perhaps part full: 25 lines at 10 a page take three.
        for (var page = 0; page * board.PageSize < board.Lines.Count; page++)
        {
            // Rows past the end of a short last page aren't shown, and the filter keeps their text
            // out.
            seen.AddRange(Enumerable.Range(0, board.PageSize).Where(i => game.Shown($"leaderboard.row{i}")).Select(i => game.Text($"leaderboard.row{i}.name")));
            game.Key(Key.PageDown);
        }
        // Names are counted once each, so a page that repeated some lines and skipped others would
        // come out short. This relies on no two players on the board sharing a name.
        Assert.Equal(board.Lines.Count, seen.Distinct().Count());
        game.Key(Key.Escape);
        game.Frame();

        game.Press("achievementsButton");
        game.Frames(2);
        var achievements = game.Games.Screen!.Require<AchievementsScreen>();
        Assert.True(achievements.PageCount > 1);
        var listed = new HashSet<string>();
        for (var page = 0; page < achievements.PageCount; page++)
        {
            // No page can hold more than the 13 achievements there are, so rows 0 to 12 are all
            // that need looking at.
            listed.UnionWith(Enumerable.Range(0, 13).Where(i => game.Shown($"achievements.row{i}")).Select(i => game.Text($"achievements.row{i}.title")));
            game.Key(Key.PageDown);
        }
        Assert.Equal(13, listed.Count);
        game.Key(Key.Escape);
        game.Frame();
        game.Press("leaderboardButton");
        game.Frames(2);
        // Fetched again, because the achievements took the leaderboard's place as the open screen
        // in between.
        board = game.Games.Screen!.Require<LeaderboardScreen>();
        // Leaves the first page, so that the line on top isn't number 0, which a board that simply
        // went back to its start would show too.
        game.Key(Key.PageDown);

        // Made larger, the window shows more on a page, still holding the line looked at last.
        var (last, before) = (board.Top, board.PageSize);
        game.Runtime.Resize(new Vector2(1080, 1920));
        Assert.True(board.PageSize > before, $"{board.PageSize} rows in a larger window, {before} before");
        Assert.InRange(last, board.Top, board.Top + board.PageSize - 1);
    }

    /// <summary>
    /// Two rectangles overlap when their spans cross on both axes. The comparisons are strict, so
    /// edges that only touch don't count: one from 0 to 10 and another from 10 on are clear of each
    /// other.
    /// </summary>
    private static bool Overlap(GameObject a, GameObject b)
        => a.WorldPosition.X < b.WorldPosition.X + b.WorldSize.X && b.WorldPosition.X < a.WorldPosition.X + a.WorldSize.X
            && a.WorldPosition.Y < b.WorldPosition.Y + b.WorldSize.Y && b.WorldPosition.Y < a.WorldPosition.Y + a.WorldSize.Y;

    /// <summary>
    /// The shape decides, not the size: 2160 x 3840 is wider in pixels than 1200 x 700 and is still
    /// tall.
    /// </summary>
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
        // The cast also checks that the quiz's own layout is in charge; any other would throw
        // here.
        Assert.Equal(expected, ((QuizScreen)game.Runtime.Layout!).Current);
        // Wide, the card sits beside the answers; tall, above them.
        var card = game.Object("card");
        var synonym = game.Object("synonymButton");
        if (expected == Arrangement.Wide)
            Assert.True(synonym.WorldPosition.X >= card.WorldPosition.X + card.Size.X);
        else
            Assert.True(synonym.WorldPosition.Y >= card.WorldPosition.Y + card.Size.Y);
    }

    /// <summary>
    /// Tests the screen shown when saved progress can't be read, which is built without the quiz.
    /// </summary>
    [Theory]
    [InlineData(320, 480, 150)]
    [InlineData(450, 800, 100)]
    [InlineData(1200, 700, 125)]
    public void A_message_screen_wraps_a_long_path_and_fits_the_window(int width, int height, int textSize)
    {
        // The text size comes in through the preferences here, where the other tests set the
        // runtime's scale themselves.
        var services = new PlatformServices(new MemoryIntStore(), SystemRandomSource.Seeded(1), new RecordingSound(), new RecordingLog(), new RecordingUrls()).With(GameSettings.Placeholders())
            .With(new PlayerPreferences(new Preferences { TextSize = textSize }));
        // The path has no spaces, so it can't be wrapped between words and must be broken within.
        var path = "/home/someone/.local/share/Verbelle/" + string.Concat(Enumerable.Repeat("a-rather-long-folder-name/", 6)) + "progress.db";
        // The runtime is made directly with the message scene as its content. No button is
        // pressed, so what the builder hands back is dropped.
        var runtime = new Runtime(services, scene => MessageScene.Build(scene, "Your saved progress can't be read",
            ["Reason: the file is not a database.", $"File: {path}", "The file has not been changed."], ["Start new progress", "Quit"], out _));
        runtime.Load();
        runtime.Resize(new Vector2(width, height));
        var problems = LayoutCheck.Problems(runtime);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
