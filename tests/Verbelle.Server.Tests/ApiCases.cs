/*
 * Holds a table of named cases that drive the server over HTTP and check the status, the field at
 * fault, the body and sometimes the database behind it. A runner picks an entry of ApiCases.All
 * and calls it with a CaseContext; the case passes when no assertion throws. The context gives a
 * client of a shared server through Api, and a server of its own through Fresh where exact ranks,
 * row counts or settings matter. It also remembers the servers and clients it made, so their logs
 * and handed-out values can be looked at afterwards. With a queue given, a Recorder in each
 * client's pipeline copies the answers into it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Verbelle.Server.Api;
using Verbelle.Server.Tests.Support;

namespace Verbelle.Server.Tests;

/// <summary>What one row of the API table has to work with: a client of a shared server, and fresh servers where a row needs a board or limits of its own.</summary>
public sealed class CaseContext(Servers servers, ServerFactory main, ConcurrentQueue<Recorded>? recorded = null)
{
    /// <summary>
    /// Begins with the shared server, so Logs covers it even for a case that only uses servers of
    /// its own.
    /// </summary>
    private readonly List<ServerFactory> _factories = [main];
    private readonly List<Client> _apis = [];
    private Client? _api;

    /// <summary>
    /// Made at first use and then kept, so one case talks to the shared server through one client,
    /// and a case that never asks for it adds nothing to HandedOut.
    /// </summary>
    public Client Api => _api ??= Track(HttpFor(main));

    public string Database => main.Database;

    /// <summary>
    /// Evaluated when it is enumerated, not when it is read, so servers added by a later Fresh are
    /// included. Enumerate it after the case has run.
    /// </summary>
    public IEnumerable<LogSink> Logs => _factories.Select(f => f.Log);

    public IEnumerable<string> HandedOut => _apis.SelectMany(a => a.HandedOut);

    /// <summary>
    /// Settings override the configuration of the new server only. Going through servers.New leaves
    /// its lifetime with the Servers object; the context only keeps a reference for its logs.
    /// </summary>
    public (Client Api, string Database) Fresh(IReadOnlyDictionary<string, string>? settings = null)
    {
        var factory = servers.New(settings);
        // A case may ask for several servers at the same time, and List is not made for concurrent
        // adds; Track locks its own list for the same reason.
        lock (_factories)
            _factories.Add(factory);
        return (Track(HttpFor(factory)), factory.Database);
    }

    // A client of the factory, each answer kept when this context records them.
    private HttpClient HttpFor(ServerFactory factory) => recorded is null ? factory.CreateClient() : factory.CreateDefaultClient(new Recorder(recorded));

    private Client Track(HttpClient client) => Track(new Client(client));

    /// <summary>
    /// Every client goes through here before a case sees it, or what it was handed would be missing
    /// from HandedOut.
    /// </summary>
    private Client Track(Client api)
    {
        lock (_apis)
            _apis.Add(api);
        return api;
    }
}

/// <summary>One answer as a client saw it: what was asked, and the status, type and body that came back.</summary>
public sealed record Recorded(string Method, string Path, int Status, string? MediaType, string Body, string Query = "");

/// <summary>Keeps every answer that passes through it.</summary>
public sealed class Recorder(ConcurrentQueue<Recorded> into) : DelegatingHandler
{
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var response = await base.SendAsync(request, cancellationToken);
        // Reading the content as a string buffers it inside the response, so the case can still
        // read the same body after the recorder has.
        var body = await response.Content.ReadAsStringAsync(cancellationToken);
        // The path is stored without its query, which goes in a value of its own, so answers can
        // be grouped by route.
        into.Enqueue(new Recorded(request.Method.Method, request.RequestUri!.AbsolutePath, (int)response.StatusCode, response.Content.Headers.ContentType?.MediaType, body,
            request.RequestUri.Query));
        return response;
    }
}

/// <summary>The API's cases, one row each: each route's good request, and every way a request can be wrong.</summary>
public static class ApiCases
{
    /// <summary>
    /// Stands for a request with no Authorization header at all, which is a different case from a
    /// header that says only "Bearer".
    /// </summary>
    private const string Missing = "missing";

    /// <summary>
    /// The key is the name a case is known by. Entries are set through the indexer, so a second
    /// entry of the same name would silently replace the first instead of failing; keep names
    /// unique.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<CaseContext, Task>> All = new Dictionary<string, Func<CaseContext, Task>>
    {
        // Each route with a good request.
        ["sign-up"] = async c =>
        {
            // The spaces around the name are part of the request: the answer must start with
            // "Ada", which holds only if they were trimmed.
            var a = await c.Api.Send(HttpMethod.Post, "/v1/players", new { name = "  Ada" + Client.UniqueName("x") + "  " });
            Assert.Equal(HttpStatusCode.Created, a.Status);
            Assert.True(Guid.TryParse(a.Body.GetProperty("playerId").GetString(), out _));
            Assert.StartsWith("Ada", a.Body.GetProperty("name").GetString());
            // The secret is 32 bytes in the URL form of base64 without padding, 43 characters, so
            // it is turned back to the standard form before it is decoded.
            Assert.Equal(32, Convert.FromBase64String(Base64(a.Body.GetProperty("secret").GetString()!)).Length);
        },
        ["submit a best"] = async c =>
        {
            // On a board of its own the player is certain to be first of one; on the shared server
            // other cases' bests would change both numbers.
            var (api, _) = c.Fresh();
            var p = await api.Register();
            var a = await api.SubmitBest(p, 1290);
            Assert.Equal(HttpStatusCode.OK, a.Status);
            Assert.Equal((1290, 1, 1), (a.Body.GetProperty("best").GetInt32(), a.Body.GetProperty("rank").GetInt64(), a.Body.GetProperty("players").GetInt64()));
        },
        ["unlock an achievement, the first date kept"] = async c =>
        {
            var p = await c.Api.Register();
            // A client time is kept only between the player's creation and now. After waiting 20
            // ms, a time 5 ms back is surely past the creation; without the wait it could fall
            // before it and be moved to now.
            await Task.Delay(20);
            var first = DateTime.UtcNow.AddMilliseconds(-5).ToString("O");
            var a = await c.Api.Unlock(p, first);
            Assert.Equal(HttpStatusCode.OK, a.Status);
            Assert.Equal(Client.Achievement, a.Body.GetProperty("achievementId").GetString());
            // The text has seven decimals of a second and PostgreSQL keeps six, so the dates are
            // compared within a millisecond.
            Assert.Equal(DateTime.Parse(first).ToUniversalTime(), a.Body.GetProperty("unlockedAt").GetDateTime().ToUniversalTime(), TimeSpan.FromMilliseconds(1));
            // The second unlock asks for a later date and must get the first one back, down to the
            // same text.
            var again = await c.Api.Unlock(p, DateTime.UtcNow.ToString("O"));
            Assert.Equal(a.Body.GetProperty("unlockedAt").GetString(), again.Body.GetProperty("unlockedAt").GetString());
        },
        ["the board in pages, ranked with ties sharing a rank"] = async c =>
        {
            var (api, _) = c.Fresh();
            var players = new List<Player>();
            // Sign-up order differs from board order on purpose: the scores give ranks 1 for 500,
            // 2 for both 400s and 4 for 300. The 300 is fourth, not third, because a rank is one
            // plus the number of players above.
            foreach (var score in new[] { 400, 500, 400, 300 })
            {
                var p = await api.Register();
                players.Add(p);
                Assert.Equal(HttpStatusCode.OK, (await api.SubmitBest(p, score)).Status);
            }
            var page = await api.BoardPage(players[3], "offset=0&limit=10");
            Assert.Equal(HttpStatusCode.OK, page.Status);
            Assert.Equal(4, page.Body.GetProperty("players").GetInt64());
            var rows = page.Body.GetProperty("rows").EnumerateArray().Select(r => (r.GetProperty("rank").GetInt64(), r.GetProperty("name").GetString(), r.GetProperty("best").GetInt32())).ToList();
            // The earlier to reach a best comes first.
            Assert.Equal([(1, players[1].Name, 500), (2, players[0].Name, 400), (2, players[2].Name, 400), (4, players[3].Name, 300)], rows);
            Assert.Equal(4, page.Body.GetProperty("you").GetProperty("rank").GetInt64());
            Assert.Equal(2, (await api.Me(players[2])).Body.GetProperty("bests")[0].GetProperty("rank").GetInt64());
            // Offset counts rows, not ranks: row 2 from zero is the second of the tied players,
            // although both have rank 2.
            var second = await api.BoardPage(players[0], "offset=2&limit=1");
            Assert.Equal(players[2].Name, second.Body.GetProperty("rows")[0].GetProperty("name").GetString());
            // An offset past the last row is an empty page, not an error.
            var past = await api.BoardPage(players[0], "offset=10&limit=5");
            Assert.Equal(0, past.Body.GetProperty("rows").GetArrayLength());
            var nobody = await api.Register();
            // A player without a best can read the board, and "you" is then present but null.
            var none = await api.BoardPage(nobody, "limit=2");
            Assert.Equal(JsonValueKind.Null, none.Body.GetProperty("you").ValueKind);
        },
        ["a second board in the configuration ranks its own bests"] = async c =>
        {
            const string extra = "LB-verbelle-extra0";
            // The second board exists only through this setting, so the case needs a server of its
            // own.
            var (api, database) = c.Fresh(new Dictionary<string, string> { ["moreBoards:0"] = extra });
            var (ada, bo) = (await api.Register(), await api.Register());
            Assert.Equal(HttpStatusCode.OK, (await api.SubmitBest(ada, 300)).Status);
            // Bo has a best on both boards and Ada on the main one alone. The extra board must
            // therefore show Bo's 50 as its only row, and "you" must be null for Ada, who is the
            // one reading.
            Assert.Equal(HttpStatusCode.OK, (await api.SubmitBest(bo, 100)).Status);
            Assert.Equal(HttpStatusCode.OK, (await api.SubmitBest(bo, 50, board: extra)).Status);
            var page = await api.Send(HttpMethod.Get, $"/v1/leaderboards/{extra}?offset=0&limit=10", secret: ada.Secret);
            Assert.Equal(HttpStatusCode.OK, page.Status);
            Assert.Equal([(1L, bo.Name, 50)], page.Body.GetProperty("rows").EnumerateArray().Select(r => (r.GetProperty("rank").GetInt64(), r.GetProperty("name").GetString(), r.GetProperty("best").GetInt32())));
            Assert.Equal(JsonValueKind.Null, page.Body.GetProperty("you").ValueKind);
            // The main board still counts two players, so the score on the extra board neither
            // replaced nor added to Bo's 100.
            Assert.Equal(2, (await api.BoardPage(ada)).Body.GetProperty("players").GetInt64());
            await Sql.AssertConsistent(database);
        },
        ["the weekly board: this week's page names its week and end, the all-time page does not"] = async c =>
        {
            var (api, _) = c.Fresh();
            var (ada, bo) = (await api.Register(), await api.Register());
            // Weeks start on Monday at midnight UTC, and a week is named and computed from that
            // day.
            var monday = Weeks.Of(DateTime.UtcNow);
            var answer = await api.SubmitBest(ada, 300, board: Client.WeekBoard);
            Assert.Equal(HttpStatusCode.OK, answer.Status);
            Assert.Equal((300, 1L, 1L, Weeks.Name(monday)), (answer.Body.GetProperty("best").GetInt32(), answer.Body.GetProperty("rank").GetInt64(),
                answer.Body.GetProperty("players").GetInt64(), answer.Body.GetProperty("week").GetString()));
            await api.SubmitBest(bo, 450, board: Client.WeekBoard);
            Assert.Equal(300, (await api.SubmitBest(ada, 200, board: Client.WeekBoard)).Body.GetProperty("best").GetInt32()); // the week's best stays
            // Three ways to ask for the same thing: no week means the current one, its name means
            // the same, and around=me with limit 3 covers both rows of a board of two.
            foreach (var query in new[] { "offset=0&limit=10", $"week={Weeks.Name(monday)}", "around=me&limit=3" })
            {
                var page = await api.WeekPage(ada, query);
                Assert.Equal(HttpStatusCode.OK, page.Status);
                Assert.Equal((Weeks.Name(monday), Times.Format(Weeks.End(monday))), (page.Body.GetProperty("week").GetString(), page.Body.GetProperty("endsAt").GetString()));
                Assert.Equal([(1L, bo.Name, 450), (2L, ada.Name, 300)], Rows(page));
                Assert.Equal(2, page.Body.GetProperty("you").GetProperty("rank").GetInt64());
            }
            // The all-time board is untouched, and its answers gain no week.
            var allTime = await api.BoardPage(ada);
            Assert.Equal(0, allTime.Body.GetProperty("players").GetInt64());
            // The properties must be absent; a property with the value null would still be found
            // by TryGetProperty and fail the case.
            Assert.False(allTime.Body.TryGetProperty("week", out _) || allTime.Body.TryGetProperty("endsAt", out _), allTime.Body.ToString());
            // This comes after the check that the all-time board is empty, and it sets the 100
            // that the summary below has to list.
            Assert.False((await api.SubmitBest(ada, 100)).Body.TryGetProperty("week", out _));
            // A week still to come is empty; the player's summary lists this week's best beside the others.
            var next = await api.WeekPage(ada, $"week={Weeks.Name(monday.AddDays(7))}");
            Assert.Equal((0L, 0, JsonValueKind.Null), (next.Body.GetProperty("players").GetInt64(), next.Body.GetProperty("rows").GetArrayLength(), next.Body.GetProperty("you").ValueKind));
            // Ada is alone on the all-time board, hence rank 1 with 100, and behind Bo's 450 on
            // the weekly one, hence rank 2 with 300.
            var bests = (await api.Me(ada)).Body.GetProperty("bests").EnumerateArray()
                .Select(b => (b.GetProperty("leaderboardId").GetString(), b.GetProperty("best").GetInt32(), b.GetProperty("rank").GetInt64())).ToList();
            Assert.Equal([(Client.Board, 100, 1L), (Client.WeekBoard, 300, 2L)], bests);
        },
        ["late reports land in the week they were earned while it takes them, and are refused once it is closed"] = async c =>
        {
            var (api, db) = c.Fresh();
            var (ada, bo) = (await api.Register(), await api.Register());
            // A time before the player's creation is treated differently, as the newcomer further
            // down shows. Moving the creation back 60 days puts the old times used here, up to 15
            // days before this Monday, inside these two players' lives.
            await Sql.Execute(db, "UPDATE players SET created = created - interval '60 days'");
            var monday = Weeks.Of(DateTime.UtcNow);
            var start = monday.ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc);
            var lastWeek = Weeks.Name(monday.AddDays(-7));
            // Earned offline on Sunday just before the reset and delivered now: last week's. The reset itself is this week's.
            var late = await api.SubmitBest(ada, 500, reachedAt: start.AddMilliseconds(-1).ToString("O"), board: Client.WeekBoard);
            Assert.Equal((HttpStatusCode.OK, lastWeek), (late.Status, late.Body.GetProperty("week").GetString()));
            // One millisecond decides: 23:59:59.999 on Sunday was last week, and exactly midnight
            // on Monday is this one.
            Assert.Equal(Weeks.Name(monday), (await api.SubmitBest(bo, 100, reachedAt: start.ToString("O"), board: Client.WeekBoard)).Body.GetProperty("week").GetString());
            // Last week's top three, read on Monday.
            var top = await api.WeekPage(bo, $"week={lastWeek}&limit=3");
            Assert.Equal([(1L, ada.Name, 500)], Rows(top));
            // Bo has nothing in last week, so the page is there for Bo to read but "you" is null.
            Assert.Equal(JsonValueKind.Null, top.Body.GetProperty("you").ValueKind);
            Assert.Equal([(1L, bo.Name, 100)], Rows(await api.WeekPage(bo)));
            // The week before ended less than 14 days ago: still taken. The one before that is closed.
            Assert.Equal(Weeks.Name(monday.AddDays(-14)), (await api.SubmitBest(ada, 50, reachedAt: start.AddDays(-8).ToString("O"), board: Client.WeekBoard)).Body.GetProperty("week").GetString());
            // The same request id is used twice, so that sending a refused report again is shown
            // to be refused again with the same code and week.
            var request = Guid.NewGuid();
            foreach (var attempt in new[] { 1, 2 })
            {
                // Fifteen days before this Monday lies in the week that began 21 days before it.
                // That week ended 14 days before this Monday, so it is closed on whatever day of
                // the week the case runs.
                var closed = await api.SubmitBest(ada, 50, request, reachedAt: start.AddDays(-15).ToString("O"), board: Client.WeekBoard);
                Assert.Equal((422, "reachedAt", "week-closed"), (closed.Code, closed.Field, closed.Body.GetProperty("code").GetString()));
                Assert.Contains(Weeks.Name(monday.AddDays(-21)), closed.Body.GetProperty("detail").GetString());
            }
            // A refusal must leave nothing behind: no row older than the oldest week that still
            // took a report.
            Assert.Equal(0L, await Sql.Scalar<long>(db, "SELECT count(*) FROM week_bests WHERE week < $1", monday.AddDays(-14)));
            // Earned offline before signing up: counted in its own week while that takes reports, and refused as late once
            // it does not; moved to now, an old week's total kept offline would count in this week.
            var newcomer = await api.Register();
            // The newcomer signed up after the creation dates were moved back, so this time is
            // before the newcomer existed. On the weekly board it still counts for its own week.
            Assert.Equal(lastWeek, (await api.SubmitBest(newcomer, 45, reachedAt: start.AddMilliseconds(-1).ToString("O"), board: Client.WeekBoard)).Body.GetProperty("week").GetString());
            var before = await api.SubmitBest(newcomer, 15, reachedAt: start.AddDays(-15).ToString("O"), board: Client.WeekBoard);
            Assert.Equal((422, "week-closed"), (before.Code, before.Body.GetProperty("code").GetString()));
            // Neither of the newcomer's old reports may appear in this week, which they would if
            // they had been moved to now.
            Assert.DoesNotContain(Rows(await api.WeekPage(newcomer)), r => r.Name == newcomer.Name);
            // The earliest instant that can be written is held as -infinity, which has no week: moved to now.
            Assert.Equal(Weeks.Name(monday), (await api.SubmitBest(newcomer, 10, reachedAt: "0001-01-01T00:00:00Z", board: Client.WeekBoard)).Body.GetProperty("week").GetString());
            await Sql.AssertConsistent(db);
        },
        ["weeks that cannot be are refused, and a board without weeks takes none"] = async c =>
        {
            var p = await c.Api.Register();
            // A text that does not have the form of a week is 400; one that has the form but names
            // no week, or a week out of reach, is 422. By the ISO calendar 2020 and 2026 have 53
            // weeks and 2027 has 52, so 2026-W53 is accepted and 2027-W53 is not.
            foreach (var (week, code) in new[] { ("abc", 400), ("2027-w01", 400), ("2027-W1", 400), ("2027-01", 400), ("", 400), ("2027-W01x", 400), ("27-W01", 400),
                ("2026-W54", 422), ("2027-W00", 422), ("2027-W53", 422), ("0000-W01", 422), ("9999-W01", 422), ("2026-W53", 200), ("2020-W53", 200), ("2027-W52", 200) })
            {
                var a = await c.Api.WeekPage(p, "week=" + Uri.EscapeDataString(week));
                // The message carries the week that failed, since one loop covers them all.
                Assert.True(a.Code == code, $"{week}: {a.Code}");
                if (code != 200)
                    Assert.Equal("week", a.Field);
            }
            // Two values for one parameter cannot be read as one week, hence 400. A proper week on
            // the all-time board is understood but does not apply, hence 422.
            Assert.Equal((400, "week"), Of(await c.Api.WeekPage(p, "week=2027-W01&week=2027-W02")));
            Assert.Equal((422, "week"), Of(await c.Api.BoardPage(p, "week=2027-W01")));
        },
        ["the board around me"] = async c =>
        {
            var (api, _) = c.Fresh();
            var players = new List<Player>();
            // Scores fall from 1000 to 200 in steps of 100, so players[k] has rank k + 1.
            for (var k = 0; k < 9; k++)
            {
                var p = await api.Register();
                players.Add(p);
                await api.SubmitBest(p, 1000 - k * 100);
            }
            // The fifth of nine with a limit of 3 sits in the middle: one row above and one below.
            var a = await api.BoardPage(players[4], "around=me&limit=3");
            Assert.Equal(HttpStatusCode.OK, a.Status);
            Assert.Equal([4L, 5, 6], a.Body.GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("rank").GetInt64()));
            Assert.Equal(players[4].Name, a.Body.GetProperty("you").GetProperty("name").GetString());
            // The last player has nobody below, so the window moves up to stay full: 6 to 9, not 8
            // and 9.
            var last = await api.BoardPage(players[8], "around=me&limit=4");
            Assert.Equal([6L, 7, 8, 9], last.Body.GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("rank").GetInt64()));
        },
        ["a tie spread over days pages and centres as the board's order says"] = async c =>
        {
            // Nine players share 5000, and the update below spreads their times: k % 5 moves each
            // back 0 to 4 days, and k minutes keep times on one day apart. Players' creation goes
            // back 30 days, before the moved times. Since the update writes the times directly,
            // tie_days, the counts per board, best and day, is emptied and rebuilt from bests;
            // otherwise it would still describe the old days.
            var (api, db) = c.Fresh();
            var players = new List<Player>();
            foreach (var score in new[] { 5000, 5000, 4000, 5000, 5000, 5000, 3000, 5000, 5000, 4000, 5000, 5000 })
            {
                var p = await api.Register();
                players.Add(p);
                await api.SubmitBest(p, score);
            }
            // Reached on days of their own, some sharing one, and not in the order they signed up.
            await Sql.Execute(db, """
                UPDATE bests b SET reached = b.reached - (n.k % 5) * interval '1 day' - n.k * interval '1 minute'
                FROM (SELECT player, row_number() OVER (ORDER BY player DESC) AS k FROM bests) n WHERE n.player = b.player;
                UPDATE players SET created = created - interval '30 days';
                DELETE FROM tie_days;
                INSERT INTO tie_days SELECT leaderboard, best, tie_day(reached), count(*) FROM bests GROUP BY 1, 2, 3;
                """);
            // The reference order: the database numbers the whole board by best, time reached and
            // player id, and cuts out the rows wanted. It uses no tie_days, so a mistake in paging
            // by those counts shows as a difference.
            async Task<List<string>> Expected(long offset, int limit) => [.. (await Sql.Scalar<string>(db,
                "SELECT string_agg(name, ',' ORDER BY o) FROM (SELECT p.name, row_number() OVER (ORDER BY b.best DESC, b.reached, b.player) AS o FROM bests b JOIN players p ON p.id = b.player) r WHERE o > $1 AND o <= $1 + $2",
                offset, (long)limit) is var s && s.Length > 0 ? s.Split(',') : [])];
            static List<string> Names(Answer a) => [.. a.Body.GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("name").GetString()!)];
            // There are 12 rows, so offset 12 is the first one past the end and must give an empty
            // page. The limits 1, 2 and 5 make pages start and stop inside a day, between days and
            // between scores.
            for (var offset = 0; offset <= 12; offset++)
            {
                foreach (var limit in new[] { 1, 2, 5 })
                    Assert.Equal(await Expected(offset, limit), Names(await api.BoardPage(players[0], $"offset={offset}&limit={limit}")));
            }
            // The limit of 100 is well above the 12 players, so this is the whole board. Names are
            // unique, so a name is enough to find a place in it.
            var order = await Expected(0, 100);
            // Each player is tried as the centre, so the window is tested inside the tie, at its
            // edges and at both ends of the board. The ranks expected are 1 for the nine with
            // 5000, 10 for the two with 4000 and 12 for the one with 3000.
            foreach (var p in players)
            {
                var at = order.IndexOf(p.Name);
                foreach (var limit in new[] { 1, 4, 5 })
                {
                    var a = await api.BoardPage(p, $"around=me&limit={limit}");
                    // With an even limit the extra row goes below: limit 4 gives one row above and
                    // two below. The clamp keeps the window full at the ends: for the last player,
                    // at 11, with limit 5, the start would be 9 and becomes 12 - 5 = 7.
                    var start = Math.Clamp(at - (limit - 1) / 2, 0, order.Count - limit);
                    Assert.Equal(order[start..(start + limit)], Names(a));
                    // A tie shares one rank: one plus everyone above it.
                    Assert.All(a.Body.GetProperty("rows").EnumerateArray(), r => Assert.Equal(
                        1 + order.Count(n => players.FindIndex(q => q.Name == n) is var i && new[] { 5000, 5000, 4000, 5000, 5000, 5000, 3000, 5000, 5000, 4000, 5000, 5000 }[i] > r.GetProperty("best").GetInt32()),
                        r.GetProperty("rank").GetInt64()));
                }
            }
        },
        ["my name, bests and unlocks"] = async c =>
        {
            var p = await c.Api.Register();
            await c.Api.SubmitBest(p, 50);
            await c.Api.Unlock(p);
            var a = await c.Api.Me(p);
            Assert.Equal(HttpStatusCode.OK, a.Status);
            Assert.Equal((p.Id, p.Name), (a.Body.GetProperty("playerId").GetString(), a.Body.GetProperty("name").GetString()));
            // Single also checks that one score gives one entry; a second board or a duplicate
            // would throw.
            var best = a.Body.GetProperty("bests").EnumerateArray().Single();
            Assert.Equal((Client.Board, 50), (best.GetProperty("leaderboardId").GetString(), best.GetProperty("best").GetInt32()));
            Assert.True(best.TryGetProperty("reachedAt", out _));
            // Other cases put bests on the shared board at the same time, so only the lower bound
            // of the rank is certain.
            Assert.True(best.GetProperty("rank").GetInt64() >= 1);
            Assert.Equal(Client.Achievement, a.Body.GetProperty("unlocks")[0].GetProperty("achievementId").GetString());
        },
        ["a link code gives a second computer the same player"] = async c =>
        {
            var p = await c.Api.Register();
            var code = await c.Api.LinkCode(p);
            Assert.Equal(HttpStatusCode.Created, code.Status);
            var text = code.Body.GetProperty("code").GetString()!;
            // The class is the link codes' alphabet: no 0, 1, I, L or O.
            Assert.Matches("^[2-9A-HJKMNP-Z]{8}$", text);
            // The code lives for ten minutes. The 30 seconds allow for the time the request takes
            // and for clocks that differ a little.
            Assert.Equal(DateTime.UtcNow.AddMinutes(10), code.Body.GetProperty("expiresAt").GetDateTime().ToUniversalTime(), TimeSpan.FromSeconds(30));
            // The code is sent in lower case, as a player might type it, and must still be
            // recognised.
            var linked = await c.Api.Link(text.ToLowerInvariant());
            Assert.Equal(HttpStatusCode.OK, linked.Status);
            // The name is taken from the first player because the case reads only an id and a
            // secret from the answer to linking.
            var second = new Player(linked.Body.GetProperty("playerId").GetString()!, p.Name, linked.Body.GetProperty("secret").GetString()!);
            Assert.Equal(p.Id, second.Id);
            // Each computer gets a secret of its own, so both have to be tried against the
            // player's data.
            Assert.NotEqual(p.Secret, second.Secret);
            Assert.Equal(p.Id, (await c.Api.Me(second)).Body.GetProperty("playerId").GetString());
            Assert.Equal(HttpStatusCode.OK, (await c.Api.Me(p)).Status); // the first computer stays signed in
        },
        ["health, readiness and the API's description"] = async c =>
        {
            Assert.Equal(HttpStatusCode.OK, (await c.Api.Send(HttpMethod.Get, "/healthz")).Status);
            Assert.Equal("ready", (await c.Api.Send(HttpMethod.Get, "/readyz")).Body.GetProperty("status").GetString());
            var doc = await c.Api.Send(HttpMethod.Get, "/openapi/v1.json");
            Assert.Equal(HttpStatusCode.OK, doc.Status);
            var paths = doc.Body.GetProperty("paths").EnumerateObject().Select(p => p.Name).ToList();
            // The whole list is compared, in ordinal order, so a route added to the description or
            // taken from it fails here until the list follows. The health routes and the
            // operator's are not in it.
            Assert.Equal(["/v1/achievements/{achievementId}", "/v1/leaderboards/{leaderboardId}", "/v1/leaderboards/{leaderboardId}/best", "/v1/links", "/v1/players", "/v1/players/me", "/v1/players/me/export", "/v1/players/me/link-codes", "/v1/players/me/recovery-code", "/v1/recoveries"],
                paths.Order(StringComparer.Ordinal));
        },

        // Secrets: missing, malformed, wrong, another player's.
        ["every call but sign-up and linking needs a secret, and says nothing about who exists"] = async c =>
        {
            var p = await c.Api.Register();
            // Keeps the length and alphabet of a real secret, so only the comparison can refuse
            // it. The last character but one always changes: A becomes B, anything else becomes A.
            // Changing only the last could decode to the same 32 bytes, because two of its bits
            // are unused.
            var wrong = p.Secret[..^2] + (p.Secret[^2] == 'A' ? "BA" : "AA");
            // Collects the detail of every refusal; at the end the set must hold one text, so an
            // answer cannot tell a wrong secret from a missing one.
            var bodies = new HashSet<string>();
            foreach (var auth in new[] { Missing, "Bearer", "Bearer !!!", "Basic " + p.Secret, "Bearer " + p.Secret + "x", "Bearer " + wrong })
            {
                // Two of these are wrong in themselves, a score of 7 and an unknown achievement.
                // They must still be 401, which shows that the secret is checked before the values
                // and the ids.
                foreach (var (method, path, body) in new (HttpMethod, string, object?)[]
                {
                    (HttpMethod.Put, $"/v1/leaderboards/{Client.Board}/best", new { score = 100, requestId = Guid.NewGuid() }),
                    (HttpMethod.Put, $"/v1/leaderboards/{Client.Board}/best", new { score = 7, requestId = Guid.NewGuid() }),
                    (HttpMethod.Put, $"/v1/achievements/{Client.Achievement}", new { requestId = Guid.NewGuid() }),
                    (HttpMethod.Put, "/v1/achievements/nope", new { requestId = Guid.NewGuid() }),
                    (HttpMethod.Get, $"/v1/leaderboards/{Client.Board}", null),
                    (HttpMethod.Get, "/v1/players/me", null),
                    (HttpMethod.Post, "/v1/players/me/link-codes", null),
                })
                {
                    // With Missing the header is left out altogether; the other values are sent
                    // exactly as written.
                    var a = await c.Api.Send(method, path, body, authorization: auth == Missing ? null : auth);
                    Assert.Equal(HttpStatusCode.Unauthorized, a.Status);
                    Assert.Equal("Bearer", a.Response.Headers.WwwAuthenticate.Single().Scheme);
                    bodies.Add(a.Body.GetProperty("detail").GetString()!);
                }
            }
            Assert.Single(bodies);
        },
        ["another player's secret acts for that player only"] = async c =>
        {
            var a = await c.Api.Register();
            var b = await c.Api.Register();
            await c.Api.SubmitBest(a, 100);
            await c.Api.SubmitBest(b, 4000);
            // Ada's 100 must stand although the other secret sent 4000 to the same board. Both
            // players are new, so the first entry is the only one.
            Assert.Equal(100, (await c.Api.Me(a)).Body.GetProperty("bests")[0].GetProperty("best").GetInt32());
            Assert.Equal(b.Name, (await c.Api.Me(b)).Body.GetProperty("name").GetString());
        },

        // Names.
        ["names out of the rules are refused naming the field"] = async c =>
        {
            // One per rule: empty, blank, seventeen characters, control characters, marks that
            // turn the writing direction, an emoji, a filler that shows as blank, a letter under
            // 149 accents, and a character outside those allowed.
            foreach (var name in new[] { "", "   ", "12345678901234567", "Ada\u0007", "a\tb", "\u200FAda", "Ada\u202E", "Ada😀", "\u3164", "a" + new string('\u0301', 149), "Bob; DROP TABLE players" })
            {
                var a = await c.Api.Send(HttpMethod.Post, "/v1/players", new { name });
                Assert.True(a.Status == HttpStatusCode.UnprocessableEntity, $"{name}: {a.Status}");
                Assert.Equal("name", a.Field);
            }
            // A name that is missing or not a string is 400, a string that breaks the rules is
            // 422. Nothing is created by these requests, so sending each one twice, for the field
            // and then the code, changes nothing.
            foreach (var body in new[] { """{"name": 5}""", """{"name": null}""", "{}", """{"name": ["Ada"]}""" })
                Assert.Equal(("name", 400), ((await c.Api.Send(HttpMethod.Post, "/v1/players", rawBody: body)).Field, (await c.Api.Send(HttpMethod.Post, "/v1/players", rawBody: body)).Code));
        },
        ["a name taken in another case or look-alike form is refused"] = async c =>
        {
            var stem = Client.UniqueName("Kate");
            await c.Api.Register(stem);
            // U+212A, the Kelvin sign, looks like K and folds to it in lower case. It replaces the
            // first letter, so the stem has to begin with K. The last form differs only by spaces,
            // which are trimmed before the comparison.
            foreach (var other in new[] { stem.ToLowerInvariant(), stem.ToUpperInvariant(), "\u212A" + stem[1..], " " + stem + " " })
            {
                var a = await c.Api.Send(HttpMethod.Post, "/v1/players", new { name = other });
                Assert.Equal(HttpStatusCode.Conflict, a.Status);
                Assert.Equal("name", a.Field);
            }
        },
        ["names that look like SQL are stored exactly"] = async c =>
        {
            // These pass the rules for names, so they must be accepted and kept as they are,
            // quotes included. The last one in the list of refused names has a semicolon and never
            // gets this far.
            foreach (var name in new[] { "Bobby'-- DROP", "' OR ''-'", "x' OR 'x'-'x" })
            {
                var a = await c.Api.Send(HttpMethod.Post, "/v1/players", new { name });
                Assert.Equal(HttpStatusCode.Created, a.Status);
                var p = new Player(a.Body.GetProperty("playerId").GetString()!, name, a.Body.GetProperty("secret").GetString()!);
                Assert.Equal(name, (await c.Api.Me(p)).Body.GetProperty("name").GetString());
                // Read straight from the table as well, so that escaping on the way in and
                // unescaping on the way out cannot hide each other.
                Assert.Equal(name, await Sql.Scalar<string>(c.Database, "SELECT name FROM players WHERE id = $1", Guid.Parse(p.Id)));
            }
        },

        // Scores.
        ["scores out of range or not multiples of five are refused"] = async c =>
        {
            var p = await c.Api.Register();
            // Written as raw JSON because a typed score could not hold them: 9223372036854775808
            // is one more than a long can have, and 1e400 is beyond a double. They are still
            // numbers, so they are out of range, 422, and not malformed.
            foreach (var score in new[] { "-5", "7", "5001", "9223372036854775808", "1e400", "1290.5", "-9223372036854775809" })
            {
                var a = await c.Api.Send(HttpMethod.Put, $"/v1/leaderboards/{Client.Board}/best", rawBody: $$"""{"score": {{score}}, "requestId": "{{Guid.NewGuid()}}"}""", secret: p.Secret);
                Assert.True(a.Code == 422, $"{score}: {a.Status}");
                Assert.Equal("score", a.Field);
            }
            // Values that are no JSON number at all are 400, also the string with a valid score in
            // it.
            foreach (var score in new[] { "\"1290\"", "null", "true", "{}" })
            {
                var a = await c.Api.Send(HttpMethod.Put, $"/v1/leaderboards/{Client.Board}/best", rawBody: $$"""{"score": {{score}}, "requestId": "{{Guid.NewGuid()}}"}""", secret: p.Secret);
                Assert.Equal((400, "score"), (a.Code, a.Field));
            }
            // The player is new, so an empty list proves that none of the refused scores was
            // stored.
            Assert.Empty((await c.Api.Me(p)).Body.GetProperty("bests").EnumerateArray());
        },
        ["a lower score after a higher one keeps the higher"] = async c =>
        {
            var p = await c.Api.Register();
            await c.Api.SubmitBest(p, 2000);
            // The answer holds the best that stands, not the score sent: 1995 and 0 after 2000
            // both give 2000, and 2005 then raises it. Zero is a valid score.
            var a = await c.Api.SubmitBest(p, 1995);
            Assert.Equal(2000, a.Body.GetProperty("best").GetInt32());
            Assert.Equal(2000, (await c.Api.SubmitBest(p, 0)).Body.GetProperty("best").GetInt32());
            Assert.Equal(2005, (await c.Api.SubmitBest(p, 2005)).Body.GetProperty("best").GetInt32());
        },
        ["a request sent again gets the same answer and has no second effect"] = async c =>
        {
            // The queries below read the tables without a filter and count all players, so the
            // database must belong to this case alone.
            var (api, db) = c.Fresh();
            var p = await api.Register();
            var id = Guid.NewGuid();
            var first = await api.SubmitBest(p, 100, id);
            // A higher score between the two equal requests makes the replay visible: a request
            // run again would answer 500, while the kept answer still says 100.
            await api.SubmitBest(p, 500);
            var again = await api.SubmitBest(p, 100, id);
            Assert.Equal(first.Body.ToString(), again.Body.ToString());
            Assert.Equal(500, await Sql.Scalar<int>(db, "SELECT best FROM bests"));
            // The same id with something else asked is noticed, not answered with the old answer.
            Assert.Equal((422, "requestId"), ((await api.SubmitBest(p, 1000, id)) is var r ? (r.Code, r.Field) : default));
            var unlock = Guid.NewGuid();
            var u1 = await api.Unlock(p, requestId: unlock);
            // Both calls leave the time to the server, so equal bodies mean that the second took
            // the first one's date.
            Assert.Equal(u1.Body.ToString(), (await api.Unlock(p, requestId: unlock)).Body.ToString());
            // A sign-up sent again is the same player, with a working secret; no second player.
            var signUp = Guid.NewGuid();
            // A plain name will do on a server of its own. Without the request id the second
            // sign-up would be refused because the name is taken.
            var s1 = await api.Send(HttpMethod.Post, "/v1/players", new { name = "Again", requestId = signUp });
            var s2 = await api.Send(HttpMethod.Post, "/v1/players", new { name = "Again", requestId = signUp });
            Assert.Equal((201, 201), (s1.Code, s2.Code));
            Assert.Equal(s1.Body.GetProperty("playerId").GetString(), s2.Body.GetProperty("playerId").GetString());
            // Only the secret identifies the caller here, so the id and the name are left blank.
            // It is the second answer's secret that is tried.
            Assert.Equal(HttpStatusCode.OK, (await api.Me(new Player("", "", s2.Body.GetProperty("secret").GetString()!))).Status);
            // The player from the start of the case and the one called Again, who was sent twice.
            Assert.Equal(2L, await Sql.Scalar<long>(db, "SELECT count(*) FROM players"));
            foreach (var bad in new[] { "\"not-a-uuid\"", "12", "null" })
            {
                var a = await api.Send(HttpMethod.Put, $"/v1/leaderboards/{Client.Board}/best", rawBody: $$"""{"score": 5, "requestId": {{bad}}}""", secret: p.Secret);
                Assert.Equal((400, "requestId"), (a.Code, a.Field));
            }
        },
        ["client times are kept only between the player's creation and now"] = async c =>
        {
            var p = await c.Api.Register();
            // Taken from the database, not from this process, because the server measures a
            // client's time against the stored creation.
            var created = await Sql.Scalar<DateTime>(c.Database, "SELECT created FROM players WHERE id = $1", Guid.Parse(p.Id));
            // Makes sure that the time 10 ms after the creation is already past when it is sent; a
            // time still to come would be moved to now.
            await Task.Delay(30);
            var inside = created.AddMilliseconds(10);
            // Unlocks one of the slots 02 to 13 (the upper bound of Next is left out) and deletes
            // it afterwards. Without the delete, a slot drawn twice would give back its first date
            // instead of the one under test.
            async Task<DateTime> Kept(string? at)
            {
                var a = await c.Api.Unlock(p, at, achievement: $"AC-verbelle-slot{Random.Shared.Next(2, 14):00}");
                await Sql.Execute(c.Database, "DELETE FROM unlocks WHERE player = $1", Guid.Parse(p.Id));
                return a.Body.GetProperty("unlockedAt").GetDateTime().ToUniversalTime();
            }
            Assert.Equal(inside, await Kept(inside.ToString("O")), TimeSpan.FromMilliseconds(1));
            // A time tomorrow, one before the creation and none at all are not refused but
            // replaced by now, to within 5 seconds.
            Assert.Equal(DateTime.UtcNow, await Kept(DateTime.UtcNow.AddDays(1).ToString("O")), TimeSpan.FromSeconds(5));
            Assert.Equal(DateTime.UtcNow, await Kept(created.AddDays(-1).ToString("O")), TimeSpan.FromSeconds(5));
            Assert.Equal(DateTime.UtcNow, await Kept(null), TimeSpan.FromSeconds(5));
            // A text that is no time is refused with 400, unlike a time outside the player's life,
            // which is only moved.
            var bad = await c.Api.Send(HttpMethod.Put, $"/v1/achievements/{Client.Achievement}", rawBody: $$"""{"unlockedAt": "yesterday", "requestId": "{{Guid.NewGuid()}}"}""", secret: p.Secret);
            Assert.Equal((400, "unlockedAt"), (bad.Code, bad.Field));
        },

        // Unknown ids and bad queries.
        ["unknown ids and out-of-range queries name the field"] = async c =>
        {
            var p = await c.Api.Register();
            Assert.Equal((404, "leaderboardId"), Of(await c.Api.SubmitBest(p, 5, board: "LB-verbelle-best01")));
            Assert.Equal((404, "leaderboardId"), Of(await c.Api.Send(HttpMethod.Get, "/v1/leaderboards/nope", secret: p.Secret)));
            Assert.Equal((404, "achievementId"), Of(await c.Api.Unlock(p, achievement: "AC-verbelle-slot14")));
            // Text that cannot be read as a whole number is 400; a number or word out of range is
            // 422. With around=me the server picks the start itself, so an offset beside it is the
            // field at fault.
            foreach (var (query, code, field) in new[] { ("limit=101", 422, "limit"), ("limit=0", 422, "limit"), ("offset=-1", 422, "offset"), ("offset=abc", 400, "offset"), ("limit=1.5", 400, "limit"), ("around=you", 422, "around"), ("around=me&offset=3", 422, "offset") })
                Assert.Equal((code, field), Of(await c.Api.BoardPage(p, query)));
            // The largest page allowed, next to the 101 refused above.
            Assert.Equal(HttpStatusCode.OK, (await c.Api.BoardPage(p, "limit=100")).Status);
        },
        ["malformed JSON is refused naming the body, and says nothing of the inside"] = async c =>
        {
            var p = await c.Api.Register();
            // An unfinished object, an array, a plain string, a comma too many and a broken
            // literal: different ways to fail before any single field can be judged.
            foreach (var raw in new[] { "{", "[1,2]", "\"text\"", "{\"score\": 5,}", "nul" })
            {
                var a = await c.Api.Send(HttpMethod.Put, $"/v1/leaderboards/{Client.Board}/best", rawBody: raw, secret: p.Secret);
                Assert.Equal(400, a.Code);
                Assert.NotNull(a.Field);
                var text = a.Body.ToString();
                // Type names, namespaces and stack lines would show how the server is built; the
                // search covers the whole body, not only the detail.
                foreach (var inside in new[] { "Exception", "System.", "Npgsql", "at Verbelle", "   at " })
                    Assert.DoesNotContain(inside, text, StringComparison.Ordinal);
            }
        },

        // Link codes.
        ["a link code is void after its first use"] = async c =>
        {
            var p = await c.Api.Register();
            var code = (await c.Api.LinkCode(p)).Body.GetProperty("code").GetString()!;
            Assert.Equal(HttpStatusCode.OK, (await c.Api.Link(code)).Status);
            // The second use gets the same status and field as an unknown or expired code.
            Assert.Equal((422, "code"), Of(await c.Api.Link(code)));
        },
        ["a link code is void after its time"] = async c =>
        {
            var p = await c.Api.Register();
            var code = (await c.Api.LinkCode(p)).Body.GetProperty("code").GetString()!;
            // Moves the expiry into the past in the database, since waiting would take the code's
            // full ten minutes.
            await Sql.Execute(c.Database, "UPDATE link_codes SET expires = now() - interval '1 second' WHERE player = $1", Guid.Parse(p.Id));
            Assert.Equal((422, "code"), Of(await c.Api.Link(code)));
        },
        ["a link code is void after five wrong tries against it"] = async c =>
        {
            var p = await c.Api.Register();
            var code = (await c.Api.LinkCode(p)).Body.GetProperty("code").GetString()!;
            for (var k = 0; k < 5; k++)
            {
                // The first four characters name the code and must stay, or the try would count
                // against no code. Each of the others becomes Z, or 2 where it was Z, so the whole
                // is wrong in four places but still of the right form.
                var wrong = code[..4] + string.Concat(code[4..].Select(ch => ch == 'Z' ? '2' : 'Z'));
                Assert.Equal((422, "code"), Of(await c.Api.Link(wrong)));
            }
            // The right code, sent as the sixth try, is refused: the wrong ones have used it up.
            Assert.Equal((422, "code"), Of(await c.Api.Link(code)));
            // A new code replaces it and works.
            var fresh = (await c.Api.LinkCode(p)).Body.GetProperty("code").GetString()!;
            Assert.Equal(HttpStatusCode.OK, (await c.Api.Link(fresh)).Status);
        },
        ["a link code of the wrong form is refused"] = async c =>
        {
            // Empty, seven characters, nine, a 0, an I, and eight characters with a dash. Dashes
            // are dropped from recovery codes but not from link codes, so the last one is refused.
            foreach (var code in new[] { "", "ABCDEFG", "ABCDEFGHJ", "ABCDEFG0", "ABCDEFGI", "ABCD-EFG" })
                Assert.Equal((422, "code"), Of(await c.Api.Link(code)));
            Assert.Equal((400, "code"), Of(await c.Api.Send(HttpMethod.Post, "/v1/links", rawBody: """{"code": 12345678}""")));
        },

        // Size and rate.
        ["a body over 4 KiB is refused"] = async c =>
        {
            var p = await c.Api.Register();
            // Apart from its 5 KiB of padding the body is a valid report of a score, so only its
            // size can be the reason for the refusal.
            var big = $$"""{"score": 5, "requestId": "{{Guid.NewGuid()}}", "pad": "{{new string('x', 5 * 1024)}}"}""";
            Assert.Equal(413, (await c.Api.Send(HttpMethod.Put, $"/v1/leaderboards/{Client.Board}/best", rawBody: big, secret: p.Secret)).Code);
            // Signing up needs no secret, so the limit has to hold for callers who are not signed
            // in as well.
            Assert.Equal(413, (await c.Api.Send(HttpMethod.Post, "/v1/players", rawBody: big)).Code);
            Assert.Empty((await c.Api.Me(p)).Body.GetProperty("bests").EnumerateArray());
        },
        ["a flood past the rate limits is answered 429 with Retry-After"] = async c =>
        {
            // The limits are set low so that a few requests reach them, on a server of its own so
            // that other cases are not slowed or refused.
            var (api, _) = c.Fresh(new Dictionary<string, string>
            {
                ["RateLimits:SignUpsPerMinute"] = "5",
                ["RateLimits:PlayerPerSecond"] = "1",
                ["RateLimits:PlayerBurst"] = "10",
            });
            var signUps = new List<Answer>();
            for (var k = 0; k < 8; k++)
                signUps.Add(await api.Send(HttpMethod.Post, "/v1/players", new { name = Client.UniqueName("Flood") }));
            // The first five fill the minute's allowance and the next three are refused; the order
            // matters, as it shows that the limit starts exactly after the fifth.
            Assert.Equal([.. Enumerable.Repeat(201, 5), 429, 429, 429], signUps.Select(a => a.Code));
            Assert.True(signUps[^1].Response.Headers.RetryAfter?.Delta > TimeSpan.Zero);
            // The first sign-up was accepted, so its secret is valid. The reads are counted
            // against this player, not against sign-ups.
            var p = new Player("", "", signUps[0].Body.GetProperty("secret").GetString()!);
            var reads = new List<Answer>();
            // Twelve reads are two more than the burst of 10, and one comes back each second, so
            // the last is refused as long as the loop takes less than two seconds. Only the last
            // is checked, because an earlier one may pass on a refill.
            for (var k = 0; k < 12; k++)
                reads.Add(await api.Me(p));
            Assert.Equal(429, reads[^1].Code);
            Assert.NotNull(reads[^1].Response.Headers.RetryAfter);
            // The health check must still answer while a player is being held back.
            Assert.Equal(HttpStatusCode.OK, (await api.Send(HttpMethod.Get, "/healthz")).Status);
        },
    };

    /// <summary>
    /// Status and field in one tuple, so that a failed assertion shows both at once.
    /// </summary>
    private static (int, string?) Of(Answer a) => (a.Code, a.Field);

    /// <summary>
    /// Keeps the order of the page, so comparing the list also checks the sorting, ties included.
    /// </summary>
    private static List<(long Rank, string? Name, int Best)> Rows(Answer page)
        => [.. page.Body.GetProperty("rows").EnumerateArray().Select(r => (r.GetProperty("rank").GetInt64(), r.GetProperty("name").GetString(), r.GetProperty("best").GetInt32()))];

    private static string Base64(string url)
    {
        // Base64 for URLs writes - and _ for + and / and leaves out the padding, which
        // Convert.FromBase64String needs.
        var s = url.Replace('-', '+').Replace('_', '/');
        // Pads to a multiple of four: 43 characters get one =, and 44 get none because the outer %
        // 4 turns 4 into 0.
        return s + new string('=', (4 - s.Length % 4) % 4);
    }
}
