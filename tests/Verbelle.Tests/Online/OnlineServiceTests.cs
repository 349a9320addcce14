/*
 * Drives the headless game with a server link in memory, where the test itself plays the server.
 * Player actions write to the store and its outbox and leave a trace in Asked; the test then hands
 * back ServerNews with Give and runs frames, since a report is committed and news is taken in only
 * when a frame runs. Nothing is sent, so an entry stays in the store's outbox even after Delivered
 * unless the test clears it. Most tests start from SignedIn, and the rest from Online where the
 * arrival of the player is itself the subject. The first class runs the inherited handler tests
 * again with a server set.
 */
using System.Globalization;
using Verbelle.Platform;
using Verbelle.Services.Local;
using Verbelle.Services.Online;
using Verbelle.Services.Screens;
using Verbelle.Tests.Services;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Online;

/// <summary>Every case of the three components again, with a games server set: the same callbacks and log lines as on this machine's service.</summary>
public sealed class GamesServiceHandlerOnlineTests : GamesServiceHandlerTests
{
    /// <summary>
    /// xUnit runs the inherited tests for this class too, and they get their game through this
    /// method, so replacing it here is enough to put a server behind them all.
    /// </summary>
    protected override TestGame Start(MemoryIntStore? store = null) => TestGame.Start(store, server: new MemoryServerLink());
}

/// <summary>The online service on its own terms: the outbox beside each report, the screens with the server's board and marks, and the ways a player arrives.</summary>
public sealed class OnlineServiceTests
{
    private const string Board = "LB-verbelle-best00";
    private const string Slot1 = "AC-verbelle-slot01";
    /// <summary>
    /// A fixed time for records from before the test or from the server. The link test compares an
    /// unlock with it, so it shows that a date is carried over and not replaced by the time of
    /// arrival.
    /// </summary>
    private static readonly DateTimeOffset Earlier = new(2026, 12, 23, 8, 30, 0, TimeSpan.Zero);

    /// <summary>
    /// Without data the game is left to open a store of its own; with data it starts on what the
    /// test has prepared. Nobody is signed in yet.
    /// </summary>
    private static TestGame Online(MemoryOnlineStore? data = null)
        => TestGame.Start(games: data is null ? null : GamesDataOpening.Opened(data), server: new MemoryServerLink());

    /// <summary>
    /// Signs in and then forgets the traces of it, so that later checks of Log and Asked see only
    /// the test's own steps. The outbox is not cleared: the registration is still first in it, and
    /// tests that count entries from zero clear it themselves.
    /// </summary>
    private static TestGame SignedIn(string name = "Ada")
    {
        var game = Online();
        game.SignIn(name);
        game.Log.Clear();
        game.Server!.Asked.Clear();
        return game;
    }

    /// <summary>
    /// Signing in must not wait for the server: the player is in at once with the account
    /// Registering, and only the news given later makes it Registered.
    /// </summary>
    [Fact]
    public void A_new_player_is_added_and_signed_in_offline_and_registered_through_the_outbox()
    {
        var game = Online();
        game.SignIn("Ada");

        Assert.Equal("Ada", game.Games.PlayerName);
        Assert.Contains(logInGPSLine, game.Log.Lines);
        var store = game.OnlineStore!;
        var ada = game.Games.SignedIn!.Id;
        Assert.Equal(new AccountRecord(ada, "Ada", AccountState.Registering), store.Accounts[ada]);
        Assert.Equal(ReportKind.Register, Assert.Single(store.Outbox).Kind);
        // Shows that the link was told of the new entry; without that the registration would lie
        // in the outbox with nothing to wake the sender.
        Assert.Contains("queued", game.Server!.Asked);

        // The server's answer, in a later frame: nothing about it waits on the screen.
        game.Server.Give(new ServerNews.Registered(ada));
        game.Frame();
        Assert.Equal(AccountState.Registered, game.Games.Online!.AccountOf(ada)!.State);
    }

    private const string logInGPSLine = Verbelle.Services.logInGPS.SignedInLine;

    /// <summary>
    /// Both players exist on this machine, but only Ada has an account for the server. Bo is
    /// therefore left out of the list, and has to be typed in to be found.
    /// </summary>
    [Fact]
    public void Sign_in_lists_only_players_with_an_identity_on_the_server_and_a_local_one_typed_in_keeps_their_records()
    {
        var local = new MemoryGamesStore();
        var ada = local.AddPlayer("Ada", Earlier);
        var bo = local.AddPlayer("Bo", Earlier);
        local.WriteBest(new ScoreRecord(Board, bo.Id, 400, Earlier));
        local.Commit();
        local.SetLastPlayer(ada.Id);
        // The snapshot is what the game reads at its start, so Ada is known as registered before
        // any news arrives.
        var data = new MemoryOnlineStore(local) { Start = new OnlineSnapshot([new AccountRecord(ada.Id, "Ada", AccountState.Registered)], [], [], []) };
        var game = Online(data);
        game.Press("signInButton");
        game.Frame();
        var screen = game.Runtime.Find("signInScreen")!.Require<SignInScreen>();
        Assert.Equal(["Ada"], screen.Listed.Select(p => p.Name));
        // Ada is the last player signed in here, so her line is the one selected.
        Assert.Equal(0, screen.Selected);
        Assert.Equal("Players of this machine on games.example.com", game.Text("signIn.listTitle"));

        // Typed in small letters on purpose: the name must match the local "Bo" whatever its case.
        // A new player made here would have another id and lose the best of 400.
        game.Type("bo");
        game.Key(Key.Enter);
        game.Frame();
        Assert.Equal(bo.Id, game.Games.SignedIn!.Id);
        Assert.Equal("bo", game.Games.PlayerName); // the name asked for on the server
        Assert.Equal(400, game.Games.BestOf(bo.Id, Board)!.Best);
        Assert.Equal(new AccountRecord(bo.Id, "bo", AccountState.Registering), data.Accounts[bo.Id]);
    }

    /// <summary>
    /// Follows one best through its states: reported, committed with its entry, replaced by a
    /// higher one, and confirmed. One callback is expected for each report, including those that
    /// queue nothing.
    /// </summary>
    [Fact]
    public void A_report_joins_the_outbox_in_the_commit_of_its_best_once_until_the_server_confirms_it()
    {
        var game = SignedIn();
        var results = new List<bool>();
        var ada = game.Games.SignedIn!.Id;
        var outbox = game.OnlineStore!.Outbox;
        // Removes the registration, so that the best is the first entry.
        outbox.Clear();

        game.Games.ReportScore(300, Board, results.Add);
        Assert.Empty(outbox); // not before the frame's commit
        game.Frame();
        Assert.Equal([true], results);
        Assert.Equal((ReportKind.Best, 300L), (outbox[0].Kind, outbox[0].Score));
        // Later counts are compared with this one and not with a fixed number, because the Clear
        // above emptied the store's list directly, without the game knowing of it.
        var waiting = game.Games.Online!.Waiting(ada);

        // Already on its way: a repeat queues nothing. A higher best takes its place.
        game.Games.ReportScore(300, Board, results.Add);
        game.Games.ReportScore(350, Board, results.Add);
        game.Frame();
        // Of the 300, its repeat and the 350 a single entry is left: the repeat added nothing, and
        // the higher score replaced the lower one.
        Assert.Equal([350L], outbox.Select(e => e.Score));
        Assert.Equal(waiting, game.Games.Online!.Waiting(ada));

        // Once the server holds it, the same best is not sent again.
        game.Server!.Give(new ServerNews.Delivered(outbox[0], new Confirmation(ada, Board, 350)));
        game.Frame();
        game.Games.ReportScore(350, Board, results.Add);
        game.Frame();
        // The entry of 350 is still in the store, as nothing here removes it on delivery. A
        // needless second send would make it two, while the game's own count of what waits has
        // gone down by one.
        Assert.Single(outbox);
        Assert.Equal(waiting - 1, game.Games.Online!.Waiting(ada));
        // The first 300, its repeat, the 350 and its repeat after confirmation each answered true:
        // a report that needs no sending has still succeeded.
        Assert.Equal([true, true, true, true], results);
    }

    /// <summary>
    /// The record and its entry share one commit, so a failure has to undo both. An entry kept
    /// alone would send a score this machine does not have; a best kept alone would never be sent.
    /// </summary>
    [Fact]
    public void A_commit_that_fails_keeps_neither_the_best_nor_its_outbox_entry_and_says_false()
    {
        var game = SignedIn();
        game.OnlineStore!.Outbox.Clear();
        var results = new List<bool>();
        // Set before the reports, so the commit at the end of the next frame is the one that
        // fails.
        game.GamesStore.CommitFailing = true;
        game.Games.ReportScore(300, Board, results.Add);
        game.Games.ReportProgress(Slot1, 100, results.Add);
        game.Frame();
        Assert.Equal([false, false], results);
        Assert.Empty(game.OnlineStore.Outbox);

        // The disk is back: both go again, best and unlock with their entries.
        game.GamesStore.CommitFailing = false;
        game.Games.ReportScore(300, Board, results.Add);
        game.Games.ReportProgress(Slot1, 100, results.Add);
        game.Frame();
        // Both are queued although the same values were reported before: the failed attempt must
        // not be remembered as on its way, or the repeat would be skipped.
        Assert.Equal([ReportKind.Best, ReportKind.Unlock], game.OnlineStore.Outbox.Select(e => e.Kind));
    }

    /// <summary>
    /// Walks one board through its sources in turn: this machine's records, the server's page,
    /// pages from before the player's best, the kept page when offline, and the kept page after an
    /// unreadable answer.
    /// </summary>
    [Fact]
    public void The_board_opens_at_once_on_what_is_kept_then_shows_the_servers_or_says_offline_as_of_when()
    {
        var game = SignedIn();
        var ada = game.Games.SignedIn!.Id;
        game.Games.ReportScore(300, Board, _ => { });
        game.Frame();
        game.Games.ShowLeaderboardScreen(Board);
        game.Frame();
        Assert.Contains($"board {ada} me", game.Server!.Asked);
        // Opening the board also wakes the sender, so that a best still waiting can go out along
        // with the request for the page.
        Assert.Contains("try now", game.Server.Asked);
        Assert.Equal("Fetching the board from games.example.com…", game.Text("leaderboard.status"));
        Assert.Equal("Ada (you)", game.Text("leaderboard.row0.name"));
        // The best of 300 is known only on this machine, so its line has no date from the server
        // yet.
        Assert.Equal("pending", game.Text("leaderboard.row0.date"));

        // The server's page around the player: its ranks and count, the player's own line from this machine.
        var board = new ServerBoard(1234, 40, [new BoardRow(41, "Cy", 500, Earlier), new BoardRow(42, "Ada", 250, Earlier), new BoardRow(43, "Di", 200, Earlier)],
            new BoardRow(42, "Ada", 250, Earlier), game.Clock.Now);
        // The page starts at offset 40, so its first line is rank 41. It has Ada at 250, while
        // this machine holds 300.
        game.Server.Give(new ServerNews.BoardFetched(ada, Board, board));
        game.Frame();
        game.Frame();
        Assert.False(game.Shown("leaderboard.status"));
        // Ada's line shows the local 300 in place of the server's 250. Her rank stays 42, because
        // 300 is still between the 500 above and the 200 below.
        Assert.Equal(["41 Cy 500", "42 Ada (you) 300", "43 Di 200"], Enumerable.Range(0, 3).Select(i =>
            $"{game.Text($"leaderboard.row{i}.rank")} {game.Text($"leaderboard.row{i}.name")} {game.Text($"leaderboard.row{i}.best")}"));
        Assert.Equal("pending", game.Text("leaderboard.row1.date"));
        Assert.Equal("41–43 of 1234 players", game.Text("leaderboard.range"));

        // A board where the player leads already keeps them first; one from before their best passes the lines under it.
        game.Server.Give(new ServerNews.BoardFetched(ada, Board, board with { Rows = [new BoardRow(1, "Ada", 300, Earlier), new BoardRow(2, "Cy", 100, Earlier)], Offset = 0 }));
        game.Frame();
        game.Frame();
        Assert.Equal(["1 Ada (you)", "2 Cy"], Enumerable.Range(0, 2).Select(i => $"{game.Text($"leaderboard.row{i}.rank")} {game.Text($"leaderboard.row{i}.name")}"));
        // This page does not have Ada at all, and You is null. Her 300 beats both lines, so she is
        // put in at rank 1, and the ranks of Cy and Di move from 1 and 2 to 2 and 3.
        game.Server.Give(new ServerNews.BoardFetched(ada, Board, board with { Rows = [new BoardRow(1, "Cy", 100, Earlier), new BoardRow(2, "Di", 50, Earlier)], Offset = 0, You = null }));
        game.Frame();
        game.Frame();
        Assert.Equal(["1 Ada (you)", "2 Cy", "3 Di"], Enumerable.Range(0, 3).Select(i => $"{game.Text($"leaderboard.row{i}.rank")} {game.Text($"leaderboard.row{i}.name")}"));
        // Puts the page with Ada at rank 42 back, since that is the one the offline steps below
        // expect to find kept.
        game.Server.Give(new ServerNews.BoardFetched(ada, Board, board));

        // Later, offline: the same board, marked with when it was fetched.
        game.Games.CloseScreen();
        // Moves the clock well past the fetch, so the 09:00 in the status can only be the time the
        // page was fetched, not the present time.
        game.Clock.Now += TimeSpan.FromHours(2);
        game.Games.ShowLeaderboardScreen(Board);
        game.Frame();
        game.Server.Give(new ServerNews.BoardUnavailable(ada, Board, "cannot reach games.example.com: cannot connect"));
        game.Frame();
        game.Frame();
        Assert.Equal("Offline, as of 09:00", game.Text("leaderboard.status"));
        Assert.Equal("42 Ada (you) 300", $"{game.Text("leaderboard.row1.rank")} {game.Text("leaderboard.row1.name")} {game.Text("leaderboard.row1.best")}");

        // A server that answers with something that is not a board: the last good one stays, said so.
        game.Games.CloseScreen();
        game.Games.ShowLeaderboardScreen(Board);
        game.Frame();
        // Unreadable is the only thing that tells this from being offline: the server was reached,
        // so the status must not say "Offline", though the same kept lines are shown.
        game.Server.Give(new ServerNews.BoardUnavailable(ada, Board, "the server's board could not be read", Unreadable: true));
        game.Frame();
        game.Frame();
        Assert.Equal("The board from games.example.com could not be read; shown: as of 09:00", game.Text("leaderboard.status"));
        Assert.Equal("42 Ada (you) 300", $"{game.Text("leaderboard.row1.rank")} {game.Text("leaderboard.row1.name")} {game.Text("leaderboard.row1.best")}");
    }

    /// <summary>
    /// The window held starts at an offset and has a number of lines; offset plus lines is where
    /// the next one starts. Turning the page asks for it only if the board's count goes past that
    /// point.
    /// </summary>
    [Fact]
    public void Turning_past_the_lines_fetched_asks_for_the_window_beyond_them_and_only_where_there_is_one()
    {
        var game = SignedIn();
        var ada = game.Games.SignedIn!.Id;
        game.Games.ShowLeaderboardScreen(Board);
        game.Frame();
        var rows = Enumerable.Range(101, 3).Select(r => new BoardRow(r, $"P{r}", 1000 - r, Earlier)).ToList();
        // Three lines from offset 100 of a board of 250, so the window ends at 103 and there is
        // more to fetch.
        game.Server!.Give(new ServerNews.BoardFetched(ada, Board, new ServerBoard(250, 100, rows, null, game.Clock.Now)));
        game.Frame();
        game.Frame();
        game.Server.Asked.Clear();
        game.Key(Key.PageDown);
        // The first number is the player, Ada being the first added to a new store, and the second
        // is the offset asked for: 100 + 3 = 103.
        Assert.Equal(["board 1 103"], game.Server.Asked.Where(a => a.StartsWith("board", StringComparison.Ordinal)));
        game.Key(Key.PageUp);
        game.Key(Key.PageUp);
        // Turning back past rank 101 asks for the window that starts at the top of the board.
        Assert.Contains("board 1 0", game.Server.Asked);

        // The last window of the board: nothing more to ask for.
        game.Server.Give(new ServerNews.BoardFetched(ada, Board, new ServerBoard(103, 100, rows, null, game.Clock.Now)));
        game.Frame();
        game.Frame();
        game.Server.Asked.Clear();
        game.Key(Key.PageDown);
        // With a count of 103, 100 + 3 reaches the end, so turning the page must not ask for an
        // empty window.
        Assert.DoesNotContain(game.Server.Asked, a => a.StartsWith("board", StringComparison.Ordinal));
        Assert.Equal("101–104 of 104 players", game.Text("leaderboard.range")); // the player, with no best yet, last and unranked
        Assert.Equal(("–", "Ada (you)", "–"), (game.Text("leaderboard.row3.rank"), game.Text("leaderboard.row3.name"), game.Text("leaderboard.row3.best")));
    }

    // Each case: the window of the board the server sent ("name best rank", Ada being the player), Ada's
    // best on this machine, and the ranks the board shows: those a recount gives, ties sharing one.
    [Theory]
    [InlineData("Bo 300 1|Cy 60 2|Di 60 2|Ada 20 4|Ed 15 5", 20, "1 Bo|2 Cy|2 Di|4 Ada (you)|5 Ed")] // just under a tie
    [InlineData("Bo 300 1|Cy 60 2|Di 60 2|Ada 20 4", 20, "1 Bo|2 Cy|2 Di|4 Ada (you)")] // under a tie, last of the window
    [InlineData("Bo 100 1|Cy 60 2|Ada 60 2|Di 60 2|Ed 10 5", 80, "1 Bo|2 Ada (you)|3 Cy|3 Di|5 Ed")] // out of a tie, upwards
    [InlineData("Bo 100 1|Cy 60 2|Di 60 2|Ed 10 4", 60, "1 Bo|2 Cy|2 Di|2 Ada (you)|5 Ed")] // into a tie, new on the board
    [InlineData("Bo 100 1|Cy 60 2|Di 60 2|Ed 10 4", 40, "1 Bo|2 Cy|2 Di|4 Ada (you)|5 Ed")] // under a tie, new on the board
    [InlineData("Bo 300 1|Ada 60 2|Cy 60 2|Ed 15 4", 60, "1 Bo|2 Ada (you)|2 Cy|4 Ed")] // first of a tie, as the server has it
    public void The_players_own_line_takes_the_rank_a_recount_gives_beside_ties(string window, int mine, string shown)
    {
        var game = SignedIn();
        var ada = game.Games.SignedIn!.Id;
        // Reported before the board opens, so this machine's best is already there to be merged
        // when the server's page comes.
        game.Games.ReportScore(mine, Board, _ => { });
        game.Frame();
        game.Games.ShowLeaderboardScreen(Board);
        game.Frame();
        // The text has the name first, then best and rank, while BoardRow takes the rank first,
        // hence the order of the indexes 2, 0, 1.
        var rows = window.Split('|').Select(r => r.Split(' ')).Select(f => new BoardRow(int.Parse(f[2], CultureInfo.InvariantCulture), f[0], int.Parse(f[1], CultureInfo.InvariantCulture), Earlier)).ToList();
        // Null in the cases where Ada is new on the board; her line then has to be put in, not
        // only moved.
        var you = rows.FirstOrDefault(r => r.Name == "Ada");
        game.Server!.Give(new ServerNews.BoardFetched(ada, Board, new ServerBoard(rows.Count, 0, rows, you, game.Clock.Now)));
        game.Frame();
        game.Frame();
        var expected = shown.Split('|');
        // A rank is one more than the number of players with a higher best. With Ada going from 60
        // to 80, only Bo's 100 is above her, which gives 2; Cy and Di at 60 have two above them
        // and share 3; Ed at 10 has four above him and gets 5.
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(i => $"{game.Text($"leaderboard.row{i}.rank")} {game.Text($"leaderboard.row{i}.name")}"));
    }

    /// <summary>
    /// A refusal is final, so it must be visible in two places: on the achievement's own line, and
    /// on the leaderboard, which names the achievement by its title and not by its id.
    /// </summary>
    [Fact]
    public void What_the_server_refuses_is_said_on_the_players_screens()
    {
        var game = SignedIn();
        var ada = game.Games.SignedIn!.Id;
        game.Games.ReportProgress(Slot1, 100, _ => { });
        game.Frame();
        // The refusal has to carry the entry that was really queued, since the game finds the
        // achievement it marks through it.
        var entry = game.OnlineStore!.Outbox.Single(e => e.Kind == ReportKind.Unlock);
        game.Games.ShowAchievementsScreen();
        game.Frame();
        Assert.EndsWith(" · not yet on games.example.com", game.Text("achievements.row0.description"));

        game.Server!.Give(new ServerNews.Refused(entry, "No such achievement"));
        game.Frame();
        game.Frame();
        Assert.EndsWith(" · refused by games.example.com: No such achievement", game.Text("achievements.row0.description"));
        game.Games.ShowLeaderboardScreen(Board);
        game.Frame();
        Assert.Equal("games.example.com refused the achievement \"First Steps\": No such achievement", game.Text("leaderboard.refusal"));
        _ = ada;
    }

    /// <summary>
    /// The screens stay open while news arrives, so the texts have to be made anew from the state
    /// after it. Reading them only on opening would leave old marks standing.
    /// </summary>
    [Fact]
    public void The_open_screen_follows_delivery_and_what_stands_in_the_way_until_it_is_cleared()
    {
        var game = SignedIn();
        var ada = game.Games.SignedIn!.Id;
        game.Server!.Give(new ServerNews.Registered(ada));
        game.Games.ReportProgress(Slot1, 100, _ => { });
        game.Frame();
        var entry = game.OnlineStore!.Outbox.Single(e => e.Kind == ReportKind.Unlock);
        game.Games.ShowAchievementsScreen();
        game.Frame();
        Assert.EndsWith(" · not yet on games.example.com", game.Text("achievements.row0.description"));

        // Delivered while the screen is open: its mark goes at once, without opening it again.
        game.Server.Give(new ServerNews.Delivered(entry, new Confirmation(ada, Slot1, Earlier.ToUnixTimeMilliseconds())));
        game.Frame();
        game.Frame();
        Assert.DoesNotContain("not yet", game.Text("achievements.row0.description"), StringComparison.Ordinal);

        // A key no longer taken is said on the board until a new key comes; a held request until it goes.
        game.Games.ReportProgress("AC-verbelle-slot02", 100, _ => { });
        game.Frame();
        game.Server.Give(new ServerNews.KeyRefused(ada));
        game.Frame();
        game.Frame();
        Assert.Equal(AccountState.KeyRefused, game.Games.Online!.AccountOf(ada)!.State);
        // The second unlock is still waiting, and its mark changes from "not yet" to the reason:
        // it cannot go out before there is a new key.
        Assert.EndsWith(" · waits for a new key for games.example.com", game.Text("achievements.row1.description"));
        game.Games.ShowLeaderboardScreen(Board);
        game.Frame();
        Assert.Equal("The server no longer knows this computer's key for Ada: sign in again with a link or recovery code", game.Text("leaderboard.refusal"));
        // Made from the earlier unlock's entry by changing its kind and score, which is enough
        // here because the sentence is built from the score and the reason.
        game.Server.Give(new ServerNews.Held(entry with { Kind = ReportKind.Best, Score = 300 }, "413 RequestEntityTooLarge"));
        game.Frame();
        game.Frame();
        Assert.Equal("games.example.com has not taken the score 300 yet (413 RequestEntityTooLarge); it is kept and sent again", game.Text("leaderboard.refusal"));
        // A confirmation carries the score for a best, and for an unlock its time in Unix
        // milliseconds, as given further up. After this delivery neither the held score nor the
        // refused key is mentioned any more.
        game.Server.Give(new ServerNews.Delivered(entry with { Kind = ReportKind.Best, Score = 300 }, new Confirmation(ada, Board, 300)));
        game.Frame();
        game.Frame();
        Assert.False(game.Shown("leaderboard.refusal"));
    }

    /// <summary>
    /// The name can be refused long after the player has begun to play under it. The rename
    /// therefore keeps the same local id, and the records and waiting reports tied to that id stay
    /// valid.
    /// </summary>
    [Fact]
    public void A_name_taken_on_the_server_is_renamed_at_the_next_sign_in_and_nothing_is_lost()
    {
        var game = SignedIn();
        var ada = game.Games.SignedIn!.Id;
        game.Games.ReportScore(300, Board, _ => { });
        game.Frame();
        // The game only notes this and goes on; the new name is asked for at the next sign-in,
        // which is why the test signs out first.
        game.Server!.Give(new ServerNews.NameTaken(ada, "That name is taken"));
        game.Frame();
        game.Press("signOutButton");
        game.Frame();

        game.Press("signInButton");
        game.Frame();
        Assert.Equal("\"Ada\" was taken on the server first: type a new name for this player", game.Text("signIn.message"));
        Assert.Equal("Rename and sign in", game.Text("signIn.go.caption"));
        game.Type("Ada Lovelace");
        game.Key(Key.Enter);
        game.Frame();
        Assert.Equal("Ada Lovelace", game.Games.PlayerName);
        Assert.Equal(ada, game.Games.SignedIn!.Id);
        var outbox = game.OnlineStore!.Outbox;
        // The best was queued under the old name and stays between the two registrations; the last
        // entry is the one that asks for the new name.
        Assert.Equal([ReportKind.Register, ReportKind.Best, ReportKind.Register], outbox.Select(e => e.Kind)); // the first registration's answer is the test's: it stays here
        Assert.Equal(300, game.Games.BestOf(ada, Board)!.Best);
    }

    /// <summary>
    /// The whole path of a player from another computer: the code is typed, the server's answer is
    /// stored as a new local player, and that player is signed in without a further step.
    /// </summary>
    [Fact]
    public void A_link_code_brings_a_player_over_with_their_best_and_unlocks_and_signs_them_in()
    {
        var game = Online();
        game.Press("signInButton");
        game.Frame();
        game.Key(Key.F2);
        game.Frame();
        game.Frame();
        game.Type("abcd-2345");
        game.Key(Key.Enter);
        // The code is sent in capitals and without its hyphen, so "abcd-2345" and "ABCD2345" ask
        // for the same thing.
        Assert.Contains("link ABCD2345", game.Server!.Asked);
        game.Frame();
        Assert.Equal("Asking games.example.com…", game.Text("link.message"));

        // The records carry player id 0, because the id on this machine exists only once the
        // player has been added. The checks below read them back under that new id.
        var linked = new LinkedPlayer("remote-ada", "Ada", new ServerSecret("s"), [new ScoreRecord(Board, 0, 1290, Earlier)], [new UnlockRecord(Slot1, 0, Earlier)]);
        game.Server.Give(new ServerNews.Linked(linked));
        game.Frame();
        game.Frame();
        Assert.Equal("Ada", game.Games.PlayerName);
        var ada = game.Games.SignedIn!.Id;
        Assert.Equal(1290, game.Games.BestOf(ada, Board)!.Best);
        Assert.Equal(Earlier, game.Games.UnlockOf(ada, Slot1)!.At);
        // What came from the server is already held there, so it counts as confirmed and need not
        // be sent back.
        Assert.True(game.Games.Online!.IsConfirmed(ada, Slot1));
        Assert.Equal("s", game.OnlineStore!.Secrets[ada]);
        Assert.Null(game.Games.Screen);
    }

    /// <summary>
    /// The code is made by the server, so the key only asks for it, and the text appears when the
    /// answer arrives.
    /// </summary>
    [Fact]
    public void The_leaderboard_asks_for_a_link_code_and_shows_it()
    {
        var game = SignedIn();
        var ada = game.Games.SignedIn!.Id;
        game.Games.ShowLeaderboardScreen(Board);
        game.Frame();
        game.Key(Key.K);
        Assert.Contains($"link code {ada}", game.Server!.Asked);
        game.Server.Give(new ServerNews.LinkCode(ada, "ABCD2345", game.Clock.Now.AddMinutes(10)));
        game.Frame();
        game.Frame();
        // The clock stands at 09:00, and the code holds for ten minutes, so the player is given
        // the time it ends and not the time left.
        Assert.Equal("Link code: ABCD2345 · type it on the other computer by 09:10", game.Text("leaderboard.linkText"));
    }
}
