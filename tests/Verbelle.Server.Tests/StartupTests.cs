/*
 * Checks what the server decides before it serves anything: whether its settings are valid, how
 * its connection pool is set up, which addresses it may listen on and whether the database schema
 * fits. The first three are tables of cases run against in-memory configuration or a connection
 * string, each row changing one thing from a valid start. The migration test instead prepares real
 * server instances on a new database, then edits the schema's records by hand between calls to see
 * how the next call reacts.
 */
using Microsoft.Extensions.Configuration;
using Verbelle.Server.Configuration;
using Verbelle.Server.Data;
using Verbelle.Server.Tests.Support;

namespace Verbelle.Server.Tests;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, and hands them the
/// same fixture object.
/// </summary>
[Collection(ServersCollection.Name)]
public sealed class StartupTests(Servers servers)
{
    /// <summary>
    /// Thirteen valid ids of 18 characters each, AC-verbelle-slot01 to AC-verbelle-slot13.
    /// </summary>
    private static readonly string[] Ids = [.. Enumerable.Range(1, 13).Select(k => $"AC-verbelle-slot{k:00}")];

    /// <summary>
    /// Each row is one key=value laid over valid settings, with the start of the expected message,
    /// or null where the settings are accepted. Some rows lean on defaults: LB-verbelle-week00
    /// counts as a repeat although no weekly board is set here, and keepWeeks=1 fails because 7
    /// days are fewer than the 14 days of grace, while keepWeeks=2 just covers them.
    /// </summary>
    public static TheoryData<string, string?> Settings => new()
    {
        { "", null },
        { "leaderboardId=LB-verbelle-best0", "setting 'leaderboardId' must be 18 letters, digits, '-' or '_', not 'LB-verbelle-best0'" },
        { "leaderboardId=LB-verbelle-best0!", "setting 'leaderboardId' must be 18" },
        { "achievementIds:12=", "setting 'achievementIds[12]' must be 18" },
        { "achievementIds:13=AC-verbelle-slot14", "setting 'achievementIds' must be a list of 13 ids" },
        { "achievementIds:3=LB-verbelle-best00", "settings 'leaderboardId' and 'achievementIds' must be fourteen different ids" },
        { "moreBoards:0=LB-verbelle-extra0", null },
        { "moreBoards:0=LB-verbelle-week0", "setting 'moreBoards:0' must be 18" },
        { "moreBoards:0=AC-verbelle-slot05", "setting 'moreBoards:0' repeats the id of another board or achievement" },
        { "moreBoards:0=LB-verbelle-week00", "setting 'moreBoards:0' repeats the id of another board or achievement" },
        { "weeklyLeaderboardId=LB-verbelle-best00", "setting 'weeklyLeaderboardId' repeats the id of another board or achievement" },
        { "weeklyLeaderboardId=LB-week", "setting 'weeklyLeaderboardId' must be 18" },
        { "weeklyGraceDays=-1", "setting 'weeklyGraceDays' must be a whole number from 0 to 366, not '-1'" },
        { "weeklyGraceDays=1.5", "setting 'weeklyGraceDays' must be a whole number" },
        { "keepWeeks=1", "setting 'weeklyGraceDays' (14) is longer than the 1 past weeks 'keepWeeks' keeps" },
        { "keepWeeks=2", null },
        { "database=", "no database given: set VERBELLE_DATABASE" },
        { "database=Hots=127.0.0.1", "the database connection string cannot be read" },
        { "behind-proxy=maybe", "setting 'behind-proxy' must be true or false" },
        { "RateLimits:PlayerPerSecond=0", "setting 'RateLimits:PlayerPerSecond' must be a number above 0" },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void Settings_are_checked_as_the_games_settings_are(string change, string? problem)
    {
        var values = new Dictionary<string, string?>
        {
            ["database"] = "Host=127.0.0.1;Username=postgres;Database=verbelle",
            ["leaderboardId"] = "LB-verbelle-best00",
        };
        // Configuration writes a list as numbered keys, so a row can blank the last id with
        // achievementIds:12 or add a fourteenth with achievementIds:13.
        for (var k = 0; k < Ids.Length; k++)
            values[$"achievementIds:{k}"] = Ids[k];
        if (change.Length > 0)
            values[change[..change.IndexOf('=')]] = change[(change.IndexOf('=') + 1)..];
        var config = new ConfigurationBuilder().AddInMemoryCollection(values).Build();
        if (problem is null)
        {
            // No accepted row changes leaderboardId, so reading it back shows that the options
            // were really built.
            Assert.Equal("LB-verbelle-best00", ServerOptions.Read(config).LeaderboardId);
            return;
        }
        var e = Assert.Throws<StartupException>(() => ServerOptions.Read(config));
        // Comparing only the start lets rows give a shortened message. The argument order matters:
        // the expected prefix comes first.
        Assert.StartsWith(problem, e.Message);
    }

    // The pool's defaults apply unless the operator's string sets its own (in any spelling Npgsql takes).
    public static TheoryData<string, bool, int, int, int> PoolSettings => new()
    {
        { "", false, 32, 5, 10 },
        { ";Multiplexing=true", true, 32, 5, 10 },
        { ";max auto prepare=0;Timeout=30", false, 0, 30, 10 },
        { ";CommandTimeout=60", false, 32, 5, 60 },
    };

    /// <summary>
    /// Each row appends its extra text to the same connection string. Setting one value must leave
    /// the other defaults alone: Timeout=30 still leaves the command timeout at 10.
    /// </summary>
    [Theory]
    [MemberData(nameof(PoolSettings))]
    public void The_pool_prepares_and_has_its_timeouts_unless_told_otherwise(string extra, bool multiplexing, int autoPrepare, int timeout, int commandTimeout)
    {
        var options = new ServerOptions("Host=127.0.0.1;Username=postgres;Database=verbelle" + extra, "LB-verbelle-best00", Ids, false, new RateLimits(1, 1, 1, 1, 1));
        using var source = Database.Create(options);
        // Parsing the string again compares values rather than text, so the spelling and order of
        // the keys do not matter.
        var cs = new Npgsql.NpgsqlConnectionStringBuilder(source.ConnectionString);
        Assert.Equal((multiplexing, autoPrepare, timeout, commandTimeout), (cs.Multiplexing, cs.MaxAutoPrepare, cs.Timeout, cs.CommandTimeout));
        // This must hold in every row, whatever the extra text sets.
        Assert.Contains("synchronous_commit=on", cs.Options);
    }

    public static TheoryData<string, bool, bool, bool> Addresses => new()
    {
        // urls, behind a proxy, with a certificate: served?
        { "http://127.0.0.1:5180", false, false, true },
        { "http://localhost:5180;http://[::1]:5180", false, false, true },
        { "http://127.8.9.10:80", false, false, true },
        { "http://0.0.0.0:8080", false, false, false },
        { "http://*:8080", false, false, false },
        { "http://[::]:8080", false, false, false },
        { "http://games.example.com:8080", false, true, false },
        { "http://0.0.0.0:8080", true, false, true },
        { "https://0.0.0.0:443", false, false, false },
        { "https://0.0.0.0:443", false, true, true },
        { "ftp://127.0.0.1:21", false, false, false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Plain_HTTP_is_served_only_on_loopback_unless_behind_a_proxy(string urls, bool behindProxy, bool certificate, bool served)
    {
        var values = new Dictionary<string, string?> { ["urls"] = urls };
        // The path is only a setting here; the test creates no file there.
        if (certificate)
            values["Kestrel:Certificates:Default:Path"] = "/etc/verbelle/games.pem";
        var problem = Listening.Problem(new ConfigurationBuilder().AddInMemoryCollection(values).Build(), behindProxy);
        Assert.Equal(served, problem is null);
    }

    [SkippableFact]
    public async Task Migrations_are_applied_once_recorded_and_a_newer_schema_is_refused()
    {
        var database = servers.Cluster.NewDatabase();
        // Three instances starting at once on an empty database take turns.
        var apps = Enumerable.Range(0, 3).Select(_ => ServerApp.Build(["--database", database])).ToList();
        // Task.Run puts each Prepare on the thread pool, so that the three really overlap instead
        // of each running up to its first await in turn.
        await Task.WhenAll(apps.Select(a => Task.Run(() => ServerApp.Prepare(a))));
        var app = apps[0];
        // A further run on a finished schema must add nothing, so the count below still equals the
        // number of known migrations.
        await ServerApp.Prepare(app);
        Assert.Equal((long)Migrations.Known.Count, await Sql.Scalar<long>(database, "SELECT count(*) FROM schema_migrations"));
        // No score has been submitted, so these rows come from preparing the database. Seeding
        // them twice would show here as a different count.
        Assert.Equal(1001L, await Sql.Scalar<long>(database, "SELECT count(*) FROM score_counts"));

        // A lower number that arrives after higher ones were applied is applied all the same.
        await Sql.Execute(database, "DROP INDEX bests_player; DELETE FROM schema_migrations WHERE version = 2");
        // Version 2 is now missing below higher recorded versions. Comparing only the highest
        // version would miss the gap; the index coming back shows that it was found.
        await ServerApp.Prepare(app);
        Assert.Equal(1L, await Sql.Scalar<long>(database, "SELECT count(*) FROM pg_indexes WHERE indexname = 'bests_player'"));
        Assert.Equal((long)Migrations.Known.Count, await Sql.Scalar<long>(database, "SELECT count(*) FROM schema_migrations"));

        // One past the latest known version stands for a schema that a newer server has already
        // changed.
        await Sql.Execute(database, "INSERT INTO schema_migrations (version, name) VALUES ($1, 'from a newer server')", Migrations.Latest + 1);
        var e = await Assert.ThrowsAsync<StartupException>(() => ServerApp.Prepare(app));
        Assert.Contains($"schema has migration {Migrations.Latest + 1}, which this server does not know (it knows up to {Migrations.Latest})", e.Message);
        foreach (var a in apps)
            await a.DisposeAsync();
    }
}
