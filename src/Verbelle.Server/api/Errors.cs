using Verbelle.Server.Data;

namespace Verbelle.Server.Api;

/// <summary>
/// Turns what went wrong into problem details: the request's own fault as it is named; the
/// database down as 503 (its write, one transaction, did not happen); anything else as a bare
/// 500 that says nothing of the inside.
/// </summary>
public sealed partial class Errors(RequestDelegate next, ILogger<Errors> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (ApiProblem problem) when (!context.Response.HasStarted)
        {
            await Answer(context, problem);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            // Framing Kestrel refused while someone other than Bodies was reading.
            await Bodies.Framing(e).ToResult().ExecuteAsync(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
        catch (Exception e) when (Database.IsUnavailable(e) && !context.Response.HasStarted)
        {
            DatabaseDown(log, e.GetType().Name, (e as Npgsql.PostgresException)?.SqlState ?? "");
            context.Response.Headers.RetryAfter = "2";
            await Results.Problem("The database is not answering; nothing was changed. Try again shortly.",
                statusCode: StatusCodes.Status503ServiceUnavailable, title: "Unavailable").ExecuteAsync(context);
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            Failed(log, e);
            await Results.Problem("Something went wrong on the server.", statusCode: StatusCodes.Status500InternalServerError,
                title: "Server error").ExecuteAsync(context);
        }
    }

    /// <summary>A problem as its answer, from here or from a route's typed refusal: a refused secret asks for Bearer, and says so when the player is banned.</summary>
    public static async Task Answer(HttpContext context, ApiProblem problem)
    {
        if (problem.Status == StatusCodes.Status401Unauthorized)
        {
            context.Response.Headers.WWWAuthenticate = "Bearer";
            if (await IsBanned(context))
            {
                await Results.Problem("this player is banned from the games service", statusCode: StatusCodes.Status401Unauthorized, title: "Banned").ExecuteAsync(context);
                return;
            }
        }
        await problem.ToResult().ExecuteAsync(context);
    }

    // A refused secret may be a banned player's: they are told so. Unknown when the database is down.
    private static async Task<bool> IsBanned(HttpContext context)
    {
        if (Secrets.FromRequest(context) is not { } secret)
            return false;
        try
        {
            return await context.RequestServices.GetRequiredService<GamesStore>().Banned(secret, context.RequestAborted);
        }
        catch (Exception e) when (Database.IsUnavailable(e) || e is OperationCanceledException)
        {
            return false;
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "The database is not answering ({Kind} {SqlState})")]
    private static partial void DatabaseDown(ILogger log, string kind, string sqlState);

    [LoggerMessage(Level = LogLevel.Error, Message = "A request failed")]
    private static partial void Failed(ILogger log, Exception e);
}
