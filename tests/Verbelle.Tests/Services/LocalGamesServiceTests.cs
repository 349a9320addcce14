/*
 * Drives the local games service through a started TestGame: tests report scores and progress,
 * press buttons and type names, then read the outcome from screen texts, the log and an in-memory
 * store. A report's callback doesn't run at once but in a later game.Frame(), so tests report
 * first, run a frame and only then look at the results list. Tests that need prepared data,
 * failing writes or a view of what was stored pass in their own MemoryGamesStore; the others use
 * what TestGame sets up.
 */
using Verbelle.Platform;
using Verbelle.Services.Local;
using Verbelle.Services.Screens;
using Verbelle.Settings;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Services;

/// <summary>The local games service on its own terms: its rules, its screens and its data.</summary>
public class LocalGamesServiceTests
{
    /// <summary>
    /// The range theory below pins what this board accepts: 0 to 5000, both ends included.
    /// </summary>
    private const string Board = "LB-verbelle-best00";
    private const string Slot1 = "AC-verbelle-slot01";

    /// <summary>
    /// Signs a player in through the game and hands back an empty list for callbacks to fill. The
    /// log is cleared after the sign-in, so tests that count errors see just the ones they caused.
    /// With null data, TestGame.Start gets no opening and uses its own default store.
    /// </summary>
    private static (TestGame Game, List<bool> Results) SignedIn(MemoryGamesStore? data = null, string name = "Tester")
    {
        var game = TestGame.Start(games: data is null ? null : GamesDataOpening.Opened(data));
        game.SignIn(name);
        game.Log.Clear();
        return (game, []);
    }

    /// <summary>
    /// Three reports go in, but just the first changes anything: 300 sets the best, then 200 is
    /// lower and the second 300 is equal. The date must stay with the first 300, because equalling
    /// a best is not reaching a new one.
    /// </summary>
    [Fact]
    public void The_board_keeps_each_players_best_with_the_date_it_was_reached()
    {
        var (game, results) = SignedIn();
        var games = game.Games;
        games.ReportScore(300, Board, results.Add);
        // Taken before the clock moves a day. The frame that runs the callbacks comes after that
        // move, so a service that read the clock in the frame instead of at the report would store
        // the wrong date.
        var reached = game.Clock.Now;
        game.Clock.Now += TimeSpan.FromDays(1);
        games.ReportScore(200, Board, results.Add);
        games.ReportScore(300, Board, results.Add);
        Assert.Empty(results);
        game.Frame();

        // A report that doesn't beat the best still counts as a success for its caller; false is
        // kept for refusals and failed saves.
        Assert.Equal([true, true, true], results);
        var best = games.BestOf(games.SignedIn!.Id, Board)!;
        Assert.Equal((300L, reached), (best.Best, best.At));
        Assert.Single(game.GamesStore.Writes.OfType<ScoreRecord>()); // the lower and equal reports wrote nothing

        // One player is one page: no controls to turn pages, and their keys do nothing.
        games.ShowLeaderboardScreen(Board);
        game.Frame();
        Assert.Equal("1–1 of 1 player", game.Text("leaderboard.range"));
        Assert.False(game.Shown("leaderboard.previous") || game.Shown("leaderboard.next"));
        Assert.False(game.Key(Key.PageDown));
    }

    /// <summary>
    /// Rows sit on each side of both limits: -1 and 5001 are refused, 0 and 5000 are taken, and
    /// long.MaxValue covers a value far beyond the range. A refused score still gets its callback,
    /// with false, so a caller is not left waiting.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(5000, true)]
    [InlineData(5001, false)]
    [InlineData(long.MaxValue, false)]
    public void A_score_outside_the_boards_range_is_refused_with_an_error_line(long score, bool accepted)
    {
        var (game, results) = SignedIn();
        game.Games.ReportScore(score, Board, results.Add);
        game.Frame();
        Assert.Equal([accepted], results);
        Assert.Equal(accepted ? 0 : 1, game.Log.Errors.Count());
        // A score of 0 must leave a record: a null best means nothing was accepted, which is
        // different from a best of zero.
        Assert.Equal(accepted, game.Games.BestOf(game.Games.SignedIn!.Id, Board) is not null);
    }

    [Fact]
    public void Reports_for_ids_this_game_does_not_have_are_refused()
    {
        var (game, results) = SignedIn();
        game.Games.ReportScore(10, "LB-someone-else-00", results.Add);
        game.Games.ReportProgress("AC-someone-else-00", 100, results.Add);
        // The id is valid here, so the value alone causes the refusal. NaN compares false with any
        // number, so a plain check such as "below 0 or above 100" would let it through.
        game.Games.ReportProgress(Slot1, double.NaN, results.Add);
        game.Games.ShowLeaderboardScreen("LB-someone-else-00");
        game.Frame();
        Assert.Equal([false, false, false], results);
        // Four errors but three results: opening a screen has no callback, so its refusal shows up
        // just in the log and in Screen staying null.
        Assert.Equal(4, game.Log.Errors.Count());
        Assert.Null(game.Games.Screen);
    }

    [Fact]
    public void An_unlock_keeps_its_first_date_below_100_counts_nothing_and_each_new_one_gets_a_notice_that_goes_by_itself()
    {
        var (game, results) = SignedIn();
        var games = game.Games;
        // Progress below 100 is answered with true yet leaves no unlock behind, so a caller can't
        // read true as "unlocked".
        games.ReportProgress(Slot1, 50, results.Add);
        Assert.Null(games.UnlockOf(games.SignedIn!.Id, Slot1));
        games.ReportProgress(Slot1, 100, results.Add);
        var first = game.Clock.Now;
        game.Clock.Now += TimeSpan.FromHours(5);
        // Repeating a finished unlock five hours later succeeds, but it must write nothing and
        // keep the first date, as the assertions on the date and the single UnlockRecord check.
        games.ReportProgress(Slot1, 100, results.Add);
        game.Frame();

        Assert.Equal([true, true, true], results);
        Assert.Equal(first, games.UnlockOf(games.SignedIn!.Id, Slot1)!.At);
        Assert.Single(game.GamesStore.Writes.OfType<UnlockRecord>());
        Assert.Equal("Unlocked: First Steps", games.Notices.Showing);
        Assert.Null(game.Runtime.Find("unlockNotice")!.GetComponent<Control>()); // takes no input
        Assert.True(game.Runtime.HasTimedWork);
        // The extra 0.1 takes the time just past the notice's end. Once it has gone, HasTimedWork
        // must be false again; a timer left behind would keep the runtime reporting work to do.
        game.Advance(UnlockNotices.ShownSeconds + 0.1);
        Assert.Null(games.Notices.Showing);
        Assert.False(game.Runtime.HasTimedWork);
    }

    /// <summary>
    /// The throwing callback is reported first on purpose: if its exception escaped, the second
    /// callback would not get its turn in the same frame and results would stay empty.
    /// </summary>
    [Fact]
    public void A_callback_that_throws_is_logged_and_the_others_still_run()
    {
        var (game, results) = SignedIn();
        game.Games.ReportScore(5, Board, _ => throw new InvalidOperationException("boom"));
        game.Games.ReportScore(10, Board, results.Add);
        game.Frame();
        Assert.Equal([true], results);
        Assert.Contains(game.Log.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers both places where saving can fail. With atCommit false each write fails by itself,
    /// giving two errors; with atCommit true the writes pass and the one commit they share fails,
    /// giving one error for both reports. In both cases both callers hear false, and the best and
    /// the unlock must stay null, so the service can't show something that was not saved.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_write_or_commit_that_fails_reports_false_with_an_error_and_changes_nothing(bool atCommit)
    {
        var data = new MemoryGamesStore();
        var (game, results) = SignedIn(data);
        // Switched on after the sign-in, which has to be written too and would otherwise be
        // refused.
        data.Failing = !atCommit;
        data.CommitFailing = atCommit;
        game.Games.ReportScore(100, Board, results.Add);
        game.Games.ReportProgress(Slot1, 100, results.Add);
        game.Frame();
        Assert.Equal([false, false], results);
        Assert.Null(game.Games.BestOf(game.Games.SignedIn!.Id, Board));
        Assert.Null(game.Games.UnlockOf(game.Games.SignedIn!.Id, Slot1));
        Assert.Equal(atCommit ? 1 : 2, game.Log.Errors.Count());
        Assert.Equal(LocalGamesService.NotSaved, game.Games.Notices.Showing);
        Assert.Empty(data.Snapshot.Scores);
    }

    /// <summary>
    /// The store fails from the start, so adding the typed player can't be written. The screen has
    /// to stay open, since that is where the player reads the message.
    /// </summary>
    [Fact]
    public void A_sign_in_that_cannot_be_written_says_so_in_the_screen_and_leaves_the_player_signed_out()
    {
        var data = new MemoryGamesStore { Failing = true };
        var game = TestGame.Start(games: GamesDataOpening.Opened(data));
        game.Press("signInButton");
        game.Frame();
        game.Type("Ada");
        game.Key(Key.Enter);
        Assert.Equal(LocalGamesService.WriteFailed, game.Text("signIn.message"));
        Assert.False(game.Games.IsSignedIn);
        Assert.NotNull(game.Games.Screen);
    }

    [Fact]
    public void The_reports_of_one_press_share_one_commit_made_before_their_callbacks_run()
    {
        var data = new MemoryGamesStore();
        var (game, results) = SignedIn(data);
        var before = data.Commits;
        // The result is true just when the report succeeded and the commit count had already risen
        // by one as the callback ran. A commit made after the callbacks, or a second one before
        // them, would turn it false.
        game.Games.ReportScore(100, Board, ok => results.Add(ok && data.Commits == before + 1));
        foreach (var id in GameSettings.Placeholders().AchievementIds)
            game.Games.ReportProgress(id, 100, results.Add);
        // Reporting alone commits nothing; the shared commit waits for the frame.
        Assert.Equal(before, data.Commits);
        game.Frame();
        Assert.Equal(before + 1, data.Commits);
        // Fourteen results: one for the score and one for each of the thirteen placeholder
        // achievements.
        Assert.Equal(Enumerable.Repeat(true, 14), results);
    }

    // Kept when names could be 24 characters long: it must still show, at a readable size, and still sign in.
    private const string EarlierLongName = "Wilhelmina Montgomery-Ox";

    /// <summary>
    /// The window sizes and text scales change how much room a name gets: a small window, larger
    /// text at 150%, and a very large window. A name that doesn't fit must be cut with an ellipsis,
    /// not drawn smaller.
    /// </summary>
    [Theory]
    [InlineData(320, 480, 100)]
    [InlineData(450, 800, 150)]
    [InlineData(3840, 2160, 100)]
    public void A_long_name_kept_from_before_keeps_its_size_ending_with_an_ellipsis_and_still_signs_in(int width, int height, int textSize)
    {
        var data = new MemoryGamesStore();
        // Put straight into the store, because the name entry would cut it to 16 characters.
        data.AddPlayer(EarlierLongName, DateTimeOffset.UnixEpoch);
        var game = TestGame.Start(games: GamesDataOpening.Opened(data));
        game.Runtime.TextScale = textSize / 100f;
        game.Runtime.Resize(new System.Numerics.Vector2(width, height));
        var problems = new List<string>();
        // Checks one label: its text must hold the whole name, while the drawn lines may be cut if
        // they finish with one of the given endings. Layout problems that mention the label are
        // gathered in the shared list and asserted once at the end, after all three places were
        // visited.
        void Check(string name, string text, params string[] endings)
        {
            var label = game.Object(name).Require<TextLabel>();
            Assert.Equal(text, label.text);
            var (size, lines) = LayoutCheck.Drawn(game.Runtime, label);
            // Its own size (or the floor, in a small window), never shrunk to fit.
            var own = MathF.Max(label.FontSize * game.Runtime.TextScale * label.gameObject.WorldScale, Verbelle.Kit.SceneText.FloorPixels / game.Runtime.PixelsPerUnit);
            // Both sides are in the same scene units: the floor is given in pixels, so it is
            // divided by the pixels per unit before the larger of the two is taken.
            Assert.Equal(own, size, 3);
            var drawn = string.Join(" ", lines);
            Assert.True(drawn == text || endings.Any(e => drawn.EndsWith(e, StringComparison.Ordinal)), $"{name} drawn as '{drawn}'");
            problems.AddRange(LayoutCheck.Problems(game.Runtime).Where(p => p.Contains(name, StringComparison.Ordinal)));
        }

        game.Press("signInButton");
        game.Frame();
        Check("signIn.row0.name", EarlierLongName, "…");
        game.Key(Key.Enter); // the listed player
        game.Frame();
        Assert.Equal(EarlierLongName, game.Games.PlayerName);
        Check("playerName", EarlierLongName, "…");
        game.Press("leaderboardButton");
        game.Frame();
        game.Frame();
        // The row adds " (you)" to the name. It may survive after the ellipsis or be cut off along
        // with the name's end, so both endings are accepted.
        Check("leaderboard.row0.name", EarlierLongName + " (you)", "… (you)", "…");
        Assert.Empty(problems);
    }

    /// <summary>
    /// The entry drops what goes past 16 characters instead of refusing the name: "Bartholomew " is
    /// 12, which leaves room for "Feat". Enter then signs in with the shortened text.
    /// </summary>
    [Fact]
    public void A_new_name_takes_no_more_characters_than_the_limit()
    {
        var game = TestGame.Start();
        game.Press("signInButton");
        game.Frame();
        game.Type("Bartholomew Featherstone");
        Assert.Equal("Bartholomew Feat", game.Games.Screen!.Require<SignInScreen>().Entry!.Text);
        game.Key(Key.Enter);
        game.Frame();
        Assert.Equal("Bartholomew Feat", game.Games.PlayerName);
    }

    /// <summary>
    /// Latin with Polish letters, Greek, Cyrillic and a mix of Cyrillic and Latin must come through
    /// unchanged; Han, Hangul, Hiragana and Arabic are refused with a message. Refusing at sign-in
    /// keeps names the font can't draw off the chip and the boards.
    /// </summary>
    [Theory]
    [InlineData("Łukasz Żółć", true)]
    [InlineData("Ζωή", true)]
    [InlineData("Аня", true)]
    [InlineData("Ґанна Їжак", true)]
    [InlineData("Ада Lovelace", true)]
    [InlineData("李雷", false)]
    [InlineData("민준", false)]
    [InlineData("さくら", false)]
    [InlineData("مريم", false)]
    public void A_typed_name_is_signed_in_and_drawn_as_itself_or_refused_for_letters_the_game_cannot_show(string typed, bool drawn)
    {
        var game = TestGame.Start();
        game.SignIn(typed);
        Assert.Equal(drawn, game.Games.IsSignedIn);
        if (drawn)
        {
            Assert.Equal(typed, game.Text("playerName"));
            Assert.True(FontLetters.CanDraw(game.Text("playerName")));
        }
        else
        {
            Assert.Equal(LocalGamesService.CannotShow, game.Text("signIn.message"));
        }
    }

    [Fact]
    public void The_sign_in_screen_lists_the_players_with_the_last_one_picked_and_refuses_a_taken_name_with_a_message()
    {
        var data = new MemoryGamesStore();
        var game = TestGame.Start(games: GamesDataOpening.Opened(data));
        game.SignIn("Bea");
        game.Press("signOutButton");
        game.SignIn("Ada");
        game.Press("signOutButton");
        game.SignIn("Cy");
        game.Press("signOutButton");
        // Signs out once more with nobody signed in. This must not disturb the remembered last
        // player, as Cy is still the one picked below.
        game.Games.SignOut();

        // Bea signs in again from the list: Ada, Bea, Cy with Cy (last) picked; up once is Bea.
        game.Press("signInButton");
        game.Frame();
        var screen = game.Games.Screen!.Require<SignInScreen>();
        // The list goes by name, not by when players were added: Bea came first, then Ada, then
        // Cy.
        Assert.Equal(["Ada", "Bea", "Cy"], screen.Listed.Select(p => p.Name));
        Assert.Equal(2, screen.Selected);
        Assert.Equal("Sign in", game.Text("signIn.go.caption"));
        // Differs from "Ada" in case alone, and must still be refused as taken. Typing also turns
        // the button from signing in the picked player to adding a new one.
        game.Type("ada");
        Assert.Equal("Add and sign in", game.Text("signIn.go.caption"));
        Assert.True(game.Key(Key.S)); // a letter's key goes to the entry (its text comes typed), never to a control
        // The bar at the end is the caret drawn after the entry's text. The S key was handled but
        // added no letter.
        Assert.Equal("ada|", game.Text("signIn.name"));
        game.Key(Key.Enter);
        Assert.Contains("taken", game.Text("signIn.message"), StringComparison.Ordinal);
        Assert.False(game.Games.IsSignedIn);
        // Three presses remove "ada". With the entry empty, Enter acts on the picked player again,
        // and Up moves the pick from Cy to Bea.
        for (var i = 0; i < 3; i++)
            game.Key(Key.Backspace);
        game.Key(Key.Up);
        game.Key(Key.Enter);
        Assert.Equal("Bea", game.Games.PlayerName);
        Assert.Equal("Bea", game.Text("playerName"));
        // Still three players: neither the refused "ada" nor the sign-in from the list added one.
        Assert.Equal(3, data.Snapshot.Players.Count);
        Assert.Equal(data.Snapshot.Players.Single(p => p.Name == "Bea").Id, data.Snapshot.LastPlayerId);
    }

    /// <summary>
    /// With nothing to pick from, the entry has the text focus at once. Enter on an empty entry
    /// must answer with a message instead of creating a player without a name.
    /// </summary>
    [Fact]
    public void With_no_players_the_sign_in_screen_opens_ready_to_type_and_nobody_is_signed_in_at_start()
    {
        var game = TestGame.Start();
        Assert.False(game.Games.IsSignedIn);
        game.Press("signInButton");
        game.Frame();
        Assert.True(game.Shown("signIn.empty"));
        Assert.Same(game.Games.Screen!.Require<SignInScreen>().Entry, game.Runtime.TextFocus);
        game.Key(Key.Enter); // nothing typed
        Assert.Equal("Type a name first", game.Text("signIn.message"));
    }

    [Fact]
    public void The_leaderboard_ranks_every_player_marks_the_signed_in_one_and_pages_through_a_long_list()
    {
        var players = Enumerable.Range(1, 1000).Select(i => new PlayerRecord(i, $"Player {i:0000}", DateTimeOffset.UnixEpoch)).ToList();
        // Players 991 to 1000 get no score. The others get the remainder of id / 400, times 5, so
        // ids 400 apart tie: 377 and 777 both have 1885. Dates grow with the id, so the lower id
        // reached a shared best first and is listed first.
        var scores = players.Where(p => p.Id <= 990).Select(p => new ScoreRecord(Board, p.Id, p.Id % 400 * 5, DateTimeOffset.UnixEpoch.AddDays(p.Id))).ToList();
        var data = new MemoryGamesStore(new GamesSnapshot(players, scores, [], 777));
        var game = TestGame.Start(games: GamesDataOpening.Opened(data));
        game.Press("signInButton");
        game.Frame();
        game.Key(Key.Enter); // player 777, picked as the last one signed in
        game.Frame();
        Assert.Equal("Player 0777", game.Games.PlayerName);

        game.Games.ShowLeaderboardScreen(Board);
        game.Frame();
        var board = game.Games.Screen!.Require<LeaderboardScreen>();
        Assert.Equal(1000, board.Lines.Count);
        // 399 x 5 = 1995 is the top best, reached by players 399 (first) and 799.
        Assert.Equal((1, "Player 0399"), (board.Lines[0].Rank, board.Lines[0].Player.Name));
        Assert.Equal((1, "Player 0799"), (board.Lines[1].Rank, board.Lines[1].Player.Name));
        // Two players share rank 1, so rank 2 is skipped.
        Assert.Equal(3, board.Lines[2].Rank);
        Assert.All(board.Lines.Skip(990), l => Assert.Null(l.Rank)); // no score yet: listed last
        var mine = board.Lines.ToList().FindIndex(l => l.Player.Id == 777);
        // The list must open on the page that holds the signed-in player, not at the top.
        Assert.InRange(mine, board.Top, board.Top + LeaderboardScreen.VisibleRows - 1);
        Assert.Contains(Enumerable.Range(0, LeaderboardScreen.VisibleRows), i => game.Text($"leaderboard.row{i}.name") == "Player 0777 (you)");

        Assert.True(game.Shown("leaderboard.previous") && game.Shown("leaderboard.next"));
        game.Key(Key.PageDown);
        // Whole-number division finds the start of the player's page. Twenty-two higher scores
        // held by two players each, plus 377 in the tie, put 777 at index 45: its page starts at
        // 40, and one page down is 50.
        Assert.Equal(board.Top, (mine / 10 * 10) + 10);
        // A thousand players make 100 pages of ten, so 200 presses run well past the end. Top must
        // stop at 990, where the last page is still full.
        for (var i = 0; i < 200; i++)
            game.Key(Key.PageDown);
        Assert.Equal(990, board.Top);
        Assert.Equal("991–1000 of 1000 players", game.Text("leaderboard.range"));
        Assert.Equal("no score", game.Text("leaderboard.row9.date"));
        game.Key(Key.Escape);
        Assert.Null(game.Games.Screen);
    }

    [Fact]
    public void Damaged_data_is_named_in_the_sign_in_screen_which_refuses_sign_in_until_a_fresh_start()
    {
        var fresh = new MemoryGamesStore();
        // Counts how often the fresh start was asked for, which shows that closing the screen does
        // not trigger it and that Enter triggers it once.
        var startedFresh = 0;
        // An opening without a store, just a problem. The action it carries is what the sign-in
        // screen runs for a fresh start; its result is a new opening over the empty store.
        var damaged = new GamesDataOpening(null, new GamesDataProblem("the file is damaged", "/data/games.db", Damaged: true,
            () => { startedFresh++; return GamesDataOpening.Opened(fresh); }));
        var game = TestGame.Start(games: damaged);
        game.Log.Clear();

        game.Press("signInButton");
        game.Frame();
        Assert.Equal("Reason: the file is damaged.", game.Text("signIn.problem1"));
        Assert.Equal("File: /data/games.db", game.Text("signIn.problem2"));
        game.Key(Key.Escape);
        game.Frame();
        // Leaving the refused screen counts as a failed sign-in and is logged as one line.
        Assert.Equal([logInGPS_Failed], game.Log.Lines);
        Assert.Equal(0, startedFresh);

        game.Press("signInButton");
        game.Frame();
        game.Key(Key.Enter); // start fresh
        game.Frame();
        Assert.Equal(1, startedFresh);
        Assert.True(game.Shown("signIn.empty"));
        game.Type("Nova");
        game.Key(Key.Enter);
        game.Frame();
        Assert.Equal("Nova", Assert.Single(fresh.Snapshot.Players).Name);
        // The log was not cleared after the first attempt, so the failure must come before the
        // success. Lines that start with "Games service:" are left out of the comparison.
        Assert.Equal([logInGPS_Failed, Verbelle.Services.logInGPS.SignedInLine], game.Log.Lines.Where(l => !l.StartsWith("Games service:", StringComparison.Ordinal)));
        Assert.Empty(game.Log.Errors);
    }

    private const string logInGPS_Failed = Verbelle.Services.logInGPS.FailedLine;

    /// <summary>
    /// Here the problem carries no action to start fresh, so the screen must not build that
    /// control, and Enter must go unhandled. Escape still closes the screen, and nobody is signed
    /// in.
    /// </summary>
    [Fact]
    public void Data_that_cannot_be_used_at_all_refuses_sign_in_and_offers_no_fresh_start()
    {
        var game = TestGame.Start(games: new GamesDataOpening(null, new GamesDataProblem("read-only file system", "/data", Damaged: false, null)));
        game.Press("signInButton");
        game.Frame();
        Assert.Null(game.Runtime.Find("signIn.fresh"));
        Assert.False(game.Key(Key.Enter));
        game.Key(Key.Escape);
        game.Frame();
        Assert.False(game.Games.IsSignedIn);
    }

    [Fact]
    public void A_reload_keeps_the_active_service_the_signed_in_player_and_an_open_screen()
    {
        var (game, _) = SignedIn(name: "Rae");
        game.Games.ShowLeaderboardScreen(Board);
        game.Frame();
        // Held from before the reload, so that Assert.Same can tell a screen that lived on from
        // one that was built again under the same name.
        var screen = game.Games.Screen;
        game.Runtime.RequestReload();
        game.Frame();

        Assert.True(game.Social.GamesServiceActive);
        Assert.Equal("Rae", game.Games.PlayerName);
        Assert.Same(screen, game.Runtime.Find("leaderboardScreen"));
        Assert.Equal("Rae", game.Text("playerName")); // the fresh chip shows who is signed in
        Assert.True(game.Shown("signOutButton"));
        // The kept screen must still react to keys after the reload, not just remain visible.
        game.Key(Key.Escape);
        Assert.Null(game.Runtime.Find("leaderboardScreen"));
    }
}
