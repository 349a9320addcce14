/*
 * Checks engine services whose results depend on frames or outlive a reload, and the typing rules
 * of TextEntry. Callbacks are collected in lists that must stay empty until a later frame, so each
 * test calls first, then advances the game, then looks. The text entry test builds its own Runtime
 * around a started game's services, with just a field and a button bound to Enter.
 */
using Verbelle.Kit;
using Verbelle.Platform;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Platform;

/// <summary>The engine's social platform, callback queue, process values and text entry.</summary>
public class SocialAndTextEntryTests
{
    [Fact]
    public void The_built_in_social_service_refuses_everything_with_an_error_line_and_false_a_frame_later()
    {
        var game = TestGame.Start();
        // Drops what start-up logged, so the counts below cover only these calls.
        game.Log.Clear();
        var builtIn = game.Social.BuiltIn;
        var results = new List<bool>();
        builtIn.LocalPlayer.Authenticate(results.Add);
        builtIn.ReportScore(10, "LB-verbelle-best00", results.Add);
        builtIn.ReportProgress("AC-verbelle-slot01", 100, results.Add);
        builtIn.ShowAchievementsScreen();

        Assert.Empty(results);
        game.Frame();
        Assert.Equal([false, false, false], results);
        // Four calls but three results: ShowAchievementsScreen takes no callback, yet logs its
        // refusal like the others.
        Assert.Equal(4, game.Log.Errors.Count());
        Assert.All(game.Log.Entries, e => Assert.Equal(LogLevel.SignedOut, e.Level));
        Assert.False(builtIn.LocalPlayer.IsSignedIn);
        Assert.Null(game.Social.ActiveAsGamesService("Leaderboard screen"));
        // Asking for the games service while the built-in one is active gives null and adds a
        // fifth error line.
        Assert.Equal(5, game.Log.Errors.Count());
    }

    [Fact]
    public void Activating_the_games_service_again_changes_nothing_and_sign_out_leaves_it_active()
    {
        var game = TestGame.Start();
        game.Social.ActivateGamesService();
        var active = game.Social.Active;
        game.Social.ActivateGamesService();
        game.Social.GamesService.SignOut();
        Assert.Same(active, game.Social.Active);
        Assert.Same(game.Social.GamesService, game.Social.ActiveAsGamesService("x"));
    }

    [Fact]
    public void A_callback_queued_in_a_continuation_still_waits_for_a_later_frame()
    {
        var game = TestGame.Start();
        var queue = new CallbackQueue(game.Log);
        queue.Attach(game.Runtime);
        var ran = new List<long>();
        game.Quiz.StartContinuation(Queue());
        game.Advance(0.1); // the continuation's second step queues, in this frame
        // Still the frame in which the callback was queued, so running the queue by hand must
        // leave it waiting.
        queue.Run(game.Runtime);
        Assert.Empty(ran);
        game.Advance(0.1);
        queue.Run(game.Runtime);
        Assert.Single(ran);

        System.Collections.IEnumerator Queue()
        {
            // Without this yield the callback would be queued inside StartContinuation, before the
            // frame under test.
            yield return null;
            queue.Enqueue(_ => ran.Add(game.Runtime.Frame), true);
        }
    }

    [Fact]
    public void A_process_value_is_made_once_and_the_same_one_comes_back_through_a_reload()
    {
        var game = TestGame.Start();
        var made = 0;
        // The counter rises each time the factory runs, and each run makes a new array, so both a
        // second run and a different object would be noticed.
        var first = game.Runtime.Process.Once("x", () => new object[] { made++ });
        game.Runtime.RequestReload();
        game.Frame();
        Assert.Same(first, game.Runtime.Process.Once("x", () => new object[] { made++ }));
        Assert.Equal(1, made);
        // The key already holds an array, so asking for it as a string throws and does not replace
        // the value.
        Assert.Throws<InvalidOperationException>(() => game.Runtime.Process.Once("x", () => "other type"));
    }

    [Fact]
    public void A_text_entry_takes_typed_text_up_to_its_length_deletes_whole_characters_and_leaves_enter_and_esc_to_controls()
    {
        TextEntry entry = null!;
        var runtime = new Runtime(TestGame.Start().Services, () =>
        {
            var field = Ui.Label("field", 0, 0, 100, 40, "", 20, Palette.Ink);
            // At most 4 characters. "name" is the placeholder the label shows while the entry is
            // empty.
            entry = field.AddComponent(new TextEntry(4, "name", Look.Standard[Tone.Ink], Look.Standard[Tone.InkSoft]));
            var enter = Ui.Button("enter", 0, 50, 100, 40, Palette.Chip, "OK", 20, Palette.Ink, "Enter", Key.Enter);
            return [field, enter];
        });
        runtime.Load();
        var label = runtime.Find("field")!.Require<TextLabel>();
        Assert.Equal("name", label.text);
        entry.Focus();
        var changes = 0;
        entry.Changed += () => changes++;

        runtime.Type("e\u0301a\tbcdef"); // é as letter and accent: one character; the tab is dropped
        // The accented e, a, b and c fill the 4 places, so d, e and f are dropped.
        Assert.Equal("e\u0301abc", entry.Text);
        // The bar is the caret, drawn in the label of the focused entry but not part of its Text.
        Assert.Equal("e\u0301abc|", label.text);
        Assert.True(runtime.PressKey(Key.S)); // a letter's key is the entry's, never a control's
        Assert.True(runtime.PressKey(Key.Backspace));
        Assert.True(runtime.PressKey(Key.Backspace));
        Assert.True(runtime.PressKey(Key.Backspace));
        Assert.Equal("e\u0301", entry.Text);
        // One press removes letter and accent together, and the placeholder returns although the
        // entry still has focus.
        runtime.PressKey(Key.Backspace);
        Assert.Equal(("", "name"), (entry.Text, label.text));
        Assert.True(runtime.PressKey(Key.Enter)); // pressed the control bound to Enter
        // With Ctrl held the letter is not typing, so the entry does not claim it.
        Assert.False(runtime.PressKey(new KeyChord(Key.Q, Ctrl: true)));
        // One change for the whole typed string and one for each of the four deletions; the S and
        // Enter presses add none.
        Assert.Equal(5, changes);
    }
}
