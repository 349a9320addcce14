/*
 * Plays the options' keys table as a player would, against a game whose preferences go to a file
 * in a temporary folder. Start builds the game, OpenKeys leads to the table and Pick sets one row
 * waiting; the next key pressed is then taken or refused, and Message and Hint read what the table
 * and the chips say. Pick needs the table open, so OpenKeys comes before it. The later tests go
 * beyond the table: to the quiz, help and practice under changed keys, to a second launch from the
 * same file, and to the layout at many window sizes.
 */
using Verbelle.Desktop.Os;
using Verbelle.Platform;
using Verbelle.Quiz;
using Verbelle.Scene;
using Verbelle.Scene.Quiz;
using Verbelle.Settings;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Scene;

/// <summary>The keys table in the options: a key of the player's own for the answers and the quiz's controls.</summary>
public sealed class KeyRemappingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has a folder of its own
    /// and no case reads keys saved by another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("verbelle-keys-").FullName;

    /// <summary>
    /// Recursive, because Directory.Delete throws on a folder with anything in it, and the saved
    /// preferences are still there.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Without preferences the game starts on the defaults. The callback runs after the preferences
    /// are registered, so a test can add services of its own to the same set.
    /// </summary>
    private TestGame Start(Preferences? preferences = null, Action<PlatformServices>? more = null)
    {
        // The file lies in the test's folder, so a second PreferencesFile on that folder reads
        // what this game saved.
        var file = new PreferencesFile(_folder, new RecordingLog());
        return TestGame.Start(services: s =>
        {
            s.With(new PlayerPreferences(preferences ?? new Preferences(), file));
            more?.Invoke(s);
        });
    }

    /// <summary>
    /// Looked up by name, so the tests hold when rows are added or moved in the options. FindIndex
    /// gives -1 for a missing row, and the assertion in OpenKeys is there to catch a wrong key.
    /// </summary>
    private static int KeysRow => Options.Rows.ToList().FindIndex(r => r.Name == Options.KeysRow);

    /// <summary>Options, then its keys row, by keyboard.</summary>
    private static void OpenKeys(TestGame game)
    {
        game.Key(Key.P);
        // The rows are pressed by digit, counted from 1: index 2 gives D3. This needs the digits
        // to follow one another in Key and the row to be among the first nine.
        game.Key(Key.D1 + KeysRow);
        game.Frame();
        Assert.True(game.Shown(KeysScreen.Name));
    }

    /// <summary>
    /// Leaves the table waiting for a key for this action, which the caller's next key press then
    /// answers. The last assertion makes sure that the wait is for this row and no other.
    /// </summary>
    private static void Pick(TestGame game, KeyAction action)
    {
        var row = $"{KeysScreen.Name}.{KeyBindings.Info(action).Name}";
        // Turns pages until the row is in view. With at least one row a page there are no more
        // pages than actions, so the bound ends the loop even if the row never shows.
        for (var page = 0; page < KeyBindings.Actions.Count && !game.Shown(row); page++)
            game.Press($"{KeysScreen.Name}.next");
        Assert.True(game.Press(row));
        Assert.Equal(action, game.Object(KeysScreen.Name).Require<KeysScreen>().Waiting);
    }

    private static string Message(TestGame game) => game.Text($"{KeysScreen.Name}.message");

    /// <summary>
    /// The text of the control's key chip, null where it has none; a missing Control component
    /// fails in Require instead.
    /// </summary>
    private static string? Hint(TestGame game, string control) => game.Object(control).Require<Control>().KeyHint;

    // The key pressed for Synonym, and what the table says: taken, or refused with its reason and still waiting.
    [Theory]
    [InlineData(Key.F, false, "Synonym is now on F")]
    [InlineData(Key.S, false, "Synonym is now on S")] // its own key again
    [InlineData(Key.A, true, "A already presses Antonym: give that another key first. Press the new key for Synonym (Esc keeps S)")]
    [InlineData(Key.Right, true, "→ already presses Antonym, second key: give that another key first. Press the new key for Synonym (Esc keeps S)")]
    [InlineData(Key.Delete, true, "Del already presses Reset: give that another key first. Press the new key for Synonym (Esc keeps S)")]
    [InlineData(Key.Tab, true, "Tab always moves the focus. Press the new key for Synonym (Esc keeps S)")]
    [InlineData(Key.Enter, true, "Enter always presses the focused control. Press the new key for Synonym (Esc keeps S)")]
    [InlineData(Key.Space, true, "Space always presses the focused control. Press the new key for Synonym (Esc keeps S)")]
    [InlineData(Key.F11, true, "F11 always switches fullscreen. Press the new key for Synonym (Esc keeps S)")]
    [InlineData(Key.Escape, false, "Synonym keeps S")]
    public void A_key_pressed_for_an_action_is_taken_or_refused_with_its_reason(Key pressed, bool refused, string said)
    {
        var game = Start();
        OpenKeys(game);
        Pick(game, KeyAction.Synonym);
        // While the row waits, its chip shows an ellipsis in place of the key.
        Assert.Equal("…", Hint(game, $"{KeysScreen.Name}.synonym"));

        // True in every case: the table uses the key even when it refuses it, so a refused key
        // doesn't go on to press anything else.
        Assert.True(game.Key(pressed));

        Assert.Equal(said, Message(game));
        var screen = game.Object(KeysScreen.Name).Require<KeysScreen>();
        // Only a refusal keeps the wait going. A key taken and Esc both end it, which leaves null.
        Assert.Equal(refused ? KeyAction.Synonym : null, screen.Waiting);
        // F is the one key in the list that changes the binding. S was there before, Esc keeps it,
        // and the rest are refused.
        var expected = pressed is Key.F ? Key.F : Key.S;
        Assert.Equal(expected, game.Services.Get<PlayerPreferences>().Current.Keys[KeyAction.Synonym]);
        Assert.True(game.Shown(KeysScreen.Name)); // Esc while waiting stops the wait, not the table
    }

    /// <summary>
    /// Keeps every text in the order it was said, lasting or not. Dropping does nothing, so the
    /// list never shrinks and its last entry is the latest thing said.
    /// </summary>
    private sealed class SpeechLog : ISpeech
    {
        public List<string> Said { get; } = [];
        public bool Available => true;
        public void Say(string text, bool lasting = false) => Said.Add(text);
        public void DropPassing() { }
    }

    [Fact]
    public void While_waiting_a_typed_question_mark_shift_or_a_ctrl_chord_is_not_taken_and_ctrl_q_still_reaches_the_quit()
    {
        var speech = new SpeechLog();
        var game = Start(new Preferences { ReadAloud = true }, s => s.With<ISpeech>(speech));
        OpenKeys(game);
        Pick(game, KeyAction.Help);

        // Sent as a typed character, not as a key press, because on many keyboards a question mark
        // is a character made with Shift.
        game.Type("?");
        Assert.Equal("? always opens the help. Press the new key for Help (Esc keeps F1)", Message(game));
        // The chord counts as used, yet H isn't taken: a binding holds a single key, so taking H
        // would lose the Shift without a word.
        Assert.True(game.Runtime.PressKey(new KeyChord(Key.H, Shift: true)));
        Assert.Equal("A key is one key alone, without Shift. Press the new key for Help (Esc keeps F1)", Message(game));
        // Not used here: the window quits on a Ctrl+Q that nothing took.
        Assert.False(game.Key(Key.Q, ctrl: true));
        // After two refusals and a chord passed on, the row still waits and not one binding
        // differs from the defaults.
        Assert.Equal(KeyAction.Help, game.Object(KeysScreen.Name).Require<KeysScreen>().Waiting);
        Assert.Equal(KeyBindings.Defaults, game.Services.Get<PlayerPreferences>().Current.Keys);
        // With read-aloud on, what the table says is said too.
        Assert.Equal(Message(game), speech.Said[^1]);
    }

    // Every place a key is named follows the player's: the controls' chips and keys, the signed-out
    // notice, the help, practice's answers; the old keys do nothing any more.
    [Fact]
    public void A_changed_key_presses_its_control_and_is_named_wherever_that_key_is_shown()
    {
        var misses = new MissedPairs();
        var game = Start(more: s => s.With<IMissedPairs>(misses));
        OpenKeys(game);
        // AntonymSecond is the second of Antonym's two keys, so this changes → to J and leaves A
        // as it was. None of the five new keys is in use by another action, or it would be
        // refused.
        foreach (var (action, key) in new[] { (KeyAction.Synonym, Key.F), (KeyAction.AntonymSecond, Key.J), (KeyAction.SignIn, Key.D9), (KeyAction.Leaderboard, Key.K), (KeyAction.Practice, Key.Home) })
        {
            Pick(game, action);
            game.Key(key);
        }
        Assert.Equal("Review is now on Home", Message(game));
        game.Key(Key.Escape); // the table closes, back to the options, on its keys row
        // The caption counts the actions moved off their defaults, one for each pair in the loop
        // above.
        Assert.Equal("Keys: 5 changed", game.Text("optionKeys.caption"));
        Assert.Same(game.Object("optionKeys").Require<Control>(), game.Runtime.Focused);
        game.Key(Key.Escape);
        game.Frame();

        // A control with two keys shows both, the first one first. Synonym's first key went from S
        // to F beside ←, and Antonym's second from → to J beside A.
        Assert.Equal("F  ←", Hint(game, "synonymButton"));
        Assert.Equal("A  J", Hint(game, "antonymButton"));
        Assert.Equal("9", Hint(game, "signInButton"));
        Assert.Equal("K", Hint(game, "leaderboardButton"));
        Assert.Equal("Home", Hint(game, "menuPractice"));

        // The old keys do nothing; the new ones press.
        Assert.False(game.Key(Key.L));
        Assert.False(game.Key(Key.S));
        Assert.True(game.Key(Key.K));
        Assert.Equal("Sign in to see the leaderboard: press 9", game.Text("signInNotice.text"));
        // Kept from before the answer, since practice must later open on this very pair.
        var pair = game.Quiz.globalNumber;
        // Presses the wrong answer on purpose: Antonym's A when the pair is tagged as synonyms,
        // otherwise Synonym's new F.
        Assert.True(game.Key(game.TagOnScreen == wordsPics.SynonymTag ? Key.A : Key.F)); // a miss, with the new keys
        Assert.True(game.Shown("fail"));
        game.Advance(0.4);

        Assert.True(game.Key(Key.F1));
        game.Frame();
        var lines = game.Object("helpScreen").Require<Verbelle.Kit.ListScreen>().Lines;
        Assert.Contains(new Verbelle.Kit.ListLine("Synonym", "F or ←"), lines);
        Assert.Contains(new Verbelle.Kit.ListLine("Antonym", "A or J"), lines);
        Assert.Contains(new Verbelle.Kit.ListLine("Sign in", "9"), lines);
        Assert.Contains(new Verbelle.Kit.ListLine("Quit", "Ctrl+Q"), lines);
        game.Key(Key.Escape);
        game.Frame();

        Assert.True(game.Key(Key.Home));
        game.Frame();
        // The miss made with the new keys is the first pair practice asks.
        Assert.Equal(pair, game.Object(PracticeScreen.Name).Require<PracticeScreen>().Round.Current);
        Assert.Equal("F  ←", Hint(game, $"{PracticeScreen.Name}.synonym"));
        Assert.Equal("Home", Hint(game, $"{PracticeScreen.Name}.again"));
        Assert.False(game.Key(Key.S));
        Assert.True(game.Key(Key.F));
    }

    // The rows stay where they are while the line above them changes, as a row is pressed and a key refused.
    [Theory]
    [InlineData(1280, 800)]
    [InlineData(450, 800)]
    [InlineData(480, 320)]
    public void The_rows_stay_in_place_whatever_the_table_says(int width, int height)
    {
        var game = Start();
        game.Runtime.Resize(new System.Numerics.Vector2(width, height));
        OpenKeys(game);
        // Joins the position of every row into one text, so a single comparison shows whether any
        // of them moved.
        string Places() => string.Join(" ", KeyBindings.Actions.Select(a => game.Object($"{KeysScreen.Name}.{a.Name}")).Select(o => $"{o.WorldPosition}"));
        var before = Places();
        Pick(game, KeyAction.Synonym);
        Assert.Equal(before, Places());
        game.Key(Key.Right); // the longest refusal there is but for Backspace's
        Assert.Equal(before, Places());
    }

    /// <summary>
    /// Two games share the folder's file in turn: the first saves its keys, a second starts from
    /// them, then the first puts everything back and saves again.
    /// </summary>
    [Fact]
    public void Every_key_as_it_came_puts_them_all_back_and_the_keys_are_kept_across_a_restart()
    {
        var game = Start();
        OpenKeys(game);
        Pick(game, KeyAction.Sound);
        game.Key(Key.N);
        Pick(game, KeyAction.Reset);
        game.Key(Key.Backspace);

        // A new launch reads them back from the file.
        var kept = new PreferencesFile(_folder, new RecordingLog()).Load();
        Assert.Equal((Key.N, Key.Backspace), (kept.Keys[KeyAction.Sound], kept.Keys[KeyAction.Reset]));
        // Given no file, so nothing the second game does can change what the first one saved.
        var again = TestGame.Start(services: s => s.With(new PlayerPreferences(kept)));
        Assert.Equal("N", Hint(again, "muteButton"));
        Assert.Equal("Backspace", Hint(again, "menuReset"));
        Assert.True(again.Key(Key.N));
        Assert.Equal(0, again.Store.Read(SaveKeys.Volume)); // still the sound switch
        // A reset wipes progress, not the keys: the screen made anew has them too.
        var quiz = again.Quiz;
        // Backspace is now the menu's reset key and opens the question. Delete still answers it,
        // as the dialog's own key for Wipe.
        Assert.True(again.Key(Key.Backspace));
        Assert.True(again.Key(Key.Delete)); // Wipe
        // A different quiz object shows that the scene was built anew, so the chip and key checked
        // next come from the new scene.
        Assert.NotSame(quiz, again.Quiz);
        Assert.Equal("N", Hint(again, "muteButton"));
        Assert.True(again.Key(Key.N));

        // The first game's table is still open with no row waiting, so Delete presses the button
        // here and isn't offered as a new key.
        game.Key(Key.Delete); // Every key as it came
        Assert.Equal("Every key is back as it came", Message(game));
        Assert.Equal("M", Hint(game, $"{KeysScreen.Name}.sound"));
        // Read from the file again, to show that the defaults were saved and not just put back in
        // memory.
        Assert.True(new PreferencesFile(_folder, new RecordingLog()).Load().Keys.IsDefault);
        game.Key(Key.Escape);
        Assert.Equal("Keys: as they came", game.Text("optionKeys.caption"));
        game.Key(Key.Escape);
        Assert.Equal("M", Hint(game, "muteButton"));
        Assert.Equal("Del", Hint(game, "menuReset"));
    }

    [Fact]
    public void A_window_too_low_for_every_row_pages_them_and_each_page_keeps_its_chips()
    {
        var game = Start();
        game.Runtime.Resize(new System.Numerics.Vector2(480, 320));
        game.Runtime.TextScale = 1.5f;
        OpenKeys(game);
        var screen = game.Object(KeysScreen.Name).Require<KeysScreen>();
        // At least one row, or paging would never end, and fewer than all of them, or there would
        // be no second page to test.
        Assert.InRange(screen.PageSize, 1, KeyBindings.Actions.Count - 1);
        Assert.True(game.Shown($"{KeysScreen.Name}.next"));
        var shown = new HashSet<string>();
        // Runs once for each page, a short last one included: 20 actions at 6 a page take four
        // rounds. A set collects the names, so a row seen twice does no harm.
        for (var page = 0; page * screen.PageSize < KeyBindings.Actions.Count; page++)
        {
            shown.UnionWith(KeyBindings.Actions.Where(a => game.Shown($"{KeysScreen.Name}.{a.Name}")).Select(a => a.Name));
            game.Key(Key.PageDown);
        }
        Assert.Equal(KeyBindings.Actions.Select(a => a.Name).ToHashSet(), shown);

        // Wide enough, all in columns side by side with no page controls.
        game.Runtime.TextScale = 1f;
        game.Runtime.Resize(new System.Numerics.Vector2(1600, 1000));
        // The same screen object follows the new size, with no need to close the table and open it
        // again.
        Assert.Equal(KeyBindings.Actions.Count, screen.PageSize);
        Assert.False(game.Shown($"{KeysScreen.Name}.next"));
    }

    // The table at every window size and text size: waiting, with the longest refusal, and on each page.
    [Theory]
    [MemberData(nameof(LayoutTests.Windows), MemberType = typeof(LayoutTests))]
    public void The_keys_table_fits_the_window_without_overlaps_and_with_room_for_its_text(int width, int height, int textSize)
    {
        var game = Start();
        game.Runtime.SmallestLayout = new(Verbelle.Desktop.Host.WindowFrame.MinWidth, Verbelle.Desktop.Host.WindowFrame.MinHeight);
        game.Runtime.TextScale = textSize / 100f;
        game.Runtime.Resize(new System.Numerics.Vector2(width, height));
        var problems = new List<string>();
        // Collects the problems with the state they were found in, so one run reports every bad
        // state and not just the first.
        void Check(string state) => problems.AddRange(LayoutCheck.Problems(game.Runtime).Select(p => $"{width}x{height} at {textSize} %, {state}: {p}"));

        game.Key(Key.P);
        Check("options");
        OpenKeys(game);
        Check("keys table");
        var screen = game.Object(KeysScreen.Name).Require<KeysScreen>();
        for (var top = 0; top < KeyBindings.Actions.Count; top += screen.PageSize)
        {
            var first = KeyBindings.Actions.First(a => game.Shown($"{KeysScreen.Name}.{a.Name}"));
            game.Press($"{KeysScreen.Name}.{first.Name}");
            // Delete is Reset's own key, which Reset would take again without complaint. A, which
            // belongs to Antonym, gets the refusal there.
            game.Key(first.Action == KeyAction.Reset ? Key.A : Key.Delete); // another action's key: the longest line there is
            Check($"keys table from {first.Name}, a refusal");
            // The first Esc stops only the wait, so the table stays open for the page to be
            // turned.
            game.Key(Key.Escape);
            game.Key(Key.PageDown);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
