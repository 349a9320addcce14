namespace Verbelle.Platform;

/// <summary>
/// Completion callbacks held back to a later frame than the call that passed them, then run on
/// the main thread in the order they came. One that throws is logged and the rest still run.
/// </summary>
public sealed class CallbackQueue(IDebugLog log)
{
    private readonly List<(long Frame, Action<bool> Callback, bool Success)> _pending = [];
    private readonly List<(long Frame, Action<bool> Callback, bool Success)> _due = [];
    private Runtime? _runtime;

    public int Count => _pending.Count;

    /// <summary>Queues <paramref name="callback"/> to get <paramref name="success"/> in a later frame.</summary>
    public void Enqueue(Action<bool> callback, bool success) => Enqueue(callback, success, _runtime?.Frame ?? 0);

    /// <summary>Queues a callback for a request made in <paramref name="frame"/>; it runs in the first update after that frame.</summary>
    public void Enqueue(Action<bool> callback, bool success, long frame) => _pending.Add((frame, callback, success));

    /// <summary>Runs every callback queued in an earlier frame than the runtime's current one.</summary>
    public void Run(Runtime runtime)
    {
        _runtime = runtime;
        if (_pending.Count == 0)
            return;
        // Runs every frame: no closures, no garbage.
        _due.Clear();
        var kept = 0;
        for (var i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Frame < runtime.Frame)
                _due.Add(_pending[i]);
            else
                _pending[kept++] = _pending[i];
        }
        _pending.RemoveRange(kept, _pending.Count - kept);
        foreach (var (_, callback, success) in _due)
        {
            try
            {
                callback(success);
            }
            catch (Exception e)
            {
                log.LogError($"A completion callback failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>Lets calls made before the first frame be stamped with the runtime's frame too.</summary>
    public void Attach(Runtime runtime) => _runtime ??= runtime;
}
