/*
 * Runs a second web application inside the server's process for the operator's routes. StartAsync
 * builds it, puts one middleware around the routes, starts it and only then fills in the shared
 * field and the addresses. That middleware checks the token first, then logs changes that
 * succeeded and turns exceptions into problem responses. Without configured addresses and a token
 * hash nothing is started, and stopping and disposing do nothing.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Verbelle.Server.Api;
using Verbelle.Server.Data;

namespace Verbelle.Server.Operators;

/// <summary>
/// The operator's side on a listener of its own, a separate little web server in the same
/// process: none of its routes exist on the public listener, and every call needs the operator
/// token (a player's secret is not one).
/// </summary>
public sealed partial class OperatorListener(OperatorOptions options, OperatorCalls calls, ILogger<OperatorListener> log) : IHostedService, IAsyncDisposable
{
    /// <summary>
    /// Null until the inner application has started, and for good when no listener is configured.
    /// </summary>
    private WebApplication? _app;

    /// <summary>Where it listens, once started (the port chosen when 0 was given).</summary>
    public IReadOnlyList<Uri> Addresses { get; private set; } = [];

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        if (options.Urls.Count == 0 || options.TokenHash is not { } tokenHash)
            return;
        // An empty builder brings no defaults, so the server, routing and problem details are each
        // added by hand below, and log lines go through the outer host's logger.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().UseUrls([.. options.Urls]);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = Bodies.MaxBytes;
        });
        builder.Services.AddRoutingCore();
        builder.Services.AddProblemDetails();
        // The inner application has its own service container, so the outer one's instance is
        // handed over.
        builder.Services.AddSingleton(calls);
        builder.Services.ConfigureHttpJsonOptions(o =>
        {
            // Resolvers are asked in order and the first that knows a type wins, so the operator's
            // own contracts come before the public ones.
            o.SerializerOptions.TypeInfoResolverChain.Insert(0, OperatorJson.Default);
            o.SerializerOptions.TypeInfoResolverChain.Insert(1, ApiJson.Default);
        });
        var app = builder.Build();
        app.Use(async (context, next) =>
        {
            try
            {
                // Checked before any endpoint runs, so without the token an unknown path gets 401
                // too, not 404.
                if (!Authorised(context.Request.Headers.Authorization, tokenHash))
                {
                    context.Response.Headers.WWWAuthenticate = "Bearer";
                    await TypedResults.Problem("the operator token is needed: Authorization: Bearer <token>", statusCode: 401, title: "Not the operator").ExecuteAsync(context);
                    return;
                }
                await next(context);
                // Logs only changes that went through: a POST answered 200 is logged, a GET or a
                // POST answered 404 is not. The path leaves out the query string.
                if (context.Request.Method != "GET" && context.Response.StatusCode < 300)
                    Acted(log, context.Request.Method, context.Request.Path.Value ?? "");
            }
            catch (ApiProblem problem) when (!context.Response.HasStarted)
            {
                // Once a response has started its status can't be changed, so the filters here let
                // a later exception pass on to the server.
                await problem.ToResult().ExecuteAsync(context);
            }
            catch (Exception e) when (Database.IsUnavailable(e) && !context.Response.HasStarted)
            {
                // This catch must stay above the general one, which would otherwise answer 500 for
                // a database that is away.
                context.Response.Headers.RetryAfter = "2";
                await TypedResults.Problem("The database is not answering; nothing was changed. Try again shortly.", statusCode: 503, title: "Unavailable").ExecuteAsync(context);
            }
            catch (Exception e) when (!context.Response.HasStarted && e is not OperationCanceledException)
            {
                Failed(log, e);
                await TypedResults.Problem("Something went wrong on the server.", statusCode: 500, title: "Server error").ExecuteAsync(context);
            }
        });
        OperatorRoutes.Map(app);
        await app.StartAsync(cancellationToken);
        _app = app;
        // Read after the start, because a port given as 0 gets its real number only when the
        // server binds.
        Addresses = [.. app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Select(a => new Uri(a))];
        foreach (var a in Addresses)
            Listening(log, a.ToString());
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (_app is not null)
            await _app.StopAsync(cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is not null)
            await _app.DisposeAsync();
    }

    /// <summary>True when the header carries the token: compared as hashes, in constant time.</summary>
    public static bool Authorised(string? header, byte[] tokenHash)
    {
        const string Scheme = "Bearer ";
        if (header is null || !header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
            return false;
        // Hashing makes both sides the same length, which FixedTimeEquals needs to compare them at
        // all. The configured token was trimmed before it was hashed, so the given one is trimmed
        // too: "bearer  abc " is compared as "abc".
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(header[Scheme.Length..].Trim()));
        return CryptographicOperations.FixedTimeEquals(given, tokenHash);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "The operator's side is listening on {Address}")]
    private static partial void Listening(ILogger log, string address);

    [LoggerMessage(Level = LogLevel.Information, Message = "Operator: {Method} {Path}")]
    private static partial void Acted(ILogger log, string method, string path);

    [LoggerMessage(Level = LogLevel.Error, Message = "An operator's request failed")]
    private static partial void Failed(ILogger log, Exception e);
}
