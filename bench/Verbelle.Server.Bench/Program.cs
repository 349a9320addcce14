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
//   dotnet build -c Release src/Verbelle.Server && dotnet run -c Release --project bench/Verbelle.Server.Bench [-- seconds [submits|all [rounds]]]
// ("submits" measures the submits alone and skips the million-player reads; rounds of submits, 2 unless given.)
// It makes its own throwaway PostgreSQL (server/dev-database), runs the built server as a process
// on 127.0.0.1, and removes both at the end.

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
var submitsOnly = args.Length > 1 && args[1] == "submits";
var rounds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 2;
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
Process? oneCallServer = null;
try
{
    // Extra connection-string settings for the server alone, to try some out (BENCH_SERVER_DATABASE_OPTIONS="Multiplexing=true").
    var serverDatabase = database + (Environment.GetEnvironmentVariable("BENCH_SERVER_DATABASE_OPTIONS") is { Length: > 0 } extra ? ";" + extra : "");
    // Grouped submits in this many lanes (BENCH_GROUPS_AT_ONCE, the server's 2 unless set).
    var lanes = int.Parse(Environment.GetEnvironmentVariable("BENCH_GROUPS_AT_ONCE") is { Length: > 0 } g ? g : "2", CultureInfo.InvariantCulture);
    server = StartServer(serverDll, serverDatabase, Path.Combine(folder, "server.log"), [$"--Submits:GroupsAtOnce={lanes}"], out var address);
    var rss = new PeakRss(server.Id);
    // The same build beside it, sending each submit as its own call: what grouping is measured against.
    oneCallServer = StartServer(serverDll, serverDatabase, Path.Combine(folder, "one-call-server.log"), ["--Submits:GroupsAtOnce=0"], out var oneCallAddress);
    var oneCallCpu = new PeakRss(oneCallServer.Id);

    var handler = () => new SocketsHttpHandler { MaxConnectionsPerServer = 1, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
    var clients = Enumerable.Range(0, Clients).Select(_ => new HttpClient(handler()) { BaseAddress = address }).ToArray();
    var oneCallClients = Enumerable.Range(0, Clients).Select(_ => new HttpClient(handler()) { BaseAddress = oneCallAddress }).ToArray();
    var secrets = new byte[Clients][];
    for (var k = 0; k < Clients; k++)
    {
        var made = await clients[k].PostAsJsonAsync("/v1/players", new { name = $"Bench{k}" });
        var secret = (await made.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("secret").GetString()!;
        clients[k].DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", secret);
        oneCallClients[k].DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", secret);
        secrets[k] = SHA256.HashData(Convert.FromBase64String(secret.Replace('-', '+').Replace('_', '/') + "="));
    }

    // 1. Best-score submits: the server over HTTP (grouping submits, then one call each), then the
    // same database function straight through Npgsql, one call each.
    Console.WriteLine($"\n== best-score submits, {Clients} keep-alive clients, {seconds} s each (after a 5 s warm-up of each); grouped in {lanes} lane(s)");
    await using var dataSource = new NpgsqlDataSourceBuilder(database + ";Options=-c synchronous_commit=on -c TimeZone=UTC;Maximum Pool Size=100;Max Auto Prepare=32").Build();
    var scores = new int[Clients];
    var bestPath = new Uri($"/v1/leaderboards/{Board}/best", UriKind.Relative);
    var weekPath = new Uri($"/v1/leaderboards/{WeekBoard}/best", UriKind.Relative);
    async Task<Latencies> OverHttp(double duration, HttpClient[] clients, Uri? path = null)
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
            using var answer = await clients[k].PutAsync(path ?? bestPath, content);
            return answer.IsSuccessStatusCode;
        });
        return lat;
    }
    // The weekly floor calls the weekly board's own function (its grace the server's default, 14 days).
    async Task<Latencies> Floor(double duration, bool weekly = false)
    {
        var lat = new Latencies(Clients);
        await Run(duration, lat, async k =>
        {
            scores[k] = (scores[k] + 5) % 5005;
            await using var cmd = dataSource.CreateCommand(weekly
                ? "SELECT o_state, o_response FROM submit_week_best($1, $2, $3, $4, $5, $6, $7)"
                : "SELECT o_state, o_response FROM submit_best($1, $2, $3, $4, $5, $6)");
            cmd.Parameters.Add(new NpgsqlParameter { Value = secrets[k], NpgsqlDbType = NpgsqlDbType.Bytea });
            cmd.Parameters.Add(new NpgsqlParameter { Value = weekly ? WeekBoard : Board, NpgsqlDbType = NpgsqlDbType.Text });
            cmd.Parameters.Add(new NpgsqlParameter { Value = scores[k], NpgsqlDbType = NpgsqlDbType.Integer });
            cmd.Parameters.Add(new NpgsqlParameter { Value = DBNull.Value, NpgsqlDbType = NpgsqlDbType.TimestampTz });
            cmd.Parameters.Add(new NpgsqlParameter { Value = Guid.NewGuid(), NpgsqlDbType = NpgsqlDbType.Uuid });
            cmd.Parameters.Add(new NpgsqlParameter { Value = new byte[32], NpgsqlDbType = NpgsqlDbType.Bytea });
            if (weekly)
                cmd.Parameters.Add(new NpgsqlParameter { Value = TimeSpan.FromDays(14), NpgsqlDbType = NpgsqlDbType.Interval });
            await using var reader = await cmd.ExecuteReaderAsync();
            return await reader.ReadAsync() && reader.GetString(0) == "ok";
        });
        return lat;
    }
    // Long enough for every process's code to reach its optimised tier: with 2 s the first round ran slower.
    await OverHttp(5, clients);
    await OverHttp(5, oneCallClients);
    await Floor(5);
    await OverHttp(5, oneCallClients, weekPath);
    await Floor(5, weekly: true);
    // Each arm in turn, several rounds, as the machine's other load comes and goes; the CPU each
    // process used in its arm, by the kernel's count, over the submits it answered.
    for (var round = 1; round <= rounds; round++)
    {
        Console.WriteLine($"-- round {round}, load average {File.ReadAllText("/proc/loadavg").Trim()}");
        (double Rate, double P99, string Line, string Cpu) Arm(string label, Latencies lat, double process, double bench, double pg)
        {
            var line = lat.Summary(out var rate, out var p99);
            var n = rate * seconds;
            var cpu = process > 0
                ? $"server {process * 1e6 / n:F0} + load generator {bench * 1e6 / n:F0} + PostgreSQL {pg * 1e6 / n:F0} µs a submit ({(process + bench + pg) / seconds:F1} cores)"
                : $"Npgsql {bench * 1e6 / n:F0} + PostgreSQL {pg * 1e6 / n:F0} µs a submit ({(bench + pg) / seconds:F1} cores)";
            Console.WriteLine($"{label} {line}");
            return (rate, p99, line, cpu);
        }
        async Task<(double Rate, double P99, string Line, string Cpu)> Measured(string label, Func<Task<Latencies>> run, PeakRss? process)
        {
            var before = (Process: process?.CpuSeconds ?? 0, Bench: CpuTime.OfProcess(Environment.ProcessId), Database: CpuTime.OfCluster(pgData));
            var lat = await run();
            return Arm(label, lat, (process?.CpuSeconds ?? 0) - before.Process, CpuTime.OfProcess(Environment.ProcessId) - before.Bench, CpuTime.OfCluster(pgData) - before.Database);
        }
        var grouped = await Measured("grouped ", () => OverHttp(seconds, clients), rss);
        var oneCall = await Measured("one call", () => OverHttp(seconds, oneCallClients), oneCallCpu);
        var floor = await Measured("floor   ", () => Floor(seconds), null);
        Console.WriteLine($"grouped / floor = {grouped.Rate / floor.Rate:F2}x, one call / floor = {oneCall.Rate / floor.Rate:F2}x (goal at least 1.0x); "
            + $"p99 grouped {grouped.P99:F2} ms, one call {oneCall.P99:F2} ms (goal at most 20 ms)");
        Console.WriteLine($"CPU grouped: {grouped.Cpu}");
        Console.WriteLine($"CPU one call: {oneCall.Cpu}");
        Console.WriteLine($"CPU floor: {floor.Cpu}");
        // The same submits on the weekly board (one call each: the weekly board's writes are their own function).
        var week = await Measured("week one call", () => OverHttp(seconds, oneCallClients, weekPath), oneCallCpu);
        var weekFloor = await Measured("week floor   ", () => Floor(seconds, weekly: true), null);
        Console.WriteLine($"week one call / week floor = {week.Rate / weekFloor.Rate:F2}x, p99 {week.P99:F2} ms; week one call / all-time one call = {week.Rate / oneCall.Rate:F2}x");
        Console.WriteLine($"CPU week one call: {week.Cpu}");
        Console.WriteLine($"CPU week floor: {weekFloor.Cpu}");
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
                var before = (Server: rss.CpuSeconds, Bench: CpuTime.OfProcess(Environment.ProcessId), Database: CpuTime.OfCluster(pgData));
                await Run(seconds, lat, async k =>
                {
                    using var answer = await clients[k].GetAsync(path());
                    return answer.IsSuccessStatusCode;
                });
                var line = lat.Summary(out var rate, out var p99);
                var n = rate * seconds;
                // What a read cost each process: a figure the machine's other load moves less than the times.
                var cpu = $"CPU a read: server {(rss.CpuSeconds - before.Server) * 1e6 / n:F0} + load generator {(CpuTime.OfProcess(Environment.ProcessId) - before.Bench) * 1e6 / n:F0} + PostgreSQL {(CpuTime.OfCluster(pgData) - before.Database) * 1e6 / n:F0} µs";
                Console.WriteLine($"{label} {line}   (goal p99 at most 5 ms{(p99 <= 5 ? ", met" : ", NOT met")}); {cpu}");
            }
            Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}");
        }
    }
    Console.WriteLine($"\nserver peak RSS: {rss.PeakMiB:F0} MiB (goal at most 300 MiB)");
}
finally
{
    foreach (var p in new[] { server, oneCallServer })
    {
        if (p is { HasExited: false })
        {
            p.Kill();
            p.WaitForExit();
        }
    }
    Script("stop");
}

// Runs one loop per client, each sending its next request only after the last was answered. Time
// is checked between requests, so those under way at the end finish and are counted, and the clock
// runs slightly past the duration. Failed requests are timed and counted too. An exception from
// once ends that client's loop and surfaces when the others are done.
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
            // Many client tasks share this counter, so a plain increment could lose errors.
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
    // Reading to the end before waiting keeps the script from blocking on a full output pipe.
    var output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0)
        throw new InvalidOperationException($"server/dev-database {command} failed");
    // Only the last line is returned, so the script may print progress before it.
    return output.Trim().Split('\n')[^1];
}

static Process StartServer(string dll, string database, string log, string[] settings, out Uri address)
{
    // Its log goes to a file, so that writing it costs the server what it would in production.
    var info = new ProcessStartInfo("/bin/sh", ["-c", "exec dotnet \"$0\" \"$@\" > \"$LOG\" 2>&1", dll, "--database", database, "--urls", "http://127.0.0.1:0",
        "--RateLimits:AddressPerSecond=1000000", "--RateLimits:AddressBurst=1000000", "--RateLimits:PlayerPerSecond=1000000",
        "--RateLimits:PlayerBurst=1000000", "--RateLimits:SignUpsPerMinute=1000000", .. settings]);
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

// Walks up from the program's own folder to the one holding the solution file, so the current
// directory does not matter.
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
            // The process name in parentheses may itself hold spaces or brackets, so splitting
            // starts after the last ")". Index 0 is then field 3, which puts field 14 at index 11.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime, the 14th and 15th fields, in clock ticks of 1/100 s.
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
    }

    public double PeakMiB
    {
        get
        {
            // The kernel gives this in kB: "VmHWM: 204800 kB" yields 204800 / 1024 = 200 MiB.
            var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        }
    }
}
