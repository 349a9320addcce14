/*
 * Drives the sign-in, best-score and leaderboard or achievements components on a running test
 * game, and checks what reaches the save, the games service, the log and the screen. Cases start
 * through Start, which a derived class can override to run them against another set-up; Playing
 * adds a seeded score and an optional sign-in on top. Calls made to the service are recorded in
 * game.Calls and compared as text or field by field. Callbacks and screens arrive a frame after
 * the call that asks for them, so the cases step a frame before looking.
 */
using Verbelle.Platform;
using Verbelle.Quiz;
using Verbelle.Services;
using Verbelle.Services.Local;
using Verbelle.Settings;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Services;

/// <summary>The three games-service components on the real scene and the local service, case by case.</summary>
public class GamesServiceHandlerTests
{
    /// <summary>The game as each case starts it; the online cases start it with a games server.</summary>
    protected virtual TestGame Start(MemoryIntStore? store = null) => TestGame.Start(store);

    private const string Board = "LB-verbelle-best00";

    /// <summary>
    /// Starts a game with the first pairs solved, each worth 5 points, so 30 solved is a score of
    /// 150. With no best given its key stays absent from the save, which the fresh-install case
    /// relies on.
    /// </summary>
    private TestGame Playing(int solved, int? best = null, bool signIn = true)
    {
        var store = TestGame.StoreWithSolved(Enumerable.Range(0, solved), (SaveKeys.FirstPlay, 1), (SaveKeys.Volume, 1));
        if (best is { } b)
            store.Write(SaveKeys.BestScore, b);
        var game = Start(store);
        if (signIn)
            game.SignIn();
        // Cleared only after the sign-in, which records an authenticate call and logs a line of
        // its own; a case then sees nothing but what it causes itself.
        game.Calls.Clear();
        game.Log.Clear();
        return game;
    }

    /// <summary>
    /// The stored best and the submission follow separate rules: a score that only equals the best
    /// writes nothing new yet is still submitted, and a best that is beaten is written even while
    /// signed out. A lower score is submitted as it is only if it has become the best; otherwise
    /// the stored best goes out, as with 50 against 100.
    /// </summary>
    public static TheoryData<string, int, int?, bool, int?, long?> BestScoreCases => new()
    {
        // case, pairs right (score = 5 x), stored best, signed in, best afterwards (null: never written), submitted
        { "fresh install", 0, null, true, null, 0 },
        { "score equal to the best", 20, 100, true, 100, 100 },
        { "score above the best", 30, 100, true, 150, 150 },
        { "score below the best", 10, 100, true, 100, 100 },
        { "5000 over 4995", 1000, 4995, true, 5000, 5000 },
        { "not signed in", 30, 100, false, 150, null },
    };

    [Theory]
    [MemberData(nameof(BestScoreCases))]
    public void The_best_score_is_raised_only_when_beaten_and_submitted_only_when_signed_in(string what, int solved, int? best, bool signedIn, int? bestAfter, long? submitted)
    {
        var game = Playing(solved, best, signedIn);
        // Taken before the submit, since a seeded best puts the key in the save whether or not the
        // submit writes it.
        var writesBefore = game.Store.Values.ContainsKey(SaveKeys.BestScore);

        game.Component<addGPS>().addScoretoGPS();

        Assert.Equal(bestAfter is not null || writesBefore, game.Store.Values.ContainsKey(SaveKeys.BestScore));
        // An absent key reads as 0, so this line alone could not tell a written 0 from no write;
        // the check above it does.
        Assert.Equal(bestAfter ?? 0, game.Store.Read(SaveKeys.BestScore));
        var scores = game.Calls.Where(c => c.Call == "score").ToList();
        if (submitted is null)
            Assert.Empty(scores);
        if (submitted is { } s)
        {
            var call = Assert.Single(scores);
            Assert.Equal(("games", Board, (double)s), (call.Service, call.Id, call.Value));
            // Same, not Equal: the call must carry the very callback instance kept for this
            // runtime, not a new delegate for each submit.
            Assert.Same(addGPS.ScoreCallback(game.Runtime), call.Callback);
            Assert.Equal(s, game.Games.BestOf(game.Games.SignedIn!.Id, Board)!.Best);
        }
        Assert.Empty(game.Log.Lines); // nothing logged, signed in or not
        // The text only labels the case in the test results; the discard counts as a use of the
        // parameter.
        _ = what;
    }

    /// <summary>
    /// The save and the board part ways here: the reset takes the best in the save back to 0, so a
    /// score of 5 beats it and is submitted, while the board holds on to the 150 it was sent
    /// before.
    /// </summary>
    [Fact]
    public void After_the_reset_the_best_starts_again_from_the_score_and_the_board_keeps_the_higher_one()
    {
        var game = Playing(30, best: 150);
        game.Component<addGPS>().addScoretoGPS(); // 150 on the board
        game.Press("menuReset");
        game.Press("resetConfirm");
        game.Frame();
        Assert.Equal(0, game.Store.Read(SaveKeys.BestScore));

        // Writes one solved pair straight to the save, worth 5 points, in place of answering it on
        // screen; replay then brings the score in line.
        game.Store.Write(SaveKeys.Pair(0), 5);
        game.Quiz.replay(); // "score" is 5 now
        game.Component<addGPS>().addScoretoGPS();

        Assert.Equal(5, game.Store.Read(SaveKeys.BestScore));
        Assert.Equal(5, game.Calls.Last(c => c.Call == "score").Value);
        Assert.Equal(150, game.Games.BestOf(game.Games.SignedIn!.Id, Board)!.Best); // still signed in across the reload
        Assert.True(game.Social.GamesServiceActive);
        Assert.Single(game.GamesStore.Snapshot.Players); // the reset wipes the game's progress only
    }

    /// <summary>
    /// Logging in activates the games service at once, before the player has typed a name, while
    /// the screen and the callback that logs the line each wait for a frame. A second login finds
    /// the player signed in and goes straight to the callback.
    /// </summary>
    [Fact]
    public void Signing_in_logs_its_line_a_frame_later_and_a_second_press_logs_it_again_without_a_new_sign_in()
    {
        var game = Start();
        game.Log.Clear(); // the first pair's word order
        var login = game.Component<logInGPS>();
        Assert.False(game.Social.GamesServiceActive);

        login.LogIn();
        Assert.True(game.Social.GamesServiceActive);
        game.Frame();
        Assert.True(game.Shown("signInScreen"));
        game.Type("Ada");
        game.Key(Key.Enter);
        Assert.True(game.Games.IsSignedIn);
        Assert.Empty(game.Log.Lines); // the callback waits for the next frame
        game.Frame();
        Assert.Equal([(LogLevel.Info, logInGPS.SignedInLine)], game.Log.Entries);

        login.LogIn();
        game.Frame();
        Assert.Null(game.Games.Screen); // no second sign-in screen
        Assert.Equal([logInGPS.SignedInLine, logInGPS.SignedInLine], game.Log.Lines);
        // Both presses must hand over one shared callback, so the distinct ones come down to a
        // single entry.
        var passed = game.Calls.Where(c => c.Call == "authenticate").Select(c => c.Callback).Distinct().ToList();
        Assert.Single(passed);
        Assert.Same(logInGPS.SignInCallback(game.Runtime), passed[0]);
    }

    /// <summary>
    /// Backing out of the sign-in screen is an ordinary outcome, so its line is logged at the
    /// information level and not among the errors.
    /// </summary>
    [Fact]
    public void A_cancelled_sign_in_logs_the_failure_line_as_information()
    {
        var game = Start();
        game.Log.Clear();
        game.Press("signInButton");
        game.Frame();
        Assert.True(game.Key(Key.Escape));
        Assert.Null(game.Games.Screen);
        game.Frame();
        Assert.Equal([(LogLevel.Info, logInGPS.FailedLine)], game.Log.Entries);
        Assert.False(game.Games.IsSignedIn);
        Assert.True(game.Social.GamesServiceActive); // activated all the same
    }

    /// <summary>
    /// Raising the best needs no player: 30 pairs make 150, which replaces the 100 in the save, and
    /// only the submission depends on being signed in.
    /// </summary>
    [Fact]
    public void Signed_in_then_out_a_submit_raises_the_best_and_sends_nothing()
    {
        var game = Playing(30, best: 100);
        Assert.True(game.Press("signOutButton"));
        Assert.False(game.Games.IsSignedIn);
        Assert.True(game.Shown("signInButton"));

        game.Component<addGPS>().addScoretoGPS();

        Assert.Equal(150, game.Store.Read(SaveKeys.BestScore));
        Assert.DoesNotContain(game.Calls, c => c.Call == "score");
        Assert.Empty(game.Log.Lines);
    }

    /// <summary>
    /// Signing out must not activate the games service as a side effect, so the case checks the
    /// activation as well as the log.
    /// </summary>
    [Fact]
    public void Sign_out_with_no_sign_in_in_the_run_does_nothing()
    {
        var game = Start();
        game.Log.Clear();
        game.Component<logInGPS>().signOutButton();
        game.Frame();
        Assert.Empty(game.Log.Lines);
        Assert.False(game.Social.GamesServiceActive);
    }

    /// <summary>
    /// The flag says whether to sign in and out again first. That decides which service gives the
    /// refusal, since the games service stays active after a sign-out.
    /// </summary>
    public static TheoryData<string, bool> LeaderboardRefusals => new()
    {
        { "before any sign-in in the run", false },
        { "after sign-in while signed out", true },
    };

    [Theory]
    [MemberData(nameof(LeaderboardRefusals))]
    public void The_leaderboard_control_refuses_with_an_error_line_and_no_screen(string what, bool signInFirst)
    {
        var game = Start(TestGame.StoreWithSolved(Enumerable.Range(0, 10)));
        if (signInFirst)
        {
            game.SignIn();
            game.Press("signOutButton");
        }
        game.Log.Clear();

        Assert.True(game.Key(Key.L));
        game.Frame();

        Assert.Null(game.Games.Screen);
        Assert.Equal(50, game.Store.Read(SaveKeys.BestScore)); // the best was still kept
        var error = Assert.Single(game.Log.Entries);
        // Refusals have a level of their own, which the log also counts among its errors.
        Assert.Equal(LogLevel.SignedOut, error.Level);
        Assert.Contains("Leaderboard screen refused", error.Line, StringComparison.Ordinal);
        Assert.Equal(signInFirst, game.Social.GamesServiceActive);
        _ = what;
    }

    [Fact]
    public void The_leaderboard_control_submits_the_best_then_opens_the_board_in_the_next_frame()
    {
        var game = Playing(12, best: 40);
        Assert.True(game.Key(Key.L));
        // Order matters: the score goes out first, so the board that opens already includes it. 12
        // pairs make 60, which beats the stored 40, and 60 is what is sent.
        Assert.Equal(["games score LB-verbelle-best00 60", "games leaderboard screen LB-verbelle-best00 0"], game.Calls.Select(c => c.ToString()));
        Assert.Null(game.Games.Screen);
        game.Frame();
        Assert.True(game.Shown("leaderboardScreen"));
        Assert.False(game.Key(Key.S)); // the screen holds the input
        Assert.True(game.Key(Key.Escape));
        Assert.Null(game.Games.Screen);
    }

    /// <summary>
    /// Totals on both sides of a limit pin it down: 45 and 50 for the first slot, 310 and 315 for
    /// the third, 4990 and 4995 for the thirteenth.
    /// </summary>
    public static TheoryData<int, int> AchievementTotals => new()
    {
        // saved total, slots reported (always 1 to k)
        { 0, 0 }, { 45, 0 }, { 50, 1 }, { 310, 2 }, { 315, 3 }, { 1290, 7 }, { 4990, 12 }, { 4995, 13 }, { 5000, 13 },
    };

    [Theory]
    [InlineData("leaderboard")]
    [InlineData("achievements")]
    public void On_a_full_disk_the_screen_a_press_opens_shows_what_was_kept_and_says_nothing_new_was(string which)
    {
        var game = Playing(300);
        // Set after Playing has signed the player in, so that the sign-in is kept and only what
        // follows fails to be saved.
        game.GamesStore.CommitFailing = true;
        if (which == "leaderboard")
        {
            // As L does: the best score is submitted, then the board opened.
            game.Component<addGPS>().addScoretoGPS();
            game.Component<showLeader>().Leaderboard();
        }
        else
            game.Component<showLeader>().Achievements();
        game.Frame();

        Assert.Equal(LocalGamesService.NotSaved, game.Games.Notices.Showing);
        if (which == "leaderboard")
        {
            Assert.True(game.Shown("leaderboardScreen"));
            Assert.Null(game.Games.BestOf(game.Games.SignedIn!.Id, Board));
            Assert.Equal("–", game.Text("leaderboard.row0.best")); // signed in, with no best kept
        }
        else
        {
            Assert.True(game.Shown("achievementsScreen"));
            // The 300 pairs make 1500 points, enough for at least seven slots, but an unlock that
            // could not be kept is not shown as one.
            Assert.Equal("0 of 13", game.Text("achievements.count"));
        }
    }

    [Theory]
    [MemberData(nameof(AchievementTotals))]
    public void Achievements_reports_every_slot_the_total_reaches_with_100_then_opens_the_screen(int total, int slots)
    {
        // A pair is worth 5 points, so a total of 315 needs 63 pairs solved.
        var game = Playing(total / 5);

        game.Component<showLeader>().Achievements();

        var ids = GameSettings.Placeholders().AchievementIds;
        // Slots count from 1 and the id list from 0. The screen call has no id, which leaves two
        // spaces before its value.
        var expected = Enumerable.Range(1, slots).Select(k => $"games progress {ids[k - 1]} 100").Append("games achievements screen  0");
        Assert.Equal(expected, game.Calls.Select(c => c.ToString()));
        Assert.All(game.Calls.Where(c => c.Call == "progress"), c => Assert.Equal(100.0, c.Value));
        // Each slot has its own callback, so the order is checked along with the number of
        // reports.
        Assert.Equal(
            Enumerable.Range(1, slots).Select(k => showLeader.SlotCallback(game.Runtime, k)),
            game.Calls.Where(c => c.Call == "progress").Select(c => c.Callback));
        game.Frame();
        Assert.True(game.Shown("achievementsScreen"));
        Assert.Equal($"{slots} of 13", game.Text("achievements.count"));
        Assert.Empty(game.Log.Errors);
        Assert.Equal(slots, game.GamesStore.Writes.OfType<Verbelle.Services.Local.UnlockRecord>().Count());
        // One notice covers the whole batch: three slots read as the first name and 2 more.
        Assert.Equal(slots switch { 0 => null, 1 => "Unlocked: First Steps", _ => $"Unlocked: First Steps and {slots - 1} more" }, game.Games.Notices.Showing);
    }

    /// <summary>
    /// The game keeps no note of what it has reported, so three slots pressed twice make six
    /// reports; it is the service that ignores the repeats and writes three unlocks in all.
    /// </summary>
    [Fact]
    public void Two_presses_report_the_same_achievements_twice_and_the_service_keeps_the_first_unlock()
    {
        var game = Playing(70); // 350: slots 1 to 3
        game.Component<showLeader>().Achievements();
        game.Frame();
        game.Key(Key.Escape);
        var first = game.Games.UnlockOf(game.Games.SignedIn!.Id, GameSettings.Placeholders().AchievementIds[0])!.At;
        // Moves the clock on, so that an unlock overwritten by the second press would show a
        // different time.
        game.Clock.Now += TimeSpan.FromDays(3);

        Assert.True(game.Key(Key.T));

        Assert.Equal(6, game.Calls.Count(c => c.Call == "progress"));
        Assert.Equal(2, game.Calls.Count(c => c.Call == "achievements screen"));
        Assert.Equal(first, game.Games.UnlockOf(game.Games.SignedIn!.Id, GameSettings.Placeholders().AchievementIds[0])!.At);
        Assert.Equal(3, game.GamesStore.Writes.OfType<Verbelle.Services.Local.UnlockRecord>().Count());
    }

    /// <summary>
    /// Reports follow the score as it stands now, not the highest ever reached, so after the wipe
    /// only the call for the screen is left.
    /// </summary>
    [Fact]
    public void After_the_reset_wipes_the_score_a_press_reports_nothing()
    {
        var game = Playing(300);
        game.Press("menuReset");
        game.Press("resetConfirm");
        game.Calls.Clear();
        game.Component<showLeader>().Achievements();
        Assert.Equal(["games achievements screen  0"], game.Calls.Select(c => c.ToString()));
    }

    /// <summary>
    /// Until a login activates the games service, calls go to the built-in one. It logs its
    /// refusals straight away but answers the callback only in the next frame.
    /// </summary>
    [Fact]
    public void Before_any_sign_in_achievements_reach_the_default_service_which_refuses_each_with_a_false_callback_a_frame_later()
    {
        var game = Playing(30, signIn: false); // 150: slots 1 and 2
        var results = new List<bool>();
        game.Component<showLeader>().Achievements();

        Assert.Equal(["default", "default", "default"], game.Calls.Select(c => c.Service));
        Assert.Equal(3, game.Log.Errors.Count()); // two reports and the screen
        Assert.All(game.Log.Entries, e => Assert.Equal(LogLevel.SignedOut, e.Level));
        Assert.Null(game.Games.Screen);

        // Calls the built-in service directly with a callback of the test's own, so that the
        // result and the frame it arrives in can be read.
        game.Social.BuiltIn.ReportProgress("AC-verbelle-slot01", 100, results.Add);
        Assert.Empty(results);
        game.Frame();
        Assert.Equal([false], results);
    }

    /// <summary>
    /// The service was activated by the earlier sign-in and stays so. 150 points reach two slots,
    /// which with the screen makes three refusals, and no unlock is written.
    /// </summary>
    [Fact]
    public void Signed_out_with_the_games_service_active_each_report_and_the_screen_are_refused()
    {
        var game = Playing(30);
        game.Press("signOutButton");
        game.Component<showLeader>().Achievements();
        game.Frame();
        Assert.Equal(3, game.Log.Errors.Count());
        Assert.Null(game.Games.Screen);
        Assert.Empty(game.GamesStore.Writes.OfType<Verbelle.Services.Local.UnlockRecord>());
    }

    /// <summary>
    /// Five right answers make 25 points, yet the best stays at 0: it is raised only when a score
    /// is submitted, not as the answers come in.
    /// </summary>
    [Fact]
    public void Nothing_is_sent_when_an_answer_is_scored()
    {
        var game = Playing(0);
        for (var i = 0; i < 5; i++)
        {
            game.Answer(right: true);
            game.Advance(0.4);
        }
        Assert.Empty(game.Calls);
        Assert.Equal(0, game.Store.Read(SaveKeys.BestScore));
    }
}
