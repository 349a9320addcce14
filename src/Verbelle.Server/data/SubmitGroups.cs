using System.Threading.Channels;

namespace Verbelle.Server.Data;

/// <summary>
/// Submits that arrive together share one call of submit_bests: one round trip and one commit
/// for the group, each submit answered only once that commit is made. Submits are shared among a
/// few lanes by player (by their secret), and each lane has one group at work in the database at
/// a time: it takes whatever is waiting as soon as its last group's statement has ended, so there
/// is no timer to wait on, and that group does its work while the last one waits for its commit
/// to reach the disk (where both touch a row, the later waits for that commit). Under light load a
/// group is one submit, sent as a single call; under heavy load it is what arrived while the
/// lane's last group was at work. Lanes work side by side on the database's cores.
///
/// A group that fails because the database is away fails every submit in it with that error
/// (503 with Retry-After); nothing was acknowledged, and a retry with the same request id is
/// safe. A group that fails for any other reason is sent again one submit at a time, so a
/// submit that cannot be carried out fails alone, with its own error.
/// </summary>
public sealed class SubmitGroups : IAsyncDisposable
{
    /// <summary>The most submits in one group: more than every client of a busy instance at once.</summary>
    public const int Most = 256;

    /// <summary>
    /// Lanes unless Submits:GroupsAtOnce says (0: one call each). Two answered more submits a
    /// second than one call each in most rounds measured, for a third of the database's work a
    /// submit (docs/benchmarks.md).
    /// </summary>
    public const int DefaultAtOnce = 2;

    private sealed record Pending(SubmitCall Call, TaskCompletionSource<WriteOutcome> Answer, CancellationToken Cancel);

    private readonly Channel<Pending>[] _lanes;
    private readonly GamesStore _store;
    private readonly Func<string, bool> _grouped;
    private readonly Task[] _senders;

    /// <param name="store">Where submits go.</param>
    /// <param name="lanes">Groups in the database at once; 0 sends every submit as its own call.</param>
    /// <param name="grouped">The boards whose submits are grouped; others go one call each.</param>
    public SubmitGroups(GamesStore store, int lanes, Func<string, bool> grouped)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lanes);
        _store = store;
        _grouped = grouped;
        _lanes = [.. Enumerable.Range(0, lanes).Select(_ => Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true }))];
        _senders = [.. _lanes.Select(lane => Task.Run(() => Send(lane.Reader)))];
    }

    public Task<WriteOutcome> Submit(SubmitCall call, CancellationToken cancel)
    {
        if (_lanes.Length == 0 || !_grouped(call.Board))
            return _store.SubmitBest(call, cancel);
        var answer = new TaskCompletionSource<WriteOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        // A secret is a hash, so its first byte spreads players evenly.
        var lane = _lanes[(call.Secret.Length > 0 ? call.Secret[0] : 0) % _lanes.Length];
        if (!lane.Writer.TryWrite(new Pending(call, answer, cancel)))
            throw new ObjectDisposedException(nameof(SubmitGroups));
        return answer.Task.WaitAsync(cancel);
    }

    private async Task Send(ChannelReader<Pending> queue)
    {
        // The lane's last group, perhaps still waiting for its commit while the next one works.
        var committing = Task.CompletedTask;
        while (await queue.WaitToReadAsync())
        {
            var group = new List<Pending>();
            while (group.Count < Most && queue.TryRead(out var pending))
            {
                // A request whose client has gone before its group left is not sent.
                if (pending.Cancel.IsCancellationRequested)
                    pending.Answer.TrySetCanceled(pending.Cancel);
                else
                    group.Add(pending);
            }
            if (group.Count == 1)
                await Alone(group[0]);
            else if (group.Count > 1)
            {
                var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                var sent = Together(group, done);
                await done.Task;
                // At most two groups of a lane in the database: this one committing, the next at work.
                await committing;
                committing = sent;
            }
        }
        await committing;
    }

    private async Task Together(List<Pending> group, TaskCompletionSource done)
    {
        WriteOutcome[] outcomes;
        try
        {
            // Not cancelled by any one member: the others still want their answers.
            outcomes = await _store.SubmitBests([.. group.Select(p => p.Call)], () => done.TrySetResult(), CancellationToken.None);
        }
        catch (Exception e) when (Database.IsUnavailable(e))
        {
            done.TrySetResult();
            foreach (var pending in group)
                pending.Answer.TrySetException(e);
            return;
        }
        catch (Exception)
        {
            done.TrySetResult();
            await Task.WhenAll(group.Select(Alone));
            return;
        }
        for (var i = 0; i < group.Count; i++)
            group[i].Answer.TrySetResult(outcomes[i]);
    }

    private async Task Alone(Pending pending)
    {
        try
        {
            pending.Answer.TrySetResult(await _store.SubmitBest(pending.Call, pending.Cancel));
        }
        catch (OperationCanceledException) when (pending.Cancel.IsCancellationRequested)
        {
            pending.Answer.TrySetCanceled(pending.Cancel);
        }
        catch (Exception e)
        {
            pending.Answer.TrySetException(e);
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var lane in _lanes)
            lane.Writer.TryComplete();
        await Task.WhenAll(_senders);
    }
}
