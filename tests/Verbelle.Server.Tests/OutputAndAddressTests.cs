/*
 * Runs the server as a separate process and talks to it over HTTP, to check how it takes its
 * address and what happens when its output is not read. The second test depends on its order: wait
 * until the server answers, flood it while nobody reads its output, then drain the output and look
 * for the report of dropped lines. Each run takes a new database from the shared cluster.
 */
using System.Diagnostics;
using System.Net;
using Verbelle.Server.Tests.Support;

namespace Verbelle.Server.Tests;

/// <summary>The server as a process: where it listens, and what an output nobody reads costs it.</summary>
[Collection(ServersCollection.Name)]
public sealed class OutputAndAddressTests(Servers servers)
{
    [SkippableTheory]
    [InlineData("ASPNETCORE_URLS")]
    [InlineData("DOTNET_URLS")]
    public async Task The_standard_address_variables_are_honoured(string variable)
    {
        DevDatabase.Require();
        var port = ServerProcess.FreePort();
        using var server = ServerProcess.Start(servers.Cluster.NewDatabase(), new Dictionary<string, string> { [variable] = $"http://127.0.0.1:{port}" });
        Assert.Equal(port, server.Address.Port);
        using var http = new HttpClient { BaseAddress = server.Address };
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/healthz")).StatusCode);
    }

    [SkippableFact]
    public async Task An_unread_output_costs_log_lines_never_requests_and_the_lines_lost_are_counted_once_it_drains()
    {
        DevDatabase.Require();
        var port = ServerProcess.FreePort();
        using var server = ServerProcess.StartUnread(servers.Cluster.NewDatabase(), port);
        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(10) };
        // After 60 seconds the filter below stops matching, so a refused connection escapes the
        // loop and fails the test.
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                if ((await http.GetAsync("/healthz")).IsSuccessStatusCode)
                    break;
            }
            catch (HttpRequestException) when (clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                await Task.Delay(100);
            }
        }
        // Each request logs a line of a few hundred bytes: far more than the pipe and the queue hold.
        const int Requests = 20_000;
        // Sixteen workers send 20,000 / 16 = 1,250 requests each with no remainder, so the total
        // must match exactly. They share this counter, hence the interlocked increment.
        var answered = 0;
        await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
        {
            for (var k = 0; k < Requests / 16; k++)
            {
                using var a = await http.GetAsync("/healthz");
                Assert.Equal(HttpStatusCode.OK, a.StatusCode);
                Interlocked.Increment(ref answered);
            }
        })));
        Assert.Equal(Requests, answered);

        server.Drain();
        // Requests go on while the output drains, for at most 20 seconds, so the server keeps
        // having something to log.
        clock.Restart();
        while (!server.Output.Any(l => l.Contains("dropped", StringComparison.Ordinal)) && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            await http.GetAsync("/healthz");
            await Task.Delay(50);
        }
        var report = server.Output.FirstOrDefault(l => l.Contains("dropped", StringComparison.Ordinal));
        Assert.NotNull(report);
        Assert.Matches(@"^\d+ message\(s\) dropped", report.TrimStart());
    }
}
