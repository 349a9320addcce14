using System.Globalization;
using System.Text;
using System.Text.Json;
using Verbelle.Platform;
using Verbelle.Players;
using Verbelle.Services.Local;
using Verbelle.Services.Online;

namespace Verbelle.Desktop.Storage;

/// <summary>
/// The games server's JSON, read and written by hand with the framework's reader and writer: no
/// reflection (the game is trimmed), and an answer with more fields than we know still reads.
/// </summary>
internal static class ServerJson
{
    public static byte[] Object(params (string Name, object? Value)[] fields)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (name, value) in fields)
            {
                switch (value)
                {
                    case null:
                        w.WriteNull(name);
                        break;
                    case string s:
                        w.WriteString(name, s);
                        break;
                    case long n:
                        w.WriteNumber(name, n);
                        break;
                    case int n:
                        w.WriteNumber(name, n);
                        break;
                    case DateTimeOffset at:
                        w.WriteString(name, at.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                        break;
                    case Guid id:
                        w.WriteString(name, id.ToString());
                        break;
                    default:
                        throw new ArgumentException($"no JSON form for {value.GetType().Name}", nameof(fields));
                }
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// A leaderboard answer, or null when it is not one: an object whose "players" is a count, whose
    /// "rows" are at most <paramref name="limit"/> lines ranked from 1 in the order of their bests,
    /// none ranked past its place or past the count. A line whose name breaks the rules of names
    /// keeps its place with <see cref="HiddenName"/> instead; a line missing a field makes the
    /// whole board unreadable, since its ranks could no longer be trusted. A week's page asked for
    /// (<paramref name="week"/>) must name that week: one of another week, or of none (a server that
    /// ignored the week asked for), would show one week's players as another's.
    /// </summary>
    public static ServerBoard? ReadBoard(string json, int limit, int offset = 0, DateTimeOffset? fetched = null, string? week = null)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("rows", out var list) || list.ValueKind != JsonValueKind.Array
                || list.GetArrayLength() > limit || Int(root, "players") is not { } players || players is < 0 or > int.MaxValue)
                return null;
            if (week is not null && (!root.TryGetProperty("week", out var named) || named.ValueKind != JsonValueKind.String || named.GetString() != week))
                return null;
            if (root.TryGetProperty("offset", out _))
            {
                if (Int(root, "offset") is not { } kept || kept is < 0 or > int.MaxValue)
                    return null;
                offset = (int)kept;
            }
            var rows = new List<BoardRow>(list.GetArrayLength());
            foreach (var item in list.EnumerateArray())
            {
                if (Row(item) is not { } row || row.Rank > offset + rows.Count + 1 || row.Rank > players
                    || (rows.Count > 0 && (row.Rank < rows[^1].Rank || row.Best > rows[^1].Best)))
                    return null;
                rows.Add(row);
            }
            BoardRow? you = null;
            if (root.TryGetProperty("you", out var y) && y.ValueKind != JsonValueKind.Null && ((you = Row(y)) is null || you.Rank > players))
                return null;
            var at = fetched ?? Date(root, "fetched") ?? DateTimeOffset.UnixEpoch;
            return new ServerBoard((int)players, offset, rows, you, at);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>What a board line shows in place of a name that breaks the rules of names, or that the game's fonts cannot draw: it is never drawn as sent.</summary>
    public const string HiddenName = "(name not shown)";

    /// <summary>A board as the games data keeps it: the server's shape, with where it started and when it was fetched.</summary>
    public static string WriteBoard(ServerBoard board)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("players", board.Players);
            w.WriteNumber("offset", board.Offset);
            w.WriteString("fetched", board.Fetched.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
            w.WriteStartArray("rows");
            foreach (var row in board.Rows)
                WriteRow(w, row);
            w.WriteEndArray();
            if (board.You is { } you)
            {
                w.WritePropertyName("you");
                WriteRow(w, you);
            }
            else
            {
                w.WriteNull("you");
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The "detail" (else "title") of a problem answer, and the fields it names; or null.</summary>
    public static string? Problem(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return null;
            var said = Text(root, "detail") ?? Text(root, "title");
            if (root.TryGetProperty("errors", out var errors) && errors.ValueKind == JsonValueKind.Object)
            {
                var first = errors.EnumerateObject().Select(e => e.Value.ValueKind == JsonValueKind.Array && e.Value.GetArrayLength() > 0
                    ? e.Value[0].GetString() : e.Name).FirstOrDefault(m => !string.IsNullOrWhiteSpace(m));
                // A reason the server gives both as the detail and as the field's error is said once.
                said = first is null || said?.Contains(first, StringComparison.Ordinal) == true ? said : said is null ? first : $"{said}: {first}";
            }
            return said;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// The player the server describes (a registration, a link, or "me"); each part null where it
    /// is missing or not what a server of ours sends: a name that breaks the rules of names, a
    /// secret that could not go in a header as it is or is far longer than a key need be.
    /// </summary>
    public static (string? Id, string? Name, string? Secret) Player(string json)
    {
        using var doc = Root(json);
        if (doc is null)
            return (null, null, null);
        var root = doc.RootElement;
        var id = Text(root, "playerId") ?? Text(root, "id");
        var name = Text(root, "name") is { } n && PlayerNames.TryCheck(n, out var kept, out _) ? kept.Name : null;
        var secret = Text(root, "secret") is { Length: > 0 and <= MaxSecretLength } s && s.All(c => c is > ' ' and < '\x7f') ? s : null;
        return (id is { Length: > 0 and <= 64 } ? id : null, name, secret);
    }

    /// <summary>The longest key a server of ours hands out is 43 characters; this leaves room, and keeps every request's header small.</summary>
    public const int MaxSecretLength = 256;

    /// <summary>What a best's answer says the server now holds: its best, when the answer is one.</summary>
    public static long? CreditedBest(string json)
    {
        using var doc = Root(json);
        return doc is null ? null : Int(doc.RootElement, "best");
    }

    /// <summary>What an unlock's answer says: the achievement and its date, when the answer is one.</summary>
    public static (string? Id, DateTimeOffset? At) CreditedUnlock(string json)
    {
        using var doc = Root(json);
        return doc is null ? (null, null) : (Text(doc.RootElement, "achievementId"), Date(doc.RootElement, "unlockedAt"));
    }

    /// <summary>Text a server sent, as the game shows and logs it: one line, nothing that draws nothing, no stacks of marks, and short.</summary>
    public static string Shown(string said)
    {
        var line = new StringBuilder(Math.Min(said.Length, MaxShown));
        var marks = 0;
        foreach (var rune in said.EnumerateRunes())
        {
            if (line.Length >= MaxShown)
                return line.Append('…').ToString();
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark)
            {
                if (++marks <= Players.PlayerNames.MaxMarksPerCharacter && line.Length > 0 && line[^1] != ' ')
                    line.Append(rune.ToString());
                continue;
            }
            marks = 0;
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned || rune.Value == ' ')
            {
                if (line.Length > 0 && line[^1] != ' ')
                    line.Append(' ');
                continue;
            }
            line.Append(rune.ToString());
        }
        return line.ToString().TrimEnd();
    }

    private const int MaxShown = 200;

    private static JsonDocument? Root(string json)
    {
        try
        {
            var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
                return doc;
            doc.Dispose();
            return null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The bests and unlocks of "me", under the game's own ids.</summary>
    public static (List<ScoreRecord> Bests, List<UnlockRecord> Unlocks) Holdings(string json, long playerId)
    {
        var bests = new List<ScoreRecord>();
        var unlocks = new List<UnlockRecord>();
        using var doc = Root(json);
        if (doc is null)
            return (bests, unlocks);
        var root = doc.RootElement;
        foreach (var (id, item) in Items(root, "bests", "leaderboardId"))
        {
            if ((Int(item, "best") ?? Int(item, "score")) is { } best && best is >= 0 and <= int.MaxValue)
                bests.Add(new ScoreRecord(id, playerId, best, Date(item, "reachedAt") ?? DateTimeOffset.UtcNow));
        }
        foreach (var (id, item) in Items(root, "unlocks", "achievementId"))
            unlocks.Add(new UnlockRecord(id, playerId, Date(item, "unlockedAt") ?? DateTimeOffset.UtcNow));
        return (bests, unlocks);
    }

    /// <summary>A recovery code in an answer's <paramref name="field"/>: 20 characters of the codes' alphabet, in groups of five; null when there is none that could be.</summary>
    public static string? RecoveryCode(string json, string field)
    {
        using var doc = Root(json);
        return doc is not null && Text(doc.RootElement, field) is { } code && IsRecoveryCode(code) ? code.ToUpperInvariant() : null;
    }

    /// <summary>True for a recovery code as typed or handed out: 20 letters and digits once spaces and dashes are dropped.</summary>
    public static bool IsRecoveryCode(string code)
    {
        var plain = code.Where(c => c is not (' ' or '-')).ToArray();
        return plain.Length == 20 && plain.All(char.IsAsciiLetterOrDigit) && code.Length <= 32;
    }

    public static (string? Code, DateTimeOffset? Expires) LinkCode(string json)
    {
        using var doc = Root(json);
        return doc is null ? (null, null) : (Text(doc.RootElement, "code") is { Length: > 0 and <= 32 } code ? Shown(code) : null, Date(doc.RootElement, "expiresAt"));
    }

    // A list of objects each naming its id, or an object keyed by id: either reads.
    private static IEnumerable<(string Id, JsonElement Item)> Items(JsonElement root, string name, string idField)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(name, out var list))
            yield break;
        if (list.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind == JsonValueKind.Object && (Text(item, idField) ?? Text(item, "id")) is { } id)
                    yield return (id, item);
            }
        }
        else if (list.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in list.EnumerateObject())
                yield return (p.Name, p.Value);
        }
    }

    private static BoardRow? Row(JsonElement row)
    {
        if (row.ValueKind != JsonValueKind.Object || Int(row, "rank") is not { } rank || rank is < 1 or > int.MaxValue
            || !row.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || Int(row, "best") is not { } best || best < 0)
            return null;
        var reached = DateTimeOffset.UnixEpoch;
        if (row.TryGetProperty("reachedAt", out var r) && r.ValueKind != JsonValueKind.Null)
        {
            if (Date(row, "reachedAt") is not { } at)
                return null;
            reached = at;
        }
        // A name of an alphabet the fonts do not hold would be drawn as "???": the placeholder says what it is.
        var name = PlayerNames.TryCheck(n.GetString()!, out var checkedName, out _) && FontLetters.CanDraw(checkedName.Name) ? checkedName.Name : HiddenName;
        return new BoardRow((int)rank, name, best, reached);
    }

    private static void WriteRow(Utf8JsonWriter w, BoardRow row)
    {
        w.WriteStartObject();
        w.WriteNumber("rank", row.Rank);
        w.WriteString("name", row.Name);
        w.WriteNumber("best", row.Best);
        w.WriteString("reachedAt", row.ReachedAt.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
        w.WriteEndObject();
    }

    private static string? Text(JsonElement e, string name)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static long? Int(JsonElement e, string name)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) ? n : null;

    private static DateTimeOffset? Date(JsonElement e, string name)
        => Text(e, name) is { } s && DateTimeOffset.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at) ? at : null;
}
