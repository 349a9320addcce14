/*
 * Tests submitting scores in groups, where one database call carries many players' submits and
 * each still gets its own outcome. The first test sends one crafted group straight to the store
 * and checks each answer, then sends it again to see the answers replayed. The second mixes HTTP
 * submits with direct groups and compares the stored bests with the acknowledged scores. The third
 * holds row locks so that members gather into one group, breaks that group in one of four ways,
 * and checks that a retry with the same request ids completes it. Helpers at the end build calls,
 * turn failures into values, hold locks and wait until a submit is blocked.
 */
using System.Net;
using System.Text.Json;
using Npgsql;
using Verbelle.Server.Api;
using Verbelle.Server.Data;
using Verbelle.Server.Security;
using Verbelle.Server.Tests.Support;

namespace Verbelle.Server.Tests;

[Collection(ServersCollection.Name)]
public sealed class SubmitGroupTests(Servers servers)
{
    private const string Board = Client.Board;

    /// <summary>
    /// Builds a call as the store receives it, with the secret hashed and the fingerprint taken
    /// from the submitted values. The fingerprint has to equal the one made for the same submit
    /// over HTTP, since the first test replays such a request through the store. Without a given
    /// request id each call is a new request, not a retry.
    /// </summary>
    private static SubmitCall Call(Player p, int score, Guid? request = null, DateTime? reached = null)
        => new(Secrets.HashFromHeader("Bearer " + p.Secret)!, Board, score, reached, request ?? Guid.NewGuid(), Fingerprints.Of("best", Board, score, reached));

    /// <summary>
    /// Works only on outcomes that carry a response; reused and unauthorized ones have none to
    /// parse.
    /// </summary>
    private static (int Best, long Rank, long Players) Standing(WriteOutcome o)
    {
        var answer = JsonDocument.Parse(o.Response!).RootElement;
        return (answer.GetProperty("best").GetInt32(), answer.GetProperty("rank").GetInt64(), answer.GetProperty("players").GetInt64());
    }

    /// <summary>
    /// The group goes directly to the store, so its members and their order are fixed. HTTP is used
    /// only to register the players and make one earlier submit.
    /// </summary>
    [SkippableFact]
    public async Task One_group_claims_keeps_best_and_ranks_each_submit_and_a_retry_of_it_changes_nothing()
    {
        var factory = servers.New();
        var api = new Client(factory.CreateClient());
        var (a, b, c, d, hidden) = (await api.Register(), await api.Register(), await api.Register(), await api.Register(), await api.Register());
        // Makes the players ten days old, so that a score reached five days ago falls after their
        // registration.
        await Sql.Execute(factory.Database, "UPDATE players SET created = now() - interval '10 days'");
        var earlier = DateTime.UtcNow.AddDays(-5);
        var first = Guid.NewGuid();
        // The O format keeps the time to the last tick, so the same DateTime given to the store
        // later is the same request. This submit is answered while a is alone on the board, as
        // rank 1 of 1.
        Assert.Equal(HttpStatusCode.OK, (await api.SubmitBest(a, 100, first, earlier.ToString("O"))).Status);
        await Sql.Execute(factory.Database, "UPDATE players SET hidden = true WHERE id = $1", Guid.Parse(hidden.Id));

        var twice = Guid.NewGuid();
        // Ranks are taken from the board as the whole group leaves it: b 300, a 200, d 100, c 50,
        // so four players. The hidden player's 500 ranks first yet does not add to the four. The
        // replay of the earlier request gives 100, rank 1 of 1, which is its stored answer and not
        // a's standing now.
        SubmitCall[] group =
        [
            Call(a, 200),                       // a leaves 100, reached five days ago,
            Call(d, 100),                       // and d lands on it today: the count at 100 is unchanged, its days are not
            Call(b, 100), Call(b, 300, twice),  // one player twice: the answers are the best the group leaves
            Call(b, 300, twice),                // one request twice: the second replays the first
            Call(hidden, 500),                  // kept aside, ranked as if on the board
            Call(c, 50), Call(c, 40),           // a lower best after a higher one keeps the higher
            Call(a, 150, first),                // a request id already used with another score
            Call(a, 100, first, earlier),       // that earlier request sent again: its first answer
            new([1, 2, 3], Board, 5, null, Guid.NewGuid(), [1]),
        ];
        (string State, int Best, long Rank, long Players)?[] expected =
        [
            ("ok", 200, 2, 4), ("ok", 100, 3, 4), ("ok", 300, 1, 4), ("ok", 300, 1, 4), ("replay", 300, 1, 4),
            ("ok", 500, 1, 4), ("ok", 50, 4, 4), ("ok", 50, 4, 4), null, ("replay", 100, 1, 1), null,
        ];
        await using var data = NpgsqlDataSource.Create(factory.Database);
        var store = new GamesStore(data);
        var outcomes = await store.SubmitBests(group, null, CancellationToken.None);
        // Outcomes come back in the order of the calls. The two nulls, at 8 and 10, mark outcomes
        // without a response, which are checked after the loop.
        for (var i = 0; i < expected.Length; i++)
        {
            if (expected[i] is { } e)
                Assert.Equal(e, (outcomes[i].State, Standing(outcomes[i]).Best, Standing(outcomes[i]).Rank, Standing(outcomes[i]).Players));
        }
        Assert.Equal(("reused", null), (outcomes[8].State, outcomes[8].Response));
        Assert.Equal(("unauthorized", null), (outcomes[10].State, outcomes[10].Response));
        await Sql.AssertConsistent(factory.Database);
        Assert.Equal(500, await Sql.Scalar<int>(factory.Database, "SELECT best FROM hidden_bests WHERE player = $1", Guid.Parse(hidden.Id)));
        Assert.Equal(0L, await Sql.Scalar<long>(factory.Database, "SELECT count(*) FROM bests WHERE player = $1", Guid.Parse(hidden.Id)));

        // The whole group sent again, as after an answer lost on the way: every submit replays its answer.
        var again = await store.SubmitBests(group, null, CancellationToken.None);
        // The response text must be the same, not just the state. An ok turns into a replay, while
        // replay, reused and unauthorized stay as they were.
        for (var i = 0; i < group.Length; i++)
        {
            Assert.Equal(outcomes[i].Response, again[i].Response);
            Assert.Equal(outcomes[i].State is "ok" ? "replay" : outcomes[i].State, again[i].State);
        }
        await Sql.AssertConsistent(factory.Database);
        // Four visible players are counted once each, after two runs of the group; the hidden one
        // is left out.
        Assert.Equal(4L, await Sql.Scalar<long>(factory.Database, "SELECT sum(players) FROM score_counts"));
    }

    /// <summary>
    /// Sends 600 HTTP tasks and 90 direct groups of 12 against the same 30 players at once. Each
    /// acknowledged score is noted, and at the end each player's stored best must equal the highest
    /// one noted.
    /// </summary>
    [SkippableFact]
    public async Task Many_submits_at_once_through_groups_and_single_calls_keep_every_best_and_count()
    {
        var factory = servers.New(new Dictionary<string, string> { ["Submits:GroupsAtOnce"] = "2" });
        var api = new Client(factory.CreateClient());
        var players = new List<Player>();
        for (var k = 0; k < 30; k++)
            players.Add(await api.Register());
        await using var data = NpgsqlDataSource.Create(factory.Database);
        var store = new GamesStore(data);
        var highest = new int[players.Count];
        // Called only after a submit was answered with success, from many tasks at once, hence the
        // lock around reading and replacing the maximum.
        void Acknowledged(int player, int score)
        {
            lock (highest)
                highest[player] = Math.Max(highest[player], score);
        }
        // Holds all tasks back so that they start together. Running continuations asynchronously
        // keeps SetResult from running the waiting tasks one after another on the test's own
        // thread.
        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Scores in a narrow band, so groups share count rows; some requests sent twice at once.
        var overHttp = Enumerable.Range(0, 600).Select(k => Task.Run(async () =>
        {
            await start.Task;
            // The remainder gives each of the 30 players 20 tasks. Scores are multiples of 5 from
            // 1000 to 1195, only 40 different values.
            var (player, score, request) = (k % players.Count, 1000 + Random.Shared.Next(0, 40) * 5, Guid.NewGuid());
            var client = new Client(factory.CreateClient());
            // Where k is a multiple of 5, the same request id is sent twice at the same moment.
            // Both must succeed and give the same best, as one of them is a replay of the other.
            var answers = await Task.WhenAll(Enumerable.Range(0, k % 5 == 0 ? 2 : 1).Select(_ => client.SubmitBest(players[player], score, request)));
            Assert.All(answers, x => Assert.Equal(HttpStatusCode.OK, x.Status));
            Assert.Single(answers.Select(x => x.Body.GetProperty("best").GetInt32()).Distinct());
            Acknowledged(player, score);
        })).ToList();
        // And groups sent straight from a few tasks at once, overlapping players in other orders.
        var straight = Enumerable.Range(0, 6).Select(t => Task.Run(async () =>
        {
            await start.Task;
            for (var round = 0; round < 15; round++)
            {
                // Players are picked with repeats, so one group can hold the same player more than
                // once, and groups lock overlapping players in differing orders.
                var picks = Enumerable.Range(0, 12).Select(_ => (Player: Random.Shared.Next(players.Count), Score: 1000 + Random.Shared.Next(0, 40) * 5)).ToList();
                var outcomes = await store.SubmitBests([.. picks.Select(p => Call(players[p.Player], p.Score))], null, CancellationToken.None);
                Assert.All(outcomes, o => Assert.Equal("ok", o.State));
                foreach (var p in picks)
                    Acknowledged(p.Player, p.Score);
            }
        })).ToList();
        start.SetResult();
        await Task.WhenAll(overHttp.Concat(straight));

        await Sql.AssertConsistent(factory.Database);
        // Equality guards both ways: a lower value is an acknowledged best that was lost, a higher
        // one a score that was never acknowledged.
        for (var k = 0; k < players.Count; k++)
            Assert.Equal(highest[k], await Sql.Scalar<int>(factory.Database, "SELECT best FROM bests WHERE player = $1", Guid.Parse(players[k].Id)));
        // However often a best moved from one score to another, each player must be counted
        // exactly once.
        Assert.Equal((long)players.Count, await Sql.Scalar<long>(factory.Database, "SELECT sum(players) FROM score_counts"));
    }

    /// <summary>
    /// The test compares these strings, so a changed name must be changed there too. The killed
    /// connection has no case in the switch, since it is brought about later, while the group is
    /// running.
    /// </summary>
    public static TheoryData<string> Faults => ["a member refused", "a database out of room", "a commit refused", "the connection killed"];

    /// <summary>
    /// The order matters: lock the plug's row, submit the plug, wait until it is blocked, queue the
    /// members, then release the lock. Only then do the six members meet the fault together.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Faults))]
    public async Task A_fault_in_a_group_acknowledges_nothing_that_was_not_committed_and_a_retry_completes_it(string fault)
    {
        var factory = servers.New();
        var api = new Client(factory.CreateClient());
        var plug = await api.Register();
        // The plug needs a high best beforehand. Its later submit of 5 then changes neither its
        // best nor the counts, so it gets through while score_counts is locked and has no new row
        // to set off the insert trigger.
        Assert.Equal(HttpStatusCode.OK, (await api.SubmitBest(plug, 5000)).Status);
        var members = new List<Player>();
        for (var k = 0; k < 6; k++)
            members.Add(await api.Register());
        var bad = Guid.Parse(members[2].Id);
        // Built once and used again for the retry, so the request ids stay the same. Scores are
        // 100, 105 and so on to 125.
        SubmitCall[] calls = [.. members.Select((m, k) => Call(m, 100 + k * 5))];
        await using var data = NpgsqlDataSource.Create(factory.Database);
        var store = new GamesStore(data);
        var held = await Hold(factory.Database, "SELECT 1 FROM players WHERE id = $1 FOR UPDATE", Guid.Parse(plug.Id));
        // For the killed connection, the members' group must stop midway. Locking the count rows
        // blocks it there until its backend is terminated.
        var counts = fault == "the connection killed" ? await Hold(factory.Database, "SELECT 1 FROM score_counts FOR UPDATE") : null;
        switch (fault)
        {
            // RAISE without a code gives SQLSTATE P0001, an error about one row and not about the
            // database's state. In this raw string only doubled braces are filled in, and the $$
            // inside the SQL is PostgreSQL's own quoting.
            case "a member refused":
                await Sql.Execute(factory.Database, $$"""
                    CREATE FUNCTION refuse() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN
                        IF NEW.player = '{{bad}}' THEN RAISE EXCEPTION 'refused'; END IF; RETURN NEW; END $$;
                    CREATE TRIGGER refuse BEFORE INSERT OR UPDATE ON bests FOR EACH ROW EXECUTE FUNCTION refuse();
                    """);
                break;
            // The trigger still refuses one member only, but 53100 is PostgreSQL's disk_full, so
            // the whole group has to fail as unavailable instead of being sent again one by one.
            case "a database out of room":
                await Sql.Execute(factory.Database, $$"""
                    CREATE FUNCTION refuse() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN
                        IF NEW.player = '{{bad}}' THEN RAISE EXCEPTION 'no room' USING ERRCODE = '53100'; END IF; RETURN NEW; END $$;
                    CREATE TRIGGER refuse BEFORE INSERT OR UPDATE ON bests FOR EACH ROW EXECUTE FUNCTION refuse();
                    """);
                break;
            case "a commit refused":
                // Checked only at commit, after the group's rows have come back.
                await Sql.Execute(factory.Database, """
                    CREATE FUNCTION refuse() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN RAISE EXCEPTION 'no room at commit' USING ERRCODE = '53100'; END $$;
                    CREATE CONSTRAINT TRIGGER refuse AFTER INSERT ON bests DEFERRABLE INITIALLY DEFERRED FOR EACH ROW EXECUTE FUNCTION refuse();
                    """);
                break;
        }

        await using var groups = new SubmitGroups(store, 1, _ => true);
        // The plug waits on its player's row; the members queue behind it and leave as one group.
        var plugged = groups.Submit(Call(plug, 5), CancellationToken.None);
        // The members may be submitted only once the plug is blocked in the database. Sooner, they
        // could leave together with it.
        await WaitForLockWaits(factory.Database, 1);
        var answers = calls.Select(c => groups.Submit(c, CancellationToken.None)).ToArray();
        await held.DisposeAsync();
        Assert.Equal("ok", (await plugged).State);
        if (counts is not null)
        {
            // The plug has finished by now, so the submit waiting on a lock is the members' group,
            // and its backend is the one to terminate.
            var pid = await WaitForLockWaits(factory.Database, 1);
            await Sql.Execute(factory.Database, "SELECT pg_terminate_backend($1)", pid);
        }
        // Failures are turned into values first, as awaiting WhenAll directly would throw and hide
        // the other members' results.
        var results = await Task.WhenAll(answers.Select(Settled));
        // The count rows stay locked until every member has settled, so the group cannot slip
        // through and commit while its connection is being killed.
        if (counts is not null)
            await counts.DisposeAsync();

        // The plug's own row is left out, as it was there before the fault.
        var kept = await Sql.Scalar<long>(factory.Database, "SELECT count(*) FROM bests WHERE player <> $1", Guid.Parse(plug.Id));
        if (fault == "a member refused")
        {
            // Sent again one by one: only the member the database refuses fails.
            for (var k = 0; k < calls.Length; k++)
                Assert.Equal(k == 2, results[k].Error is PostgresException { SqlState: "P0001" });
            Assert.All(results.Where((_, k) => k != 2), r => Assert.Equal("ok", r.Outcome!.State));
            Assert.Equal(calls.Length - 1, kept);
        }
        else
        {
            // The database away: every member gets its error (503 with Retry-After), none an answer, and nothing is kept.
            Assert.All(results, r => Assert.True(r.Error is not null && Database.IsUnavailable(r.Error), $"{fault}: {r.Error?.GetType().Name} {r.Outcome}"));
            Assert.Equal(0L, kept);
        }
        await Sql.AssertConsistent(factory.Database);

        // The fault gone, the same requests sent again complete, each once.
        await Sql.Execute(factory.Database, "DROP TRIGGER IF EXISTS refuse ON bests");
        var retried = await store.SubmitBests(calls, null, CancellationToken.None);
        for (var k = 0; k < calls.Length; k++)
        {
            // A retry tells what was committed: a member that got an answer must replay, one that
            // got an error must be new. After a refused member that is five replays and one ok;
            // after the other faults, six times ok.
            Assert.Equal(results[k].Outcome is null ? "ok" : "replay", retried[k].State);
            Assert.Equal(100 + k * 5, Standing(retried[k]).Best);
        }
        await Sql.AssertConsistent(factory.Database);
        // Six members and the plug make seven, so neither the fault nor the retry counted anyone
        // twice.
        Assert.Equal(calls.Length + 1L, await Sql.Scalar<long>(factory.Database, "SELECT sum(players) FROM score_counts"));
    }

    /// <summary>
    /// Waits for one answer and returns either its outcome or its exception, never both, so it does
    /// not throw when the submit fails.
    /// </summary>
    private static async Task<(WriteOutcome? Outcome, Exception? Error)> Settled(Task<WriteOutcome> answer)
    {
        try
        {
            return (await answer, null);
        }
        catch (Exception e)
        {
            return (null, e);
        }
    }

    // A transaction holding what the statement locks, until disposed.
    private static async Task<IAsyncDisposable> Hold(string database, string sql, params object[] values)
    {
        // Uses a connection of its own, because row locks last as long as the transaction that
        // took them. The returned object takes over both, and the caller must dispose it to let
        // the waiting submits go on.
        var conn = new NpgsqlConnection(database);
        await conn.OpenAsync();
        var tx = await conn.BeginTransactionAsync();
        await using (var cmd = new NpgsqlCommand(sql, conn, tx))
        {
            // Parameters without a name are positional in Npgsql: the first value fills $1.
            foreach (var v in values)
                cmd.Parameters.Add(new NpgsqlParameter { Value = v });
            await cmd.ExecuteNonQueryAsync();
        }
        return new Held(conn, tx);
    }

    private sealed class Held(NpgsqlConnection conn, NpgsqlTransaction tx) : IAsyncDisposable
    {
        /// <summary>
        /// The rollback releases the row locks, and has to come before the connection is given up.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            await tx.RollbackAsync();
            await conn.DisposeAsync();
        }
    }

    // Waits until a submit is waiting on a lock, and gives its backend's pid.
    private static async Task<int> WaitForLockWaits(string database, int waiting)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            // HAVING drops the aggregate's one row while too few submits are waiting, and COALESCE
            // then gives 0, which no backend has as its pid. With several waiting, the highest pid
            // is returned. This query contains submit_best itself but does not match, as it is not
            // waiting on a lock.
            var pid = await Sql.Scalar<int>(database, """
                SELECT COALESCE((SELECT max(pid) FROM pg_stat_activity
                                 WHERE datname = current_database() AND wait_event_type = 'Lock' AND query LIKE '%submit_best%'
                                 HAVING count(*) >= $1), 0)
                """, (long)waiting);
            if (pid != 0)
                return pid;
            await Task.Delay(20);
        }
        throw new TimeoutException("no submit waited on the lock");
    }
}
