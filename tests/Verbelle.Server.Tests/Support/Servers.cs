using Npgsql;

namespace Verbelle.Server.Tests.Support;

/// <summary>One cluster for the tests of a collection, and the in-process servers made on it (each on a database of its own).</summary>
public sealed class Servers : IDisposable
{
    private readonly List<IDisposable> _made = [];
    private readonly Lazy<ServerFactory> _shared;

    public Servers() => _shared = new Lazy<ServerFactory>(() => New());

    public DevDatabase Cluster { get; } = new();

    /// <summary>A server shared by the tests that need nothing of their own.</summary>
    public ServerFactory Shared
    {
        get
        {
            DevDatabase.Require();
            return _shared.Value;
        }
    }

    public ServerFactory New(IReadOnlyDictionary<string, string>? settings = null)
    {
        DevDatabase.Require();
        var factory = new ServerFactory(Cluster.NewDatabase(), settings);
        lock (_made)
            _made.Add(factory);
        return factory;
    }

    /// <summary>Something made on the cluster (a server process) that ends with it.</summary>
    public T Own<T>(T made) where T : IDisposable
    {
        lock (_made)
            _made.Add(made);
        return made;
    }

    public void Dispose()
    {
        // Each one, whatever the one before did: a server left running outlives the test run.
        try
        {
            foreach (var f in _made)
            {
                try
                {
                    f.Dispose();
                }
                catch (InvalidOperationException)
                {
                }
            }
        }
        finally
        {
            NpgsqlConnection.ClearAllPools();
            Cluster.Dispose();
        }
    }
}

[CollectionDefinition(Name)]
public sealed class ServersCollection : ICollectionFixture<Servers>
{
    public const string Name = "servers";
}

public static class Sql
{
    public static async Task<T> Scalar<T>(string database, string sql, params object[] values)
    {
        await using var conn = new NpgsqlConnection(database);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, conn);
        foreach (var v in values)
            cmd.Parameters.Add(new NpgsqlParameter { Value = v });
        return (T)Convert.ChangeType((await cmd.ExecuteScalarAsync())!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    public static async Task Execute(string database, string sql, params object[] values)
    {
        await using var conn = new NpgsqlConnection(database);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, conn);
        foreach (var v in values)
            cmd.Parameters.Add(new NpgsqlParameter { Value = v });
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>The boards' counts agree with their rows: every best counted once, by best and by day (or a week's hour) in its tie, no request left half done.</summary>
    public static async Task AssertConsistent(string database)
    {
        Assert.Equal(0L, await Scalar<long>(database, """
            SELECT count(*) FROM score_counts c
            WHERE c.players <> (SELECT count(*) FROM bests b WHERE b.leaderboard = c.leaderboard AND b.best = c.score)
            """));
        Assert.Equal(0L, await Scalar<long>(database, """
            SELECT count(*) FROM (SELECT leaderboard, best, tie_day(reached) AS day, count(*) AS players FROM bests GROUP BY 1, 2, 3) b
            FULL JOIN (SELECT * FROM tie_days WHERE players > 0) t ON (t.leaderboard, t.score, t.day) = (b.leaderboard, b.best, b.day)
            WHERE b.players IS DISTINCT FROM t.players
            """));
        Assert.Equal(0L, await Scalar<long>(database,
            "SELECT count(*) FROM requests WHERE response IS NULL"));
        // And each week of a weekly board, by best and by hour in its tie.
        Assert.Equal(0L, await Scalar<long>(database, """
            SELECT count(*) FROM (SELECT leaderboard, week, best, count(*) AS players FROM week_bests GROUP BY 1, 2, 3) b
            FULL JOIN (SELECT * FROM week_counts WHERE players > 0) c ON (c.leaderboard, c.week, c.score) = (b.leaderboard, b.week, b.best)
            WHERE b.players IS DISTINCT FROM c.players
            """));
        Assert.Equal(0L, await Scalar<long>(database, """
            SELECT count(*) FROM (SELECT leaderboard, week, best, tie_hour(reached) AS hour, count(*) AS players FROM week_bests GROUP BY 1, 2, 3, 4) b
            FULL JOIN (SELECT * FROM week_tie_hours WHERE players > 0) t ON (t.leaderboard, t.week, t.score, t.hour) = (b.leaderboard, b.week, b.best, b.hour)
            WHERE b.players IS DISTINCT FROM t.players
            """));
    }
}
