/*
 * Runs a PostgreSQL cluster on a 96 MB tmpfs, lets sixteen players write bests to a real server
 * process, and fills the disk beneath them. The load tasks share two concurrent dictionaries and a
 * counter with the test body, which polls them to see when refusals begin and when successes
 * return. After the filler is deleted and the cluster started again, the load is stopped and
 * awaited before the tallies and the database rows are judged.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Verbelle.Server.Tests.Support;

namespace Verbelle.Server.Tests;

/// <summary>PostgreSQL on a small tmpfs filled to the brim under load (needs root, as in CI, to mount it).</summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly string _mount = Path.Combine(Path.GetTempPath(), "verbelle-full-" + Guid.NewGuid().ToString("N")[..8]);
    private DevDatabase? _cluster;
    /// <summary>
    /// Set only when mount exits with 0, so that Dispose unmounts nothing it did not mount.
    /// </summary>
    private bool _mounted;

    public void Dispose()
    {
        // The order matters: the cluster keeps its files on the mount, a busy mount cannot be
        // unmounted, and the folder can only be deleted once nothing is mounted on it.
        _cluster?.Dispose();
        if (_mounted)
            Run("umount", _mount);
        Directory.Delete(_mount, recursive: true);
    }

    [SkippableFact]
    public async Task A_full_disk_under_load_is_503_with_Retry_After_never_500_and_writes_come_back_when_there_is_room()
    {
        DevDatabase.Require();
        Directory.CreateDirectory(_mount);
        _mounted = Run("mount", "-t", "tmpfs", "-o", "size=96m", "tmpfs", _mount) == 0;
        // An ordinary user who cannot mount skips the test; for root a failed mount falls through
        // to the assertion below, so it shows as a failure and not as a skip.
        Skip.If(!_mounted && Environment.UserName != "root", "mounting a tmpfs needs root");
        Assert.True(_mounted, "could not mount a tmpfs as root");
        _cluster = new DevDatabase(folder: Path.Combine(_mount, "db"));
        var database = _cluster.NewDatabase();
        using var server = ServerProcess.Start(database);
        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) };
        var players = new List<(HttpClient Http, string Id)>();
        for (var k = 0; k < 16; k++)
        {
            var client = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) };
            var made = await client.PostAsJsonAsync("/v1/players", new { name = Client.UniqueName("Full") });
            var body = await made.Content.ReadFromJsonAsync<JsonElement>();
            client.DefaultRequestHeaders.Authorization = new("Bearer", body.GetProperty("secret").GetString());
            players.Add((client, body.GetProperty("playerId").GetString()!));
        }

        var statuses = new ConcurrentDictionary<int, int>();
        var acknowledged = new ConcurrentDictionary<string, int>();
        var withoutRetryAfter = 0;
        using var stop = new CancellationTokenSource();
        var load = players.Select(p => Task.Run(async () =>
        {
            for (var round = 0; !stop.IsCancellationRequested; round++)
            {
                // Scores climb by 5 and then start over: round 0 gives 5, round 999 gives 5000,
                // round 1000 gives 5 again. A later accepted score can thus be lower than an
                // earlier one, which is why the highest is kept below.
                var score = round % 1000 * 5 + 5;
                using var a = await p.Http.PutAsJsonAsync($"/v1/leaderboards/{Client.Board}/best", new { score, requestId = Guid.NewGuid(), reachedAt = (string?)null });
                statuses.AddOrUpdate((int)a.StatusCode, 1, (_, n) => n + 1);
                if (a.StatusCode == HttpStatusCode.OK)
                    acknowledged.AddOrUpdate(p.Id, score, (_, s) => Math.Max(s, score));
                else if (a.Headers.RetryAfter is null)
                    Interlocked.Increment(ref withoutRetryAfter);
                // A short pause after a refusal keeps the loops from spinning while the disk is
                // full.
                if (a.StatusCode != HttpStatusCode.OK)
                    await Task.Delay(20);
            }
        })).ToList();

        // Fill what is left of the disk, and keep it full for a while under load.
        await Task.Delay(500);
        var filler = Path.Combine(_mount, "filler");
        // With no count given, dd writes until the disk refuses more, so a failing exit is its
        // expected end and the result is ignored.
        Run("dd", "if=/dev/zero", $"of={filler}", "bs=1M", "status=none");
        var clock = Stopwatch.StartNew();
        while (!statuses.ContainsKey(503) && clock.Elapsed < TimeSpan.FromSeconds(30))
            await Task.Delay(100);
        Assert.True(statuses.ContainsKey(503), "the disk filled but every write still succeeded: " + string.Join(", ", statuses));
        await Task.Delay(2000);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/healthz")).StatusCode);

        File.Delete(filler);
        // PostgreSQL may have stopped itself (a WAL write with no room is fatal to it, and so is
        // recovering without room): started again as an operator would, a no-op if it runs.
        _cluster.Start();
        // The load never paused, so recovery is measured from this count: more than 100 further
        // successes must arrive within 60 seconds.
        var before = statuses.GetValueOrDefault(200);
        clock.Restart();
        while (statuses.GetValueOrDefault(200) <= before + 100 && clock.Elapsed < TimeSpan.FromSeconds(60))
            await Task.Delay(100);
        stop.Cancel();
        await Task.WhenAll(load);

        Assert.True(statuses.GetValueOrDefault(200) > before + 100, "writes did not come back: " + string.Join(", ", statuses));
        Assert.True(statuses.Keys.All(s => s is 200 or 503), string.Join(", ", statuses.Select(s => $"{s.Key}: {s.Value}")));
        Assert.Equal(0, withoutRetryAfter);
        Assert.DoesNotContain(server.Output, l => l.Contains("   at ", StringComparison.Ordinal) || l.Contains("\"LogLevel\":\"Error\"", StringComparison.Ordinal));
        // At least, not exactly: a write may have been committed although its answer never came
        // back as 200. A lower value would mean that an acknowledged best was lost.
        foreach (var (player, best) in acknowledged)
            Assert.True(await Sql.Scalar<int>(database, "SELECT best FROM bests WHERE player = $1", Guid.Parse(player)) >= best);
        await Sql.AssertConsistent(database);
    }

    /// <summary>
    /// Hands back the exit code without judging it: the caller compares mount's with 0 and ignores
    /// those of dd and umount.
    /// </summary>
    private static int Run(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }
}
