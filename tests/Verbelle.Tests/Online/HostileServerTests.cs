/*
 * Sends reports, board requests and link codes from the real sender to a loopback server whose
 * next answer the test has chosen, then checks the outbox, the log, the news and the screen's
 * words. xUnit makes a new instance for each case, so no case shares a server or a rig with
 * another. The two tables pair an answer with what must come of it; the theories receive only a
 * row's name and look the rest up. An answer has to be queued before the request it is meant for,
 * because with its queue empty the server answers well. The sender works in the background, so
 * results are polled for with SenderRig.Until before anything is asserted.
 */
using Verbelle.Desktop.Storage;
using Verbelle.Services.Online;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Online;

/// <summary>
/// The real sender over real sockets to a server that fails, lies or floods: what stays in the
/// outbox, what the log says, what the player is told, and that the sender delivers once the
/// server answers as it should.
/// </summary>
public sealed class HostileServerTests : IDisposable
{
    private const string Board = "LB-verbelle-best00";
    private const long MB = 1024 * 1024;
    /// <summary>
    /// Field initializers run before the constructor's body, so the server is already listening and
    /// has its port when the rig is given its address.
    /// </summary>
    private readonly HostileServer _server = new();
    private readonly SenderRig _rig;

    public HostileServerTests() => _rig = new SenderRig(_server.Address);

    public void Dispose()
    {
        // Runs after each case, so whatever the server answered, the stored key must not have
        // reached a log line.
        Assert.DoesNotContain(_rig.Log.Lines, l => l.Contains(SenderRig.Secret, StringComparison.Ordinal));
        _rig.Dispose();
        _server.Dispose();
    }

    /// <summary>A hostile answer to a report: the log line it gives, and what the player is told of it, if anything.</summary>
    internal sealed record Report(Action<HostileServer> Answer, string Log, string? Told = null, bool Registration = false);

    /// <summary>
    /// Log is a part of the line looked for, not the whole of it. The test also branches on the
    /// names: those beginning with "401", "Retry-After" and "a redirect", and the whole of "an
    /// answer that never ends", so renaming one of these rows drops its extra steps without a
    /// failure to show it. The flood closes as valid JSON ("1," over and over, then "1]}") and its
    /// best of 100 covers the score sent, which leaves its size as the reason to refuse it.
    /// </summary>
    internal static readonly Dictionary<string, Report> Reports = new()
    {
        ["401 for the stored key"] = new(s => s.Reply(401, """{"title": "Not signed in"}"""), "no longer knows the key of Ada; their 1 reports wait",
            "The server no longer knows this computer's key for Ada: sign in again with a link or recovery code"),
        ["200 with a proxy's page"] = new(s => s.Reply(200, "<html>Down for maintenance</html>"), "an answer that could not be read (no best)"),
        ["200 with a best below the score sent"] = new(s => s.Reply(200, """{"best": 5, "rank": 1, "players": 1}"""), "an answer that could not be read (a best below the score sent)"),
        ["201 to a registration, not JSON"] = new(s => s.Reply(201, "OK"), "an answer that could not be read (no player id)", Registration: true),
        ["201 to a registration with a key too long to send"] = new(s => s.Reply(201, $$"""{"playerId": "7", "name": "Bo", "secret": "{{new string('k', 1_000_000)}}"}"""),
            "an answer larger than 256 KB", Registration: true),
        ["a 50 MB body"] = new(s => s.Flood(200, 50 * MB, """{"best": 100, "x": [""", "1,", "1]}"), "an answer larger than 256 KB, not one of ours"),
        ["a connection reset mid-body"] = new(s => s.CutMidBody(), "the connection was cut"),
        ["431, headers too large"] = new(s => s.Reply(431, ""), "431 RequestHeaderFieldsTooLarge",
            "games.example.com has not taken the score 100 yet (431 RequestHeaderFieldsTooLarge); it is kept and sent again"),
        ["403 from a proxy"] = new(s => s.Reply(403, """{"title": "Forbidden by policy"}"""), "403 Forbidden: Forbidden by policy",
            "games.example.com has not taken the score 100 yet (403 Forbidden: Forbidden by policy); it is kept and sent again"),
        ["413"] = new(s => s.Reply(413, ""), "413 RequestEntityTooLarge"),
        ["415"] = new(s => s.Reply(415, ""), "415 UnsupportedMediaType"),
        ["500"] = new(s => s.Reply(500, ""), "500 InternalServerError"),
        ["a redirect, not followed"] = new(s => s.Reply(302, "", "Location: http://127.0.0.1:1/v1/elsewhere"), "302 Found"),
        ["Retry-After of 30 years"] = new(s => s.Reply(503, "{}", "Retry-After: 999999999"), "503 ServiceUnavailable"),
        ["an answer that never ends"] = new(s => s.Hang(), "no answer within 10 s"),
    };

    /// <summary>
    /// Only the names go to xUnit: they are plain strings it can list as separate cases, while the
    /// delegates stay in the table.
    /// </summary>
    public static TheoryData<string> ReportRows => [.. Reports.Keys];

    /// <summary>
    /// Takes one report through a bad answer and then a good one. The bad answer is used up by the
    /// first try, so the later delivery needs no second set-up: the server falls back to crediting
    /// what it is sent.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReportRows))]
    public void A_report_meets_a_hostile_answer_stays_in_the_outbox_and_goes_once_the_server_answers_well(string row)
    {
        var c = Reports[row];
        c.Answer(_server);
        var playerId = _rig.Ada.Id;
        if (c.Registration)
        {
            // A registration needs a player whose account is still Registering, so Bo is added
            // beside the rig's Ada, and the account is written before the report that refers to it
            // is queued.
            playerId = _rig.Store.AddPlayer("Bo", _rig.Clock.GetUtcNow()).Id;
            _rig.Store.WriteAccount(_rig.ServerKey, new AccountRecord(playerId, "Bo", AccountState.Registering));
            _rig.Queue(ReportKind.Register, "", player: playerId);
        }
        else
        {
            _rig.Queue(ReportKind.Best, Board, 100);
        }
        // The server records a request before it answers it, so this shows that the report
        // arrived, not that the answer has been read; the log line below is what shows that.
        SenderRig.Until(() => _server.Seen.Count == 1, "the first try");
        if (row == "an answer that never ends")
        {
            // The ten seconds are counted on the rig's clock, which the test moves by hand. The
            // short real pause lets the sender get as far as waiting for the body, so that the
            // advance falls inside its time limit.
            Thread.Sleep(50);
            _rig.Clock.Advance(TimeSpan.FromSeconds(10));
        }
        SenderRig.Until(() => _rig.Log.Lines.Any(l => l.Contains(c.Log, StringComparison.Ordinal)), $"the log line '{c.Log}' (log: {string.Join(" / ", _rig.Log.Lines)})");

        // Kept, said once, and what the player is told.
        Assert.Single(_rig.Outbox());
        // Exactly one line may match: a second one would mean that the same failure was logged
        // twice.
        Assert.Single(_rig.Log.Lines, l => l.Contains(c.Log, StringComparison.Ordinal));
        // The count is of bytes handed to the socket, which includes what the system buffers but
        // the game never reads. The bound is therefore far above the 256 KB cap, and still far
        // below the 50 MB of the flood.
        Assert.True(_server.BytesSent < 16 * MB, $"{_server.BytesSent} bytes went out before the game stopped reading");
        var news = _rig.News();
        // A row without Told leaves the screen unchecked; it does not claim that the player is
        // told nothing.
        if (c.Told is not null)
            Assert.Equal(c.Told, ScreenSays(news));
        // 999999999 seconds are more than 31 years; the first wait must be cut to the longest
        // backoff instead of following the header.
        if (row.StartsWith("Retry-After", StringComparison.Ordinal))
            Assert.Equal(DeliveryRules.LongestBackoff, _rig.Link.Waits.First());
        if (row.StartsWith("a redirect", StringComparison.Ordinal))
            Assert.Single(_server.Seen);

        // The server mends; the sender was alive all along.
        if (row.StartsWith("401", StringComparison.Ordinal))
        {
            // Trying again with the refused key would not help, so this case goes on only when a
            // new key is stored. It has to be committed before Queued wakes the sender, which then
            // finds the waiting report and a key to send it with.
            _rig.Store.WriteLinked(_rig.ServerKey, playerId, new LinkedPlayer("remote-ada", "Ada", new ServerSecret("new-key-of-ada-9876543210"), [], []));
            _rig.Store.Commit();
            _rig.Link.Queued();
        }
        else
        {
            // A recorded wait shows that the sender has dealt with the failure and means to try
            // again; TryNow then cuts that wait short, so the test need not move the clock.
            SenderRig.Until(() => !_rig.Link.Waits.IsEmpty, "a wait before the next try");
            _rig.Link.TryNow();
        }
        // The queue of answers is empty by now, so the next request is credited and its entry
        // leaves the outbox.
        SenderRig.Until(() => _rig.Outbox().Count == 0, "delivery once the server answers well");
    }

    /// <summary>
    /// Both reports leave the outbox, but for different reasons: the first because the server
    /// refused it for its own content, the second because it was credited.
    /// </summary>
    [Fact]
    public void Only_the_reports_own_refusal_is_final()
    {
        // Only one answer is queued, so it goes to whichever request comes first. The test counts
        // on the best being sent before the unlock, in the order they were queued.
        _server.Reply(422, """{"title": "A value is out of range", "detail": "the score is above 5000", "errors": {"score": ["the score is above 5000"]}}""");
        var refused = _rig.Queue(ReportKind.Best, Board, 100);
        _rig.Queue(ReportKind.Unlock, "AC-verbelle-slot01");
        SenderRig.Until(() => _rig.Outbox().Count == 0, "both answered");
        // The reason, given as detail and as the field's error, is said once.
        Assert.Contains(new ServerNews.Refused(refused, "the score is above 5000"), _rig.News());
    }

    /// <summary>A hostile board: why it could not be shown, or null when it is shown with the names checked.</summary>
    internal sealed record BoardCase(Action<HostileServer> Answer, string? Why, string[]? Names = null);

    /// <summary>
    /// A valid line that the cases build on, so that a refused board is refused for the one thing
    /// its row changes.
    /// </summary>
    private const string Row1 = """{"rank": 1, "name": "Cy", "best": 900, "reachedAt": "2026-12-24T08:00:00Z"}""";
    /// <summary>
    /// Begins with a comma because it follows the closing bracket of the rows. It closes only its
    /// own object; each case adds the brace that ends the page.
    /// </summary>
    private const string Me = """, "you": {"rank": 3, "name": "Ada", "best": 100, "reachedAt": "2026-12-24T08:00:00Z"}""";

    /// <summary>
    /// A null Why means the board is shown, with a bad name hidden in its place and its line kept;
    /// otherwise one bad value rejects the whole page. In "ranks out of order" both lines carry
    /// rank 1, and what is out of order is the bests, 800 before 900. The flood's unit ends in a
    /// comma, so its suffix starts with one more row to keep the JSON valid.
    /// </summary>
    internal static readonly Dictionary<string, BoardCase> Boards = new()
    {
        ["a board of 10^6 rows (97.5 MB)"] = new(s => s.Flood(200, 97 * MB, """{"players": 1000000, "rows": [""",
            """{"rank": 1, "name": "Cy", "best": 900, "reachedAt": "2026-12-24T08:00:00Z"},""", Row1 + "]}"), "an answer larger than 256 KB, not one of ours"),
        ["101 rows where 100 were asked for"] = new(s => s.Reply(200, $$"""{"players": 500, "rows": [{{string.Join(",", Enumerable.Repeat(Row1, 101))}}]{{Me}}}"""),
            "the server's board could not be read"),
        ["names of 500 marks and with a line break"] = new(s => s.Reply(200, $$"""{"players": 3, "rows": [{{Row1}}, {"rank": 2, "name": "E{{string.Concat(Enumerable.Repeat("\\u0301", 500))}}", "best": 500}, {"rank": 2, "name": "Bo\nBo", "best": 500}]{{Me}}}"""),
            null, ["Cy", ServerJson.HiddenName, ServerJson.HiddenName]),
        ["names in alphabets the fonts hold and do not hold"] = new(s => s.Reply(200, $$"""{"players": 4, "rows": [{{Row1}}, {"rank": 2, "name": "Аня", "best": 500}, {"rank": 2, "name": "李雷", "best": 500}]{{Me}}}"""),
            null, ["Cy", "Аня", ServerJson.HiddenName]),
        ["rank -5"] = new(s => s.Reply(200, $$"""{"players": 4, "rows": [{"rank": -5, "name": "Cy", "best": 900}]{{Me}}}"""), "the server's board could not be read"),
        ["rank int.MinValue"] = new(s => s.Reply(200, $$"""{"players": 4, "rows": [{"rank": -2147483648, "name": "Cy", "best": 900}]{{Me}}}"""), "the server's board could not be read"),
        ["players -3"] = new(s => s.Reply(200, $$"""{"players": -3, "rows": [{{Row1}}]{{Me}}}"""), "the server's board could not be read"),
        ["a board the server does not know"] = new(s => s.Reply(404, """{"title": "Not found", "detail": "there is no leaderboard of that id", "errors": {"leaderboardId": ["there is no leaderboard of that id"]}}"""),
            "there is no leaderboard of that id"),
        ["a best above the highest score"] = new(s => s.Reply(200, $$"""{"players": 4, "rows": [{"rank": 1, "name": "Cy", "best": 999999}]{{Me}}}"""), "the server's board could not be read"),
        ["ranks past the count"] = new(s => s.Reply(200, $$"""{"players": 1, "rows": [{{Row1}}, {"rank": 2, "name": "Bo", "best": 800}]{{Me}}}"""), "the server's board could not be read"),
        ["ranks out of order"] = new(s => s.Reply(200, $$"""{"players": 9, "rows": [{"rank": 1, "name": "Bo", "best": 800}, {{Row1}}]{{Me}}}"""), "the server's board could not be read"),
        ["wrong types"] = new(s => s.Reply(200, """{"players": "many", "rows": {"0": "Cy"}}"""), "the server's board could not be read"),
        ["a connection reset mid-body"] = new(s => s.CutMidBody(), "the connection was cut"),
    };

    public static TheoryData<string> BoardRows => [.. Boards.Keys];

    /// <summary>
    /// Fetches one board and takes the first news that comes: either the page with its names
    /// checked, or one BoardUnavailable that carries the reason. A rejected page must not come
    /// through in part.
    /// </summary>
    [Theory]
    [MemberData(nameof(BoardRows))]
    public void A_board_is_checked_before_it_is_drawn(string row)
    {
        var c = Boards[row];
        c.Answer(_server);
        _rig.Link.FetchBoard(_rig.Ada.Id, Board, null, OnlineGames.BoardWindow);
        ServerNews? news = null;
        // TryTake sets news only when there is something to take, so the loop ends with the
        // board's news in hand.
        SenderRig.Until(() => _rig.Link.TryTake(out news), "the board's news");
        Assert.True(_server.BytesSent < 16 * MB, $"{_server.BytesSent} bytes went out before the game stopped reading");
        if (c.Why is not null)
        {
            // The server was reached every time: what came is not a board, not a sign of being offline.
            Assert.Equal(new ServerNews.BoardUnavailable(_rig.Ada.Id, Board, c.Why, Unreadable: true), news);
            return;
        }
        var fetched = Assert.IsType<ServerNews.BoardFetched>(news);
        // Compares order and count as well as names, so a line dropped for its bad name would fail
        // here too.
        Assert.Equal(c.Names, fetched.Board.Rows.Select(r => r.Name));
    }

    // A week's page must say it is the week asked for: one for another week, or for none (a server that
    // ignored the week), would put this week's players on last week's line.
    [Theory]
    [InlineData(""", "week": "2026-W53", "endsAt": "2027-01-04T00:00:00.000000Z" """, true)]
    [InlineData(""", "week": "2027-W01", "endsAt": "2027-01-11T00:00:00.000000Z" """, false)]
    [InlineData("", false)]
    [InlineData(""", "week": 202653""", false)]
    public void A_weeks_page_is_shown_only_when_it_names_the_week_asked_for(string week, bool shown)
    {
        // The board's id and the week are joined by "@" in the id a week's page is kept under. The
        // sender has to take them apart again, and the check on the request's path below shows
        // that the week was asked for.
        const string LastWeek = "LB-verbelle-week00@2026-W53";
        // The case's text goes in right after the rows, so it brings its own leading comma, and an
        // empty one gives a page that names no week. The case with 202653 has a number where the
        // week's text belongs.
        _server.Reply(200, $$"""{"players": 1, "rows": [{{Row1}}]{{week}}}""");
        _rig.Link.FetchBoard(_rig.Ada.Id, LastWeek, 0, 3);
        ServerNews? news = null;
        SenderRig.Until(() => _rig.Link.TryTake(out news), "the board's news");
        Assert.Contains("week=2026-W53", _server.Seen.Single().Path, StringComparison.Ordinal);
        if (shown)
            Assert.Equal(["Cy"], Assert.IsType<ServerNews.BoardFetched>(news).Board.Rows.Select(r => r.Name));
        else
            Assert.Equal(new ServerNews.BoardUnavailable(_rig.Ada.Id, LastWeek, "the server's board could not be read", Unreadable: true), news);
    }

    /// <summary>
    /// The server gives the same sentence as detail and as the error of the code field. Equality
    /// with the bare sentence fails if the two are joined.
    /// </summary>
    [Fact]
    public void A_wrong_link_code_is_said_once()
    {
        _server.Reply(404, """{"title": "Not found", "detail": "That code is not known or has expired", "errors": {"code": ["That code is not known or has expired"]}}""");
        _rig.Link.Link("ABCD2345");
        ServerNews? news = null;
        SenderRig.Until(() => _rig.Link.TryTake(out news), "the link's news");
        Assert.Equal(new ServerNews.LinkFailed("That code is not known or has expired"), news);
    }

    /// <summary>
    /// The three answers fail in turn on a line break in the name, a missing name and a missing
    /// player id. Each has a usable secret, which must not be enough to accept the player.
    /// </summary>
    [Theory]
    [InlineData("""{"playerId": "7", "name": "Bo\nBo", "secret": "a-key-of-bo-0123456789"}""")]
    [InlineData("""{"playerId": "7", "secret": "a-key-of-bo-0123456789"}""")]
    [InlineData("""{"name": "Bo", "secret": "a-key-of-bo-0123456789"}""")]
    public void A_player_linked_under_a_name_or_identity_that_does_not_hold_is_not_kept(string player)
    {
        // Queued twice, so that a second request, if the sender makes one, meets the same answer
        // and not the server's default.
        _server.Reply(200, player);
        _server.Reply(200, player);
        _rig.Link.Link("ABCD2345");
        ServerNews? news = null;
        SenderRig.Until(() => _rig.Link.TryTake(out news), "the link's news");
        Assert.Equal(new ServerNews.LinkFailed("the server's answer could not be read"), news);
    }

    // What the leaderboard screen of a game signed in as Ada says after the sender's news (its server is named games.example.com).
    private static string ScreenSays(List<ServerNews> news)
    {
        // The rig has no screens, so the news it collected is replayed into a headless game with a
        // link in memory.
        var game = TestGame.Start(server: new MemoryServerLink());
        game.SignIn("Ada");
        var ada = game.Games.SignedIn!.Id;
        game.Server!.Give(new ServerNews.Registered(ada));
        foreach (var n in news)
        {
            // The player's id in this game need not be the rig's. News that names a player is
            // addressed again to this game's Ada, or it could be taken for someone else's; the
            // other kinds pass as they are.
            game.Server!.Give(n switch
            {
                ServerNews.KeyRefused => new ServerNews.KeyRefused(ada),
                ServerNews.Held h => h with { Entry = h.Entry with { PlayerId = ada } },
                _ => n,
            });
        }
        // This frame takes in the news before the board opens, so the text read below is what a
        // newly opened screen says of it.
        game.Frame();
        game.Games.ShowLeaderboardScreen(Board);
        game.Frame();
        return game.Text("leaderboard.refusal");
    }
}
