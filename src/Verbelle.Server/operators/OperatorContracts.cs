/*
 * Shapes the JSON that the operator's side reads and writes. The Of methods turn Moderation's
 * records into ones whose ids and times are already text, with times put through Times.Format.
 * OperatorJson generates the serializers and writes nulls out, so a missing rank, player or reason
 * shows as null.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Verbelle.Server.Api;

namespace Verbelle.Server.Operators;

// What the operator's side takes and gives; the shell prints the same.

public sealed record ReasonRequest(JsonElement? Reason);
/// <summary>
/// JsonElement accepts a value of any JSON type, so a number sent as the name gets through parsing
/// and OperatorCalls.Text can refuse it by field.
/// </summary>
public sealed record RenameRequest(JsonElement? Name, JsonElement? Reason);
/// <summary>
/// Rank is null for a best that is hidden from its board.
/// </summary>
public sealed record OperatorBest(string LeaderboardId, int Best, long? Rank);
public sealed record OperatorPlayer(string PlayerId, string Name, string Created, bool Hidden, bool Banned,
    IReadOnlyList<OperatorBest> Bests, IReadOnlyList<PlayerUnlock> Unlocks)
{
    public static OperatorPlayer Of(PlayerHeld p) => new(p.Id.ToString(), p.Name, Times.Format(p.Created), p.Hidden, p.Banned,
        [.. p.Bests.Select(b => new OperatorBest(b.Board, b.Best, b.Rank))],
        [.. p.Unlocks.Select(u => new PlayerUnlock(u.Achievement, Times.Format(u.Unlocked)))]);
}
public sealed record OperatorPlayers(IReadOnlyList<OperatorPlayer> Players);
public sealed record AuditAction(string At, string Action, string? PlayerId, string By, string? Reason);
public sealed record AuditList(IReadOnlyList<AuditAction> Actions)
{
    public static AuditList Of(IEnumerable<AuditEntry> entries)
        => new([.. entries.Select(a => new AuditAction(Times.Format(a.At), a.Action, a.Player?.ToString(), a.By, a.Reason))]);
}
/// <summary>
/// PlayerId is null where no single player is meant, as for a burst of sign-ups.
/// </summary>
public sealed record Flag(string At, string Kind, string? PlayerId, string Detail);
public sealed record FlagList(IReadOnlyList<Flag> Flags)
{
    public static FlagList Of(IEnumerable<FlagEntry> entries)
        => new([.. entries.Select(f => new Flag(Times.Format(f.At), f.Kind, f.Player?.ToString(), f.Detail))]);
}

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, DefaultIgnoreCondition = JsonIgnoreCondition.Never, WriteIndented = false)]
[JsonSerializable(typeof(ReasonRequest))]
[JsonSerializable(typeof(RenameRequest))]
[JsonSerializable(typeof(OperatorPlayer))]
[JsonSerializable(typeof(OperatorPlayers))]
[JsonSerializable(typeof(AuditList))]
[JsonSerializable(typeof(FlagList))]
public sealed partial class OperatorJson : JsonSerializerContext;
