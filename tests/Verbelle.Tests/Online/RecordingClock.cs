using System.Collections.Concurrent;
using Microsoft.Extensions.Time.Testing;

namespace Verbelle.Tests.Online;

/// <summary>
/// A fake clock that records how long each timer made on it is to wait. A retry is announced
/// before its delay is put on the clock, so a test that moves the clock as soon as it hears of a
/// wait can move it before the delay starts; it waits for the delay's timer first.
/// </summary>
internal sealed class RecordingClock(DateTimeOffset start) : FakeTimeProvider(start)
{
    public ConcurrentQueue<TimeSpan> Timers { get; } = new();

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = base.CreateTimer(callback, state, dueTime, period);
        Timers.Enqueue(dueTime);
        return timer;
    }
}
