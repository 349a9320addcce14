/*
 * Sends bursts of simultaneous requests to an in-process server and checks both the answers and
 * the rows left behind. Both tests hold their tasks at a TaskCompletionSource, open it once all
 * are created, and wait for every answer before they assert. Each takes a server from
 * servers.New(), since the totals they compare count whole tables.
 */
using System.Net;
using Verbelle.Server.Tests.Support;

namespace Verbelle.Server.Tests;

[Collection(ServersCollection.Name)]
public sealed class ConcurrencyTests(Servers servers)
{
    [SkippableFact]
    public async Task Fifty_clients_submitting_different_bests_for_one_player_at_once_end_with_the_highest()
    {
        var factory = servers.New();
        var api = new Client(factory.CreateClient());
        var player = await api.Register();
        var others = new List<Player>();
        for (var k = 0; k < 3; k++)
        {
            others.Add(await api.Register());
            await api.SubmitBest(others[^1], 1000 + k * 5);
        }
        for (var round = 0; round < 4; round++)
        {
            // Rounds do not overlap: round 0 sends 5 to 250, round 1 sends 1005 to 1250. Each
            // round's highest therefore beats the best already stored, which is what lets
            // scores.Max() be the expected value. ToList fixes the shuffled order.
            var scores = Enumerable.Range(1, 50).Select(k => round * 1000 + k * 5).OrderBy(_ => Random.Shared.Next()).ToList();
            // Without RunContinuationsAsynchronously, SetResult could run the waiting
            // continuations one after another on this thread and spoil the burst.
            var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var clients = scores.Select(_ => new Client(factory.CreateClient())).ToList();
            var sent = scores.Select((s, k) => Task.Run(async () =>
            {
                await start.Task;
                return await clients[k].SubmitBest(player, s);
            })).ToList();
            start.SetResult();
            var answers = await Task.WhenAll(sent);
            Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
            Assert.Equal(scores.Max(), (await api.Me(player)).Body.GetProperty("bests")[0].GetProperty("best").GetInt32());
            await Sql.AssertConsistent(factory.Database);
        }
        // Four players exist, the contested one and three others, so 200 submissions must still
        // leave each counted once.
        Assert.Equal(4L, await Sql.Scalar<long>(factory.Database, "SELECT sum(players) FROM score_counts"));
    }

    [SkippableFact]
    public async Task A_thousand_players_registering_at_once_get_a_thousand_distinct_ids_and_no_name_twice()
    {
        var factory = servers.New();
        var names = Enumerable.Range(0, 1000).Select(k => $"Racer{k}").ToList();
        // And fifty more at once with one name in fifty forms of case: one of them gets it.
        var same = Enumerable.Range(0, 50).Select(k => new string([.. "samename".Select((ch, i) => ((k >> (i % 6)) & 1) == 1 ? char.ToUpperInvariant(ch) : ch)])).ToList();
        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var client = new Client(factory.CreateClient());
        var sent = names.Concat(same).OrderBy(_ => Random.Shared.Next()).Select(n => Task.Run(async () =>
        {
            await start.Task;
            return await client.Send(HttpMethod.Post, "/v1/players", new { name = n });
        })).ToList();
        start.SetResult();
        var answers = (await Task.WhenAll(sent)).ToList();
        var made = answers.Where(a => a.Status == HttpStatusCode.Created).ToList();
        // The 1000 distinct names plus one winner among the fifty variants; the other 49 must
        // conflict, which accounts for all 1050 requests.
        Assert.Equal(1001, made.Count);
        Assert.Equal(49, answers.Count(a => a.Status == HttpStatusCode.Conflict));
        Assert.Equal(1001, made.Select(a => a.Body.GetProperty("playerId").GetString()).Distinct().Count());
        Assert.Equal(1001, made.Select(a => a.Body.GetProperty("name").GetString()!.ToLowerInvariant()).Distinct().Count());
        Assert.Equal(1001L, await Sql.Scalar<long>(factory.Database, "SELECT count(DISTINCT name_key) FROM players"));
    }
}
