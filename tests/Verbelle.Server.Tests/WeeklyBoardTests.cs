/*
 * Tests the weekly board through the HTTP API, through direct SQL and through the server's own
 * week and tidying code. The two calendar tests only call functions on the shared server's
 * database and write no rows of their own, while the others each get a new server and database, so
 * they can assert on whole tables. The board keeps counts beside its rows, so tests that insert
 * rows by SQL must also build the counts before they ask for pages. Expected pages are worked out
 * from the rows in week_bests and compared with what the API answers, and Sql.AssertConsistent
 * recounts the tables after the writes.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Verbelle.Server.Api;
using Verbelle.Server.Data;
using Verbelle.Server.Tests.Support;

namespace Verbelle.Server.Tests;

/// <summary>The weekly board: where its weeks begin and end, its ranks and pages per week, late reports, and old weeks pruned.</summary>
[Collection(ServersCollection.Name)]
public sealed class WeeklyBoardTests(Servers servers)
{
    // (instant, the week holding it, its Monday)
    public static TheoryData<string, string, string> Instants => new()
    {
        { "2027-01-03T23:59:59.999999Z", "2026-W53", "2026-12-28" },  // Sunday's last microsecond: week 53 ends on 2027-01-03
        { "2027-01-04T00:00:00.000000Z", "2027-W01", "2027-01-04" },  // Monday 00:00 UTC: the reset
        { "2027-01-01T12:00:00.000000Z", "2026-W53", "2026-12-28" },  // the first days of January in the last year's week
        { "2026-12-28T00:00:00.000000Z", "2026-W53", "2026-12-28" },
        { "2026-01-01T00:00:00.000000Z", "2026-W01", "2025-12-29" },  // a Thursday: the year's first week began in December
        { "2025-12-29T00:00:00.000000Z", "2026-W01", "2025-12-29" },
        { "2025-12-28T23:59:59.999999Z", "2025-W52", "2025-12-22" },
        { "2021-01-03T23:59:59.999999Z", "2020-W53", "2020-12-28" },
        { "2024-02-29T08:00:00.000000Z", "2024-W09", "2024-02-26" },
        { "2027-03-28T01:30:00.000000Z", "2027-W12", "2027-03-22" },  // a Sunday that some zones move their clocks on: UTC does not
    };

    [SkippableTheory]
    [MemberData(nameof(Instants))]
    public async Task An_instant_is_in_the_same_ISO_week_here_and_in_the_database(string instant, string week, string monday)
    {
        // AdjustToUniversal keeps the instant in UTC; without it the Z would be converted to the
        // machine's local time, and the instants at a week's edge could fall on another day.
        var at = DateTime.Parse(instant, null, System.Globalization.DateTimeStyles.AdjustToUniversal);
        var start = Weeks.Of(at);
        Assert.Equal((week, DateOnly.Parse(monday)), (Weeks.Name(start), start));
        // A week's end is exclusive: it is the next Monday at 00:00, not Sunday's last instant.
        Assert.Equal(start.AddDays(7).ToDateTime(TimeOnly.MinValue), Weeks.End(start));
        Assert.Equal(start, Weeks.Parse(week, "week"));
        var db = await Migrated();
        Assert.Equal(week, await Sql.Scalar<string>(db, "SELECT week_name(week_start($1))", at));
        // Compared as formatted text, so this also holds the C# and SQL time formats to each
        // other.
        Assert.Equal(Times.Format(Weeks.End(start)), await Sql.Scalar<string>(db, "SELECT iso_time(week_end(week_start($1)))", at));
    }

    /// <summary>
    /// The current time is passed in as an argument, so the result does not depend on when the test
    /// runs. The boundary itself still counts as open: with 14 days of grace the week ending
    /// 2027-01-04 takes reports at exactly 2027-01-18 00:00 and is closed one microsecond later.
    /// </summary>
    [SkippableFact]
    public async Task A_week_takes_late_reports_until_its_grace_after_its_end_and_none_after()
    {
        var db = await Migrated();
        // 2026-W53 ends 2027-01-04 00:00 UTC.
        foreach (var (now, grace, closed) in new[]
        {
            ("2027-01-03T23:59:59.999999Z", 0, false), ("2027-01-04T00:00:00Z", 0, false), ("2027-01-04T00:00:00.000001Z", 0, true),
            ("2027-01-17T23:59:59Z", 14, false), ("2027-01-18T00:00:00Z", 14, false), ("2027-01-18T00:00:00.000001Z", 14, true),
        })
        {
            var at = DateTime.Parse(now, null, System.Globalization.DateTimeStyles.AdjustToUniversal);
            Assert.True(closed == await Sql.Scalar<bool>(db, "SELECT week_closed('2026-12-28', $1, make_interval(days => $2))", at, grace), $"{now} with {grace} days");
        }
    }

    [SkippableFact]
    public async Task Each_week_ranks_pages_and_centres_as_a_recount_of_its_own_rows_says()
    {
        var (api, db) = Fresh();
        var monday = Weeks.Of(DateTime.UtcNow);
        var start = monday.ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc);
        var players = new List<Player>();
        for (var k = 0; k < 12; k++)
            players.Add(await api.Register());
        // The earliest times reported below lie up to two weeks back, so the players are made
        // older than that; otherwise they would have reached scores before they existed.
        await Sql.Execute(db, "UPDATE players SET created = created - interval '30 days'");
        // Two weeks, ties in each spread over hours and days, a player's best moved up within a week.
        var random = new Random(32);
        foreach (var (p, k) in players.Select((p, k) => (p, k)))
        {
            foreach (var week in new[] { -7, 0 })
            {
                // Leaves some players out of each week, so that the two weeks differ in size. A C#
                // remainder takes the sign of its left side, so for -7 only k = 10 gives 3 and 11
                // players remain; for 0 it is k = 3, 7 and 11, and 9 remain.
                if ((k + week) % 4 == 3)
                    continue;
                // Half of the entries are 5000 and a third 2500, so large ties are likely and the
                // order within them gets tested. The fixed seed makes the same picks on each run.
                var score = new[] { 5000, 5000, 2500, 5000, 100, 2500 }[random.Next(6)];
                // This week's times stay within its first 49 minutes, and start at minute 1 so
                // that the report sent 30 seconds earlier is still in the same week. Last week's
                // spread over all 168 hours.
                var reached = week == 0 ? start.AddMinutes(random.Next(1, 50)) : start.AddDays(-7).AddHours(random.Next(0, 7 * 24)).AddMinutes(random.Next(60));
                // A lower best first, then the real one, so the second report has to move the
                // player from one score's count to another's, such as 4900 to 5000.
                Assert.Equal(HttpStatusCode.OK, (await api.SubmitBest(p, score - 100 < 0 ? 0 : score - 100, reachedAt: reached.AddSeconds(-30).ToString("O"), board: Client.WeekBoard)).Status);
                Assert.Equal(HttpStatusCode.OK, (await api.SubmitBest(p, score, reachedAt: reached.ToString("O"), board: Client.WeekBoard)).Status);
            }
        }
        await Sql.AssertConsistent(db);
        foreach (var monday0 in new[] { monday.AddDays(-7), monday })
        {
            var name = Weeks.Name(monday0);
            // The expected order comes from the rows alone, without the count tables: best first,
            // then who reached it earlier, then player id. It travels as one "name:best,..."
            // string, so names must hold neither a colon nor a comma.
            var order = (await Sql.Scalar<string>(db, """
                SELECT coalesce(string_agg(p.name || ':' || b.best, ',' ORDER BY b.best DESC, b.reached, b.player), '')
                FROM week_bests b JOIN players p ON p.id = b.player WHERE b.week = $1
                """, monday0)).Split(',', StringSplitOptions.RemoveEmptyEntries).Select(e => (Name: e.Split(':')[0], Best: int.Parse(e.Split(':')[1]))).ToList();
            // Keeps the loops below from passing on an almost empty week, and keeps order.Count -
            // limit from going negative, where Math.Clamp would throw.
            Assert.True(order.Count >= 6, $"{name}: {order.Count}");
            // Ties share a rank, and the next score skips past them: after three players at 5000,
            // one at 2500 has rank 4.
            long Rank(int best) => 1 + order.Count(o => o.Best > best);
            var viewer = players[0];
            // Runs up to and including order.Count, where the page must have no rows but still
            // give the full number of players.
            for (var offset = 0; offset <= order.Count; offset++)
            {
                foreach (var limit in new[] { 1, 3, 5 })
                {
                    var page = await api.WeekPage(viewer, $"week={name}&offset={offset}&limit={limit}");
                    Assert.Equal(order.Count, page.Body.GetProperty("players").GetInt64());
                    Assert.Equal(order.Skip(offset).Take(limit).Select(o => (Rank(o.Best), (string?)o.Name, o.Best)), Rows(page));
                }
            }
            foreach (var p in players.Where(p => order.Any(o => o.Name == p.Name)))
            {
                var at = order.FindIndex(o => o.Name == p.Name);
                foreach (var limit in new[] { 1, 4, 5 })
                {
                    var page = await api.WeekPage(p, $"week={name}&around=me&limit={limit}");
                    // The window puts (limit - 1) / 2 rows above the player and slides back inside
                    // at either end. With limit 4 that is one above and two below; for the last of
                    // 11 players with limit 5, 10 - 2 = 8 is clamped to 6, giving rows 6 to 10.
                    var from = Math.Clamp(at - (limit - 1) / 2, 0, order.Count - limit);
                    Assert.Equal(order[from..(from + limit)].Select(o => (Rank(o.Best), (string?)o.Name, o.Best)), Rows(page));
                    Assert.Equal(Rank(order[at].Best), page.Body.GetProperty("you").GetProperty("rank").GetInt64());
                }
            }
        }
    }

    [SkippableFact]
    public async Task A_page_far_into_a_week_s_large_tie_is_found_through_its_hour_counts()
    {
        var (api, db) = Fresh();
        var viewer = await api.Register();
        var last = Weeks.Of(DateTime.UtcNow).AddDays(-7);
        // 1,500 players of last week: 1,300 tied at 5000 over 30 hours, not in the order they were made, 200 below.
        await Sql.Execute(db, "INSERT INTO players (id, name, name_key, created) SELECT gen_random_uuid(), 'T' || g, 't' || g, now() - interval '30 days' FROM generate_series(1, 1500) g");
        // Since 7 and 30 share no factor, n * 7 % 30 spreads the tie over all 30 hours, 43 or 44
        // players in each. The seconds make every reached time in the tie distinct, so its order
        // is settled by time and differs from the order of ids.
        await Sql.Execute(db, """
            INSERT INTO week_bests (leaderboard, week, player, best, reached, reported)
            SELECT 'LB-verbelle-week00', $1, id, CASE WHEN n <= 1300 THEN 5000 ELSE 2500 END,
                   $1::timestamp AT TIME ZONE 'UTC' + (n * 7 % 30) * interval '1 hour' + (n % 97) * interval '1 second', now()
            FROM (SELECT id, row_number() OVER (ORDER BY id) AS n FROM players WHERE name LIKE 'T%') t
            """, last);
        // These rows went in by SQL, so their counts must be built by hand. This has to come
        // first: the UPDATE below only fills count rows that already exist.
        await Sql.Execute(db, "SELECT prepare_week('LB-verbelle-week00', $1)", last);
        await Sql.Execute(db, """
            UPDATE week_counts c SET players = x.n FROM (SELECT week, best, count(*) AS n FROM week_bests GROUP BY 1, 2) x
            WHERE c.week = x.week AND c.score = x.best
            """);
        await Sql.Execute(db, "INSERT INTO week_tie_hours SELECT leaderboard, week, best, tie_hour(reached), count(*) FROM week_bests GROUP BY 1, 2, 3, 4");
        await Sql.AssertConsistent(db);
        // The offsets fall at the start of the tie, on both sides of WeekSkipThrough, deep in the
        // tie and around its end. At 1295 a page holds five rows of rank 1 and five of rank 1301;
        // at 1495 only five rows are left.
        foreach (var offset in new[] { 0, 7, Data.GamesStore.WeekSkipThrough - 3, Data.GamesStore.WeekSkipThrough, 1111, 1295, 1300, 1495 })
        {
            var expected = (await Sql.Scalar<string>(db, """
                SELECT string_agg(p.name || ':' || b.best, ',' ORDER BY b.best DESC, b.reached, b.player)
                FROM (SELECT * FROM week_bests WHERE week = $1 ORDER BY best DESC, reached, player OFFSET $2 LIMIT 10) b JOIN players p ON p.id = b.player
                """, last, (long)offset)).Split(',').Select(e => (Rank: e.EndsWith(":5000", StringComparison.Ordinal) ? 1L : 1301L, Name: (string?)e.Split(':')[0], Best: int.Parse(e.Split(':')[1])));
            var page = await api.WeekPage(viewer, $"week={Weeks.Name(last)}&offset={offset}&limit=10");
            Assert.Equal(expected, Rows(page));
        }
    }

    [SkippableFact]
    public async Task Pruning_keeps_the_current_week_and_exactly_the_configured_weeks_before_it()
    {
        var factory = servers.New(new Dictionary<string, string> { ["keepWeeks"] = "3", ["weeklyGraceDays"] = "21" });
        var api = new Client(factory.CreateClient());
        var (ada, bo) = (await api.Register(), await api.Register());
        var db = factory.Database;
        // The oldest week inserted below starts at most 49 days ago, so 70 days puts both players'
        // creation before it.
        await Sql.Execute(db, "UPDATE players SET created = created - interval '70 days'");
        // Ada's bests in this week and the six before it, on the board; Bo's set aside (hidden) in the same weeks.
        await Sql.Execute(db, """
            INSERT INTO week_bests (leaderboard, week, player, best, reached, reported)
            SELECT 'LB-verbelle-week00', week_start(now()) - 7 * k, $1, 5 * k, (week_start(now()) - 7 * k)::timestamp AT TIME ZONE 'UTC' + interval '1 hour', now()
            FROM generate_series(0, 6) k
            """, Guid.Parse(ada.Id));
        await Sql.Execute(db, "INSERT INTO hidden_week_bests SELECT leaderboard, week, $1, best, reached, reported FROM week_bests", Guid.Parse(bo.Id));
        // prepare_week must run before count_week, which then adds one for each visible row. Bo's
        // hidden rows are not counted, as the consistency check compares the counts with
        // week_bests alone.
        await Sql.Execute(db, """
            SELECT prepare_week(leaderboard, week) FROM week_bests ORDER BY week;
            SELECT count_week(leaderboard, week, best, reached, 1) FROM week_bests;
            """);
        await Sql.AssertConsistent(db);
        var monday = Weeks.Of(DateTime.UtcNow);
        // Takes the server's own instance, with the settings given above, and runs it directly, so
        // the test need not wait for any schedule.
        var tidying = factory.Services.GetRequiredService<Tidying>();
        await tidying.Tidy(CancellationToken.None);
        var kept = new[] { 0, 1, 2, 3 }.Select(k => monday.AddDays(-7 * k)).ToList();
        foreach (var table in new[] { "week_bests", "hidden_week_bests", "week_counts", "week_tie_hours" })
        {
            // For week_counts this covers rows with no players too, so a pruned week may not leave
            // empty counts behind.
            var weeks = (await Sql.Scalar<string>(db, $"SELECT string_agg(DISTINCT week::text, ',') FROM {table}")).Split(',').Select(DateOnly.Parse).Order().ToList();
            Assert.Equal(kept.Order(), weeks);
        }
        // Seven weeks were filled and four stay, the current one and three before it, so three go.
        Assert.Contains(factory.Log.Lines, l => l.Contains("Forgot 3 week(s) of LB-verbelle-week00", StringComparison.Ordinal));
        await Sql.AssertConsistent(db);
        // The oldest kept week shows one player, as Bo is hidden. The week before it is gone, and
        // asking for it gives an empty page rather than an error.
        Assert.Equal(1, (await api.WeekPage(bo, $"week={Weeks.Name(monday.AddDays(-21))}")).Body.GetProperty("players").GetInt64());
        Assert.Equal(0, (await api.WeekPage(bo, $"week={Weeks.Name(monday.AddDays(-28))}")).Body.GetProperty("players").GetInt64());
        // Again: nothing more goes.
        await tidying.Tidy(CancellationToken.None);
        Assert.Equal(4L, await Sql.Scalar<long>(db, "SELECT count(DISTINCT week) FROM week_counts"));
    }

    [SkippableFact]
    public async Task Many_first_bests_of_a_new_week_at_once_count_each_once()
    {
        var (api, db) = Fresh();
        var players = new List<Player>();
        for (var k = 0; k < 40; k++)
            players.Add(await api.Register());
        // Holds all the tasks at one gate, so the reports arrive together while the week has no
        // counts yet. Asynchronous continuations keep SetResult from running the waiting tasks one
        // after another on this thread.
        var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var sent = players.Select((p, k) => Task.Run(async () =>
        {
            await go.Task;
            // This is (k % 4) * 5, so ten players each report 0, 5, 10 and 15 and compete for the
            // same count rows.
            return await api.SubmitBest(p, k % 4 * 5, board: Client.WeekBoard);
        })).ToList();
        go.SetResult();
        Assert.All(await Task.WhenAll(sent), a => Assert.Equal(HttpStatusCode.OK, a.Status));
        await Sql.AssertConsistent(db);
        // The week's count rows must have been made once, however many first bests raced to make
        // them. Only four scores are in use, so the other 997 rows count nobody.
        Assert.Equal(1001L, await Sql.Scalar<long>(db, "SELECT count(*) FROM week_counts"));
        Assert.Equal(40, (await api.WeekPage(players[0])).Body.GetProperty("players").GetInt64());
    }

    [SkippableFact]
    public async Task Bests_on_both_boards_while_players_are_hidden_and_shown_again_all_land_once_and_every_count_stays_right()
    {
        var (api, db) = Fresh();
        var players = new List<Player>();
        for (var k = 0; k < 16; k++)
            players.Add(await api.Register());
        await Sql.Execute(db, "UPDATE players SET created = created - interval '30 days'");
        // Thirty hours before Monday 00:00 is Saturday 18:00 UTC, so the minutes added per player
        // stay well inside last week.
        var lastWeek = Weeks.Of(DateTime.UtcNow).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc).AddHours(-30);
        using var stop = new CancellationTokenSource();
        // Four players hidden and shown again over and over, as an operator would, each in one transaction.
        var moderating = Task.Run(async () =>
        {
            var turns = 0;
            while (!stop.IsCancellationRequested)
            {
                // The stop is looked at only between turns, so the four players always end a turn
                // in the same state: hidden after an even turn, shown after an odd one.
                foreach (var p in players.Take(4))
                    await Sql.Execute(db, "SELECT moderate($1, $2, 'operator', 'test')", Guid.Parse(p.Id), turns % 2 == 0 ? "hide" : "unhide");
                turns++;
            }
            return turns;
        });
        var answers = await Task.WhenAll(players.Select((p, k) => Task.Run(async () =>
        {
            var codes = new List<int>();
            for (var round = 1; round <= 40; round++)
            {
                // Bests that move up through the same few scores, on this week, last week and the all-time board.
                var score = (round * 2 + k % 3) * 5;
                // Each round raises a player's score by 10, so every report is a new best, from
                // 10, 15 or 20 up to 400, 405 or 410. Players with the same k % 3 share their
                // scores, which makes them contend for the same counts.
                codes.Add((await api.SubmitBest(p, score, board: Client.WeekBoard)).Code);
                codes.Add((await api.SubmitBest(p, score, reachedAt: lastWeek.AddMinutes(k).ToString("O"), board: Client.WeekBoard)).Code);
                codes.Add((await api.SubmitBest(p, score)).Code);
            }
            return codes;
        })));
        stop.Cancel();
        // More than one turn means that players were both hidden and shown while reports came in.
        // Awaiting the task also brings out any SQL error raised in it.
        Assert.True(await moderating > 1);
        // Reports from players who are hidden at that moment must be answered with 200 as well.
        Assert.All(answers.SelectMany(a => a), code => Assert.Equal(200, code));
        // The loop may have stopped after a hiding turn, so whoever is still hidden is shown
        // before the final counts; their set-aside rows must then all be back on the board.
        await Sql.Execute(db, "SELECT moderate(id, 'unhide', 'operator', 'test') FROM players WHERE hidden");
        await Sql.AssertConsistent(db);
        Assert.Equal(0L, await Sql.Scalar<long>(db, "SELECT count(*) FROM hidden_week_bests"));
        Assert.Equal(16, (await api.WeekPage(players[5])).Body.GetProperty("players").GetInt64());
    }

    /// <summary>
    /// A server with a database of its own, so whole-table counts see only this test's rows. The
    /// servers fixture disposes of it at the end of the collection.
    /// </summary>
    private (Client Api, string Database) Fresh()
    {
        var factory = servers.New();
        return (new Client(factory.CreateClient()), factory.Database);
    }

    // The shared server's database, its migrations applied.
    private async Task<string> Migrated()
    {
        // Direct SQL needs the server's functions in place, so the server is started and must
        // answer its health check before the connection string is handed out.
        var shared = servers.Shared;
        Assert.Equal(HttpStatusCode.OK, (await new Client(shared.CreateClient()).Send(HttpMethod.Get, "/healthz")).Status);
        return shared.Database;
    }

    /// <summary>
    /// Keeps the rows in the order served. The tuple's types must match those of the expected rows,
    /// which is why the tests cast names to string? and use long ranks.
    /// </summary>
    private static List<(long Rank, string? Name, int Best)> Rows(Answer page)
        => [.. page.Body.GetProperty("rows").EnumerateArray().Select(r => (r.GetProperty("rank").GetInt64(), r.GetProperty("name").GetString(), r.GetProperty("best").GetInt32()))];
}
