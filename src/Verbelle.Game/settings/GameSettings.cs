using System.Text.Json;
using Verbelle.Players;

namespace Verbelle.Settings;

/// <summary>A board of the games service: its id, a per-build value, the title its screen shows, and how long its bests last.</summary>
public sealed record BoardSetting(string Id, string Title, BoardPeriod Period = BoardPeriod.None)
{
    /// <summary>
    /// The name under which the games service keeps the bests of this board that hold at
    /// <paramref name="at"/>: the board's id, or for a weekly board its id and the week
    /// ("LB-verbelle-week00@2027-W01"), so that each week is kept, sent and fetched as a board of its own.
    /// </summary>
    public string KeptAs(DateTimeOffset at) => Period == BoardPeriod.Weekly ? KeptAs(BoardWeek.Of(at)) : Id;

    /// <summary>The name under which one week of a weekly board is kept.</summary>
    public string KeptAs(BoardWeek week) => $"{Id}{WeekMark}{week}";

    /// <summary>What parts a board's id from the week in the name a week is kept under: no id holds it.</summary>
    public const char WeekMark = '@';

    /// <summary>The board's id and week of a name <see cref="KeptAs(BoardWeek)"/> made; the id alone, with no week, for any other.</summary>
    public static (string Id, BoardWeek? Week) Parse(string keptAs)
    {
        var mark = keptAs.IndexOf(WeekMark, StringComparison.Ordinal);
        return mark >= 0 && BoardWeek.TryParse(keptAs[(mark + 1)..], out var week) ? (keptAs[..mark], week) : (keptAs, null);
    }
}

/// <summary>
/// Per-build values read from the settings file at start-up. The repository ships placeholders
/// of our own; a release build puts the real values in the file.
/// </summary>
public sealed record GameSettings(
    string AppStoreHost,
    IReadOnlyList<BoardSetting> Boards,
    IReadOnlyList<string> AchievementIds,
    string BannerUnitId,
    string InterstitialUnitId,
    Uri? GamesServer = null)
{
    public const string FileName = "verbelle.settings.json";
    public const int AchievementCount = ServiceIds.AchievementCount;
    public const int ServiceIdLength = ServiceIds.Length;
    public const string AdUnitPrefix = "house-unit-";

    /// <summary>The title of the board every build has, the one <c>leaderboardId</c> names.</summary>
    public const string BestScoreTitle = "Best score";

    /// <summary>The title of the week's board, the one <c>weeklyLeaderboardId</c> names.</summary>
    public const string WeekTitle = "This week";

    /// <summary>The week's board where the settings file names none: our placeholder, the server's default too.</summary>
    public const string WeeklyPlaceholder = "LB-verbelle-week00";

    /// <summary>The week's board: the second of <see cref="Boards"/>, reset every Monday at 00:00 UTC.</summary>
    public BoardSetting? WeeklyBoard => Boards.FirstOrDefault(b => b.Period == BoardPeriod.Weekly);

    /// <summary>The board the quiz reports its best to: the first of <see cref="Boards"/>.</summary>
    public string LeaderboardId => Boards[0].Id;

    /// <summary>Placeholder values of the right form, as the shipped settings file holds them.</summary>
    public static GameSettings Placeholders(string appStoreHost = "store.example.com") => new(
        appStoreHost,
        [new BoardSetting("LB-verbelle-best00", BestScoreTitle), new BoardSetting(WeeklyPlaceholder, WeekTitle, BoardPeriod.Weekly)],
        [.. Enumerable.Range(1, AchievementCount).Select(k => $"AC-verbelle-slot{k:00}")],
        AdUnitPrefix + "0000000000000001/0000000001",
        AdUnitPrefix + "0000000000000001/0000000002");

    /// <summary>Parses and checks every value; a bad one throws with the setting's name.</summary>
    public static GameSettings Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new SettingsException($"the settings file is not valid JSON ({e.Message})");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new SettingsException("the settings file must hold one JSON object");
            var host = RequiredString(root, "appStoreHost");
            if (!IsPlainHostName(host))
                throw new SettingsException($"setting 'appStoreHost' must be a plain host name such as store.example.com, not '{host}'");

            var leaderboard = ServiceId(RequiredString(root, "leaderboardId"), "leaderboardId");
            if (!root.TryGetProperty("achievementIds", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() != AchievementCount)
                throw new SettingsException($"setting 'achievementIds' must be a list of {AchievementCount} ids");
            var achievements = new List<string>(AchievementCount);
            foreach (var item in list.EnumerateArray())
            {
                var name = $"achievementIds[{achievements.Count}]";
                if (item.ValueKind != JsonValueKind.String)
                    throw new SettingsException($"setting '{name}' must be a string");
                achievements.Add(ServiceId(item.GetString()!, name));
            }
            if (ServiceIds.Problem(leaderboard, achievements) is { } problem)
                throw new SettingsException(problem);

            var weekly = ReadWeeklyBoard(root, [leaderboard, .. achievements]);
            List<BoardSetting> boards = [new(leaderboard, BestScoreTitle), weekly, .. ReadMoreBoards(root, [leaderboard, weekly.Id, .. achievements])];
            var banner = AdUnitId(RequiredString(root, "bannerUnitId"), "bannerUnitId");
            var interstitial = AdUnitId(RequiredString(root, "interstitialUnitId"), "interstitialUnitId");
            return new GameSettings(host.ToLowerInvariant(), boards, achievements, banner, interstitial, ReadGamesServer(root));
        }
    }

    public static GameSettings Load(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"cannot read the settings file {path}: {e.Message}");
        }
        return Parse(json);
    }

    // Optional, so that a settings file from before the online service still reads: empty or
    // missing means this machine's own games service.
    private static Uri? ReadGamesServer(JsonElement root)
    {
        const string name = GamesServerAddress.Setting;
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return null;
        if (value.ValueKind != JsonValueKind.String)
            throw new SettingsException($"setting '{name}' must be a string");
        try
        {
            return GamesServerAddress.Check(value.GetString(), $"setting '{name}'");
        }
        catch (ArgumentException e)
        {
            throw new SettingsException(e.Message);
        }
    }

    // Optional, so that every settings file with one board still reads: the boards after the first,
    // each an id and the title its screen shows.
    private static List<BoardSetting> ReadMoreBoards(JsonElement root, IEnumerable<string> taken)
    {
        const string name = "moreBoards";
        if (!root.TryGetProperty(name, out var list) || list.ValueKind == JsonValueKind.Null)
            return [];
        if (list.ValueKind != JsonValueKind.Array)
            throw new SettingsException($"setting '{name}' must be a list of boards, each an id and a title");
        var boards = new List<BoardSetting>();
        foreach (var item in list.EnumerateArray())
        {
            var at = $"{name}[{boards.Count}]";
            if (item.ValueKind != JsonValueKind.Object)
                throw new SettingsException($"setting '{at}' must be an object with an id and a title");
            var title = RequiredString(item, "title", at).Trim();
            if (title.Length == 0)
                throw new SettingsException($"setting '{at}.title' must not be empty");
            boards.Add(new BoardSetting(RequiredString(item, "id", at), title));
        }
        if (ServiceIds.MoreBoardsProblem([.. boards.Select(b => b.Id)], k => $"{name}[{k}].id", taken) is { } problem)
            throw new SettingsException(problem);
        return boards;
    }

    // Optional, so that a settings file from before the week's board still reads, with our placeholder.
    private static BoardSetting ReadWeeklyBoard(JsonElement root, IEnumerable<string> taken)
    {
        const string name = "weeklyLeaderboardId";
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return new BoardSetting(WeeklyPlaceholder, WeekTitle, BoardPeriod.Weekly);
        if (value.ValueKind != JsonValueKind.String)
            throw new SettingsException($"setting '{name}' is missing or not a string");
        var id = value.GetString()!;
        if (ServiceIds.MoreBoardsProblem([id], _ => name, taken) is { } problem)
            throw new SettingsException(problem);
        return new BoardSetting(id, WeekTitle, BoardPeriod.Weekly);
    }

    private static string RequiredString(JsonElement root, string name, string? within = null)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
            throw new SettingsException($"setting '{(within is null ? name : $"{within}.{name}")}' is missing or not a string");
        return value.GetString()!;
    }

    private static string ServiceId(string id, string name)
        => ServiceIds.Problem(id, name) is { } problem ? throw new SettingsException(problem) : id;

    // The ad network's unit ids: our network's prefix, a 16-digit account, '/', a 10-digit unit.
    private static string AdUnitId(string id, string name)
    {
        var ok = id.Length == AdUnitPrefix.Length + 16 + 1 + 10
            && id.StartsWith(AdUnitPrefix, StringComparison.Ordinal)
            && id.AsSpan(AdUnitPrefix.Length, 16).ContainsAnyExceptInRange('0', '9') is false
            && id[AdUnitPrefix.Length + 16] == '/'
            && id.AsSpan(AdUnitPrefix.Length + 17).ContainsAnyExceptInRange('0', '9') is false;
        return ok ? id : throw new SettingsException(
            $"setting '{name}' must be '{AdUnitPrefix}', 16 digits, '/' and 10 digits, not '{id}'");
    }

    // Two or more dot-separated labels of letters, digits and inner hyphens: nothing that could
    // carry a path, port, user or scheme into an address.
    private static bool IsPlainHostName(string host)
    {
        if (host.Length is 0 or > 253)
            return false;
        var labels = host.Split('.');
        return labels.Length >= 2 && labels.All(IsLabel);

        static bool IsLabel(string label)
            => label.Length is >= 1 and <= 63 && label[0] != '-' && label[^1] != '-'
                && label.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');
    }
}

public sealed class SettingsException(string message) : Exception(message);
