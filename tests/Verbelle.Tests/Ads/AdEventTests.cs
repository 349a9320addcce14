/*
 * Pins down how AdEvent keeps its subscribers: duplicates stay as separate entries, a withdrawal
 * takes out one matching entry, and an entry added during a raise waits for the next. The last
 * test moves on to AdEvents, the set of events held per runtime, with two controllers subscribed
 * to it at once and a second fixture to compare with.
 */
using Verbelle.Ads;
using Verbelle.Platform;

namespace Verbelle.Tests.Ads;

public class AdEventTests
{
    /// <summary>
    /// Two instances give handlers with the same method but different targets, which withdrawing
    /// has to tell apart.
    /// </summary>
    private sealed class Counter
    {
        public int Runs;
        public void Handle() => Runs++;
    }

    [Fact]
    public void The_same_handler_twice_runs_twice_and_withdrawing_removes_one_entry_bound_to_that_object()
    {
        var e = new AdEvent();
        e.Raise(); // no subscribers: nothing happens
        var a = new Counter();
        var b = new Counter();
        e.Subscribe(a.Handle);
        e.Subscribe(a.Handle);
        e.Subscribe(b.Handle);
        e.Raise();
        Assert.Equal((2, 1), (a.Runs, b.Runs));

        e.Withdraw(a.Handle);
        e.Raise();
        // One of the two entries for a is left, so a goes from 2 to 3 and b from 1 to 2.
        Assert.Equal((3, 2), (a.Runs, b.Runs));

        e.Withdraw(new Counter().Handle); // another object's: removes nothing
        e.Withdraw(b.Handle);
        e.Withdraw(b.Handle); // nothing left to remove
        e.Raise();
        Assert.Equal((4, 2), (a.Runs, b.Runs));
        Assert.Equal(1, e.Count);
    }

    [Fact]
    public void A_handler_that_subscribes_while_the_event_runs_first_runs_at_the_next_raise()
    {
        var e = new AdEvent();
        var late = new Counter();
        // Each raise adds one more entry for late. The second raise runs the entry from the first
        // but not the one it adds itself, so Runs is 1 and not 2.
        e.Subscribe(() => e.Subscribe(late.Handle));
        e.Raise();
        Assert.Equal(0, late.Runs);
        e.Raise();
        Assert.Equal(1, late.Runs);
    }

    [Fact]
    public void The_lists_belong_to_the_process_and_the_log_only_handlers_are_shared_by_every_controller()
    {
        var ads = AdFixture.Start();
        Assert.Same(ads.Events, AdEvents.Of(ads.Runtime));

        var second = new GameObject("second");
        second.AddComponent(new AdPlugin());
        second.AddComponent(new testGPGMenu());
        ads.Runtime.AddRoot(second);

        var shared = testGPGMenu.SharedHandlers.Of(ads.Runtime);
        // Both controllers subscribe the same shared handler, so it is held twice and one raise
        // logs two lines.
        Assert.Equal(2, ads.Events.InterstitialOpened.CountOf(shared.HandleInterstitialOpened));
        ads.Events.InterstitialOpened.Raise();
        Assert.Equal(["InterstitialOpened", "InterstitialOpened"], ads.Log.Lines);

        // A controller that is destroyed takes its own subscriptions with it.
        ads.Runtime.RemoveRoot(second);
        Assert.Equal(1, ads.Events.InterstitialClosed.Count);
        Assert.Equal(1, ads.Events.InterstitialLoaded.Count);

        Assert.NotSame(ads.Events, AdFixture.Start().Events);
    }
}
