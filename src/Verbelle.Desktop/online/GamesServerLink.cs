using System.Collections.Concurrent;
using System.Globalization;
using Verbelle.Desktop.Storage;
using Verbelle.Platform;
using Verbelle.Services.Local;
using Verbelle.Services.Online;
using Verbelle.Settings;

namespace Verbelle.Desktop.Online;

/// <summary>
/// The online games server, reached from worker threads. One sender delivers the outbox in order,
/// one entry at a time, each with the request id it was queued with; an entry leaves the outbox
/// only once the server has answered it. The sender sleeps while there is nothing to send and
/// between tries, so a server that is down costs no CPU; quitting cancels whatever is in flight
/// and waits for none of it (what was queued is in games.db for the next start).
/// </summary>
internal sealed class GamesServerLink : IGamesServerLink
{
    private readonly GamesServerClient _client;
    private readonly OutboxFile _file;
    private readonly IDebugLog _log;
    private readonly TimeProvider _clock;
    private readonly string _dataFolder;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _signal = new(0, 1);
    private readonly ConcurrentQueue<ServerNews> _news = new();
    private readonly Lock _gate = new();
    private CancellationTokenSource? _attempt;
    private bool _waiting;
    private bool _failing;
    private bool _paused;
    private string? _lastReason;
    private string? _trouble;
    private Sending? _sending;
    private readonly Dictionary<long, (DateTimeOffset NotBefore, int Tries, string? Why)> _held = [];
    private bool _heldAgain;
    private string _doing = "starting";
    private int _visible;

    public GamesServerLink(Uri server, string gamesDataPath, IDebugLog log, TimeProvider clock, HttpMessageHandler? handler = null)
    {
        Server = GamesServerAddress.Key(server);
        Host = server.Host;
        _log = log;
        _clock = clock;
        _file = new OutboxFile(gamesDataPath, Server);
        _dataFolder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(gamesDataPath)) ?? ".";
        _client = new GamesServerClient(server, clock, Retrying, handler);
        Sender = Task.Run(Deliver);
    }

    public string Server { get; }
    public string Host { get; }

    /// <summary>Called from a worker when news arrives that the screen should show at once (the window may be asleep).</summary>
    public Action? Wake { get; set; }

    /// <summary>The sender's work, ending only when the link is disposed.</summary>
    internal Task Sender { get; }

    public bool HasNews => Volatile.Read(ref _visible) > 0;

    /// <summary>Every wait before a try again, in order, as the backoff chose it.</summary>
    internal ConcurrentQueue<TimeSpan> Waits { get; } = new();

    public void Queued() => Signal();

    public void TryNow()
    {
        lock (_gate)
        {
            // Only a wait is cut short; a request on its way is left to finish.
            if (_waiting)
                _attempt?.Cancel();
        }
        Volatile.Write(ref _heldAgain, true);
        Signal();
    }

    public bool TryTake(out ServerNews news)
    {
        if (!_news.TryDequeue(out news!))
            return false;
        if (Shows(news))
            Interlocked.Decrement(ref _visible);
        return true;
    }

    public void FetchBoard(long playerId, string leaderboardId, int? offset, int limit) => Background(async stop =>
    {
        if (_file.SecretOf(playerId) is not { } secret)
        {
            Post(new ServerNews.BoardUnavailable(playerId, leaderboardId, "not registered on the server yet"));
            return;
        }
        // A week of a weekly board is asked for by the board's id and the week.
        var (id, week) = BoardSetting.Parse(leaderboardId);
        var board = Path(id) + (week is { } w ? $"?week={w}&" : "?");
        // Never more lines than a kept board may hold, whatever the screen asked for.
        limit = Math.Clamp(limit, 1, OnlineGames.BoardWindow);
        var named = week?.ToString();
        var page = await Board(offset is null ? $"{board}around=me&limit={limit}" : $"{board}offset={offset}&limit={limit}", offset ?? 0, limit, named, secret, stop).ConfigureAwait(false);
        // A player with no best yet has no "around me": the top of the board instead.
        if (offset is null && page.Board is { You: null })
            page = await Board($"{board}offset=0&limit={limit}", 0, limit, named, secret, stop).ConfigureAwait(false);
        if (page.Board is { } fetched)
        {
            _file.KeepBoard(playerId, leaderboardId, fetched);
            Post(new ServerNews.BoardFetched(playerId, leaderboardId, fetched));
        }
        else
        {
            Post(new ServerNews.BoardUnavailable(playerId, leaderboardId, page.Why!, page.Unreadable));
        }
    }, (why, reached) => new ServerNews.BoardUnavailable(playerId, leaderboardId, why, reached));

    public void RequestLinkCode(long playerId) => Background(async stop =>
    {
        if (_file.SecretOf(playerId) is not { } secret)
        {
            Post(new ServerNews.LinkCodeUnavailable(playerId, "this player is not registered on the server yet"));
            return;
        }
        var answer = await _client.Once(HttpMethod.Post, "v1/players/me/link-codes", ServerJson.Object(("requestId", Guid.NewGuid())), secret, stop).ConfigureAwait(false);
        var (code, expires) = answer.Verdict == Verdict.Delivered ? ServerJson.LinkCode(answer.Body) : (null, null);
        Post(code is null
            ? new ServerNews.LinkCodeUnavailable(playerId, answer.Why)
            : new ServerNews.LinkCode(playerId, code, expires ?? _clock.GetUtcNow().AddMinutes(10)));
    }, (why, _) => new ServerNews.LinkCodeUnavailable(playerId, why));

    public void RequestRecoveryCode(long playerId) => Background(async stop =>
    {
        if (_file.SecretOf(playerId) is not { } secret)
        {
            Post(new ServerNews.RecoveryCodeUnavailable(playerId, "this player is not registered on the server yet"));
            return;
        }
        var answer = await _client.Once(HttpMethod.Post, "v1/players/me/recovery-code", ServerJson.Object(("requestId", Guid.NewGuid())), secret, stop).ConfigureAwait(false);
        var code = answer.Verdict == Verdict.Delivered ? ServerJson.RecoveryCode(answer.Body, "code") : null;
        Post(code is null
            ? new ServerNews.RecoveryCodeUnavailable(playerId, answer.Verdict == Verdict.Delivered ? "the server's answer could not be read" : answer.Why)
            : new ServerNews.RecoveryCodeMade(playerId, code));
    }, (why, _) => new ServerNews.RecoveryCodeUnavailable(playerId, why));

    public void Export(long playerId) => Background(async stop =>
    {
        if (_file.SecretOf(playerId) is not { } secret)
        {
            Post(new ServerNews.ExportFailed(playerId, "this player is not registered on the server yet"));
            return;
        }
        var answer = await _client.Once(HttpMethod.Get, "v1/players/me/export", null, secret, stop).ConfigureAwait(false);
        if (answer.Verdict != Verdict.Delivered || !answer.Body.TrimStart().StartsWith('{'))
        {
            Post(new ServerNews.ExportFailed(playerId, answer.Verdict == Verdict.Delivered ? "the server's answer could not be read" : answer.Why));
            return;
        }
        // A file of its own each time, never over one that is there.
        var stamp = _clock.GetUtcNow().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (var n = 0; ; n++)
        {
            var path = System.IO.Path.Combine(_dataFolder, n == 0 ? $"server-data-{stamp}.json" : $"server-data-{stamp}-{n}.json");
            try
            {
                await using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
                {
                    await file.WriteAsync(System.Text.Encoding.UTF8.GetBytes(answer.Body), stop).ConfigureAwait(false);
                    file.Flush(flushToDisk: true);
                }
                _log.Log($"Saved what {Host} keeps about a player in {path}");
                Post(new ServerNews.Exported(playerId, path));
                return;
            }
            catch (IOException) when (File.Exists(path) && n < 100)
            {
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Post(new ServerNews.ExportFailed(playerId, $"it could not be saved in {_dataFolder} ({e.Message})"));
                return;
            }
        }
    }, (why, _) => new ServerNews.ExportFailed(playerId, why));

    public void DeleteOnline(long playerId) => Background(async stop =>
    {
        if (_file.SecretOf(playerId) is not { } secret)
        {
            Post(new ServerNews.DeleteFailed(playerId, "this player is not registered on the server"));
            return;
        }
        var answer = await _client.Once(HttpMethod.Delete, "v1/players/me", null, secret, stop).ConfigureAwait(false);
        Post(answer.Verdict == Verdict.Delivered ? new ServerNews.DeletedOnline(playerId) : new ServerNews.DeleteFailed(playerId, answer.Why));
    }, (why, _) => new ServerNews.DeleteFailed(playerId, why));

    public void Link(string code) => Background(async stop =>
    {
        // A recovery code (20 characters) brings a player back; a link code (8) brings one over.
        var recovering = ServerJson.IsRecoveryCode(code);
        var answer = await _client.Once(HttpMethod.Post, recovering ? "v1/recoveries" : "v1/links",
            ServerJson.Object(("code", code), ("requestId", Guid.NewGuid())), null, stop).ConfigureAwait(false);
        var (id, name, secretText) = answer.Verdict == Verdict.Delivered ? ServerJson.Player(answer.Body) : (null, null, null);
        if (secretText is null)
        {
            Post(new ServerNews.LinkFailed(answer.Verdict == Verdict.Delivered ? "the server's answer could not be read" : answer.Why));
            return;
        }
        var secret = new ServerSecret(secretText);
        var me = await _client.Once(HttpMethod.Get, "v1/players/me", null, secret, stop).ConfigureAwait(false);
        if (me.Verdict != Verdict.Delivered)
        {
            Post(new ServerNews.LinkFailed(me.Why));
            return;
        }
        var who = ServerJson.Player(me.Body);
        // A player is kept only under a name and an identity that hold as this game's own would.
        if ((who.Name ?? name) is not { } kept || (who.Id ?? id) is not { } remoteId)
        {
            Post(new ServerNews.LinkFailed("the server's answer could not be read"));
            return;
        }
        var (bests, unlocks) = ServerJson.Holdings(me.Body, 0);
        var next = recovering ? ServerJson.RecoveryCode(answer.Body, "recoveryCode") : null;
        Post(new ServerNews.Linked(new LinkedPlayer(remoteId, kept, secret, bests, unlocks), next));
    }, (why, _) => new ServerNews.LinkFailed(why));

    /// <summary>Stops at once: requests in flight are cancelled and nobody waits for them.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        _client.Dispose();
    }

    /// <summary>A step of the sender, named for the log; a test may make one throw (<see cref="FailAt"/>).</summary>
    internal Action<string>? FailAt { get; set; }

    private void Step(string doing)
    {
        _doing = doing;
        FailAt?.Invoke(doing);
    }

    // The sender's loop: whatever fails inside it is caught here, said once, and the loop goes on
    // after a backoff. Only quitting ends it.
    private async Task Deliver()
    {
        var troubles = 0;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var attempt = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                lock (_gate)
                    _attempt = attempt;
                try
                {
                    Step("reading the outbox");
                    if (Interlocked.Exchange(ref _heldAgain, false))
                    {
                        foreach (var seq in _held.Keys.ToList())
                            _held[seq] = _held[seq] with { NotBefore = DateTimeOffset.MinValue };
                    }
                    var now = _clock.GetUtcNow();
                    var next = _file.Next([.. _held.Where(h => h.Value.NotBefore > now).Select(h => h.Key)]);
                    // Held entries that left the outbox meanwhile (a higher best took their place) hold nothing.
                    if (next is null && _held.Count > 0 && _file.Next() is null)
                        _held.Clear();
                    if (next is null)
                    {
                        if (_held.Count == 0)
                        {
                            lock (_gate)
                                _attempt = null;
                            await _signal.WaitAsync(_stop.Token).ConfigureAwait(false);
                        }
                        else
                        {
                            // Only held entries wait: until the first may go again, or something new is queued.
                            var wait = _held.Values.Min(h => h.NotBefore) - now;
                            lock (_gate)
                                _waiting = true;
                            Waits.Enqueue(wait);
                            using var either = CancellationTokenSource.CreateLinkedTokenSource(attempt.Token);
                            await Task.WhenAny(_signal.WaitAsync(either.Token), Task.Delay(wait > TimeSpan.Zero ? wait : TimeSpan.Zero, _clock, either.Token)).ConfigureAwait(false);
                            await either.CancelAsync().ConfigureAwait(false);
                            _held.Keys.Where(k => _held[k].NotBefore <= _clock.GetUtcNow()).ToList().ForEach(k => _held[k] = _held[k] with { NotBefore = DateTimeOffset.MinValue });
                        }
                        continue;
                    }
                    Step($"sending {Describe(next.Entry)}");
                    var answer = await Send(next, attempt.Token).ConfigureAwait(false);
                    Step($"keeping the answer to {Describe(next.Entry)}");
                    if (!Settle(next, answer))
                    {
                        // Kept queued: the same request id gets the same answer, perhaps a better one later.
                        await Wait(++troubles, attempt.Token).ConfigureAwait(false);
                        continue;
                    }
                    troubles = 0;
                    _trouble = null;
                }
                catch (OperationCanceledException) when (_stop.IsCancellationRequested)
                {
                    break;
                }
                catch (OperationCanceledException) when (attempt.IsCancellationRequested)
                {
                    continue; // a fresh try, asked for while waiting
                }
                catch (Exception e)
                {
                    if (_stop.IsCancellationRequested)
                        break;
                    var trouble = $"{_doing} failed ({e.GetType().Name}: {ServerJson.Shown(e.Message)})";
                    if (trouble != _trouble)
                    {
                        _trouble = trouble;
                        _log.LogError($"Games server: {trouble}; tried again after a pause, and what waits stays in games.db");
                    }
                    try
                    {
                        await Wait(++troubles, attempt.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
                    {
                    }
                }
                finally
                {
                    lock (_gate)
                    {
                        _attempt = null;
                        _waiting = false;
                    }
                    attempt.Dispose();
                }
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
        }
        finally
        {
            _file.Dispose();
        }
    }

    // The sender's own backoff, for a trouble the client's retries do not cover: doubling from the first to the longest.
    private async Task Wait(int troubles, CancellationToken cancel)
    {
        var wait = TimeSpan.FromTicks(Math.Min(DeliveryRules.LongestBackoff.Ticks, DeliveryRules.FirstBackoff.Ticks << Math.Min(troubles - 1, 20)));
        lock (_gate)
            _waiting = true;
        Waits.Enqueue(wait);
        await Task.Delay(wait, _clock, cancel).ConfigureAwait(false);
    }

    private Task<Answer> Send(Sending next, CancellationToken cancel)
    {
        _sending = next;
        var e = next.Entry;
        var (method, path, body) = e.Kind switch
        {
            ReportKind.Register => (HttpMethod.Post, "v1/players", ServerJson.Object(("name", next.Name), ("requestId", e.RequestId))),
            ReportKind.Best => (HttpMethod.Put, Path(BoardSetting.Parse(e.Target).Id) + "/best", ServerJson.Object(("score", e.Score), ("reachedAt", e.At), ("requestId", e.RequestId))),
            _ => (HttpMethod.Put, "v1/achievements/" + Uri.EscapeDataString(e.Target), ServerJson.Object(("unlockedAt", e.At), ("requestId", e.RequestId))),
        };
        return _client.Deliver(method, path, body, e.Kind == ReportKind.Register ? null : next.Secret, Trying, answer => Uncredited(e, answer), cancel);
    }

    /// <summary>
    /// Why an answer that says the report was taken does not credit it, or null when it does: it
    /// must read as the answer to that report, with the values it stands for.
    /// </summary>
    private static string? Uncredited(OutboxEntry e, Answer answer)
    {
        switch (e.Kind)
        {
            case ReportKind.Register:
                var (id, _, secret) = ServerJson.Player(answer.Body);
                return id is null ? "no player id" : secret is null ? "no key that could be used" : null;
            case ReportKind.Best:
                // The server keeps the best it has: never less than the score sent.
                return ServerJson.CreditedBest(answer.Body) is { } best ? (best >= e.Score ? null : "a best below the score sent") : "no best";
            default:
                var (achievement, at) = ServerJson.CreditedUnlock(answer.Body);
                return at is null ? "no date" : achievement is not null && achievement != e.Target ? "another achievement" : null;
        }
    }

    /// <summary>Acts on the server's final answer; false when the entry stays and is tried again after a pause.</summary>
    private bool Settle(Sending sent, Answer answer)
    {
        var e = sent.Entry;
        if (_failing)
        {
            _failing = false;
            if (!_paused)
                _log.Log($"Games server {Host} answers again; sending what waits");
            _paused = false;
        }
        if (answer.Verdict != Verdict.Held)
            _held.Remove(sent.Seq);
        switch (answer.Verdict)
        {
            case Verdict.KeyRefused when e.Kind != ReportKind.Register:
                _file.KeyRefused(sent);
                _log.LogError($"Games server {Host} no longer knows the key of {sent.Name}; their {_file.Waiting(e.PlayerId)} reports wait until they have a new one");
                Post(new ServerNews.KeyRefused(e.PlayerId));
                return true;
            case Verdict.Refused when e.Kind == ReportKind.Register && answer.Status == 409:
                _file.NameTaken(sent);
                _log.LogError($"Games server refused the name '{sent.Name}': {answer.Why}");
                Post(new ServerNews.NameTaken(e.PlayerId, answer.Why));
                return true;
            case Verdict.Refused:
                _file.Refused(sent);
                _log.LogError($"Games server refused {Describe(e)}: {answer.Why}");
                Post(new ServerNews.Refused(e, answer.Why));
                return true;
            case Verdict.Held:
                // The server objects to the request as it went: it waits with its own backoff while
                // the entries behind it go on (they are other reports, each standing alone).
                var tries = _held.TryGetValue(sent.Seq, out var was) ? was.Tries + 1 : 1;
                var pause = TimeSpan.FromTicks(Math.Min(DeliveryRules.LongestBackoff.Ticks, DeliveryRules.FirstBackoff.Ticks << Math.Min(tries - 1, 20)));
                var why = answer.Why == answer.StatusText ? answer.StatusText : $"{answer.StatusText}: {answer.Why}";
                _held[sent.Seq] = (_clock.GetUtcNow() + pause, tries, why);
                // Said once for the entry, however often it is held for the same reason.
                if (was.Why != why)
                {
                    _log.Log($"Games server {Host}: {why}; {Describe(e)} waits in games.db and is sent again later");
                    Post(new ServerNews.Held(e, why));
                }
                return true;
            case Verdict.Delivered:
                break;
            default:
                // A registration has no key to refuse: a 401 to it is the server's trouble.
                Failing(new TryFailed($"{answer.StatusText} to a registration", TimeSpan.Zero, answer));
                return false;
        }
        switch (e.Kind)
        {
            case ReportKind.Register:
                var (id, _, secret) = ServerJson.Player(answer.Body);
                _file.Registered(sent, id!, new ServerSecret(secret!));
                Post(new ServerNews.Registered(e.PlayerId, ServerJson.RecoveryCode(answer.Body, "recoveryCode")));
                break;
            case ReportKind.Best:
                var confirmed = new Confirmation(e.PlayerId, e.Target, ServerJson.CreditedBest(answer.Body)!.Value);
                _file.Delivered(sent, confirmed);
                Post(new ServerNews.Delivered(e, confirmed));
                break;
            default:
                var unlock = new Confirmation(e.PlayerId, e.Target, ServerJson.CreditedUnlock(answer.Body).At!.Value.ToUnixTimeMilliseconds());
                _file.Delivered(sent, unlock);
                Post(new ServerNews.Delivered(e, unlock));
                break;
        }
        return true;
    }

    private async Task<(ServerBoard? Board, string? Why, bool Unreadable)> Board(string path, int offset, int limit, string? week, ServerSecret secret, CancellationToken stop)
    {
        var answer = await _client.Once(HttpMethod.Get, path, null, secret, stop).ConfigureAwait(false);
        // A board the server refuses for good (one it does not know) came from a server that answered: not offline.
        if (answer.Verdict != Verdict.Delivered)
            return (null, answer.Why, answer.Verdict == Verdict.Refused);
        // A best no game can reach is no board of this game's (a board kept before this check is let be).
        return ServerJson.ReadBoard(answer.Body, limit, offset, _clock.GetUtcNow(), week) is { } board && !board.Rows.Append(board.You).Any(r => r?.Best > GamesCatalogue.HighestScore)
            ? (board, null, false) : (null, "the server's board could not be read", true);
    }

    // The request of a screen: one try on a worker; failing, the screen is told why.
    // (failed is told why, and whether the server was reached and answered something unusable.)
    private void Background(Func<CancellationToken, Task> work, Func<string, bool, ServerNews> failed)
    {
        var stop = _stop.Token;
        _ = Task.Run(async () =>
        {
            try
            {
                await work(stop).ConfigureAwait(false);
            }
            catch (ServerUnreachableException e)
            {
                var reached = GamesServerClient.Reached(e.InnerException!);
                Post(failed(reached ? e.Message : $"cannot reach {Host}: {e.Message}", reached));
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
            }
            catch (Exception e)
            {
                // Whatever else went wrong, the screen that asked is told, and the log says what it was.
                if (stop.IsCancellationRequested)
                    return;
                _log.LogError($"Games server: a request of a screen failed ({e.GetType().Name}: {ServerJson.Shown(e.Message)})");
                var data = e is Microsoft.Data.Sqlite.SqliteException;
                Post(failed(data ? "the games data could not be read" : "the server's answer could not be read", !data));
            }
        }, stop);
    }

    private void Trying()
    {
        lock (_gate)
            _waiting = false;
    }

    // Told by the client each time a delivery waits to try again: one log line per change of
    // state (a new reason, or the server's pause), not one per try.
    private void Retrying(TryFailed failed)
    {
        lock (_gate)
            _waiting = true;
        Waits.Enqueue(failed.Wait);
        Failing(failed);
    }

    private void Failing(TryFailed failed)
    {
        if (failed.Pause)
        {
            if (!_paused || !_failing)
                _log.Log($"Games server {Host} asks for a pause of {failed.Wait.TotalSeconds:0} s; {_file.Waiting()} reports wait in games.db");
            _failing = _paused = true;
            _lastReason = failed.Reason;
            return;
        }
        if (_failing && !_paused && _lastReason == failed.Reason)
            return;
        _failing = true;
        _paused = false;
        _lastReason = failed.Reason;
        _log.Log($"Games server {Host}: {failed.Reason}; {_file.Waiting()} reports wait in games.db and are sent when it answers");
    }

    private void Signal()
    {
        if (_signal.CurrentCount == 0)
        {
            try
            {
                _signal.Release();
            }
            catch (SemaphoreFullException)
            {
                // Released by another thread meanwhile: one signal is enough.
            }
        }
    }

    private void Post(ServerNews news)
    {
        _news.Enqueue(news);
        if (!Shows(news))
            return;
        // One wake until the main thread has taken the news: a wake is a message to the window.
        if (Interlocked.Increment(ref _visible) == 1)
            Wake?.Invoke();
    }

    // Every piece of news may change the open screen (a delivered unlock changes its mark): the window wakes for it.
    private static bool Shows(ServerNews news) => news is not null;

    private static string Path(string leaderboardId) => "v1/leaderboards/" + Uri.EscapeDataString(leaderboardId);

    private static string Describe(OutboxEntry e) => e.Kind switch
    {
        ReportKind.Best => string.Create(CultureInfo.InvariantCulture, $"the score {e.Score} for {e.Target}"),
        ReportKind.Unlock => $"the achievement {e.Target}",
        _ => "a registration",
    };
}
