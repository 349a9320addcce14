/*
 * Binds the operator's HTTP calls under /admin/v1 to OperatorCalls, which does the lookups, the
 * actions and the lists. Map is called once with the app to register the routes; the handlers then
 * take their values from the path, the query or the body, pass them on with Moderation.ByOperator
 * as the source of an action, and wrap the result as JSON. No state is held between requests, and
 * failures are left to travel up as exceptions.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Verbelle.Server.Api;

namespace Verbelle.Server.Operators;

/// <summary>The operator's API, /admin/v1: players looked up by name, the actions on them, the audit and the flags.</summary>
public static class OperatorRoutes
{
    public static void Map(WebApplication app)
    {
        var admin = app.MapGroup("/admin/v1");
        admin.MapGet("/players", FindPlayers);
        // Each turn of the loop has its own action variable, so each of the four handlers keeps
        // its own word. The doubled braces leave {playerId} as a route parameter, while {action}
        // is filled in here: "ban" gives /players/{playerId}/ban.
        foreach (var action in new[] { "hide", "unhide", "ban", "unban" })
            admin.MapPost($"/players/{{playerId}}/{action}", (HttpContext context, string playerId, OperatorCalls calls, CancellationToken cancel) => Act(context, playerId, action, calls, cancel));
        admin.MapPost("/players/{playerId}/rename", Rename);
        admin.MapDelete("/players/{playerId}", Delete);
        admin.MapGet("/audit", Audit);
        admin.MapGet("/flags", Flags);
    }

    private static async Task<Ok<OperatorPlayers>> FindPlayers(string? name, OperatorCalls calls, CancellationToken cancel)
        => TypedResults.Ok(await calls.Find(name, cancel));

    private static async Task<Ok<OperatorPlayer>> Act(HttpContext context, string playerId, string action, OperatorCalls calls, CancellationToken cancel)
    {
        var body = await ReasonBody(context);
        // The result may be null by its type, as for a delete, whose result is ignored; the !
        // states that these four actions give a player back.
        return TypedResults.Ok((await calls.Act(playerId, action, OperatorCalls.Text(body.Reason, "reason"), Moderation.ByOperator, cancel))!);
    }

    private static async Task<Ok<OperatorPlayer>> Rename(HttpContext context, string playerId, OperatorCalls calls, CancellationToken cancel)
    {
        var body = await Bodies.Read(context, OperatorJson.Default.RenameRequest);
        return TypedResults.Ok(await calls.Rename(playerId, OperatorCalls.Text(body.Name, "name"), OperatorCalls.Text(body.Reason, "reason"), Moderation.ByOperator, cancel));
    }

    private static async Task<NoContent> Delete(HttpContext context, string playerId, string? reason, OperatorCalls calls, CancellationToken cancel)
    {
        // A reason may come in the query or in a body.
        var body = await ReasonBody(context);
        // A reason in the query wins, and the one in the body is then not checked at all. The body
        // is still read first, so a malformed one can fail the call even when the query has a
        // reason.
        await calls.Act(playerId, "delete", reason ?? OperatorCalls.Text(body.Reason, "reason"), Moderation.ByOperator, cancel);
        return TypedResults.NoContent();
    }

    // A body is welcome, not needed, where the reason may come in the query.
    private static async Task<ReasonRequest> ReasonBody(HttpContext context)
        => context.Request.ContentLength is null or 0 && string.IsNullOrEmpty(context.Request.ContentType)
            ? new ReasonRequest(null)
            : await Bodies.Read(context, OperatorJson.Default.ReasonRequest);

    private static async Task<Ok<AuditList>> Audit(int? limit, OperatorCalls calls, CancellationToken cancel)
        => TypedResults.Ok(await calls.Audit(limit, cancel));

    private static async Task<Ok<FlagList>> Flags(int? limit, OperatorCalls calls, CancellationToken cancel)
        => TypedResults.Ok(await calls.Flags(limit, cancel));
}
