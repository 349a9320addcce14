using System.Collections.Concurrent;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.Logging;

namespace Verbelle.Server.Tests.Support;

/// <summary>
/// The server in-process on a real database, with every log line of every level kept, and rate
/// limits high enough not to get in the way unless a test sets its own.
/// </summary>
public sealed class ServerFactory(string database, IReadOnlyDictionary<string, string>? settings = null) : WebApplicationFactory<Program>
{
    public static readonly IReadOnlyDictionary<string, string> Roomy = new Dictionary<string, string>
    {
        ["RateLimits:AddressPerSecond"] = "100000",
        ["RateLimits:AddressBurst"] = "100000",
        ["RateLimits:PlayerPerSecond"] = "100000",
        ["RateLimits:PlayerBurst"] = "100000",
        ["RateLimits:SignUpsPerMinute"] = "100000",
        ["RateLimits:LinkCodesPerMinute"] = "100000",
        ["RateLimits:LinksPerMinute"] = "100000",
        ["RateLimits:RecoveriesPerMinute"] = "100000",
    };

    public LogSink Log { get; } = new();

    public string Database { get; } = database;

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.UseSetting("database", Database);
        foreach (var (k, v) in Roomy)
            builder.UseSetting(k, v);
        foreach (var (k, v) in settings ?? new Dictionary<string, string>())
            builder.UseSetting(k, v);
        // The whole log, every category at every level: what the log check searches.
        builder.UseSetting("Logging:LogLevel:Default", "Trace");
        builder.UseSetting("Logging:LogLevel:Microsoft.AspNetCore", "Trace");
        builder.UseSetting("Logging:LogLevel:Npgsql", "Trace");
        builder.ConfigureLogging(l => l.AddProvider(Log));
    }
}

/// <summary>Keeps every line logged, with its exception, to search afterwards.</summary>
public sealed class LogSink : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogSink sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var values = state is IEnumerable<KeyValuePair<string, object?>> pairs ? string.Join(' ', pairs.Select(p => $"{p.Key}={p.Value}")) : "";
            sink._lines.Enqueue($"{logLevel} {category} {formatter(state, exception)} {values} {exception}");
        }
    }
}
