using System.Collections;

namespace Verbelle.Platform;

/// <summary>
/// Holds the continuations started on components. Each waits on the engine clock and runs
/// its next step in a later frame than the one that started it or last ran it.
/// </summary>
public sealed class ContinuationScheduler
{
    private sealed class Pending(Component owner, IEnumerator routine)
    {
        public Component Owner { get; } = owner;
        public IEnumerator Routine { get; } = routine;
        public double Due { get; set; }
        public long NotBeforeFrame { get; set; }
    }

    private readonly Runtime _runtime;
    private readonly List<Pending> _pending = [];

    internal ContinuationScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _pending.Count;

    internal void Start(Component owner, IEnumerator routine)
    {
        var entry = new Pending(owner, routine);
        if (Step(entry))
            _pending.Add(entry);
    }

    internal void RunDue()
    {
        if (_pending.Count == 0)
            return;
        // Steps may start new continuations or reload the scene; run those that were due when the frame began.
        foreach (var entry in _pending.ToArray())
        {
            if (entry.Owner.gameObject.Destroyed || !_pending.Contains(entry))
                continue;
            if (_runtime.Frame < entry.NotBeforeFrame || _runtime.Now < entry.Due)
                continue;
            if (!Step(entry))
                _pending.Remove(entry);
        }
    }

    internal void DropOwnedBy(Component owner) => _pending.RemoveAll(p => ReferenceEquals(p.Owner, owner));

    private bool Step(Pending entry)
    {
        if (!entry.Routine.MoveNext())
            return false;
        entry.Due = entry.Routine.Current is WaitSeconds wait ? _runtime.Now + wait.Seconds : _runtime.Now;
        entry.NotBeforeFrame = _runtime.Frame + 1;
        return true;
    }
}
