using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Polly;
using Polly.Retry;
using Polly.Timeout;
using Verbelle.Desktop.Storage;
using Verbelle.Services.Online;

namespace Verbelle.Desktop.Online;

/// <summary>An answer of the games server: its status, its body (read up to the cap), and the pause it asked for.</summary>
internal sealed record Answer(int Status, string Body, TimeSpan? RetryAfter = null)
{
    public Verdict Verdict => DeliveryRules.Of(Status);

    /// <summary>What the server said, for the player and the log: its problem text, else the status.</summary>
    public string Why => ServerJson.Problem(Body) is { Length: > 0 } said ? ServerJson.Shown(said) : StatusText;

    public string StatusText => $"{Status} {(HttpStatusCode)Status}";
}

/// <summary>Why a try failed or was not taken as credited: in words for the log and the screen, and whether it was the server asking for a pause.</summary>
internal readonly record struct TryFailed(string Reason, TimeSpan Wait, Answer? Answer)
{
    public bool Pause => Answer?.Status == 429;
}

/// <summary>
/// HTTP to the games server. Certificates are checked as the system checks them (nothing here
/// overrides that). The secret goes only in the Authorization header; nothing here logs a
/// request's headers or body. Every answer is read up to <see cref="DeliveryRules.MaxAnswerBytes"/>
/// and no further. Deliveries retry with backoff (Polly) until the server gives an answer that is
/// final and, where it says it took the report, one that reads as it should; other requests are
/// tried once, each within the same timeouts.
/// </summary>
internal sealed class GamesServerClient : IDisposable
{
    private readonly HttpClient _http;
    private readonly Uri _base;
    private readonly TimeProvider _clock;
    private readonly ResiliencePipeline _once;
    private readonly Action<TryFailed> _onRetry;

    /// <summary>A client of <paramref name="server"/>; <paramref name="onRetry"/> is told each time a delivery waits to try again.</summary>
    public GamesServerClient(Uri server, TimeProvider clock, Action<TryFailed> onRetry, HttpMessageHandler? handler = null)
    {
        _base = server;
        _clock = clock;
        _onRetry = onRetry;
        _http = new HttpClient(handler ?? new SocketsHttpHandler
        {
            ConnectTimeout = DeliveryRules.ConnectTimeout,
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1),
            AllowAutoRedirect = false, // a redirect would carry the Authorization header elsewhere
            MaxResponseHeadersLength = 64, // KB: headers are not where an answer of ours says anything
        })
        {
            // The pipeline's timeout bounds each try; HttpClient's own would bound them all.
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = DeliveryRules.MaxAnswerBytes,
        };
        _http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Verbelle", "1"));
        _once = new ResiliencePipelineBuilder { TimeProvider = clock }.AddTimeout(DeliveryRules.RequestTimeout).Build();
    }

    /// <summary>
    /// Sends until the server gives a final answer: one it refused, or one it took and
    /// <paramref name="unreadable"/> finds nothing wrong with (it names what is wrong, else null).
    /// Only cancelling stops it.
    /// </summary>
    public Task<Answer> Deliver(HttpMethod method, string path, byte[]? body, ServerSecret? secret, Action trying, Func<Answer, string?> unreadable, CancellationToken cancel)
    {
        var pipeline = new ResiliencePipelineBuilder<Answer> { TimeProvider = _clock }
            .AddRetry(new RetryStrategyOptions<Answer>
            {
                ShouldHandle = args => ValueTask.FromResult(!args.Context.CancellationToken.IsCancellationRequested && args.Outcome switch
                {
                    { Result: { } answer } => Failure(answer, unreadable) is not null,
                    { Exception: not null } => true,
                    _ => false,
                }),
                BackoffType = DelayBackoffType.Exponential,
                UseJitter = true,
                Delay = DeliveryRules.FirstBackoff,
                MaxDelay = DeliveryRules.LongestBackoff,
                MaxRetryAttempts = int.MaxValue,
                DelayGenerator = args => ValueTask.FromResult(DeliveryRules.Pause(args.Outcome.Result?.RetryAfter)),
                OnRetry = args =>
                {
                    var reason = args.Outcome.Exception is { } e ? Reason(e) : Failure(args.Outcome.Result!, unreadable)!;
                    _onRetry(new TryFailed(reason, args.RetryDelay, args.Outcome.Result));
                    return ValueTask.CompletedTask;
                },
            })
            .AddTimeout(DeliveryRules.RequestTimeout)
            .Build();
        return pipeline.ExecuteAsync(async ct =>
        {
            trying();
            return await Send(method, path, body, secret, ct).ConfigureAwait(false);
        }, cancel).AsTask();
    }

    /// <summary>One try; a network failure, an answer too large or the timeout throws <see cref="ServerUnreachableException"/>.</summary>
    public async Task<Answer> Once(HttpMethod method, string path, byte[]? body, ServerSecret? secret, CancellationToken cancel)
    {
        try
        {
            return await _once.ExecuteAsync(async ct => await Send(method, path, body, secret, ct).ConfigureAwait(false), cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TimeoutRejectedException or IOException or AnswerTooLargeException
            || (e is OperationCanceledException && !cancel.IsCancellationRequested))
        {
            throw new ServerUnreachableException(Reason(e), e);
        }
    }

    public void Dispose() => _http.Dispose();

    // Why an answer is not the end of a delivery, or null when it is.
    private static string? Failure(Answer answer, Func<Answer, string?> unreadable) => answer.Verdict switch
    {
        Verdict.Retry => answer.StatusText,
        Verdict.Delivered => unreadable(answer) is { } why ? $"an answer that could not be read ({why})" : null,
        _ => null,
    };

    private async Task<Answer> Send(HttpMethod method, string path, byte[]? body, ServerSecret? secret, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(method, new Uri(_base, path));
        if (body is not null)
            request.Content = new ByteArrayContent(body) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") } };
        if (secret is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secret.Reveal());
        // Only the headers at first: the body is read here, within the cap and within the timeout.
        using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        var text = await ReadCapped(response.Content, cancel).ConfigureAwait(false);
        return new Answer((int)response.StatusCode, text, RetryAfter(response));
    }

    private static async Task<string> ReadCapped(HttpContent content, CancellationToken cancel)
    {
        if (content.Headers.ContentLength > DeliveryRules.MaxAnswerBytes)
            throw new AnswerTooLargeException();
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[Math.Min(DeliveryRules.MaxAnswerBytes + 1, (int)(content.Headers.ContentLength ?? 16 * 1024) + 1)];
        var read = 0;
        while (true)
        {
            if (read == buffer.Length)
            {
                if (buffer.Length > DeliveryRules.MaxAnswerBytes)
                    throw new AnswerTooLargeException();
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, DeliveryRules.MaxAnswerBytes + 1));
            }
            var n = await stream.ReadAsync(buffer.AsMemory(read), cancel).ConfigureAwait(false);
            if (n == 0)
                break;
            read += n;
        }
        return Encoding.UTF8.GetString(buffer, 0, read);
    }

    private TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        var after = response.Headers.RetryAfter;
        return after?.Delta ?? (after?.Date is { } date ? date - _clock.GetUtcNow() : null);
    }

    /// <summary>True when the failure came after the server was reached (an answer cut, too large, not HTTP): saying "cannot reach" would mislead.</summary>
    public static bool Reached(Exception e) => e is AnswerTooLargeException or IOException
        || e is HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded or HttpRequestError.InvalidResponse or HttpRequestError.ConfigurationLimitExceeded }
        || e is HttpRequestException { InnerException: IOException };

    /// <summary>Why a request failed, in a few words and without anything of the request in it.</summary>
    public static string Reason(Exception e) => e switch
    {
        TimeoutRejectedException => $"no answer within {DeliveryRules.RequestTimeout.TotalSeconds:0} s",
        AnswerTooLargeException => $"an answer larger than {DeliveryRules.MaxAnswerBytes / 1024} KB, not one of ours",
        HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } => "cannot connect",
        HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } => "the server's name is not known",
        HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } => "the secure connection failed (certificate?)",
        HttpRequestException { HttpRequestError: HttpRequestError.ConfigurationLimitExceeded } => "an answer with headers too large, not one of ours",
        HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded } or HttpRequestException { InnerException: IOException } or IOException => "the connection was cut",
        HttpRequestException { HttpRequestError: HttpRequestError.InvalidResponse } => "an answer that is not HTTP",
        HttpRequestException h => h.HttpRequestError.ToString(),
        OperationCanceledException => $"could not connect within {DeliveryRules.ConnectTimeout.TotalSeconds:0} s",
        _ => e.GetType().Name,
    };
}

internal sealed class ServerUnreachableException(string reason, Exception inner) : Exception(reason, inner);

internal sealed class AnswerTooLargeException() : Exception("the answer is larger than the game reads");
