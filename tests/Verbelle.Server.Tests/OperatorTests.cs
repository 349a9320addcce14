/*
 * Drives the operator's side of the server, over its own HTTP listener and through the command
 * shell, and checks the effect on what players see. Most tests start from Board, which makes a new
 * server with five scored players and one client for each listener; Call adds the operator's token
 * to a request. After an action, AssertBoardIsItsRows compares the board served by the API with
 * counts taken straight from the database. The audit, the flags and the log are checked as well,
 * so each test needs a server whose history is only its own.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Verbelle.Server.Operators;
using Verbelle.Server.Tests.Support;

namespace Verbelle.Server.Tests;

/// <summary>The operator's side: its own listener and token, each action leaving the board exactly right, the audit, the flags and the shell.</summary>
[Collection(ServersCollection.Name)]
public sealed class OperatorTests(Servers servers)
{
    /// <summary>
    /// Tests vary this value to make wrong tokens, one character longer or shorter, and search the
    /// log for its first twelve characters.
    /// </summary>
    public const string Token = "an-operator-token-long-enough-0123456789";

    /// <summary>
    /// Port 0 lets the system choose a free port, so several servers can run side by side; the
    /// address in use is then read from OperatorListener.
    /// </summary>
    public static IReadOnlyDictionary<string, string> WithOperator { get; } = new Dictionary<string, string>
    {
        ["admin-urls"] = "http://127.0.0.1:0",
        ["ADMIN_TOKEN"] = Token,
    };

    /// <summary>A server with its operator's side, a client of each, and a board of five players (two tied).</summary>
    private async Task<(Client Api, Client Admin, string Database, List<Player> Players)> Board() => (await BoardWithLog()).Board;

    /// <summary>
    /// Builds the board through the public API, as real players would. The players come back in the
    /// order of their scores, so indexes 0 to 4 hold 900, 700, 700, 400 and 100, with ranks 1, 2,
    /// 2, 4 and 5. Each score goes to the weekly board too. The log is returned beside the board
    /// for the test that searches it.
    /// </summary>
    private async Task<((Client Api, Client Admin, string Database, List<Player> Players) Board, LogSink Log)> BoardWithLog()
    {
        var factory = servers.New(WithOperator);
        var api = new Client(factory.CreateClient());
        var address = factory.Services.GetRequiredService<OperatorListener>().Addresses.Single();
        var admin = new Client(new HttpClient { BaseAddress = address });
        var players = new List<Player>();
        foreach (var score in new[] { 900, 700, 700, 400, 100 })
        {
            var p = await api.Register();
            await api.SubmitBest(p, score);
            await api.SubmitBest(p, score, board: Client.WeekBoard);
            players.Add(p);
        }
        return ((api, admin, factory.Database, players), factory.Log);
    }

    /// <summary>
    /// Sends with the right token. Tests of refusal call Send on the client themselves, so that
    /// they can choose what to present.
    /// </summary>
    private static Task<Answer> Call(Client admin, HttpMethod method, string path, object? body = null)
        => admin.Send(method, path, body, authorization: "Bearer " + Token);

    public static TheoryData<string> Actions => ["hide", "ban", "rename", "delete"];

    [SkippableTheory]
    [MemberData(nameof(Actions))]
    public async Task Each_action_leaves_every_count_and_rank_as_a_recount_of_the_rows_gives_and_is_audited(string action)
    {
        var (api, admin, database, players) = await Board();
        var target = players[1]; // one of the two at 700
        var path = $"/admin/v1/players/{target.Id}";
        // The reason for a deletion travels in the query string, while the other actions carry
        // theirs in a JSON body.
        var answer = action switch
        {
            "rename" => await Call(admin, HttpMethod.Post, path + "/rename", new { name = "Renamed" + Client.UniqueName(), reason = "rude name" }),
            "delete" => await Call(admin, HttpMethod.Delete, path + "?reason=asked%20by%20mail"),
            _ => await Call(admin, HttpMethod.Post, path + "/" + action, new { reason = "forged score" }),
        };
        Assert.True(answer.Code is 200 or 204, $"{action}: {answer.Code} {answer.Body}");
        // A rename leaves the player on the board, so five are still expected; the other three
        // actions take the player off and leave four.
        var off = action is "hide" or "ban" or "delete";
        await AssertBoardIsItsRows(api, database, players[0], expectedPlayers: off ? 4 : 5);
        if (off)
            Assert.DoesNotContain(target.Name, (await api.BoardPage(players[0], "limit=100")).Body.GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("name").GetString()));
        // The other 700 is alone at rank 2 now; the 400 moves up from 4 to 3.
        Assert.Equal(off ? 3 : 4, (await api.Me(players[3])).Body.GetProperty("bests")[0].GetProperty("rank").GetInt64());

        // The audit lists the newest entry first, so index 0 is the action just taken.
        var audit = (await Call(admin, HttpMethod.Get, "/admin/v1/audit")).Body.GetProperty("actions")[0];
        Assert.Equal((action, target.Id, "operator"), (audit.GetProperty("action").GetString(), audit.GetProperty("playerId").GetString(), audit.GetProperty("by").GetString()));
        Assert.False(string.IsNullOrEmpty(audit.GetProperty("reason").GetString()));
        Assert.Equal(DateTime.UtcNow, audit.GetProperty("at").GetDateTime().ToUniversalTime(), TimeSpan.FromMinutes(1));

        // Read once, before the switch, so it shows the player's view straight after the action
        // and before any branch undoes it.
        var me = await api.Me(target);
        switch (action)
        {
            case "hide":
                // The hidden player still sees their own best, and that it is hidden; a new best stays off the board.
                Assert.True(me.Body.GetProperty("hidden").GetBoolean());
                Assert.Equal(700, me.Body.GetProperty("bests")[0].GetProperty("best").GetInt32());
                // The new best is accepted and kept, and the answer is an ordinary OK, yet the
                // board must still count four players.
                Assert.Equal(HttpStatusCode.OK, (await api.SubmitBest(target, 950)).Status);
                await AssertBoardIsItsRows(api, database, players[0], expectedPlayers: 4);
                Assert.Equal(950, (await api.Me(target)).Body.GetProperty("bests")[0].GetProperty("best").GetInt32());
                var shown = await Call(admin, HttpMethod.Post, path + "/unhide", new { reason = "appeal upheld" });
                Assert.False(shown.Body.GetProperty("hidden").GetBoolean());
                // The 950 sent while hidden now counts, and it beats the 900 that led the board.
                Assert.Equal(1, shown.Body.GetProperty("bests")[0].GetProperty("rank").GetInt64());
                // This week's best came back with it, shared with the other 700.
                var week = shown.Body.GetProperty("bests")[1];
                // The 950 went only to the other board, so the weekly best is still 700. Only the
                // 900 is above it, which gives rank 2.
                Assert.Equal((Client.WeekBoard, 700, 2L), (week.GetProperty("leaderboardId").GetString(), week.GetProperty("best").GetInt32(), week.GetProperty("rank").GetInt64()));
                await AssertBoardIsItsRows(api, database, players[0], expectedPlayers: 5);
                break;
            case "ban":
                // Unlike hiding, a ban shuts the player out: reading their own record and sending
                // a best both give 401, and the detail says why.
                Assert.Equal(HttpStatusCode.Unauthorized, me.Status);
                Assert.Contains("banned", me.Body.GetProperty("detail").GetString());
                Assert.Equal(HttpStatusCode.Unauthorized, (await api.SubmitBest(target, 950)).Status);
                var unbanned = await Call(admin, HttpMethod.Post, path + "/unban", new { reason = "served its time" });
                Assert.False(unbanned.Body.GetProperty("banned").GetBoolean());
                Assert.Equal(HttpStatusCode.OK, (await api.Me(target)).Status);
                await AssertBoardIsItsRows(api, database, players[0], expectedPlayers: 5);
                break;
            case "rename":
                Assert.StartsWith("Renamed", me.Body.GetProperty("name").GetString());
                // The same rules and uniqueness as a sign-up.
                Assert.Equal(409, (await Call(admin, HttpMethod.Post, path + "/rename", new { name = players[0].Name.ToUpperInvariant(), reason = "x" })).Code);
                // U+202E is the right-to-left override, an invisible character. The name breaks
                // the rules and gets 422, whereas the one above, another player's name in
                // capitals, is well formed but taken and gets 409.
                Assert.Equal(422, (await Call(admin, HttpMethod.Post, path + "/rename", new { name = "Ada\u202E", reason = "x" })).Code);
                // The rename must release the old name, so somebody else can sign up with it.
                var freed = await api.Send(HttpMethod.Post, "/v1/players", new { name = target.Name });
                Assert.Equal(HttpStatusCode.Created, freed.Status);
                break;
            case "delete":
                Assert.Equal(HttpStatusCode.Unauthorized, me.Status);
                // The row itself must be gone, not just marked, which is also why a second delete
                // finds nobody and the name can be taken again.
                Assert.Equal(0L, await Sql.Scalar<long>(database, "SELECT count(*) FROM players WHERE id = $1", Guid.Parse(target.Id)));
                Assert.Equal(404, (await Call(admin, HttpMethod.Delete, path)).Code);
                Assert.Equal(HttpStatusCode.Created, (await api.Send(HttpMethod.Post, "/v1/players", new { name = target.Name })).Status);
                break;
        }
        // Every action was audited, the undoings too.
        var actions = (await Call(admin, HttpMethod.Get, "/admin/v1/audit")).Body.GetProperty("actions").EnumerateArray()
            .Select(a => a.GetProperty("action").GetString()).ToList();
        // Newest first, so the undoing comes before the action. The refused calls above, two
        // renames and a second delete, must leave no entry, or the lists would be longer.
        Assert.Equal(action switch { "hide" => ["unhide", "hide"], "ban" => ["unban", "ban"], _ => [action] }, actions);
    }

    [SkippableFact]
    public async Task The_operator_side_is_absent_from_the_public_listener_and_refuses_all_but_the_token()
    {
        var ((api, admin, _, players), log) = await BoardWithLog();
        var paths = new[] { "/admin/v1/audit", "/admin/v1/flags", $"/admin/v1/players?name={players[0].Name}" };
        foreach (var path in paths)
        {
            // On the public listener the paths do not exist even for a caller with the right
            // token, hence 404 and not 401.
            Assert.Equal(HttpStatusCode.NotFound, (await api.Send(HttpMethod.Get, path, authorization: "Bearer " + Token)).Status);
            // In turn: no header, a player's secret, the token with a character added, the token
            // with one cut off, the token without a scheme, and the token under the wrong scheme.
            // Each must get 401 with a Bearer challenge.
            foreach (var auth in new[] { null, "Bearer " + players[0].Secret, "Bearer " + Token + "x", "Bearer " + Token[..^1], Token, "Basic " + Token })
            {
                var a = await admin.Send(HttpMethod.Get, path, authorization: auth);
                Assert.Equal(HttpStatusCode.Unauthorized, a.Status);
                Assert.Equal("Bearer", a.Response.Headers.WwwAuthenticate.Single().Scheme);
            }
            Assert.Equal(HttpStatusCode.OK, (await Call(admin, HttpMethod.Get, path)).Status);
        }
        // Nor does the public API answer on the operator's listener.
        Assert.Equal(HttpStatusCode.NotFound, (await Call(admin, HttpMethod.Get, "/v1/players/me")).Status);
        // A call that changes something is refused in the same way as the reads above.
        Assert.Equal(HttpStatusCode.Unauthorized, (await admin.Send(HttpMethod.Post, $"/admin/v1/players/{players[0].Id}/ban", new { reason = "x" }, players[0].Secret)).Status);
        Assert.Contains(log.Lines, l => l.Contains("operator's side is listening", StringComparison.Ordinal));
        // Looking for the first twelve characters also catches a token that was logged in
        // shortened form.
        Assert.DoesNotContain(log.Lines, l => l.Contains(Token[..12], StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task A_lookup_matches_by_the_name_key_and_says_everything_an_operator_needs()
    {
        var (api, admin, _, players) = await Board();
        await api.Unlock(players[0]);
        // The leading spaces and capitals differ from the stored name, so a match shows that the
        // lookup compares normalised names. Escaping keeps the spaces intact in the query.
        var found = await Call(admin, HttpMethod.Get, $"/admin/v1/players?name={Uri.EscapeDataString("  " + players[0].Name.ToUpperInvariant())}");
        var p = found.Body.GetProperty("players").EnumerateArray().Single();
        Assert.Equal(players[0].Id, p.GetProperty("playerId").GetString());
        Assert.Equal((false, false), (p.GetProperty("hidden").GetBoolean(), p.GetProperty("banned").GetBoolean()));
        var best = p.GetProperty("bests")[0];
        Assert.Equal((Client.Board, 900, 1L), (best.GetProperty("leaderboardId").GetString(), best.GetProperty("best").GetInt32(), best.GetProperty("rank").GetInt64()));
        Assert.Equal(Client.Achievement, p.GetProperty("unlocks")[0].GetProperty("achievementId").GetString());
        Assert.True(p.TryGetProperty("created", out _));
        // A name nobody has is an empty list with its usual shape, not a 404.
        Assert.Empty((await Call(admin, HttpMethod.Get, "/admin/v1/players?name=nobody-of-that-name")).Body.GetProperty("players").EnumerateArray());

        // Wrong calls name their field; a hidden player's best has no rank.
        foreach (var (method, path, body, status, field) in new (HttpMethod, string, object?, int, string)[]
        {
            (HttpMethod.Get, "/admin/v1/players", null, 400, "name"),
            (HttpMethod.Post, "/admin/v1/players/not-an-id/hide", new { reason = "x" }, 400, "playerId"),
            (HttpMethod.Post, $"/admin/v1/players/{Guid.NewGuid()}/hide", new { reason = "x" }, 404, "playerId"),
            (HttpMethod.Post, $"/admin/v1/players/{players[0].Id}/hide", new { }, 400, "reason"),
            (HttpMethod.Post, $"/admin/v1/players/{players[0].Id}/hide", new { reason = 5 }, 400, "reason"),
            (HttpMethod.Post, $"/admin/v1/players/{players[0].Id}/hide", new { reason = new string('x', 501) }, 422, "reason"),
            (HttpMethod.Post, $"/admin/v1/players/{players[0].Id}/rename", new { reason = "x" }, 400, "name"),
            (HttpMethod.Get, "/admin/v1/audit?limit=0", null, 422, "limit"),
        })
        {
            // The status tells the kinds of mistake apart: 400 for a value that is missing or of
            // the wrong form, 404 for a player who does not exist, and 422 for a well-formed value
            // out of bounds, such as a reason of 501 characters or a limit of 0.
            var a = await Call(admin, method, path, body);
            Assert.True((status, field) == (a.Code, a.Field), $"{method} {path}: {a.Code} {a.Body}");
        }
        await Call(admin, HttpMethod.Post, $"/admin/v1/players/{players[0].Id}/hide", new { reason = "x" });
        var hidden = (await Call(admin, HttpMethod.Get, $"/admin/v1/players?name={players[0].Name}")).Body.GetProperty("players")[0];
        // The best itself is still listed; only its rank is null, because a hidden player holds no
        // place on the board.
        Assert.Equal(JsonValueKind.Null, hidden.GetProperty("bests")[0].GetProperty("rank").ValueKind);
    }

    [SkippableFact]
    public async Task Flags_record_a_forged_best_an_unlock_without_its_best_and_a_burst_of_sign_ups_but_refuse_nothing()
    {
        var (api, admin, _, players) = await Board();
        // Straight after sign-up, 5000: the answer is the rank, as for an honest player back from a month offline.
        var forger = await api.Register();
        // The score counts as too fast because of how soon it follows the sign-up. The answer
        // gives no hint of that; only the operator's flags show it, further down.
        var forged = await api.SubmitBest(forger, 5000);
        Assert.Equal(HttpStatusCode.OK, forged.Status);
        Assert.Equal(1, forged.Body.GetProperty("rank").GetInt64());
        // 13 unlocks with a best of 100; an unlock that the best covers is no flag.
        var unlocker = players[4];
        // Both unlocks are accepted. The best of 100 falls short of the 4995 that slot13 needs but
        // covers slot01, so just one of them may raise a flag.
        Assert.Equal(HttpStatusCode.OK, (await api.Unlock(unlocker, achievement: "AC-verbelle-slot13")).Status);
        Assert.Equal(HttpStatusCode.OK, (await api.Unlock(unlocker, achievement: "AC-verbelle-slot01")).Status);

        var flags = (await Call(admin, HttpMethod.Get, "/admin/v1/flags")).Body.GetProperty("flags").EnumerateArray()
            .Select(f => (Kind: f.GetProperty("kind").GetString(), Player: f.GetProperty("playerId").GetString(), Detail: f.GetProperty("detail").GetString()!)).ToList();
        Assert.Contains(flags, f => f.Kind == "best-too-fast" && f.Player == forger.Id && f.Detail.StartsWith("5000", StringComparison.Ordinal));
        // Fails on a second match as well as on none, which proves that slot01 raised no flag.
        var unlock = Assert.Single(flags, f => f.Kind == "unlock-without-best");
        Assert.Equal(unlocker.Id, unlock.Player);
        Assert.Contains("AC-verbelle-slot13 needs a best of 4995", unlock.Detail);
        // Six sign-ups in a few seconds from one address (127.0.0.1): fewer than a burst.
        Assert.DoesNotContain(flags, f => f.Kind == "sign-up-burst");
        // The board's five players and the forger make six sign-ups; four more make the ten that
        // the flag's detail reports.
        for (var i = 0; i < 4; i++)
            await api.Register();
        var burst = (await Call(admin, HttpMethod.Get, "/admin/v1/flags")).Body.GetProperty("flags").EnumerateArray()
            .Single(f => f.GetProperty("kind").GetString() == "sign-up-burst");
        Assert.Contains("10 sign-ups from", burst.GetProperty("detail").GetString());
    }

    [SkippableFact]
    public async Task The_shell_does_the_same_through_the_same_code()
    {
        var (api, _, database, players) = await Board();
        // Runs the shell inside the test process, with writers in place of the console, and points
        // it at the board's database. What it changes is then checked through the API of the
        // running server.
        async Task<(int Exit, string Out, string Err)> Shell(params string[] args)
        {
            using var output = new StringWriter();
            using var errors = new StringWriter();
            var exit = await OperatorShell.Run([.. args, "--database", database], output, errors);
            return (exit, output.ToString(), errors.ToString());
        }
        var found = await Shell("players", players[2].Name);
        Assert.Equal(0, found.Exit);
        Assert.Equal(players[2].Id, JsonDocument.Parse(found.Out).RootElement.GetProperty("players")[0].GetProperty("playerId").GetString());
        var hidden = await Shell("hide", players[2].Id, "forged");
        Assert.Equal(0, hidden.Exit);
        Assert.True(JsonDocument.Parse(hidden.Out).RootElement.GetProperty("hidden").GetBoolean());
        await AssertBoardIsItsRows(api, database, players[0], expectedPlayers: 4);
        // A limit of 1 leaves only the newest entry. Its author is "shell", where actions over
        // HTTP are recorded as "operator".
        var audit = JsonDocument.Parse((await Shell("audit", "1")).Out).RootElement.GetProperty("actions").EnumerateArray().Single();
        Assert.Equal(("hide", "shell", "forged"), (audit.GetProperty("action").GetString(), audit.GetProperty("by").GetString(), audit.GetProperty("reason").GetString()));

        // Exit codes separate two kinds of failure: 3 for a proper command that is refused, here
        // an unknown player or a blank reason, and 2 for a wrong command line, here a missing
        // reason or an unknown command.
        Assert.Equal(3, (await Shell("ban", Guid.NewGuid().ToString(), "x")).Exit);
        Assert.Equal(3, (await Shell("hide", players[0].Id, " ")).Exit);
        Assert.Equal(2, (await Shell("hide", players[0].Id)).Exit);
        Assert.Equal(2, (await Shell("explode")).Exit);
        // A deletion needs no reason, unlike the hide two lines above, which fails without one.
        Assert.Equal(0, (await Shell("delete", players[3].Id)).Exit);
        // Five players, less the one hidden earlier and the one just deleted.
        await AssertBoardIsItsRows(api, database, players[0], expectedPlayers: 3);
    }

    /// <summary>The board as the API shows it agrees with a recount from the rows: its player count, and each row's rank.</summary>
    public static async Task AssertBoardIsItsRows(Client api, string database, Player viewer, long expectedPlayers)
    {
        await Sql.AssertConsistent(database);
        // One page of up to 100 rows has to hold the whole board, since the row count is compared
        // with the expected players below.
        var page = await api.BoardPage(viewer, "offset=0&limit=100");
        Assert.Equal(expectedPlayers, page.Body.GetProperty("players").GetInt64());
        // Counts the whole table with no filter, so a hidden, banned or deleted player must have
        // no row left in bests. A hidden player's best has to be kept elsewhere, because they can
        // still read it.
        Assert.Equal(expectedPlayers, await Sql.Scalar<long>(database, "SELECT count(*) FROM bests"));
        foreach (var row in page.Body.GetProperty("rows").EnumerateArray())
        {
            var best = row.GetProperty("best").GetInt32();
            // A rank is one more than the number of strictly better bests, so ties share a rank
            // and the next one skips. With 900, 700, 700, 400 and 100 the 400 has three above it
            // and ranks 4; with one 700 gone it ranks 3.
            Assert.Equal(1 + await Sql.Scalar<long>(database, "SELECT count(*) FROM bests WHERE best > $1", best), row.GetProperty("rank").GetInt64());
        }
        // The loop above would pass on an empty page, so this makes sure that each expected player
        // was shown.
        Assert.Equal(expectedPlayers, page.Body.GetProperty("rows").GetArrayLength());
        // This week's board the same, where the players have weekly bests.
        var thisWeek = await Sql.Scalar<long>(database, "SELECT count(*) FROM week_bests WHERE week = week_start(now())");
        // Without weekly bests there is nothing to compare, so boards that were only given
        // all-time scores can be checked too.
        if (thisWeek == 0)
            return;
        var week = await api.WeekPage(viewer, "offset=0&limit=100");
        Assert.Equal(thisWeek, week.Body.GetProperty("players").GetInt64());
        Assert.Equal(thisWeek, week.Body.GetProperty("rows").GetArrayLength());
        foreach (var row in week.Body.GetProperty("rows").EnumerateArray())
        {
            var best = row.GetProperty("best").GetInt32();
            // The same rule as above, counted only among the bests of the current week, with the
            // database's own clock deciding which week that is.
            Assert.Equal(1 + await Sql.Scalar<long>(database, "SELECT count(*) FROM week_bests WHERE week = week_start(now()) AND best > $1", best), row.GetProperty("rank").GetInt64());
        }
    }
}
