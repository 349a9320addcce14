/*
 * Exercises Runtime on small scenes built in code, covering hook order, visibility, handler
 * binding, continuations, modal input, per-frame allocation and the closing of services. Scene
 * tests hand a build function to Make, call Load before touching the objects, then move time on
 * with Update, whose argument is in seconds. Probe appends its hooks and steps to a list the test
 * owns, so one list can show the order across several objects. The allocation test runs on a whole
 * TestGame instead, and the last test needs only PlatformServices.
 */
using System.Collections;
using Verbelle.Platform;
using Verbelle.Settings;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Platform;

public class RuntimeTests
{
    /// <summary>
    /// The name prefix keeps apart the entries of probes that share one list. Tests that care only
    /// about presses pass a throwaway list.
    /// </summary>
    private sealed class Probe(string name, List<string> events) : Component
    {
        public int Presses { get; private set; }
        protected internal override void OnCreated() => events.Add($"{name}:created");
        protected internal override void OnEnabled() => events.Add($"{name}:enabled");
        protected internal override void OnScreenStart() => events.Add($"{name}:start");
        protected internal override void OnDisabled() => events.Add($"{name}:disabled");
        protected internal override void OnDestroyed() => events.Add($"{name}:destroyed");

        /// <summary>
        /// Controls reach this through the string "press" given to Calls, so renaming the method
        /// makes the scenes that bind it fail to load.
        /// </summary>
        public void press() => Presses++;
        public void reload() => Runtime.RequestReload();

        /// <summary>
        /// Runs up to its first yield inside StartContinuation, so step1 is logged at once. Then
        /// step2 needs half a second on the clock, and step3 a later frame still.
        /// </summary>
        public IEnumerator Steps()
        {
            events.Add($"{name}:step1");
            yield return new WaitSeconds(0.5);
            events.Add($"{name}:step2");
            yield return null;
            events.Add($"{name}:step3");
        }
    }

    private static Runtime Make(Func<IReadOnlyList<GameObject>> build)
        => new(new PlatformServices(new MemoryIntStore(), SystemRandomSource.Seeded(1), new RecordingSound(), new RecordingLog(), new RecordingUrls()).With(GameSettings.Placeholders("a.example")), build);

    [Fact]
    public void Every_component_is_created_before_any_starts_and_hidden_ones_start_when_first_shown()
    {
        var events = new List<string>();
        GameObject? hidden = null;
        var runtime = Make(() =>
        {
            var a = new GameObject("a");
            a.AddComponent(new Probe("a", events));
            hidden = new GameObject("b");
            hidden.AddComponent(new Probe("b", events));
            // Hidden while the scene is still being built, so Load creates its component but
            // neither enables nor starts it.
            hidden.SetActive(false);
            return [a, hidden];
        });

        runtime.Load();
        // b:created coming before a:enabled shows that creation is a pass over the whole scene,
        // hidden objects included, before the first object is enabled.
        Assert.Equal(["a:created", "b:created", "a:enabled", "a:start"], events);

        events.Clear();
        hidden!.SetActive(true);
        hidden.SetActive(true); // no change, no hook
        runtime.Update(0);
        hidden.SetActive(false);
        Assert.Equal(["b:enabled", "b:start", "b:disabled"], events);
    }

    [Fact]
    public void A_hidden_parent_hides_its_children_from_tag_lookups_and_presses()
    {
        var runtime = Make(() =>
        {
            var parent = new GameObject("parent");
            var child = parent.Add(new GameObject("child", "thing"));
            // AddComponent returns the component it was given, so the control can be bound to the
            // probe in one chain.
            child.AddComponent(new Control()).Calls(child.AddComponent(new Probe("c", [])), "press");
            return [parent];
        });
        runtime.Load();
        var control = runtime.Find("child")!.Require<Control>();
        Assert.NotNull(runtime.FindWithTag("thing"));

        runtime.Find("parent")!.SetActive(false);
        Assert.Null(runtime.FindWithTag("thing"));
        Assert.False(runtime.Press(control));
        // Find reaches an object by name even under a hidden parent, unlike the tag lookup above,
        // so the probe can still be asked for its count.
        Assert.Equal(0, runtime.Find("child")!.Require<Probe>().Presses);
    }

    [Fact]
    public void An_unknown_handler_name_fails_the_load_and_names_it()
    {
        var runtime = Make(() =>
        {
            var o = new GameObject("button");
            // Probe has no method of this name. The message must quote both the handler and the
            // object holding the control, so a broken binding can be traced to its place in the
            // scene.
            o.AddComponent(new Control()).Calls(o.AddComponent(new Probe("p", [])), "Synonm");
            return [o];
        });
        var e = Assert.Throws<SceneLoadException>(runtime.Load);
        Assert.Contains("'Synonm'", e.Message, StringComparison.Ordinal);
        Assert.Contains("'button'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Continuations_wait_on_the_clock_step_in_later_frames_and_die_with_their_component()
    {
        var events = new List<string>();
        Probe? probe = null;
        var runtime = Make(() =>
        {
            var o = new GameObject("o");
            var reloader = new GameObject("keeper") { KeepOnReload = true };
            probe = o.AddComponent(new Probe("p", events));
            // Its own list keeps the keeper's hooks out of the assertions on events.
            reloader.AddComponent(new Probe("k", []));
            return [o, reloader];
        });
        runtime.Load();
        events.Clear();

        // Two enumerators from the same method run independently, so each step is expected twice.
        probe!.StartContinuation(probe.Steps());
        probe.StartContinuation(probe.Steps());
        Assert.Equal(["p:step1", "p:step1"], events);

        runtime.Update(0.49);
        Assert.Equal(2, events.Count);
        // The clock now stands at 0.49 + 0.5 = 0.99, past the half second, so both runs log step2.
        // Neither logs step3, because a yielded null is not resumed within the same Update.
        runtime.Update(0.5);
        Assert.Equal(["p:step1", "p:step1", "p:step2", "p:step2"], events);

        var keeper = runtime.Find("keeper")!;
        events.Clear();
        runtime.Find("keeper")!.Require<Probe>().reload();
        runtime.Update(0.6); // the reload happens before the yielded frame comes round
        Assert.DoesNotContain("p:step3", events);
        Assert.Contains("p:destroyed", events);
        // Object "o" is not kept, so the reload destroys its probe and both waiting runs go with
        // it, although 0.6 seconds have passed.
        Assert.Equal(0, runtime.Continuations.Count);
        Assert.Same(keeper, runtime.Find("keeper"));
        // The kept object must be neither replaced nor joined by a second one of the same name.
        Assert.Equal(1, runtime.Roots.Count(r => r.Name == "keeper"));
    }

    [Fact]
    public void A_shown_modal_panel_takes_all_input()
    {
        var runtime = Make(() =>
        {
            var under = new GameObject("under") { Size = new(100, 100) };
            under.AddComponent(new Control(null, Key.S)).Calls(under.AddComponent(new Probe("u", [])), "press");
            var modal = new GameObject("modal") { Modal = true, Size = new(50, 50) };
            var inside = modal.Add(new GameObject("inside") { Size = new(50, 50) });
            inside.AddComponent(new Control(null, Key.Escape)).Calls(inside.AddComponent(new Probe("i", [])), "press");
            return [under, modal];
        });
        runtime.Load();

        Assert.False(runtime.PressKey(Key.S));
        // The point (75, 75) lies inside the 100 by 100 object but outside the 50 by 50 modal, and
        // still finds nothing: the modal blocks input beyond its own bounds too.
        Assert.Null(runtime.ControlAt(new(75, 75)));
        Assert.Equal("inside", runtime.ControlAt(new(10, 10))!.gameObject.Name);

        runtime.Find("modal")!.SetActive(false);
        Assert.True(runtime.PressKey(Key.S));
        Assert.Equal("under", runtime.ControlAt(new(10, 10))!.gameObject.Name);
    }

    [Fact]
    public void A_frame_of_hover_and_tag_lookups_allocates_nothing_once_warm()
    {
        // The window runs these every frame; garbage here piles up to the collector's budget in memory.
        var game = TestGame.Start();
        var runtime = game.Runtime;
        var onSynonym = runtime.Find("synonymButton")!.WorldCenter;
        void Frame()
        {
            game.Advance(1 / 60.0);
            runtime.ControlAt(onSynonym);
            runtime.FindWithTag("MainCamera");
        }
        // One frame runs before measuring, so that whatever is allocated once on first use is not
        // counted.
        Frame();
        // Counts this thread's allocations only, so the frames have to run on the test's own
        // thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The kept order follows the tree when the scene reloads.
        game.Press("menuReset");
        game.Press("resetConfirm");
        game.Advance(0.1);
        // Find is asked afresh after the reload, so a control remembered from the earlier scene
        // would not match here.
        Assert.Same(runtime.Find("synonymButton")!.GetComponent<Control>(), runtime.ControlAt(onSynonym));
    }

    private sealed class Closing(string name, List<string> closed) : IDisposable
    {
        public void Dispose() => closed.Add(name);
    }

    private interface IAlias;

    private sealed class TwoFaced(List<string> closed) : IAlias, IDisposable
    {
        public void Dispose() => closed.Add("two-faced");
    }

    [Fact]
    public void The_services_close_what_was_registered_in_them_once_each_the_last_first()
    {
        var closed = new List<string>();
        var twoFaced = new TwoFaced(closed);
        var services = new PlatformServices(new MemoryIntStore(), SystemRandomSource.Seeded(1), new RecordingSound(), new RecordingLog(), new RecordingUrls())
            .With(new Closing("first", closed))
            .With(twoFaced)
            .With<IAlias>(twoFaced) // one service under two types
            .With(new object())
            .With(new Closing("replacing first", closed)); // a replaced one is still the container's to close

        services.Dispose();
        // A second Dispose must add nothing to the list.
        services.Dispose();

        // Reverse order of registration. The plain object has nothing to close, the
        // twice-registered service appears once, and "first" is still closed although a later
        // Closing took its place.
        Assert.Equal(["replacing first", "two-faced", "first"], closed);
    }
}
