/*
 * Runs whole games against a live server and checks what the player sees, what waits in the outbox
 * and what the server logged. Tests drive a computer by key presses and single frames, then wait
 * with Until or FreshBoard, because an answer from the server comes some frames later. The
 * constructor starts the database and server before each test, so a test may stop, halt or hang
 * them midway. Server data carries over between tests, which is why names come from Unique and
 * request counts are compared with an earlier reading.
 */
using Verbelle.Platform;
using Verbelle.Quiz;

namespace Verbelle.Tests.Online;

/// <summary>
/// The game on the real games server and PostgreSQL: each data folder stands for a computer of
/// its own. One server (and database) for the class; each test makes its own players.
/// </summary>
public sealed class AgainstTheServerTests : IClassFixture<AgainstTheServerTests.Shared>, IDisposable
{
    private const string Board = "LB-verbelle-best00";
    private const string Slot1 = "AC-verbelle-slot01";
    private readonly RealServer _server;
    /// <summary>
    /// NewComputer adds each computer here, so that Dispose can close it and then search its logs;
    /// one made any other way would escape both.
    /// </summary>
    private readonly List<Computer> _computers = [];

    /// <summary>
    /// xUnit builds the class anew for each test, so this also brings back a server or database
    /// that the test before left stopped. Require runs before the shared server is touched, and the
    /// database is started before the server that depends on it.
    /// </summary>
    public AgainstTheServerTests(Shared shared)
    {
        RealServer.Require();
        _server = shared.Server;
        _server.StartDatabase();
        _server.Start();
    }

    /// <summary>
    /// As the class fixture this is made once and disposed after the last test, while the test
    /// class itself comes and goes with each test.
    /// </summary>
    public sealed class Shared : IDisposable
    {
        public RealServer Server { get; } = new();

        public void Dispose() => Server.Dispose();
    }

    /// <summary>
    /// Computers are closed while the server still runs, and their logs are read afterwards, so
    /// lines written during closing are searched too. A failed assertion here fails the test that
    /// has just run.
    /// </summary>
    public void Dispose()
    {
        foreach (var c in _computers)
            c.Dispose();
        _server.Stop();
        // Every secret the server handed out stayed out of the game's logs.
        Assert.DoesNotContain(_computers.SelectMany(c => c.SenderLog.Lines.Concat(c.Game.Log.Lines)), l => l.Contains("Bearer", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each right pair is worth five points, so pairsRight 30 means a best of 150. The prepare
    /// callback is given the path of the computer's database, which lets a test fill the folder
    /// with a saved state.
    /// </summary>
    private Computer NewComputer(int pairsRight = 0, Action<string>? prepare = null)
    {
        var c = new Computer(_server.Address, pairsRight, prepare);
        _computers.Add(c);
        return c;
    }

    /// <summary>
    /// Adds four digits, 1000 to 9998 as the upper bound is exclusive, to keep players of different
    /// tests apart in the one database.
    /// </summary>
    private static string Unique(string name) => $"{name}{Random.Shared.Next(1000, 9999)}";

    [SkippableFact]
    public void Two_computers_put_their_players_on_one_board_and_each_sees_the_other()
    {
        var (ada, bo) = (Unique("Ada"), Unique("Bo"));
        var first = NewComputer(pairsRight: 900); // 4500: above everybody the other tests make
        var second = NewComputer(pairsRight: 890);
        first.Game.SignIn(ada);
        second.Game.SignIn(bo);
        first.Game.Press("leaderboardButton");
        second.Game.Press("leaderboardButton");
        first.Game.Frame();
        second.Game.Frame(); // the frame that keeps the report

        // Each side waits for the other's name, so the comparison below does not run on a board
        // fetched before the other report arrived.
        var seenByFirst = first.FreshBoard(lines => lines.Any(l => l.Contains(bo, StringComparison.Ordinal)));
        var seenBySecond = second.FreshBoard(lines => lines.Any(l => l.Contains(ada, StringComparison.Ordinal)));
        // Players of other tests may stand on the same board, so just the top two lines are
        // compared; 890 pairs give the 4450 of second place.
        Assert.Equal([$"1 {ada} (you) 4500", $"2 {bo} 4450"], seenByFirst.Take(2));
        Assert.Equal([$"1 {ada} 4500", $"2 {bo} (you) 4450"], seenBySecond.Take(2));
        Assert.Equal(0, first.Outbox() + second.Outbox());
    }

    [SkippableFact]
    public void Reports_made_while_the_server_is_down_arrive_once_and_in_order_when_it_is_back()
    {
        // Stopped before the computer is made, so that even the registration has to wait in the
        // outbox.
        _server.Stop();
        var name = Unique("Cy");
        var computer = NewComputer(pairsRight: 30); // 150: slots 1 and 2
        computer.Game.SignIn(name);
        computer.Game.Press("leaderboardButton");
        computer.Game.Frame();
        computer.Until(() => computer.Game.Runtime.Find("leaderboard.status") is { ActiveInHierarchy: true } s && s.Require<TextLabel>().text.StartsWith("Offline", StringComparison.Ordinal), "the offline mark");
        computer.Game.Games.CloseScreen();
        computer.Game.Press("achievementsButton");
        computer.Until(() => computer.Game.Runtime.Find("achievements.row0.description") is { } d && d.Require<TextLabel>().text.Contains("not yet on 127.0.0.1", StringComparison.Ordinal), "the unconfirmed mark");
        Assert.Equal(4, computer.Outbox()); // the registration, the best, two unlocks

        // The server is shared with other tests, so its counts so far are the baseline; one more
        // best and two more unlocks prove that nothing was sent twice.
        var before = (_server.Requests("PUT", "/v1/leaderboards/"), _server.Requests("PUT", "/v1/achievements/"));
        _server.Start();
        computer.Game.Games.CloseScreen();
        // The player's place depends on who else is on the board, so Rank reads it from the same
        // lines. While the name is missing Rank gives -1, which matches no line, and the wait goes
        // on.
        var board = computer.FreshBoard(lines => lines.Contains($"{Rank(lines, name)} {name} (you) 150"));
        Assert.Contains($"{name} (you) 150", string.Join('\n', board), StringComparison.Ordinal);
        computer.Until(() => computer.Outbox() == 0, "an empty outbox");
        Assert.Equal((before.Item1 + 1, before.Item2 + 2), (_server.Requests("PUT", "/v1/leaderboards/"), _server.Requests("PUT", "/v1/achievements/")));
        // Picks the log messages that begin with P, such as a PUT, skips the 11 characters of the
        // "Message":" marker, and takes the second word, the path. Earlier requests are in the log
        // too, so the last four are the ones from this outbox: the player must exist before the
        // best and the unlocks that belong to them.
        var order = _server.Log.Where(l => l.Contains("\"Message\":\"P", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("\"Message\":\"", StringComparison.Ordinal) + 11)..].Split(' ')[1]).TakeLast(4).ToList();
        Assert.Equal(["/v1/players", "/v1/leaderboards/LB-verbelle-best00/best", "/v1/achievements/AC-verbelle-slot01", "/v1/achievements/AC-verbelle-slot02"], order);
        computer.Game.Games.CloseScreen();
        computer.Game.Press("achievementsButton");
        // The description must exist and have lost its mark; a missing row keeps the wait going
        // instead of passing for confirmed.
        computer.Until(() => computer.Game.Runtime.Find("achievements.row0.description") is { } d && !d.Require<TextLabel>().text.Contains("not yet", StringComparison.Ordinal), "the unlock confirmed");
    }

    [SkippableFact]
    public void A_report_kept_but_not_yet_sent_when_the_game_is_killed_goes_at_the_next_start_and_counts_once()
    {
        _server.Stop();
        var name = Unique("Di");
        var computer = NewComputer(pairsRight: 20);
        computer.Game.SignIn(name);
        computer.Game.Press("leaderboardButton");
        computer.Game.Frame(); // the frame that commits the report
        // The registration and the best; a score of 100 adds no unlock here, unlike the 150 in the
        // test above.
        Assert.Equal(2, computer.Outbox());
        // All a SIGKILL leaves is games.db as committed. The same bytes are also what a game killed
        // after the server had answered, but before it took the entries out, would leave.
        var killed = Snapshot(computer.GamesPath);

        // The server is up before the restart, so the reopened game finds it at once and has only
        // its kept entries to go by.
        _server.Start();
        computer.Restart();
        computer.Until(() => computer.Outbox() == 0, "delivery at the next start, before any sign-in");
        computer.SignInAsLast();
        var board = computer.FreshBoard(lines => lines.Any(l => l.Contains(name, StringComparison.Ordinal)));
        // The range text is kept as a second witness: a player registered twice would change it
        // even if the lines shown stayed the same.
        var players = computer.Game.Text("leaderboard.range");

        // The same requests again from that state, with their ids: no second player, no second best.
        var repeat = NewComputer(pairsRight: 20, prepare: path => Restore(killed, path));
        repeat.Until(() => repeat.Outbox() == 0, "the repeats answered");
        // This computer never signed anyone in, so the one name it knows came with the restored
        // database.
        Assert.Equal([name], repeat.Game.Games.SignInPlayers.Select(p => p.Name));
        var again = computer.FreshBoard(lines => lines.Any(l => l.Contains(name, StringComparison.Ordinal)));
        // Both boards were read on the same computer, so the "(you)" mark falls on the same line
        // and the lists can be compared whole.
        Assert.Equal(board, again);
        Assert.Equal(players, computer.Game.Text("leaderboard.range"));
    }

    [SkippableFact]
    public void A_server_in_trouble_is_waited_out_with_frames_running_free_and_a_refusal_is_final_and_shown()
    {
        var computer = NewComputer(pairsRight: 10);
        computer.Game.SignIn(Unique("Fay"));
        // The registration has to be through before the database goes down, or the count of one
        // below would include it.
        computer.Until(() => computer.Outbox() == 0, "the registration");
        var sender = computer.SenderLog;

        // Its database down: 503 until it is back, tried again with backoff; a screen opened tries at once.
        _server.HaltDatabase();
        computer.Game.Press("leaderboardButton");
        computer.Until(() => sender.Lines.Any(l => l.Contains("503", StringComparison.Ordinal)), "a 503");
        Assert.Equal(1, computer.Outbox());
        _server.StartDatabase();
        computer.Game.Games.CloseScreen();
        computer.Game.Games.ShowAchievementsScreen();
        computer.Until(() => computer.Outbox() == 0, "delivery once the database is back");

        // Hanging: no answer within ten seconds is a failure like any other; the request it gave up on
        // and the one sent again carry one request id, so the server keeps one best.
        computer.Game.Store.Write(SaveKeys.BestScore, 100);
        // A hung server gives no answer at all, unlike the 503 above, so only the sender's own
        // time limit can end the request.
        _server.Hang();
        computer.Game.Games.CloseScreen();
        computer.Game.Press("leaderboardButton");
        // The wait allows the sender's full ten seconds plus the usual bound; the usual bound
        // alone would not leave room for the timeout.
        computer.Until(() => sender.Lines.Any(l => l.Contains("no answer within 10 s", StringComparison.Ordinal)), "the timeout", seconds: 10 + SenderRig.Bound.TotalSeconds);
        _server.Resume();
        computer.Game.Games.CloseScreen();
        computer.Game.Games.ShowAchievementsScreen();
        computer.Until(() => computer.Outbox() == 0, "delivery once it answers again");

        // Refused: a best the server does not take (a save edited by hand) leaves the queue for good and is said.
        computer.Game.Store.Write(SaveKeys.BestScore, 107);
        computer.Game.Games.CloseScreen();
        computer.Game.Press("leaderboardButton");
        // An empty outbox alone would also fit a best that was accepted, so the refusal must be on
        // screen as well.
        computer.Until(() => computer.Outbox() == 0 && computer.Game.Runtime.Find("leaderboard.refusal") is { ActiveInHierarchy: true }, "the refusal on screen");
        Assert.StartsWith("127.0.0.1 refused the score 107:", computer.Game.Text("leaderboard.refusal"), StringComparison.Ordinal);
        Assert.Contains(computer.Game.Log.Errors.Concat(sender.Errors), l => l.StartsWith("Games server refused the score 107", StringComparison.Ordinal));
        // The slowest frame is taken over the 503, the ten-second hang and the refusal together; a
        // frame that waited for the network would go far past 250 ms.
        Assert.True(computer.SlowestFrame < TimeSpan.FromMilliseconds(250), $"a frame took {computer.SlowestFrame.TotalMilliseconds} ms");
        var board = computer.FreshBoard();
        // The player's own line may show 100, the last best the server took, or 107, the one
        // written into the save.
        Assert.Contains(board, l => l.EndsWith(" (you) 100", StringComparison.Ordinal) || l.EndsWith(" (you) 107", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_link_code_moves_a_player_to_a_second_computer_and_both_then_play_as_them()
    {
        var name = Unique("Gus");
        var home = NewComputer(pairsRight: 40); // 200
        home.Game.SignIn(name);
        // Seeing the score on the board proves that the server knows the player before a link code
        // is asked for.
        home.FreshBoard(lines => lines.Any(l => l.Contains($"{name} (you) 200", StringComparison.Ordinal)));
        home.Game.Key(Verbelle.Platform.Key.K);
        home.Until(() => home.Game.Runtime.Find("leaderboard.linkText") is { ActiveInHierarchy: true } t && t.Require<TextLabel>().text.StartsWith("Link code: ", StringComparison.Ordinal), "a link code");
        // The code is the first word after the label; whatever text follows it is cut off at the
        // space.
        var code = home.Game.Text("leaderboard.linkText")["Link code: ".Length..].Split(' ')[0];
        Assert.Equal(8, code.Length);

        var away = NewComputer(pairsRight: 60); // 300 on this computer
        away.Game.Press("signInButton");
        away.Game.Frame();
        away.Game.Key(Verbelle.Platform.Key.F2);
        away.Game.Frame();
        away.Game.Frame();
        // Typed in lower case to show that case does not matter; the third computer below types
        // the code exactly as shown, so case cannot be behind its refusal.
        away.Game.Type(code.ToLowerInvariant());
        away.Game.Key(Verbelle.Platform.Key.Enter);
        away.Until(() => away.Game.Games.IsSignedIn, "signed in from the other computer");
        Assert.Equal(name, away.Game.Games.PlayerName);
        // At sign-in the best comes from the server, 200, although this computer has 300 of its
        // own; the higher one reaches the board afterwards.
        Assert.Equal(200, away.Game.Games.BestOf(away.Game.Games.SignedIn!.Id, Board)!.Best);

        // The second computer's better best is the same player's, on the first computer's board too.
        away.FreshBoard(lines => lines.Any(l => l.Contains($"{name} (you) 300", StringComparison.Ordinal)));
        var seenAtHome = home.FreshBoard(lines => lines.Any(l => l.Contains($"{name} (you) 300", StringComparison.Ordinal)));
        // One line with the name means that both computers report for one player, not for two who
        // share a name.
        Assert.Single(seenAtHome, l => l.Contains(name, StringComparison.Ordinal));

        // A code works once.
        var third = NewComputer();
        third.Game.Press("signInButton");
        third.Game.Frame();
        third.Game.Key(Verbelle.Platform.Key.F2);
        third.Game.Frame();
        third.Game.Frame();
        third.Game.Type(code);
        third.Game.Key(Verbelle.Platform.Key.Enter);
        third.Until(() => third.Game.Runtime.Find("link.message") is { } m && m.Require<TextLabel>().text.StartsWith("That did not work", StringComparison.Ordinal), "the used code refused");
        Assert.False(third.Game.Games.IsSignedIn);
    }

    [SkippableFact]
    public void A_recovery_code_shown_at_the_first_sign_in_brings_the_player_back_on_a_fresh_data_folder_with_their_best()
    {
        var name = Unique("Ida");
        var lost = NewComputer(pairsRight: 50); // 250
        lost.Game.SignIn(name);
        lost.FreshBoard(lines => lines.Any(l => l.Contains($"{name} (you) 250", StringComparison.Ordinal)));
        // This must match the label on screen to the letter, since it is both waited for and cut
        // off by its length to leave the bare code.
        var writeDown = $"Write this down: it brings {name} back if this computer is lost: ";
        lost.Until(() => lost.Game.Runtime.Find("leaderboard.recoveryText") is { ActiveInHierarchy: true } t && t.Require<TextLabel>().text.StartsWith(writeDown, StringComparison.Ordinal), "the recovery code");
        var code = lost.Game.Text("leaderboard.recoveryText")[writeDown.Length..];
        // Four groups of five joined by hyphens, 23 characters in all, from the digits 2 to 9 and
        // the capitals without I, L and O.
        Assert.Matches("^([2-9A-HJKMNP-Z]{5}-){3}[2-9A-HJKMNP-Z]{5}$", code);

        // The computer is lost; a new one, with nothing of the player, recovers them by the code.
        var fresh = NewComputer();
        var next = Recover(fresh, code.ToLowerInvariant());
        fresh.Until(() => fresh.Game.Games.IsSignedIn, "signed in by the recovery code");
        Assert.Equal(name, fresh.Game.Games.PlayerName);
        // The new computer has no right pairs of its own, so 250 can only have come from the
        // server.
        Assert.Equal(250, fresh.Game.Games.BestOf(fresh.Game.Games.SignedIn!.Id, Board)!.Best);
        fresh.FreshBoard(lines => lines.Any(l => l.Contains($"{name} (you) 250", StringComparison.Ordinal)));
        // A new code to write down; the one used no longer works.
        var successor = fresh.Game.Text("leaderboard.recoveryText");
        Assert.StartsWith(writeDown, successor);
        Assert.NotEqual(code, successor[writeDown.Length..]);
        var third = NewComputer();
        Recover(third, code);
        third.Until(() => third.Game.Runtime.Find("link.message") is { } m && m.Require<TextLabel>().text.StartsWith("That did not work", StringComparison.Ordinal), "the used code refused");
        Assert.False(third.Game.Games.IsSignedIn);
        _ = next;
    }

    [SkippableFact]
    public void A_player_saves_what_the_server_keeps_and_deletes_it_there_keeping_their_progress_here()
    {
        var name = Unique("Eve");
        var home = NewComputer(pairsRight: 20); // 100
        home.Game.SignIn(name);
        home.FreshBoard(lines => lines.Any(l => l.Contains($"{name} (you) 100", StringComparison.Ordinal)));
        home.Game.Key(Verbelle.Platform.Key.D);
        home.Game.Frame();
        home.Game.Frame();
        home.Game.Key(Verbelle.Platform.Key.S);
        home.Until(() => home.Game.Runtime.Find("data.text") is { ActiveInHierarchy: true } t && t.Require<TextLabel>().text.StartsWith("Saved what", StringComparison.Ordinal), "the copy saved");
        // Takes what follows the last " in " of the message, which is the path of the saved file.
        var path = home.Game.Text("data.text").Split(" in ")[^1];
        Assert.Equal(Path.GetDirectoryName(home.GamesPath), Path.GetDirectoryName(path));
        // The block closes the parsed document, which holds pooled memory, as soon as both values
        // are checked.
        using (var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path)))
        {
            Assert.Equal(name, saved.RootElement.GetProperty("name").GetString());
            Assert.Equal(100, saved.RootElement.GetProperty("bests")[0].GetProperty("best").GetInt32());
        }

        // Delete asks first, saying what stays here; Esc keeps the player; then delete.
        Assert.True(home.Game.Shown("data.delete"), "delete shown");
        Assert.True(home.Game.Key(Verbelle.Platform.Key.Delete), "delete pressed");
        home.Game.Frame();
        // The expected text comes from the screen's own method, so this checks that the right name
        // and server are filled in, not the wording.
        Assert.Equal(Verbelle.Services.Screens.YourDataScreen.Confirmation(name, "127.0.0.1"), home.Game.Text("data.confirm"));
        home.Game.Key(Verbelle.Platform.Key.Escape);
        home.Game.Frame();
        Assert.False(home.Game.Shown("data.confirm"));
        // Escape took the question away, so Delete has to raise it again before Enter can confirm.
        home.Game.Key(Verbelle.Platform.Key.Delete);
        home.Game.Frame();
        home.Game.Key(Verbelle.Platform.Key.Enter);
        home.Until(() => home.Game.Text("data.text").StartsWith("Deleted from", StringComparison.Ordinal), "the delete");
        // Deleting on the server leaves the player signed in here with their 100.
        Assert.Equal(100, home.Game.Games.BestOf(home.Game.Games.SignedIn!.Id, Board)!.Best);
        // The name is free on the server again.
        var other = NewComputer();
        other.Game.SignIn(name);
        // A best of 0 shows a new player under the old name; the deleted one would still have 100.
        other.FreshBoard(lines => lines.Any(l => l.Contains($"{name} (you) 0", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Opens the sign-in screen, switches to recovery with F3 and submits the code. The caption is
    /// checked before typing, so a code never goes into the wrong entry. It returns without waiting
    /// for the server's answer, so callers wait for the sign-in or the refusal themselves.
    /// </summary>
    private static Computer Recover(Computer computer, string code)
    {
        computer.Game.Press("signInButton");
        computer.Game.Frame();
        computer.Game.Key(Verbelle.Platform.Key.F3);
        computer.Game.Frame();
        computer.Game.Frame();
        Assert.Equal("Recover and sign in", computer.Game.Text("link.go.caption"));
        computer.Game.Type(code);
        computer.Game.Key(Verbelle.Platform.Key.Enter);
        return computer;
    }

    /// <summary>
    /// Reads the database and its SQLite write-ahead log, since committed changes may still be only
    /// in the log. The bytes are keyed by file suffix, a file that does not exist is left out, and
    /// later writes by the game do not alter the copy.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string db)
        => new[] { "", "-wal" }.Where(s => File.Exists(db + s)).ToDictionary(s => s, s => File.ReadAllBytes(db + s));

    /// <summary>
    /// Writes each file under the new path with its old suffix, so that SQLite finds the log beside
    /// its database.
    /// </summary>
    private static void Restore(Dictionary<string, byte[]> files, string db)
    {
        foreach (var (suffix, bytes) in files)
            File.WriteAllBytes(db + suffix, bytes);
    }

    /// <summary>
    /// Takes the number before the first space of the first line holding the name: "2 Bo1234 4450"
    /// gives 2. A name not on the board gives -1.
    /// </summary>
    private static int Rank(List<string> lines, string name)
        => lines.FirstOrDefault(l => l.Contains(name, StringComparison.Ordinal)) is { } l ? int.Parse(l.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) : -1;
}
