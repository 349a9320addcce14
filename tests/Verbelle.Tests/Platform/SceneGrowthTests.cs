/*
 * Runs a whole TestGame and checks what code built around its scene depends on. Kept objects and
 * late roots are followed through reloads, with Lifecycle logging the hooks they receive. Ticker
 * stands for a service stepped by the runtime each frame. The redraw tests compare Runtime.Version
 * before and after a change, and TakeChanges tells which objects need painting again.
 */
using System.Numerics;
using Verbelle.Ads;
using Verbelle.Kit;
using Verbelle.Platform;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Platform;

/// <summary>What services and screens over the game rely on: kept objects, roots added later, frame services, redraws.</summary>
public class SceneGrowthTests
{
    private sealed class Lifecycle(List<string> events) : Component
    {
        protected internal override void OnCreated() => events.Add("created");
        protected internal override void OnEnabled() => events.Add("enabled");
        protected internal override void OnScreenStart() => events.Add("start");
        protected internal override void OnDisabled() => events.Add("disabled");
        protected internal override void OnDestroyed() => events.Add("destroyed");
    }

    /// <summary>
    /// Records the frame number of each step, so a test can tell both how often it ran and that the
    /// frames were different ones. HasPendingWork is settable so the test decides when the service
    /// is busy.
    /// </summary>
    private sealed class Ticker : IFrameService
    {
        public List<long> Frames { get; } = [];
        public bool HasPendingWork { get; set; }
        public void Update(Runtime runtime) => Frames.Add(runtime.Frame);
    }

    [Fact]
    public void A_kept_object_is_built_once_and_the_reloaded_scene_points_at_it()
    {
        var game = TestGame.Start();
        var kept = game.Quiz.inter;
        var controller = kept.Require<testGPGMenu>();

        // Several rounds, because a duplicate or a lost reference might show only after more than
        // one reload.
        for (var i = 0; i < 3; i++)
        {
            game.Press("menuReset");
            game.Press("resetConfirm");
            game.Frame();
        }

        // Quiz is read again here, after the reloads, so this checks the reference the current
        // scene holds and not just the one saved above.
        Assert.Same(kept, game.Quiz.inter);
        Assert.Same(controller, game.Runtime.FindWithTag("interstitial")!.GetComponent<testGPGMenu>());
        // Lookups by tag or reference could hide a second copy, so the draw order is searched for
        // exactly one object with this component.
        Assert.Single(game.Runtime.DrawOrder(), o => o.GetComponent<testGPGMenu>() is not null);
    }

    [Fact]
    public void A_root_added_later_comes_alive_stays_on_top_through_reloads_and_dies_when_removed()
    {
        var game = TestGame.Start();
        var events = new List<string>();
        var overlay = new GameObject("overlay") { Layer = 10, KeepOnReload = true, Modal = true, Size = new(540, 960) };
        overlay.AddComponent(new Lifecycle(events));
        // The scene is already running, so all three hooks are expected inside AddRoot, with no
        // frame in between.
        game.Runtime.AddRoot(overlay);
        Assert.Equal(["created", "enabled", "start"], events);
        Assert.False(game.Key(Key.S), "a modal screen over the game takes the keys");

        game.Press("menuReset");
        game.Runtime.PressKey(Key.Escape);
        game.Runtime.RemoveRoot(overlay);
        // The list was not cleared, so this also shows that the overlay was created and started
        // just once before being removed.
        Assert.Equal(["created", "enabled", "start", "disabled", "destroyed"], events);

        var late = new GameObject("late") { Layer = 1000, KeepOnReload = true };
        game.Runtime.AddRoot(late);
        game.Quiz.reset();
        game.Frame();
        // The high layer puts this root last in Roots, and KeepOnReload keeps it the same instance
        // after the reset and the frame that follows.
        Assert.Same(late, game.Runtime.Roots[^1]);

        // A child attached to a live object comes alive too, and is destroyed when detached.
        events.Clear();
        var child = new GameObject("child");
        child.AddComponent(new Lifecycle(events));
        // Add and Remove run the hooks themselves: no frame passes between them, yet the whole
        // life from created to destroyed is logged.
        late.Add(child);
        late.Remove(child);
        Assert.Equal(["created", "enabled", "start", "disabled", "destroyed"], events);
    }

    [Fact]
    public void Frame_services_step_every_frame_after_the_continuations_and_keep_frames_coming_while_busy()
    {
        var ticker = new Ticker();
        var game = TestGame.Start();
        // Registered after the game has started, so the runtime has to notice frame services added
        // late.
        game.Services.With(ticker);
        game.Advance(1);
        game.Advance(1);
        Assert.Equal(2, ticker.Frames.Count);
        Assert.True(ticker.Frames[1] > ticker.Frames[0]);

        // Nothing else in the game is waiting at this point, so the service's flag alone accounts
        // for the switch to true below.
        Assert.False(game.Runtime.HasTimedWork);
        ticker.HasPendingWork = true;
        Assert.True(game.Runtime.HasTimedWork);
        Assert.Same(ticker, game.Services.Get<Ticker>());
        // Find answers null for a type nothing is registered under, where a caller can carry on
        // without the service.
        Assert.Null(game.Services.Find<RecordingUrls>());
    }

    /// <summary>
    /// Each change is applied to synonymButton, which therefore needs an Image and a first child
    /// with a TextLabel. A new value must differ from the one the button starts with: a font size
    /// of 12 marks a change only while the label is not already at 12.
    /// </summary>
    public static TheoryData<string, Action<GameObject>> DrawnChanges => new()
    {
        { "position", o => o.Position += new Vector2(1, 0) },
        { "size", o => o.Size += new Vector2(0, 1) },
        { "shown", o => o.SetActive(!o.ActiveSelf) },
        { "colour", o => o.Require<Image>().color = new Rgba(0, 0, 0, 1) },
        { "picture", o => o.Require<Image>().Picture = Art.Check },
        { "corner radius", o => o.Require<Image>().CornerRadius = 0.1f },
        { "text", o => o.Children[0].Require<TextLabel>().text = "Changed" },
        { "font size", o => o.Children[0].Require<TextLabel>().FontSize = 12 },
        { "text colour", o => o.Children[0].Require<TextLabel>().Color = new Rgba(1, 0, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(DrawnChanges))]
    public void Every_change_to_what_is_drawn_marks_the_scene_changed(string change, Action<GameObject> apply)
    {
        var game = TestGame.Start();
        var button = game.Object("synonymButton");
        // Read after start-up, so only the change under test can move the version.
        var before = game.Runtime.Version;
        apply(button);
        Assert.True(game.Runtime.Version > before, $"changing the {change} left the frame as drawn");
    }

    // The same properties set to the value they hold: nothing to draw again.
    public static TheoryData<string, Action<GameObject>> UnchangedValues => new()
    {
        { "shown", o => o.SetActive(o.ActiveSelf) },
        { "colour", o => o.Require<Image>().color = o.Require<Image>().color },
        { "picture", o => o.Require<Image>().Picture = o.Require<Image>().Picture },
        { "corner radius", o => o.Require<Image>().CornerRadius = o.Require<Image>().CornerRadius },
        { "text", o => o.Children[0].Require<TextLabel>().text = new string(o.Children[0].Require<TextLabel>().text) },
        { "font size", o => o.Children[0].Require<TextLabel>().FontSize = o.Children[0].Require<TextLabel>().FontSize },
        { "text colour", o => o.Children[0].Require<TextLabel>().Color = o.Children[0].Require<TextLabel>().Color },
        { "text role", o => o.Children[0].Require<TextLabel>().Role = o.Children[0].Require<TextLabel>().Role },
    };

    [Theory]
    [MemberData(nameof(UnchangedValues))]
    public void Setting_what_is_drawn_to_what_it_already_is_draws_nothing_again(string change, Action<GameObject> apply)
    {
        var game = TestGame.Start();
        var button = game.Object("synonymButton");
        var before = game.Runtime.Version;
        // The text case passes a fresh string with the same characters, so the setter has to
        // compare by value; a reference comparison would count it as a change.
        apply(button);
        Assert.True(game.Runtime.Version == before, $"setting the {change} to its own value marked the frame changed");
    }

    [Fact]
    public void Hover_and_press_repaint_only_the_controls_they_leave_and_reach()
    {
        var game = TestGame.Start();
        var synonym = game.Object("synonymButton").Require<Control>();
        var antonym = game.Object("antonymButton").Require<Control>();
        var changes = new List<GameObject>();
        // Takes away what start-up marked as changed, so the next call reports only the hover and
        // press below.
        game.Runtime.TakeChanges(changes);

        game.Runtime.Hovered = synonym;
        game.Runtime.Pressed = synonym;
        game.Runtime.Hovered = antonym;
        changes.Clear();
        // False from TakeChanges means the whole frame must be redrawn, in which case a list of
        // objects would say too little.
        Assert.True(game.Runtime.TakeChanges(changes), "a change of hover redrew everything");
        // The synonym button is entered, pressed and left, yet is listed once. The names are
        // sorted because the order of the changes is not part of the rule.
        Assert.Equal(["antonymButton", "synonymButton"], changes.Select(o => o.Name).Order());

        var version = game.Runtime.Version;
        game.Runtime.Hovered = antonym;
        // Hovering the control that is already hovered must not ask for a repaint.
        Assert.Equal(version, game.Runtime.Version);
    }
}
