using System.Diagnostics;

namespace Verbelle.Server.Api;

/// <summary>
/// One log line per request: method, path, status and time. Never the query's values beyond the
/// path, the headers or the body, so no secret or link code reaches the log.
/// </summary>
public sealed partial class RequestLog(RequestDelegate next, ILogger<RequestLog> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var start = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            Served(log, context.Request.Method, context.Request.Path.Value ?? "", context.Response.StatusCode,
                Math.Round(Stopwatch.GetElapsedTime(start).TotalMilliseconds, 2));
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "{Method} {Path} {Status} {Milliseconds} ms")]
    private static partial void Served(ILogger log, string method, string path, int status, double milliseconds);
}
