using System.Net;
using System.Net.Http.Headers;
using Polly;
using Polly.Retry;
using Polly.Timeout;
using Verbelle.Services.Online;

namespace Verbelle.Desktop;

/// <summary>An answer of the games server: its status and body.</summary>
internal sealed record Answer(int Status, string Body)
{
    public Verdict Verdict => DeliveryRules.Of(Status);

    /// <summary>What the server said, for the player and the log: its problem text, else the status.</summary>
    public string Why => ServerJson.Problem(Body) is { Length: > 0 } said ? said : $"{Status} {(HttpStatusCode)Status}";
}

/// <summary>
/// HTTP to the games server. Certificates are checked as the system checks them (nothing here
/// overrides that). The secret goes only in the Authorization header; nothing here logs a
/// request's headers or body. Deliveries retry with backoff (Polly) until the server gives an
/// answer that is final; other requests are tried once, each within the same timeouts.
/// </summary>
internal sealed class GamesServerClient : IDisposable
{
    private readonly HttpClient _http;
    private readonly Uri _base;
    private readonly ResiliencePipeline<HttpResponseMessage> _deliver;
    private readonly ResiliencePipeline<HttpResponseMessage> _once;

    /// <summary>A client of <paramref name="server"/>; <paramref name="onRetry"/> is told the reason and the wait each time a delivery waits to try again.</summary>
    public GamesServerClient(Uri server, TimeProvider clock, Action<string, TimeSpan> onRetry, HttpMessageHandler? handler = null)
    {
        _base = server;
        _http = new HttpClient(handler ?? new SocketsHttpHandler
        {
            ConnectTimeout = DeliveryRules.ConnectTimeout,
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1),
            AllowAutoRedirect = false, // a redirect would carry the Authorization header elsewhere
        })
        {
            // The pipeline's timeout bounds each try; HttpClient's own would bound them all.
            Timeout = Timeout.InfiniteTimeSpan,
        };
        _http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Verbelle", "1"));
        var timeout = new TimeoutStrategyOptions { Timeout = DeliveryRules.RequestTimeout };
        _deliver = new ResiliencePipelineBuilder<HttpResponseMessage> { TimeProvider = clock }
            .AddRetry(new RetryStrategyOptions<HttpResponseMessage>
            {
                ShouldHandle = args => ValueTask.FromResult(!args.Context.CancellationToken.IsCancellationRequested && args.Outcome switch
                {
                    { Result: { } response } => DeliveryRules.Of((int)response.StatusCode) == Verdict.Retry,
                    { Exception: not null } => true,
                    _ => false,
                }),
                BackoffType = DelayBackoffType.Exponential,
                UseJitter = true,
                Delay = DeliveryRules.FirstBackoff,
                MaxDelay = DeliveryRules.LongestBackoff,
                MaxRetryAttempts = int.MaxValue,
                DelayGenerator = args => ValueTask.FromResult(RetryAfter(args.Outcome.Result)),
                OnRetry = args =>
                {
                    onRetry(args.Outcome.Exception is { } e ? Reason(e) : $"{(int)args.Outcome.Result!.StatusCode} {args.Outcome.Result.StatusCode}", args.RetryDelay);
                    return ValueTask.CompletedTask;
                },
            })
            .AddTimeout(timeout)
            .Build();
        _once = new ResiliencePipelineBuilder<HttpResponseMessage> { TimeProvider = clock }.AddTimeout(timeout).Build();
    }

    /// <summary>Sends until the server gives a final answer (delivered or refused); only cancelling stops it.</summary>
    public Task<Answer> Deliver(HttpMethod method, string path, byte[]? body, ServerSecret? secret, Action trying, CancellationToken cancel)
        => Send(_deliver, method, path, body, secret, trying, cancel);

    /// <summary>One try; a network failure or the timeout throws <see cref="ServerUnreachableException"/>.</summary>
    public async Task<Answer> Once(HttpMethod method, string path, byte[]? body, ServerSecret? secret, CancellationToken cancel)
    {
        try
        {
            return await Send(_once, method, path, body, secret, () => { }, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TimeoutRejectedException or IOException
            || (e is OperationCanceledException && !cancel.IsCancellationRequested))
        {
            throw new ServerUnreachableException(Reason(e), e);
        }
    }

    public void Dispose() => _http.Dispose();

    private async Task<Answer> Send(ResiliencePipeline<HttpResponseMessage> pipeline, HttpMethod method, string path, byte[]? body, ServerSecret? secret, Action trying, CancellationToken cancel)
    {
        using var response = await pipeline.ExecuteAsync(async ct =>
        {
            trying();
            using var request = new HttpRequestMessage(method, new Uri(_base, path));
            if (body is not null)
                request.Content = new ByteArrayContent(body) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") } };
            if (secret is not null)
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secret.Reveal());
            // The whole answer is read inside the try, so the timeout covers it too.
            return await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, ct).ConfigureAwait(false);
        }, cancel).ConfigureAwait(false);
        var text = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        return new Answer((int)response.StatusCode, text);
    }

    // The server's own pause, where it asks for one (429, 503), within the longest backoff.
    private static TimeSpan? RetryAfter(HttpResponseMessage? response)
    {
        var after = response?.Headers.RetryAfter;
        var wait = after?.Delta ?? (after?.Date is { } date ? date - DateTimeOffset.UtcNow : null);
        return wait is { } w && w > TimeSpan.Zero ? (w < DeliveryRules.LongestBackoff ? w : DeliveryRules.LongestBackoff) : null;
    }

    /// <summary>Why a request failed, in a few words and without anything of the request in it.</summary>
    public static string Reason(Exception e) => e switch
    {
        TimeoutRejectedException => $"no answer within {DeliveryRules.RequestTimeout.TotalSeconds:0} s",
        HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } => "cannot connect",
        HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } => "the server's name is not known",
        HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } => "the secure connection failed (certificate?)",
        HttpRequestException h => h.HttpRequestError.ToString(),
        OperationCanceledException => $"could not connect within {DeliveryRules.ConnectTimeout.TotalSeconds:0} s",
        _ => e.GetType().Name,
    };
}

internal sealed class ServerUnreachableException(string reason, Exception inner) : Exception(reason, inner);
