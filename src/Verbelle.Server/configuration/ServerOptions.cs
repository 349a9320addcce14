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

/// <summary>How a board's bests are kept: for good (none), or a best of each ISO week (weekly).</summary>
public enum BoardPeriod
{
    None,
    Weekly,
}

/// <summary>One board of the boards list: its id, its period, and for a weekly one how many past weeks stay.</summary>
public sealed record BoardSetting(string Id, BoardPeriod Period, int KeepWeeks = 0);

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

    public const string DefaultWeeklyLeaderboardId = "LB-verbelle-week00";

    /// <summary>The board that starts again every Monday 00:00 UTC.</summary>
    public string WeeklyLeaderboardId { get; init; } = DefaultWeeklyLeaderboardId;

    /// <summary>How long after its end a week still takes late reports (from a computer that was offline).</summary>
    public int WeeklyGraceDays { get; init; } = 14;

    /// <summary>How many past weeks the weekly board keeps beside the current one; older ones are pruned.</summary>
    public int KeepWeeks { get; init; } = 12;

    /// <summary>Every board the server keeps with its period, the one <c>leaderboardId</c> names first.</summary>
    public IReadOnlyList<BoardSetting> Boards =>
        [new(LeaderboardId, BoardPeriod.None), new(WeeklyLeaderboardId, BoardPeriod.Weekly, KeepWeeks), .. MoreBoards.Select(b => new BoardSetting(b, BoardPeriod.None))];

    /// <summary>The board of that id, or null for none.</summary>
    public BoardSetting? Board(string id) => Boards.FirstOrDefault(b => b.Id == id);

    public bool HasBoard(string id) => Board(id) is not null;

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
        var weekly = config["weeklyLeaderboardId"] ?? DefaultWeeklyLeaderboardId;
        if (ServiceIds.MoreBoardsProblem([weekly], _ => "weeklyLeaderboardId", [leaderboard, .. achievements]) is { } weeklyProblem)
            throw new StartupException(weeklyProblem);
        var moreBoards = Listed(config, "moreBoards");
        if (ServiceIds.MoreBoardsProblem(moreBoards, k => $"moreBoards:{k}", [leaderboard, weekly, .. achievements]) is { } boardProblem)
            throw new StartupException(boardProblem);
        var graceDays = Whole(config, "weeklyGraceDays", 14, 0, 366);
        var keepWeeks = Whole(config, "keepWeeks", 12, 0, 520);
        // A late report must land in a week that is still kept.
        if (graceDays > 7 * keepWeeks)
            throw new StartupException($"setting 'weeklyGraceDays' ({graceDays}) is longer than the {keepWeeks} past weeks 'keepWeeks' keeps: a late report would land in a week already pruned");

        var behindProxy = Flag(config, "behind-proxy");
        var limits = config.GetSection("RateLimits");
        var rateLimits = new RateLimits(
            Positive(limits, "AddressPerSecond", 20), (int)Positive(limits, "AddressBurst", 100),
            Positive(limits, "PlayerPerSecond", 5), (int)Positive(limits, "PlayerBurst", 30),
            (int)Positive(limits, "SignUpsPerMinute", 20), (int)Positive(limits, "LinkCodesPerMinute", 20),
            (int)Positive(limits, "LinksPerMinute", 30), (int)Positive(limits, "RecoveriesPerMinute", 10));
        return new ServerOptions(database, leaderboard, achievements, behindProxy, rateLimits)
        {
            MoreBoards = moreBoards,
            WeeklyLeaderboardId = weekly,
            WeeklyGraceDays = graceDays,
            KeepWeeks = keepWeeks,
        };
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

    private static int Whole(IConfiguration config, string key, int fallback, int least, int most)
    {
        var text = config[key];
        if (text is null)
            return fallback;
        return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) && v >= least && v <= most
            ? v
            : throw new StartupException($"setting '{key}' must be a whole number from {least} to {most}, not '{text}'");
    }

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
