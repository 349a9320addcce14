/*
 * Trades a recovery code for a fresh secret and code, or makes a signed-in player a new code.
 * Recover needs no Authorization header: it checks the body, makes a secret, and lets
 * Recoveries.Use decide by the code, storing nothing itself. Renew instead identifies the player
 * by the secret's hash. Both throw ApiProblem for refusals.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using Verbelle.Server.Data;
using Verbelle.Server.Security;

namespace Verbelle.Server.Api;

/// <summary>
/// Getting a player back on a new computer: POST /v1/recoveries exchanges the recovery code
/// handed out at sign-up for a new secret and a new code; POST /v1/players/me/recovery-code makes
/// a new code (the one before void), for a player who lost theirs or signed up before codes were.
/// </summary>
public static class RecoveryRoutes
{
    public static void Map(WebApplication app)
    {
        // The endpoint name is also the key by which SharedLimits picks its "recoveries" bucket:
        // renaming it here alone would drop the per-network limit.
        app.MapPost("/v1/recoveries", Recover).WithName("Recover").WithTags("Games")
            .WithDescription("Exchanges a recovery code for a new secret of its player and a new recovery code (the used one is void). "
                + "\"revokeOtherSecrets\": true signs every other computer out. Tries are limited per code and per network.")
            .Accepts<RecoveryRequest>("application/json");
        app.MapPost("/v1/players/me/recovery-code", Renew).WithName("NewRecoveryCode").WithTags("Games")
            .WithDescription("A new recovery code for you; the one before is void.");
    }

    private static async Task<Results<Ok<PlayerRecovered>, ProblemHttpResult>> Recover(HttpContext context, Recoveries recoveries, CancellationToken cancel)
    {
        var body = await Bodies.Read(context, ApiJson.Default.RecoveryRequest);
        // A missing code or one that is not a JSON string is a 400; a string that Canonical cannot
        // read is a 422, with the same words as a wrong code.
        if (body.Code is not { ValueKind: JsonValueKind.String } text)
            throw ApiProblem.BadRequest("code", "'code' is required: a string");
        var code = RecoveryCodes.Canonical(text.GetString()!) ?? throw InvalidCode();
        // Absent, null and false all mean false; anything else but true, such as the string
        // "true", is a 400 and not a guess.
        var revoke = body.RevokeOtherSecrets switch
        {
            null or { ValueKind: JsonValueKind.Null or JsonValueKind.False } => false,
            { ValueKind: JsonValueKind.True } => true,
            _ => throw ApiProblem.BadRequest("revokeOtherSecrets", "'revokeOtherSecrets' must be true or false"),
        };
        var request = Bodies.TryRequestId(body.RequestId, required: false);
        // Only the hash goes to Recoveries; the secret itself leaves once, in the "ok" answer, and
        // is dropped on any other outcome.
        var (secret, hash) = Secrets.Make();
        var (outcome, newCode) = await recoveries.Use(code, hash, revoke, request, cancel);
        return outcome.State switch
        {
            "ok" => TypedResults.Ok(new PlayerRecovered(outcome.Player!.Value.ToString(), outcome.Name!, secret, newCode!)),
            "reused" => throw ApiProblem.Unprocessable("requestId", "this 'requestId' came with another request within the week: use a new UUID for each request"),
            _ => throw InvalidCode(),
        };
    }

    /// <summary>
    /// Null from Recoveries.Renew becomes a 401, like a missing header. The answer is a 201 without
    /// a Location, since its URI is null.
    /// </summary>
    private static async Task<Created<RecoveryCode>> Renew(HttpContext context, Recoveries recoveries, CancellationToken cancel)
    {
        var secret = Secrets.FromRequest(context) ?? throw ApiProblem.Unauthorized();
        var code = await recoveries.Renew(secret, cancel) ?? throw ApiProblem.Unauthorized();
        return TypedResults.Created((string?)null, new RecoveryCode(code));
    }

    private static ApiProblem InvalidCode()
        => ApiProblem.Unprocessable("code", $"the recovery code is not good: mistyped, replaced by a newer one, or tried wrongly {RecoveryCodes.WrongTriesPerDay} times today");
}
