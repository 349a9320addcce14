using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Npgsql;
using NpgsqlTypes;
using Verbelle.Server.Bench;

// Load on the games server over loopback, each figure next to its floor, bounded in time:
//   dotnet build -c Release src/Verbelle.Server && dotnet run -c Release --project bench/Verbelle.Server.Bench [-- seconds [submits]]
// ("submits" measures the submits alone and skips the million-player reads.)
// It makes its own throwaway PostgreSQL (server/dev-database), runs the built server as a process
// on 127.0.0.1, and removes both at the end.

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
var submitsOnly = args.Length > 1 && args[1] == "submits";
const int Clients = 64;
const string Board = "LB-verbelle-best00";
const string WeekBoard = "LB-verbelle-week00";
var jsonType = new MediaTypeHeaderValue("application/json");
var root = FindRoot();
var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
var serverDll = Path.Combine(root, "src", "Verbelle.Server", "bin", configuration, "net10.0", "verbelle-server.dll");
var folder = Path.Combine(Path.GetTempPath(), "verbelle-bench-" + Guid.NewGuid().ToString("N")[..8]);

Console.WriteLine($"load average at start: {File.ReadAllText("/proc/loadavg").Trim()}   cores: {Environment.ProcessorCount}");
var database = Script("start");
var pgData = Path.Combine(folder, "pg", "data");
Process? server = null;
try
{
    var log = Path.Combine(folder, "server.log");
    // Extra connection-string settings for the server alone, to try some out (BENCH_SERVER_DATABASE_OPTIONS="Multiplexing=true").
    server = StartServer(serverDll, database + (Environment.GetEnvironmentVariable("BENCH_SERVER_DATABASE_OPTIONS") is { Length: > 0 } extra ? ";" + extra : ""), log, out var address);
    var rss = new PeakRss(server.Id);

    var handler = () => new SocketsHttpHandler { MaxConnectionsPerServer = 1, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
    var clients = Enumerable.Range(0, Clients).Select(_ => new HttpClient(handler()) { BaseAddress = address }).ToArray();
    var secrets = new byte[Clients][];
    for (var k = 0; k < Clients; k++)
    {
        var made = await clients[k].PostAsJsonAsync("/v1/players", new { name = $"Bench{k}" });
        var secret = (await made.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("secret").GetString()!;
        clients[k].DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", secret);
        secrets[k] = SHA256.HashData(Convert.FromBase64String(secret.Replace('-', '+').Replace('_', '/') + "="));
    }

    // 1. Best-score submits: the server over HTTP, then the same database function straight through Npgsql.
    Console.WriteLine($"\n== best-score submits, {Clients} keep-alive clients, {seconds} s each (after a 5 s warm-up of each)");
    await using var dataSource = new NpgsqlDataSourceBuilder(database + ";Options=-c synchronous_commit=on -c TimeZone=UTC;Maximum Pool Size=100;Max Auto Prepare=32").Build();
    var scores = new int[Clients];
    var bestPath = new Uri($"/v1/leaderboards/{Board}/best", UriKind.Relative);
    async Task<Latencies> OverHttp(double duration)
    {
        var lat = new Latencies(Clients);
        await Run(duration, lat, async k =>
        {
            scores[k] = (scores[k] + 5) % 5005;
            // The body written straight to bytes, with its length: PutAsJsonAsync would serialise
            // by reflection on every call and send the body chunked, costing both ends more than a
            // game client would.
            using var content = new ByteArrayContent(Encoding.UTF8.GetBytes($$"""{"score":{{scores[k]}},"requestId":"{{Guid.NewGuid()}}"}"""));
            content.Headers.ContentType = jsonType;
            using var answer = await clients[k].PutAsync(bestPath, content);
            return answer.IsSuccessStatusCode;
        });
        return lat;
    }
    async Task<Latencies> Floor(double duration)
    {
        var lat = new Latencies(Clients);
        await Run(duration, lat, async k =>
        {
            scores[k] = (scores[k] + 5) % 5005;
            await using var cmd = dataSource.CreateCommand("SELECT o_state, o_response FROM submit_best($1, $2, $3, $4, $5, $6)");
            cmd.Parameters.Add(new NpgsqlParameter { Value = secrets[k], NpgsqlDbType = NpgsqlDbType.Bytea });
            cmd.Parameters.Add(new NpgsqlParameter { Value = Board, NpgsqlDbType = NpgsqlDbType.Text });
            cmd.Parameters.Add(new NpgsqlParameter { Value = scores[k], NpgsqlDbType = NpgsqlDbType.Integer });
            cmd.Parameters.Add(new NpgsqlParameter { Value = DBNull.Value, NpgsqlDbType = NpgsqlDbType.TimestampTz });
            cmd.Parameters.Add(new NpgsqlParameter { Value = Guid.NewGuid(), NpgsqlDbType = NpgsqlDbType.Uuid });
            cmd.Parameters.Add(new NpgsqlParameter { Value = new byte[32], NpgsqlDbType = NpgsqlDbType.Bytea });
            await using var reader = await cmd.ExecuteReaderAsync();
            return await reader.ReadAsync() && reader.GetString(0) == "ok";
        });
        return lat;
    }
    // Long enough for both processes' code to reach its optimised tier: with 2 s the first round ran slower.
    await OverHttp(5);
    await Floor(5);
    // Twice each, taking turns, as the machine's other load comes and goes.
    for (var round = 1; round <= 2; round++)
    {
        var cpuBefore = (Server: rss.CpuSeconds, Bench: CpuTime.OfProcess(Environment.ProcessId), Database: CpuTime.OfCluster(pgData));
        var overHttpRun = await OverHttp(seconds);
        var cpu = (Server: rss.CpuSeconds - cpuBefore.Server, Bench: CpuTime.OfProcess(Environment.ProcessId) - cpuBefore.Bench, Database: CpuTime.OfCluster(pgData) - cpuBefore.Database);
        var overHttp = overHttpRun.Summary(out var serverRate, out var serverP99);
        var floorBefore = (Bench: CpuTime.OfProcess(Environment.ProcessId), Database: CpuTime.OfCluster(pgData));
        var floor = (await Floor(seconds)).Summary(out var floorRate, out _);
        var floorCpu = (Bench: CpuTime.OfProcess(Environment.ProcessId) - floorBefore.Bench, Database: CpuTime.OfCluster(pgData) - floorBefore.Database);
        Console.WriteLine($"server   {overHttp}");
        Console.WriteLine($"floor    {floor}");
        Console.WriteLine($"server / floor = {serverRate / floorRate:F2}x (goal at least 1.0x), p99 {serverP99:F2} ms (goal at most 20 ms); "
            + $"server CPU {cpu.Server * 1e6 / (serverRate * seconds):F0} µs a submit = {serverRate * seconds / cpu.Server:F0} submits per core-second");
        // Who used the cores, per request: the machine is shared, so a run is only as fast as the CPU it gets.
        Console.WriteLine($"CPU a request: over HTTP server {cpu.Server * 1e6 / (serverRate * seconds):F0} + load generator {cpu.Bench * 1e6 / (serverRate * seconds):F0} "
            + $"+ PostgreSQL {cpu.Database * 1e6 / (serverRate * seconds):F0} µs ({(cpu.Server + cpu.Bench + cpu.Database) / seconds:F1} cores); "
            + $"floor Npgsql {floorCpu.Bench * 1e6 / (floorRate * seconds):F0} + PostgreSQL {floorCpu.Database * 1e6 / (floorRate * seconds):F0} µs ({(floorCpu.Bench + floorCpu.Database) / seconds:F1} cores)");
    }
    Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}");
    if (submitsOnly)
        return;

    // 2. Reads with 1,000,000 players on the board: bests spread evenly, then half of them tied at
    // 5000, where a finished quiz lands; and the same million in a week of the weekly board.
    Console.WriteLine("\n== seeding 1,000,000 players (generate_series)");
    var seedClock = Stopwatch.StartNew();
    await Seed(dataSource, [
        "INSERT INTO players (id, name, name_key, created) SELECT gen_random_uuid(), 'Seed' || g, 'seed' || g, now() - interval '60 days' FROM generate_series(1, 1000000) g",
        "INSERT INTO bests (leaderboard, player, best, reached) SELECT $1, id, (random() * 1000)::int * 5, now() - random() * interval '59 days' FROM players WHERE name_key LIKE 'seed%'",
    ]);
    Console.WriteLine($"seeded in {seedClock.Elapsed.TotalSeconds:F0} s");
    var lastWeek = (string)(await Seed(dataSource, ["SELECT week_name(week_start(now()) - 7)"]))!;
    foreach (var distribution in new[] { "spread evenly", "half tied at 5000" })
    {
        if (distribution != "spread evenly")
            await Seed(dataSource, ["UPDATE bests SET best = 5000 WHERE leaderboard = $1 AND player IN (SELECT id FROM players WHERE name_key LIKE 'seed%' AND random() < 0.5)"]);
        var tied = await Seed(dataSource, [
            "UPDATE score_counts c SET players = COALESCE((SELECT count(*) FROM bests b WHERE b.leaderboard = c.leaderboard AND b.best = c.score), 0) WHERE c.leaderboard = $1",
            "DELETE FROM tie_days WHERE leaderboard = $1",
            "INSERT INTO tie_days SELECT leaderboard, best, tie_day(reached), count(*) FROM bests WHERE leaderboard = $1 GROUP BY 1, 2, 3",
            // The same bests on the weekly board as last week's, a whole week of them, reached across its seven days.
            "DELETE FROM week_bests", "DELETE FROM week_tie_hours", "DELETE FROM week_counts",
            """
            INSERT INTO week_bests (leaderboard, week, player, best, reached, reported)
            SELECT 'LB-verbelle-week00', week_start(now()) - 7, player, best, (week_start(now()) - 7)::timestamp AT TIME ZONE 'UTC' + random() * interval '604799 seconds', now()
            FROM bests WHERE leaderboard = $1
            """,
            "SELECT prepare_week('LB-verbelle-week00', week_start(now()) - 7)",
            """
            UPDATE week_counts c SET players = x.n FROM (SELECT week, best, count(*) AS n FROM week_bests GROUP BY 1, 2) x
            WHERE c.leaderboard = 'LB-verbelle-week00' AND c.week = x.week AND c.score = x.best
            """,
            "INSERT INTO week_tie_hours SELECT leaderboard, week, best, tie_hour(reached), count(*) FROM week_bests GROUP BY 1, 2, 3, 4",
            "VACUUM ANALYZE",
            "SELECT players FROM score_counts WHERE leaderboard = $1 AND score = 5000",
        ]);
        foreach (var concurrent in new[] { 8, Clients })
        {
            Console.WriteLine($"\n== reads on 1,000,0xx players, bests {distribution} ({tied:N0} at 5000), {concurrent} keep-alive clients, {seconds} s each");
            foreach (var (label, path) in new (string, Func<string>)[]
            {
                // Each read of the all-time board, then the same on the weekly board's last week, which
                // holds the same million: side by side in time, as the machine's load comes and goes.
                ("page          ", () => $"/v1/leaderboards/{Board}?offset={Random.Shared.NextInt64(0, 999_990)}&limit=10"),
                ("week page     ", () => $"/v1/leaderboards/{WeekBoard}?week={lastWeek}&offset={Random.Shared.NextInt64(0, 999_990)}&limit=10"),
                ("around me     ", () => $"/v1/leaderboards/{Board}?around=me&limit=10"),
                ("week around me", () => $"/v1/leaderboards/{WeekBoard}?week={lastWeek}&around=me&limit=10"),
                ("rank          ", () => "/v1/players/me"),
            })
            {
                var lat = new Latencies(concurrent);
                await Run(2, new Latencies(concurrent), async k => (await clients[k].GetAsync(path())).IsSuccessStatusCode);
                await Run(seconds, lat, async k =>
                {
                    using var answer = await clients[k].GetAsync(path());
                    return answer.IsSuccessStatusCode;
                });
                lat.Summary(out _, out var p99);
                Console.WriteLine($"{label} {lat.Summary(out _, out _)}   (goal p99 at most 5 ms{(p99 <= 5 ? ", met" : ", NOT met")})");
            }
            Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}");
        }
    }
    Console.WriteLine($"\nserver peak RSS: {rss.PeakMiB:F0} MiB (goal at most 300 MiB)");
}
finally
{
    if (server is { HasExited: false })
    {
        server.Kill();
        server.WaitForExit();
    }
    Script("stop");
}

async Task Run(double duration, Latencies lat, Func<int, Task<bool>> once)
{
    using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(duration));
    lat.Start();
    await Task.WhenAll(Enumerable.Range(0, lat.Clients).Select(k => Task.Run(async () =>
    {
        while (!stop.IsCancellationRequested)
        {
            var start = Stopwatch.GetTimestamp();
            var ok = await once(k);
            lat.Add(k, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (!ok)
                Interlocked.Increment(ref lat.Errors);
        }
    })));
    lat.Stop();
}

// Runs each statement in turn ($1 is the board); returns what the last one answers, if anything.
async Task<object?> Seed(NpgsqlDataSource source, string[] statements)
{
    await using var conn = await source.OpenConnectionAsync();
    object? last = null;
    foreach (var sql in statements)
    {
        await using var cmd = new NpgsqlCommand(sql, conn) { CommandTimeout = 600 };
        if (sql.Contains("$1", StringComparison.Ordinal))
            cmd.Parameters.Add(new NpgsqlParameter { Value = Board });
        last = await cmd.ExecuteScalarAsync();
    }
    return last;
}

string Script(string command)
{
    var info = new ProcessStartInfo(Path.Combine(root, "server", "dev-database"), [command, folder]) { RedirectStandardOutput = true };
    using var p = Process.Start(info)!;
    var output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0)
        throw new InvalidOperationException($"server/dev-database {command} failed");
    return output.Trim().Split('\n')[^1];
}

static Process StartServer(string dll, string database, string log, out Uri address)
{
    // Its log goes to a file, so that writing it costs the server what it would in production.
    var info = new ProcessStartInfo("/bin/sh", ["-c", "exec dotnet \"$0\" \"$@\" > \"$LOG\" 2>&1", dll, "--database", database, "--urls", "http://127.0.0.1:0",
        "--RateLimits:AddressPerSecond=1000000", "--RateLimits:AddressBurst=1000000", "--RateLimits:PlayerPerSecond=1000000",
        "--RateLimits:PlayerBurst=1000000", "--RateLimits:SignUpsPerMinute=1000000"]);
    info.Environment["LOG"] = log;
    foreach (var (key, value) in Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>().Select(e => ((string)e.Key, (string?)e.Value)))
    {
        if (key.StartsWith("SCRATCH_SERVER_", StringComparison.Ordinal))
            info.Environment[key["SCRATCH_SERVER_".Length..]] = value;
    }
    var p = Process.Start(info)!;
    var clock = Stopwatch.StartNew();
    while (clock.Elapsed < TimeSpan.FromSeconds(60))
    {
        if (File.Exists(log))
        {
            using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            var text = reader.ReadToEnd();
            var at = text.IndexOf("Now listening on: ", StringComparison.Ordinal);
            if (at >= 0)
            {
                address = new Uri(text[(at + 18)..].Split('"')[0]);
                return p;
            }
        }
        if (p.HasExited)
            throw new InvalidOperationException("the server exited: " + File.ReadAllText(log));
        Thread.Sleep(100);
    }
    throw new TimeoutException("the server did not start");
}

static string FindRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Verbelle.slnx")))
            return dir.FullName;
    }
    throw new InvalidOperationException("cannot find Verbelle.slnx");
}

/// <summary>The server's peak resident memory, as the kernel counts it (VmHWM), and the CPU time it has used.</summary>
internal sealed class PeakRss(int pid)
{
    public double CpuSeconds
    {
        get
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime, the 14th and 15th fields, in clock ticks of 1/100 s.
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
    }

    public double PeakMiB
    {
        get
        {
            var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        }
    }
}
