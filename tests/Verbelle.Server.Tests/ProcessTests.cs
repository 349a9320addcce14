/*
 * Runs the server as a real process and checks how it ends: killed under load, asked to stop under
 * load, or refusing to start. For the first two, Load registers the players, submits rising scores
 * from parallel tasks and records each write the server acknowledged; the tests then compare that
 * record with the database. The load must be stopped before the record is read, since its tasks
 * add to it until they end. The start-up cases come from a table with placeholders that are filled
 * in just before each run.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using Verbelle.Server.Tests.Support;

namespace Verbelle.Server.Tests;

/// <summary>The server as a real process: killed outright, and asked to stop.</summary>
[Collection(ServersCollection.Name)]
public sealed class ProcessTests(Servers servers)
{
    private const int Clients = 64;

    [SkippableFact]
    public async Task Killed_while_64_clients_submit_every_write_a_client_saw_acknowledged_is_kept()
    {
        var database = servers.Cluster.NewDatabase();
        // Filled by 64 tasks at once, hence the concurrent bag. An entry is added only after an OK
        // answer has arrived, so each is a write the server promised to keep.
        var acknowledged = new ConcurrentBag<(string Player, Guid Request, int Score)>();
        using (var server = ServerProcess.Start(database))
        {
            var load = await Load.Start(server.Address, Clients, acknowledged);
            await Task.Delay(TimeSpan.FromSeconds(1.5));
            server.Kill();
            // With the server gone the clients fail and return. Waiting for them here means the
            // record no longer grows while it is checked.
            await load.Stop();
        }
        // Guards against an empty proof: at least 65 acknowledged writes from 64 clients mean that
        // some client got beyond its first submit.
        Assert.True(acknowledged.Count > Clients, $"only {acknowledged.Count} writes were acknowledged before the kill");
        foreach (var (player, request, score) in acknowledged)
        {
            // At least, not equal: a client acknowledged at 5, 10 and 15 may have had 20 stored
            // just before the kill without seeing the answer.
            Assert.True(await Sql.Scalar<int>(database, "SELECT best FROM bests WHERE player = $1", Guid.Parse(player)) >= score);
            Assert.Equal(1L, await Sql.Scalar<long>(database, "SELECT count(*) FROM requests WHERE id = $1 AND response IS NOT NULL", request));
        }
        await Sql.AssertConsistent(database);
        // And it starts again on what it left.
        using var again = ServerProcess.Start(database);
        using var http = new HttpClient { BaseAddress = again.Address };
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/readyz")).StatusCode);
    }

    [SkippableFact]
    public async Task On_SIGTERM_it_finishes_what_is_in_flight_and_exits_0()
    {
        var database = servers.Cluster.NewDatabase();
        var acknowledged = new ConcurrentBag<(string Player, Guid Request, int Score)>();
        using var server = ServerProcess.Start(database);
        var load = await Load.Start(server.Address, Clients, acknowledged);
        await Task.Delay(TimeSpan.FromSeconds(1));
        server.Terminate();
        // The process is awaited while the clients are still submitting, so the stop happens under
        // load.
        Assert.True(server.Process.WaitForExit(TimeSpan.FromSeconds(30)), "the server did not stop within 30 s of SIGTERM");
        await load.Stop();
        Assert.Equal(0, server.Process.ExitCode);
        // Only answers of 500 and above land here. A connection refused or cut during the stop
        // ends the client without counting as an error.
        Assert.Empty(load.ServerErrors);
        foreach (var (player, request, _) in acknowledged)
            Assert.Equal(1L, await Sql.Scalar<long>(database, "SELECT count(*) FROM requests WHERE id = $1 AND player = $2 AND response IS NOT NULL", request, Guid.Parse(player)));
        await Sql.AssertConsistent(database);
    }

    // (case, environment's database, arguments, the line it must start with); {port} is a port in use.
    public static TheoryData<string, string, string, string> Refusals => new()
    {
        { "plain HTTP beyond loopback", Unreachable, "--urls http://0.0.0.0:8080", "verbelle-server: refusing plain HTTP on http://0.0.0.0:8080" },
        { "a database that does not answer", Unreachable, "", "verbelle-server: cannot use the database at 127.0.0.1:1/x" },
        { "a password on the command line", "", "--database " + Unreachable, "verbelle-server: refusing a database password on the command line" },
        { "a database file that is not there", "", "--database-file /nonexistent/verbelle-db", "verbelle-server: cannot read the database's connection string from /nonexistent/verbelle-db" },
        { "a certificate that is not there", "{database}", "--urls https://127.0.0.1:0 --Kestrel:Certificates:Default:Path=/nonexistent.pem", "verbelle-server: cannot load the certificate: Could not find file '/nonexistent.pem'" },
        { "a certificate that is not one", "{database}", "--urls https://127.0.0.1:0 --Kestrel:Certificates:Default:Path={garbage}", "verbelle-server: cannot load the certificate:" },
        { "an address in use", "{database}", "--urls http://127.0.0.1:{port}", "verbelle-server: cannot listen: Failed to bind to address http://127.0.0.1:" },
        { "more instances than the database has connections for", "{database}", "--instances 200", "verbelle-server: the database allows 400 connections (max_connections), 3 of them kept for superusers and reserved roles, which leaves 1 for each of 200 instances, fewer than the 4" },
        { "a per-address limit that is not a number", "{database}", "--Connections:PerAddress=abc", "verbelle-server: setting 'Connections:PerAddress' must be a whole number above 0" },
        { "a connection cap past the open-file limit", "{database}", "--Kestrel:Limits:MaxConcurrentConnections=100000000", "verbelle-server: setting 'Kestrel:Limits:MaxConcurrentConnections' is 100000000, more than the open-file limit leaves room for" },
        { "a pool larger than the instance's share", "{database};Maximum Pool Size=300", "--instances 2", "verbelle-server: the connection string asks for a pool of 300 (Maximum Pool Size), but the database allows 400" },
    };

    /// <summary>
    /// The host is loopback and the port one where no database is expected. The password is there
    /// so that the test can search the output for it.
    /// </summary>
    private const string Unreachable = "Host=127.0.0.1;Port=1;Username=x;Password=hunter2;Database=x";

    /// <summary>
    /// The expected numbers follow from the test database's 400 connections with 3 reserved: 397
    /// shared by 200 instances is 1 each, below the 4 needed, and shared by 2 it is 198, below a
    /// pool of 300.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public void A_start_up_problem_is_one_clear_line_and_exit_1(string name, string database, string arguments, string line)
    {
        DevDatabase.Require();
        // Port 0 lets the system choose a free port. The listener stays open until the test ends,
        // so the server's own attempt to bind that port must fail.
        using var inUse = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        inUse.Start();
        var garbage = Path.GetTempFileName();
        File.WriteAllText(garbage, "not a certificate");
        // A database is created only for the cases that name one; the others fail before they need
        // it.
        var made = database.Contains("{database}", StringComparison.Ordinal) ? servers.Cluster.NewDatabase() : "";
        // The table is static and cannot know the port, file or database of this run, so they are
        // put in here.
        string Fill(string s) => s.Replace("{port}", ((IPEndPoint)inUse.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{garbage}", garbage, StringComparison.Ordinal)
            .Replace("{database}", made, StringComparison.Ordinal);
        // An empty value leaves the variable out altogether instead of setting it to an empty
        // string.
        var environment = database.Length > 0 ? new Dictionary<string, string> { ["VERBELLE_DATABASE"] = Fill(database) } : [];
        // Arguments are split at spaces, so no single argument in the table may contain one. The
        // pool setting has spaces but travels in the environment.
        var (exit, errors, output) = ServerProcess.RunToEnd(environment, Fill(arguments).Split(' ', StringSplitOptions.RemoveEmptyEntries));
        File.Delete(garbage);
        Assert.True(exit == 1, $"{name}: exit {exit}, {errors}");
        Assert.StartsWith(line, errors);
        // Trimming removes the final line break, which would otherwise count as a second, empty
        // line.
        Assert.Single(errors.Trim().Split('\n'));
        // Both streams are searched, for the password and for the indented "at" that begins a line
        // of a .NET stack trace.
        foreach (var said in new[] { errors, output })
        {
            Assert.DoesNotContain("hunter2", said, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", said, StringComparison.Ordinal);
        }
    }

    /// <summary>Clients each submitting rising bests for a player of their own, as fast as they are answered, until told to stop or the server is gone.</summary>
    private sealed class Load
    {
        private readonly CancellationTokenSource _stop = new();
        private List<Task> _clients = [];

        public ConcurrentBag<HttpStatusCode> ServerErrors { get; } = [];

        /// <summary>
        /// Registers the players one after another and starts the submitting only when all exist,
        /// so a failed sign-up shows here and not inside a task.
        /// </summary>
        public static async Task<Load> Start(Uri address, int clients, ConcurrentBag<(string, Guid, int)> acknowledged)
        {
            var load = new Load();
            var players = new List<(HttpClient Http, string Id)>();
            for (var k = 0; k < clients; k++)
            {
                // Each player needs a client of its own because the secret is set as a default
                // header, which applies to all requests of that client.
                var http = new HttpClient(new SocketsHttpHandler()) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(20) };
                var made = await http.PostAsJsonAsync("/v1/players", new { name = Client.UniqueName("Load") });
                var body = await made.Content.ReadFromJsonAsync<System.Text.Json.JsonElement>();
                http.DefaultRequestHeaders.Authorization = new("Bearer", body.GetProperty("secret").GetString());
                players.Add((http, body.GetProperty("playerId").GetString()!));
            }
            load._clients = [.. players.Select(p => Task.Run(async () =>
            {
                // At most 1,000 submits per client, from 5 to 5,000. Scores only rise, so a later
                // write never makes an acknowledged one look lost.
                for (var score = 5; score <= 5000 && !load._stop.IsCancellationRequested; score += 5)
                {
                    var request = Guid.NewGuid();
                    try
                    {
                        using var answer = await p.Http.PutAsJsonAsync($"/v1/leaderboards/{Client.Board}/best", new { score, requestId = request });
                        // Answers that are neither OK nor a server error are passed over: they are
                        // not promises, and the next score is simply tried.
                        if (answer.StatusCode == HttpStatusCode.OK)
                            acknowledged.Add((p.Id, request, score));
                        else if ((int)answer.StatusCode >= 500)
                            load.ServerErrors.Add(answer.StatusCode);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        return; // the server is gone
                    }
                }
            }))];
            return load;
        }

        public async Task Stop()
        {
            // Clients have 10 more seconds to end by themselves. The token is read only between
            // submits, so a request already sent still finishes or runs into its own 20-second
            // timeout.
            _stop.CancelAfter(TimeSpan.FromSeconds(10));
            await Task.WhenAll(_clients);
        }
    }
}
