using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Logging.Console;
using Npgsql;
using Verbelle.Server.Api;
using Verbelle.Server.Configuration;
using Verbelle.Server.Data;
using Verbelle.Server.Operators;
using Verbelle.Server.Security;

namespace Verbelle.Server;

/// <summary>Builds the games server: its configuration, its database, its routes and what guards them.</summary>
public static class ServerApp
{
    public const string DefaultUrl = "http://127.0.0.1:5180";

    /// <summary>Log lines waiting for the output at most (each a few hundred bytes).</summary>
    public const int LogQueueLines = 4096;

    public static WebApplication Build(string[] args)
    {
        // A bare --behind-proxy is a switch; the command line reader wants a value.
        args = [.. args.Select(a => a == "--behind-proxy" ? "--behind-proxy=true" : a)];
        RefusePasswordOnCommandLine(args);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // VERBELLE_DATABASE and the like, beneath the command line.
        builder.Configuration.AddEnvironmentVariables("VERBELLE_");
        builder.Configuration.AddCommandLine(args);

        // Only where nothing else says where to listen (ASPNETCORE_URLS, DOTNET_URLS, --urls,
        // Kestrel:Endpoints): a setting in appsettings.json would sit above the environment's.
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && !builder.Configuration.GetSection("Kestrel:Endpoints").Exists())
            builder.WebHost.UseUrls(DefaultUrl);

        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(o =>
        {
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";
            o.JsonWriterOptions = new System.Text.Json.JsonWriterOptions { Indented = false };
        });
        // One thread of the console logger writes the lines; a request only queues its line. When
        // nobody reads the output and the queue is full, lines are dropped, never requests held:
        // the logger counts them and says how many in a line of its own once the output drains.
        builder.Services.Configure<ConsoleLoggerOptions>(o =>
        {
            o.QueueFullMode = ConsoleLoggerQueueFullMode.DropWrite;
            o.MaxQueueLength = LogQueueLines;
        });

        builder.WebHost.ConfigureKestrel((context, k) =>
        {
            k.AddServerHeader = false;
            var perAddress = ConnectionLimits.Apply(k, context.Configuration, bool.TryParse(context.Configuration["behind-proxy"], out var proxy) && proxy);
            // A backstop only: Bodies holds every body to its own limit, whatever its framing.
            k.Limits.MaxRequestBodySize = 4 * Bodies.MaxBytes;
            if (perAddress > 0)
            {
                var open = new PerAddressConnections(perAddress);
                k.ConfigureEndpointDefaults(listen => listen.Use(next => async connection =>
                {
                    if (connection.RemoteEndPoint is not System.Net.IPEndPoint { Address: var address })
                    {
                        await next(connection);
                        return;
                    }
                    if (!open.TryEnter(address))
                    {
                        connection.Abort();
                        return;
                    }
                    try
                    {
                        await next(connection);
                    }
                    finally
                    {
                        open.Leave(address);
                    }
                }));
            }
        });
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(20));

        var services = builder.Services;
        services.AddSingleton(sp => ServerOptions.Read(sp.GetRequiredService<IConfiguration>()));
        services.AddSingleton<PoolSize>();
        services.AddSingleton(sp => Database.Create(sp.GetRequiredService<ServerOptions>(), sp.GetRequiredService<PoolSize>().Max));
        services.AddSingleton(sp => new GamesStore(sp.GetRequiredService<NpgsqlDataSource>()));
        // Submits to the all-time boards share transactions; the weekly board's go one call each.
        services.AddSingleton(sp => new SubmitGroups(sp.GetRequiredService<GamesStore>(),
            sp.GetRequiredService<IConfiguration>().GetValue("Submits:GroupsAtOnce", SubmitGroups.DefaultAtOnce),
            board => sp.GetRequiredService<ServerOptions>().Board(board)?.Period == BoardPeriod.None));
        services.AddSingleton<Tidying>();
        services.AddHostedService(sp => sp.GetRequiredService<Tidying>());
        services.AddSingleton(sp => OperatorOptions.Read(sp.GetRequiredService<IConfiguration>()));
        services.AddSingleton(sp => new Moderation(sp.GetRequiredService<NpgsqlDataSource>()));
        services.AddSingleton<OperatorCalls>();
        services.AddSingleton<OperatorListener>();
        services.AddSingleton(sp => CodeKeys.Read(sp.GetRequiredService<IConfiguration>(),
            Listening.OnlyLoopback(sp.GetRequiredService<IConfiguration>(), sp.GetRequiredService<ServerOptions>().BehindProxy)));
        services.AddSingleton(sp => new Recoveries(sp.GetRequiredService<NpgsqlDataSource>(), sp.GetRequiredService<CodeKeys>()));
        services.AddSingleton(sp => new PlayerData(sp.GetRequiredService<NpgsqlDataSource>()));
        services.AddHostedService(sp => sp.GetRequiredService<OperatorListener>());
        services.AddProblemDetails();
        services.ConfigureHttpJsonOptions(o =>
        {
            o.SerializerOptions.TypeInfoResolverChain.Insert(0, ApiJson.Default);
            // Numbers are numbers: the document says integer, never "integer or string".
            o.SerializerOptions.NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict;
        });
        services.AddOpenApi("v1", ApiDocument.Add);
        services.AddHealthChecks().AddNpgSql(sp => sp.GetRequiredService<NpgsqlDataSource>(), name: "postgresql", tags: ["ready"], timeout: TimeSpan.FromSeconds(2));
        RateLimiting.Add(services);
        services.Configure<ForwardedHeadersOptions>(o =>
        {
            o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            o.ForwardLimit = 1;
            // The proxy is the only way in (that is what --behind-proxy says): take its word.
            o.KnownIPNetworks.Clear();
            o.KnownProxies.Clear();
        });

        var app = builder.Build();
        var options = app.Services.GetRequiredService<ServerOptions>();
        if (options.BehindProxy)
            app.UseForwardedHeaders();
        app.UseMiddleware<RequestLog>();
        app.UseMiddleware<Errors>();
        app.UseStatusCodePages();
        app.UseRateLimiter();
        app.UseMiddleware<SharedLimits>();

        // Up: the process answers, whatever the database. Ready: PostgreSQL answers too.
        app.MapHealthChecks("/healthz", new HealthCheckOptions { Predicate = _ => false, ResponseWriter = (c, r) => WriteHealth(c, r, "up") })
            .DisableRateLimiting();
        app.MapHealthChecks("/readyz", new HealthCheckOptions { Predicate = c => c.Tags.Contains("ready"), ResponseWriter = (c, r) => WriteHealth(c, r, "ready") })
            .DisableRateLimiting();
        app.MapOpenApi("/openapi/{documentName}.json");
        Routes.Map(app);
        PlayerDataRoutes.Map(app);
        RecoveryRoutes.Map(app);
        return app;
    }

    // Every user of the machine can read a process's command line (/proc/PID/cmdline).
    private static void RefusePasswordOnCommandLine(string[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            var value = args[i].StartsWith("--database=", StringComparison.Ordinal) ? args[i]["--database=".Length..]
                : args[i] == "--database" && i + 1 < args.Length ? args[i + 1] : null;
            if (value is null)
                continue;
            var given = new System.Data.Common.DbConnectionStringBuilder();
            try
            {
                given.ConnectionString = value;
            }
            catch (ArgumentException)
            {
                continue; // ServerOptions names what is wrong with it
            }
            if (given.Keys.Cast<string>().Any(k => k.Equals("password", StringComparison.OrdinalIgnoreCase) || k.Equals("pwd", StringComparison.OrdinalIgnoreCase)))
                throw new StartupException("refusing a database password on the command line, where every user of the machine can read it: "
                    + "set VERBELLE_DATABASE, or put the connection string in a file named by VERBELLE_DATABASE_FILE or --database-file");
        }
    }

    /// <summary>Checks the configuration and the listening addresses, migrates the schema and readies the boards; any failure is a <see cref="StartupException"/>.</summary>
    public static async Task Prepare(WebApplication app, CancellationToken cancel = default)
    {
        var options = app.Services.GetRequiredService<ServerOptions>();
        _ = app.Services.GetRequiredService<OperatorOptions>(); // its refusals are start-up's
        if (Listening.Problem(app.Configuration, options.BehindProxy) is { } problem)
            throw new StartupException(problem);
        if (app.Services.GetRequiredService<CodeKeys>().Development)
            app.Logger.LogWarning("No code key given (--code-key-file or VERBELLE_CODE_KEY): link and recovery codes are hashed with the development key, fit for loopback only");
        var instances = PoolSizing.Instances(app.Configuration);
        try
        {
            // Before the pool is made: its size is this instance's share of what the database allows.
            app.Services.GetRequiredService<PoolSize>().Max = await PoolSizing.Size(options, instances, Database.GivenPoolSize(options.Database), cancel);
            var store = app.Services.GetRequiredService<GamesStore>();
            await Migrations.Apply(store.DataSource, cancel);
            var (changed, shared) = await NameKeys.Refresh(store.DataSource, cancel);
            if (changed > 0)
                app.Logger.LogInformation("Brought {Changed} name keys to the look-alike rule ({Version}); {Shared} names kept from before share a key with an earlier one and stay", changed, NameKeys.Version, shared);
            foreach (var board in options.Boards.Where(b => b.Period == BoardPeriod.None))
                await store.PrepareBoard(board.Id, cancel);
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or System.Net.Sockets.SocketException)
        {
            throw new StartupException($"cannot use the database at {options.DatabaseForMessages}: {e.Message}");
        }
    }

    /// <summary>
    /// Starts listening. What stops it (a certificate missing or unreadable, an address in use or
    /// not ours to take) is a <see cref="StartupException"/> of one line, not a stack trace.
    /// </summary>
    public static async Task Listen(WebApplication app)
    {
        try
        {
            await app.StartAsync();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException
            or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            var what = e is FileNotFoundException or DirectoryNotFoundException or System.Security.Cryptography.CryptographicException
                || e.StackTrace?.Contains("Certificate", StringComparison.Ordinal) == true
                ? "cannot load the certificate" : "cannot listen";
            throw new StartupException($"{what}: {e.Message.Split('\n')[0].Trim()}");
        }
    }

    // Health as JSON: {"status": "up"}, {"status": "ready"}, or what is wrong (with 503).
    private static Task WriteHealth(HttpContext context, HealthReport report, string healthy)
    {
        var status = report.Status == HealthStatus.Healthy ? healthy : "the database is not answering";
        return context.Response.WriteAsJsonAsync(new Health(status), ApiJson.Default.Health);
    }
}
