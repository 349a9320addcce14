using Npgsql;
using Verbelle.Players;

namespace Verbelle.Server.Configuration;

/// <summary>
/// How many requests an address or a player may make (per instance: a guard against floods), and
/// how many sign-ups, link codes, links and recoveries a network may start a minute (across every
/// instance, counted in the database).
/// </summary>
public sealed record RateLimits(double AddressPerSecond, int AddressBurst, double PlayerPerSecond, int PlayerBurst, int SignUpsPerMinute,
    int LinkCodesPerMinute = 20, int LinksPerMinute = 30, int RecoveriesPerMinute = 10);

/// <summary>The server's checked configuration: the database, the games' ids, the rate limits, whether a proxy is in front.</summary>
public sealed record ServerOptions(
    string Database,
    string LeaderboardId,
    IReadOnlyList<string> AchievementIds,
    bool BehindProxy,
    RateLimits RateLimits)
{
    /// <summary>The boards after the first: optional, so that a configuration with one board reads as before.</summary>
    public IReadOnlyList<string> MoreBoards { get; init; } = [];

    /// <summary>Every board the server keeps, the one <c>leaderboardId</c> names first.</summary>
    public IReadOnlyList<string> Boards => [LeaderboardId, .. MoreBoards];

    public bool HasBoard(string id) => id == LeaderboardId || MoreBoards.Contains(id);

    /// <summary>Reads and checks every value; a bad one throws a <see cref="StartupException"/> that names it.</summary>
    public static ServerOptions Read(IConfiguration config)
    {
        var database = config["database"];
        // --database-file on the command line, VERBELLE_DATABASE_FILE in the environment.
        if ((config["database-file"] ?? config["database_file"]) is { Length: > 0 } file)
        {
            if (!string.IsNullOrEmpty(database))
                throw new StartupException("the database is given twice: set VERBELLE_DATABASE or VERBELLE_DATABASE_FILE (--database-file), not both");
            try
            {
                database = File.ReadAllText(file).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StartupException($"cannot read the database's connection string from {file}: {e.Message}");
            }
        }
        if (string.IsNullOrWhiteSpace(database))
            throw new StartupException("no database given: set VERBELLE_DATABASE=\"Host=…;Username=…;Database=…\", or put it in a file named by VERBELLE_DATABASE_FILE or --database-file (server/dev-database start DIR makes one)");
        try
        {
            _ = new NpgsqlConnectionStringBuilder(database);
        }
        catch (ArgumentException e)
        {
            // The message names the bad keyword, never the value (which may hold a password).
            throw new StartupException($"the database connection string cannot be read: {e.Message}");
        }

        var leaderboard = config["leaderboardId"] ?? "";
        var achievements = Listed(config, "achievementIds");
        if (ServiceIds.Problem(leaderboard, achievements) is { } problem)
            throw new StartupException(problem);
        var moreBoards = Listed(config, "moreBoards");
        if (ServiceIds.MoreBoardsProblem(moreBoards, k => $"moreBoards:{k}", [leaderboard, .. achievements]) is { } boardProblem)
            throw new StartupException(boardProblem);

        var behindProxy = Flag(config, "behind-proxy");
        var limits = config.GetSection("RateLimits");
        var rateLimits = new RateLimits(
            Positive(limits, "AddressPerSecond", 20), (int)Positive(limits, "AddressBurst", 100),
            Positive(limits, "PlayerPerSecond", 5), (int)Positive(limits, "PlayerBurst", 30),
            (int)Positive(limits, "SignUpsPerMinute", 20), (int)Positive(limits, "LinkCodesPerMinute", 20),
            (int)Positive(limits, "LinksPerMinute", 30), (int)Positive(limits, "RecoveriesPerMinute", 10));
        return new ServerOptions(database, leaderboard, achievements, behindProxy, rateLimits) { MoreBoards = moreBoards };
    }

    private static List<string> Listed(IConfiguration config, string key)
        => [.. config.GetSection(key).GetChildren()
            .OrderBy(c => int.TryParse(c.Key, out var k) ? k : int.MaxValue)
            .Select(c => c.Value ?? "")];

    /// <summary>Where the database is, without anything secret: for messages to the operator.</summary>
    public string DatabaseForMessages
    {
        get
        {
            var b = new NpgsqlConnectionStringBuilder(Database);
            return $"{b.Host}:{b.Port}/{b.Database}";
        }
    }

    private static bool Flag(IConfiguration config, string key) => config[key] switch
    {
        null or "" => false,
        var v when bool.TryParse(v, out var b) => b,
        var v => throw new StartupException($"setting '{key}' must be true or false, not '{v}'"),
    };

    private static double Positive(IConfigurationSection section, string key, double fallback)
    {
        var text = section[key];
        if (text is null)
            return fallback;
        return double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && v > 0
            ? v
            : throw new StartupException($"setting 'RateLimits:{key}' must be a number above 0, not '{text}'");
    }
}
