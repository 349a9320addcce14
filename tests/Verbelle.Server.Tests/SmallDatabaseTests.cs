/*
 * Puts two server processes under load on one database whose cluster allows 20 connections, and
 * checks that no request fails for want of one. The 64 clients register one after another, and
 * each then loops in a task of its own until a shared token stops it, counting status codes in one
 * dictionary. When the tasks have ended, the test checks the counts, what both servers wrote and
 * the consistency of the stored data.
 */
using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Text.Json;
using Verbelle.Server.Tests.Support;

namespace Verbelle.Server.Tests;

/// <summary>A database that allows few connections, shared by two instances under load, on a cluster of its own.</summary>
public sealed class SmallDatabaseTests : IDisposable
{
    /// <summary>
    /// A cluster of its own is needed because the connection limit belongs to the cluster, not to a
    /// database on it.
    /// </summary>
    private readonly DevDatabase _cluster = new(maxConnections: 20);

    public void Dispose() => _cluster.Dispose();

    [SkippableFact]
    public async Task Two_instances_under_load_share_twenty_connections_without_a_single_error()
    {
        DevDatabase.Require();
        var database = _cluster.NewDatabase();
        // 20, less 3 for superusers, between 2: a pool of 8 each.
        using var first = ServerProcess.Start(database, "--instances", "2");
        using var second = ServerProcess.Start(database, "--instances", "2");
        var statuses = new ConcurrentDictionary<int, int>();
        // The three seconds start here, before the registrations, so clients made early send more
        // than those made late.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(3));
        var clients = new List<Task>();
        foreach (var server in new[] { first, second })
        {
            for (var k = 0; k < 32; k++)
            {
                var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(20) };
                var made = await http.PostAsJsonAsync("/v1/players", new { name = Client.UniqueName("Small") });
                http.DefaultRequestHeaders.Authorization = new("Bearer", (await made.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("secret").GetString());
                clients.Add(Task.Run(async () =>
                {
                    // Scores run 5, 10 and so on to 5000, then wrap, as 5000 % 5000 + 5 is 5. The
                    // token is looked at only between requests, so a request under way is finished
                    // and counted.
                    for (var score = 5; !stop.IsCancellationRequested; score = score % 5000 + 5)
                    {
                        // Multiples of 50 read the board instead of submitting, which makes one
                        // request in ten a read.
                        using var a = score % 50 == 0
                            ? await http.GetAsync($"/v1/leaderboards/{Client.Board}?around=me&limit=10")
                            : await http.PutAsJsonAsync($"/v1/leaderboards/{Client.Board}/best", new { score, requestId = Guid.NewGuid() });
                        statuses.AddOrUpdate((int)a.StatusCode, 1, (_, n) => n + 1);
                    }
                }));
            }
        }
        await Task.WhenAll(clients);
        Assert.True(statuses.Keys.All(s => s == 200), string.Join(", ", statuses.Select(s => $"{s.Key}: {s.Value}")));
        Assert.True(statuses[200] > 64, $"only {statuses[200]} answers");
        // 53300 is PostgreSQL's code for too many connections. Looking in the output catches a
        // refusal that the server logged but still answered with 200.
        Assert.DoesNotContain(first.Output.Concat(second.Output), l => l.Contains("53300", StringComparison.Ordinal) || l.Contains("\"Error\"", StringComparison.Ordinal));
        await Sql.AssertConsistent(database);
    }
}
