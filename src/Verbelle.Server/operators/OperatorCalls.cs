/*
 * Turns an operator's raw input into checked values, hands them to Moderation, and shapes what
 * comes back into the records that are sent out. Input that fails a check here never reaches the
 * database. After a change other than a delete, the player is read again, so the answer shows what
 * is stored. No state is kept between calls.
 */
using System.Text.Json;
using Verbelle.Players;
using Verbelle.Server.Api;
using Verbelle.Server.Configuration;

namespace Verbelle.Server.Operators;

/// <summary>
/// The operator's calls with their checks, the same from the listener and from the shell: what
/// is wrong with a call is an <see cref="ApiProblem"/> that names the field.
/// </summary>
public sealed class OperatorCalls(Moderation moderation, ServerOptions options)
{
    public const int MaxReasonLength = 500;
    public const int DefaultLimit = 100, MaxLimit = 1000;

    public async Task<OperatorPlayers> Find(string? name, CancellationToken cancel)
    {
        if (string.IsNullOrWhiteSpace(name))
            throw ApiProblem.BadRequest("name", "'name' is required: the name to look up, as the player typed it or any look-alike of it");
        // The name is not held to the rules for new names: Moderation looks up its look-alike key,
        // and no match gives an empty list, not an error.
        var found = await moderation.Find(name, cancel);
        return new OperatorPlayers([.. found.Select(OperatorPlayer.Of)]);
    }

    /// <summary>Hide, unhide, ban or unban (a reason required), or delete (a reason welcome); the player as they are after, or null after a delete.</summary>
    public async Task<OperatorPlayer?> Act(string playerId, string action, string? reason, string by, CancellationToken cancel)
    {
        var id = PlayerId(playerId);
        // A delete without a reason passes null on, which reaches the database as NULL.
        var why = action == "delete" ? Reason(reason, required: false) : Reason(reason, required: true);
        // The action itself is checked in Moderation: one outside Moderation.Actions throws
        // ArgumentException there, not an ApiProblem.
        if (!await moderation.Act(id, action, by, why, cancel))
            throw NoSuchPlayer();
        return action == "delete" ? null : OperatorPlayer.Of((await moderation.Get(id, cancel))!);
    }

    public async Task<OperatorPlayer> Rename(string playerId, string? name, string? reason, string by, CancellationToken cancel)
    {
        var id = PlayerId(playerId);
        if (name is null)
            throw ApiProblem.BadRequest("name", "'name' is required: a string");
        if (!PlayerNames.TryCheck(name, out var checkedName, out var problem))
            throw ApiProblem.Unprocessable("name", PlayerNames.Message(problem));
        var why = Reason(reason, required: true);
        // Any answer but these two counts as success, so a new refusal from rename_player needs
        // its own arm here.
        return await moderation.Rename(id, checkedName, by, why, cancel) switch
        {
            "missing" => throw NoSuchPlayer(),
            "taken" => throw new ApiProblem(StatusCodes.Status409Conflict, "name", $"\"{checkedName.Name}\" is taken, whatever its case or look-alike forms: pick another name"),
            _ => OperatorPlayer.Of((await moderation.Get(id, cancel))!),
        };
    }

    public async Task<AuditList> Audit(int? limit, CancellationToken cancel)
        => AuditList.Of(await moderation.Audit(Limit(limit), cancel));

    /// <summary>
    /// Moderation pairs these ids with their thresholds by position, so their order matters.
    /// </summary>
    public async Task<FlagList> Flags(int? limit, CancellationToken cancel)
        => FlagList.Of(await moderation.Flags(options.AchievementIds, Limit(limit), cancel));

    /// <summary>A string field of a JSON body, null when absent; a value of another type is named.</summary>
    public static string? Text(JsonElement? value, string field) => value switch
    {
        null or { ValueKind: JsonValueKind.Null } => null,
        { ValueKind: JsonValueKind.String } v => v.GetString(),
        _ => throw ApiProblem.BadRequest(field, $"'{field}' must be a string"),
    };

    private static Guid PlayerId(string text)
        => Guid.TryParse(text, out var id) ? id : throw ApiProblem.BadRequest("playerId", "'playerId' must be a player's id (a UUID)");

    /// <summary>
    /// Trims before measuring, and treats a blank reason as none: 500 characters with a space at
    /// each end pass, while three spaces are refused when a reason is required.
    /// </summary>
    private static string? Reason(string? reason, bool required)
    {
        var text = reason?.Trim();
        if (string.IsNullOrEmpty(text))
            return required ? throw ApiProblem.BadRequest("reason", "'reason' is required: what the audit should say about why") : null;
        return text.Length <= MaxReasonLength ? text : throw ApiProblem.Unprocessable("reason", $"'reason' has at most {MaxReasonLength} characters");
    }

    /// <summary>
    /// Out of range is refused, not clamped: null gives 100, 1000 passes, 0 and 1001 throw.
    /// </summary>
    private static int Limit(int? limit) => limit switch
    {
        null => DefaultLimit,
        >= 1 and <= MaxLimit => limit.Value,
        _ => throw ApiProblem.Unprocessable("limit", $"'limit' must be from 1 to {MaxLimit}"),
    };

    private static ApiProblem NoSuchPlayer() => ApiProblem.NotFound("playerId", "there is no player of that id");
}
