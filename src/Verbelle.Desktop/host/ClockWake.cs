namespace Verbelle.Desktop.Host;

/// <summary>
/// Wakes the idle frame loop at the instant a screen's text changes with the clock alone (the
/// week's countdown turning a minute, a practice pair coming due), so the loop can sleep on input
/// in between rather than draw at 60 fps to catch it.
/// </summary>
internal sealed class ClockWake : IDisposable
{
    // A timer may run a hair before the wall clock reaches its instant; a little after it, the frame sees the change.
    internal static readonly TimeSpan Late = TimeSpan.FromMilliseconds(20);

    private readonly TimeProvider _clock;
    private readonly ITimer _timer;
    private DateTimeOffset? _armedFor;
    private int _rang;

    public ClockWake(TimeProvider clock, Action wake)
    {
        _clock = clock;
        _timer = clock.CreateTimer(_ =>
        {
            Volatile.Write(ref _rang, 1);
            wake();
        }, null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>
    /// Each loop turn: the next instant to wake at while idle, or null (not idle, or nothing
    /// shown follows the clock). A timer that rang is armed again, in case it rang early.
    /// </summary>
    public void Follow(DateTimeOffset? next)
    {
        var rang = Interlocked.Exchange(ref _rang, 0) == 1;
        if (next == _armedFor && !rang)
            return;
        _armedFor = next;
        if (next is not { } at)
        {
            _timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            return;
        }
        var wait = at - _clock.GetUtcNow();
        _timer.Change((wait < TimeSpan.Zero ? TimeSpan.Zero : wait) + Late, Timeout.InfiniteTimeSpan);
    }

    public void Dispose() => _timer.Dispose();
}
