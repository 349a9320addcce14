using System.Text.Json;
using System.Text.Json.Serialization;

namespace Verbelle.Server.Api;

// What the API takes and gives. Numbers and times that need their own checks are taken as raw
// JSON, so that a wrong type and a value out of range can be told apart and named.

public sealed record RegisterRequest(JsonElement? Name, JsonElement? RequestId);
public sealed record PlayerCreated(string PlayerId, string Name, string Secret);
public sealed record PlayerRegistered(string PlayerId, string Name, string Secret, string RecoveryCode);
public sealed record RecoveryRequest(JsonElement? Code, JsonElement? RequestId, JsonElement? RevokeOtherSecrets);
public sealed record PlayerRecovered(string PlayerId, string Name, string Secret, string RecoveryCode);
public sealed record RecoveryCode(string Code);
public sealed record BestRequest(JsonElement? Score, JsonElement? ReachedAt, JsonElement? RequestId);
public sealed record BestAnswer(int Best, long Rank, long Players)
{
    /// <summary>On a weekly board, the week the best was kept in; absent on the others.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Week { get; init; }
}
public sealed record UnlockRequest(JsonElement? UnlockedAt, JsonElement? RequestId);
public sealed record UnlockAnswer(string AchievementId, string UnlockedAt);
public sealed record BoardRow(long Rank, string Name, int Best, string ReachedAt);
public sealed record BoardPage(long Players, IReadOnlyList<BoardRow> Rows, BoardRow? You)
{
    /// <summary>On a weekly board, the week shown ("2027-W01") and when it ends; absent on the others.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Week { get; init; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? EndsAt { get; init; }
}
public sealed record PlayerBest(string LeaderboardId, int Best, string ReachedAt, long Rank);
public sealed record PlayerUnlock(string AchievementId, string UnlockedAt);
public sealed record PlayerSummary(string PlayerId, string Name, bool Hidden, IReadOnlyList<PlayerBest> Bests, IReadOnlyList<PlayerUnlock> Unlocks);
public sealed record LinkCode(string Code, string ExpiresAt);
public sealed record LinkRequest(JsonElement? Code, JsonElement? RequestId);
public sealed record Health(string Status);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, DefaultIgnoreCondition = JsonIgnoreCondition.Never, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(RegisterRequest))]
[JsonSerializable(typeof(PlayerCreated))]
[JsonSerializable(typeof(PlayerRegistered))]
[JsonSerializable(typeof(RecoveryRequest))]
[JsonSerializable(typeof(PlayerRecovered))]
[JsonSerializable(typeof(RecoveryCode))]
[JsonSerializable(typeof(BestRequest))]
[JsonSerializable(typeof(BestAnswer))]
[JsonSerializable(typeof(UnlockRequest))]
[JsonSerializable(typeof(UnlockAnswer))]
[JsonSerializable(typeof(BoardPage))]
[JsonSerializable(typeof(PlayerSummary))]
[JsonSerializable(typeof(LinkCode))]
[JsonSerializable(typeof(LinkRequest))]
[JsonSerializable(typeof(Health))]
public sealed partial class ApiJson : JsonSerializerContext;
