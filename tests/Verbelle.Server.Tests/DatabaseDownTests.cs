/*
 * Stops PostgreSQL while sixteen clients submit rising scores, then brings it back and checks that
 * no acknowledged best was lost. The load tasks run through the whole outage, recording status
 * codes and each player's last acknowledged score in concurrent collections. Meanwhile the test
 * body polls /readyz to see the server notice the stop and the return. The load must be cancelled
 * and awaited before those collections are judged.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Verbelle.Server.Tests.Support;

namespace Verbelle.Server.Tests;

/// <summary>
/// xUnit builds one fixture for each collection, so tests here get a Servers instance apart from
/// the one ServersCollection shares. Halting its cluster leaves the other tests' database running.
/// </summary>
[CollectionDefinition(Name)]
public sealed class OwnClusterCollection : ICollectionFixture<Servers>
{
    public const string Name = "own cluster";
}

/// <summary>PostgreSQL stopped under load, on a cluster of its own (the other tests' stays up).</summary>
[Collection(OwnClusterCollection.Name)]
public sealed class DatabaseDownTests(Servers servers)
{
    [SkippableFact]
    public async Task With_the_database_stopped_under_load_writes_are_refused_cleanly_and_resume_when_it_is_back()
    {
        var factory = servers.New();
        var api = new Client(factory.CreateClient());
        var players = new List<Player>();
        for (var k = 0; k < 16; k++)
            players.Add(await api.Register());
        var statuses = new ConcurrentBag<int>();
        var acknowledged = new ConcurrentDictionary<string, int>();
        using var stop = new CancellationTokenSource();
        var load = players.Select(p => Task.Run(async () =>
        {
            var client = new Client(factory.CreateClient());
            for (var score = 5; score <= 5000 && !stop.IsCancellationRequested; score += 5)
            {
                var a = await client.SubmitBest(p, score);
                statuses.Add(a.Code);
                // Each player has one task and its scores only rise, so the latest value stored is
                // also the highest acknowledged.
                if (a.Status == HttpStatusCode.OK)
                    acknowledged[p.Secret] = score;
                else
                    await Task.Delay(20);
            }
        })).ToList();

        await Task.Delay(500);
        servers.Cluster.Halt();
        var clock = Stopwatch.StartNew();
        Answer ready;
        do
            ready = await api.Send(HttpMethod.Get, "/readyz");
        while (ready.Code != 503 && clock.Elapsed < TimeSpan.FromSeconds(10));
        Assert.Equal(503, ready.Code);
        var down = await api.SubmitBest(players[0], 5000);
        Assert.Equal(503, down.Code);
        Assert.NotNull(down.Response.Headers.RetryAfter);
        Assert.DoesNotContain("Npgsql", down.Body.ToString(), StringComparison.Ordinal);
        Assert.Equal(503, (await api.Me(players[0])).Code);
        // Leaves the load running against the stopped database for a while, so that refusals are
        // collected too.
        await Task.Delay(500);

        servers.Cluster.Start();
        // Counted after the restart, so the loop below waits for a new successful write from the
        // load as well as for a ready server.
        var writtenBefore = statuses.Count(s => s == 200);
        clock.Restart();
        while (clock.Elapsed < TimeSpan.FromSeconds(20)
            && ((await api.Send(HttpMethod.Get, "/readyz")).Code != 200 || statuses.Count(s => s == 200) <= writtenBefore))
            await Task.Delay(100);
        Assert.Equal(200, (await api.Send(HttpMethod.Get, "/readyz")).Code);
        var after = await api.SubmitBest(players[0], 5000);
        Assert.Equal(HttpStatusCode.OK, after.Status);
        stop.Cancel();
        await Task.WhenAll(load);

        // Only answers a client can act on: written, or refused while the database was away.
        Assert.All(statuses, s => Assert.True(s is 200 or 503, $"status {s}"));
        Assert.Contains(503, statuses);
        foreach (var p in players)
        {
            // The stored best may exceed the acknowledged one, since a write can commit although
            // its answer never arrived as a 200; only a lower value means loss.
            var best = (await api.Me(p)).Body.GetProperty("bests")[0].GetProperty("best").GetInt32();
            Assert.True(best >= acknowledged.GetValueOrDefault(p.Secret), $"an acknowledged best was lost: {best} < {acknowledged[p.Secret]}");
        }
        await Sql.AssertConsistent(factory.Database);
    }
}
