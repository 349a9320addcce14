/*
 * Serves a player's export and deletion, both keyed only by the hash that Secrets.FromRequest
 * takes from the Authorization header. PlayerData does the database work. Refusals leave as a
 * thrown ApiProblem, so a missing secret and an unknown one get the same 401.
 */
using System.Text;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Verbelle.Server.Api;

/// <summary>The player's rights over their data: GET /v1/players/me/export and DELETE /v1/players/me.</summary>
public static class PlayerDataRoutes
{
    public static void Map(WebApplication app)
    {
        var me = app.MapGroup("/v1/players/me").WithTags("Your data");
        me.MapGet("/export", Export).WithName("Export")
            .WithDescription("Everything the service keeps about you, as JSON: your player, bests, unlocks, when your secrets and codes were made, your recent requests, and what operators did and noted.");
        me.MapDelete("", Delete).WithName("DeleteMe")
            .WithDescription("Removes you: bests, unlocks, requests, link and recovery codes, secrets. Every board's counts and ranks follow; your name is free again; a repeat is harmless.");
    }

    private static async Task<Results<ContentHttpResult, ProblemHttpResult>> Export(HttpContext context, PlayerData data, CancellationToken cancel)
    {
        var secret = Secrets.FromRequest(context) ?? throw ApiProblem.Unauthorized();
        var json = await data.Export(secret, cancel) ?? throw ApiProblem.Unauthorized();
        // Set only once the export exists, so a refusal never carries the download header;
        // "attachment" makes a browser save the JSON instead of showing it.
        context.Response.Headers.ContentDisposition = "attachment; filename=\"verbelle-export.json\"";
        return TypedResults.Text(json, "application/json; charset=utf-8", Encoding.UTF8);
    }

    private static async Task<NoContent> Delete(HttpContext context, PlayerData data, CancellationToken cancel)
    {
        var secret = Secrets.FromRequest(context) ?? throw ApiProblem.Unauthorized();
        // Delete also reports true for a player already gone, so a retry after a lost answer gets
        // 204 again, not 401.
        return await data.Delete(secret, cancel) ? TypedResults.NoContent() : throw ApiProblem.Unauthorized();
    }
}
