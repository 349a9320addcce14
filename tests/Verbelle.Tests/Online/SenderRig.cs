using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Verbelle.Desktop.Online;
using Verbelle.Desktop.Storage;
using Verbelle.Platform;
using Verbelle.Services.Local;
using Verbelle.Services.Online;
using Verbelle.Settings;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Online;

/// <summary>
/// The sender on a real games.db, its time on a fake clock, and the network a stand-in handler
/// that answers as a test tells it to: for the sender's own rules (order, backoff, what is final),
/// not for the server's behaviour, which the integration tests meet for real.
/// </summary>
internal sealed class SenderRig : IDisposable
{
    public const string Server = "http://127.0.0.1:5999";
    public const string Secret = "secret-of-ada-0123456789";

    /// <summary>How long a wait on the sender, in real time, may take before the test fails.</summary>
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);
    public static readonly Uri ServerUri = new(Server + "/");

    private readonly TempFolder _folder = TempFolder.Create("verbelle-sender-");
    private readonly Uri _server;
    private readonly HttpMessageHandler? _handler;
    private GamesServerLink? _link;

    /// <summary>A rig whose network is <see cref="Network"/>, or, given a server on loopback, the real one.</summary>
    public SenderRig(Uri? server = null)
        : this(server, null, null)
    {
    }

    /// <summary>A rig whose network is <paramref name="network"/>, on a fresh games.db or on a copy of one made by an earlier rig.</summary>
    public SenderRig(HttpMessageHandler network, string? games = null)
        : this(null, network, games)
    {
    }

    private SenderRig(Uri? server, HttpMessageHandler? network, string? games)
    {
        _server = server ?? ServerUri;
        _handler = network ?? (server is null ? Network : null);
        ServerKey = GamesServerAddress.Key(_server);
        if (games is not null)
        {
            File.Copy(games, GamesPath);
            Store = (GamesServiceStore)GamesServiceStore.Open(GamesPath).Store!;
            Ada = Store.Snapshot.Players.First();
            return;
        }
        var store = (GamesServiceStore)GamesServiceStore.Open(GamesPath).Store!;
        Ada = store.AddPlayer("Ada", Clock.GetUtcNow());
        store.WriteLinked(ServerKey, Ada.Id, new LinkedPlayer("remote-ada", "Ada", new ServerSecret(Secret), [], []));
        store.Commit();
        Store = store;
    }

    public string GamesPath => Path.Combine(_folder.Path, GamesServiceStore.FileName);

    /// <summary>The server as games.db keys it.</summary>
    public string ServerKey { get; }
    public GamesServiceStore Store { get; private set; }
    public PlayerRecord Ada { get; }
    public RecordingClock Clock { get; } = new(new DateTimeOffset(2026, 12, 24, 9, 0, 0, TimeSpan.Zero));
    public StandInHandler Network { get; } = new();
    public ThreadSafeLog Log { get; } = new();
    public GamesServerLink Link => _link ??= new GamesServerLink(_server, GamesPath, Log, Clock, _handler);

    public OutboxEntry Queue(ReportKind kind, string target, long score = 0, long? player = null)
    {
        var entry = new OutboxEntry(kind, player ?? Ada.Id, target, score, Clock.GetUtcNow(), Guid.NewGuid());
        Store.Enqueue(ServerKey, entry);
        Store.Commit();
        Link.Queued();
        return entry;
    }

    /// <summary>The outbox as the file holds it now: each entry's kind, target and request id, in order.</summary>
    public List<(string Kind, string Target, string RequestId)> Outbox()
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={GamesPath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT kind, target, requestId FROM outbox ORDER BY seq";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, string, string)>();
        while (r.Read())
            rows.Add((r.GetString(0), r.GetString(1), r.GetString(2)));
        return rows;
    }

    /// <summary>
    /// Waits for the sender's <paramref name="attempt"/>th pause (counted from 1) to be a timer on the
    /// clock; false where it is under a millisecond, which makes no timer. Timers are matched by their
    /// length in whole milliseconds, as the clock keeps them, so a timer of another kind (a request's
    /// time limit) is never taken for the pause.
    /// </summary>
    public bool PauseOnTheClock(int attempt, string what)
    {
        var wait = Link.Waits.ElementAt(attempt - 1);
        static long Ms(TimeSpan t) => t.Ticks / TimeSpan.TicksPerMillisecond;
        if (Ms(wait) == 0)
            return false;
        var sameWaits = Link.Waits.Take(attempt).Count(w => Ms(w) == Ms(wait));
        Until(() => Clock.Timers.Count(t => Ms(t) == Ms(wait)) >= sameWaits, what);
        return true;
    }

    /// <summary>
    /// Waits (in real time, bounded) for the sender to reach a state; the fake clock does not move
    /// meanwhile. The bound only ends a run that has failed: in the whole suite on a loaded
    /// machine, a sender's first request over real sockets (on a thread pool every test shares)
    /// was once not made within the 10 s this used to allow.
    /// </summary>
    public static void Until(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.Add(Bound);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"the sender never got to: {what}");
            Thread.Sleep(5);
        }
    }

    /// <summary>All news so far, taken as the main thread takes it.</summary>
    public List<ServerNews> News()
    {
        var all = new List<ServerNews>();
        while (Link.TryTake(out var n))
            all.Add(n);
        return all;
    }

    public void Dispose()
    {
        _link?.Dispose();
        _link?.Sender.Wait(TimeSpan.FromSeconds(5));
        Store.Dispose();
        _folder.Dispose();
    }
}

/// <summary>Answers each request with what the test queued for it (as the server credits a report when nothing is), keeping every request seen.</summary>
internal sealed class StandInHandler : HttpMessageHandler
{
    private readonly ConcurrentQueue<Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>>> _answers = new();

    public ConcurrentQueue<(HttpMethod Method, string Path, string? Authorization, string Body)> Seen { get; } = new();

    public void Answer(HttpStatusCode status, string body = "{}", int times = 1)
    {
        for (var i = 0; i < times; i++)
            _answers.Enqueue((_, _) => Task.FromResult(Response(status, body)));
    }

    /// <summary>The next request waits until it is cancelled, as a server that never answers.</summary>
    public void Hang() => _answers.Enqueue(async (_, cancel) =>
    {
        await Task.Delay(Timeout.Infinite, cancel);
        throw new InvalidOperationException("unreachable");
    });

    /// <summary>The next request fails as a refused connection does.</summary>
    public void Refuse(int times = 1)
    {
        for (var i = 0; i < times; i++)
            _answers.Enqueue((_, _) => throw new HttpRequestException(HttpRequestError.ConnectionError, "Connection refused"));
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        Seen.Enqueue((request.Method, request.RequestUri!.PathAndQuery, request.Headers.Authorization?.ToString(), body));
        return _answers.TryDequeue(out var answer) ? await answer(request, cancellationToken) : Response(HttpStatusCode.OK, Credited(request.RequestUri!.AbsolutePath, body));
    }

    /// <summary>The answer the server gives a report it took: the best it holds (the one sent), the unlock with its date.</summary>
    public static string Credited(string path, string body)
    {
        using var sent = System.Text.Json.JsonDocument.Parse(body.Length == 0 ? "{}" : body);
        var root = sent.RootElement;
        if (root.TryGetProperty("score", out var score))
            return $$"""{"best": {{score.GetInt64()}}, "rank": 1, "players": 1}""";
        if (root.TryGetProperty("unlockedAt", out var at))
            return $$"""{"achievementId": "{{Uri.UnescapeDataString(path[(path.LastIndexOf('/') + 1)..])}}", "unlockedAt": "{{at.GetString()}}"}""";
        return "{}";
    }

    private static HttpResponseMessage Response(HttpStatusCode status, string body)
        => new(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
}

internal sealed class ThreadSafeLog : IDebugLog
{
    private readonly ConcurrentQueue<(LogLevel Level, string Line)> _entries = new();

    public IEnumerable<string> Lines => _entries.Select(e => e.Line);
    public IEnumerable<string> Errors => _entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Line);

    public void Write(LogLevel level, string line) => _entries.Enqueue((level, line));
}
