/*
 * Checks how the player's preferences are kept as JSON and how the running game applies them. The
 * file tests write or damage the file, load it, and then save, since a file that could not be
 * fully used is moved aside only at the first save. They read back through a new PreferencesFile,
 * so the result comes from the disk and not from the object that wrote it. The game tests press
 * keys in a test game and look at its captions, its runtime and the sounds played.
 */
using Verbelle.Desktop.Os;
using Verbelle.Platform;
using Verbelle.Settings;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Desktop;

public class PreferencesTests : IDisposable
{
    /// <summary>
    /// A folder for each test, as xUnit makes a new instance every time; files kept aside by one
    /// test cannot be met by another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("verbelle-preferences-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Written_preferences_are_read_back_as_they_were()
    {
        var log = new RecordingLog();
        var file = new PreferencesFile(_folder, log);
        // Every field away from its default, those added later included: one that is not written
        // or not read back comes back as its default.
        var chosen = EveryField.Set<Preferences>(field => field switch
        {
            nameof(Preferences.TextSize) => 150,
            nameof(Preferences.Volume) => 40,
            nameof(Preferences.Keys) => KeyBindings.Defaults.Change(KeyAction.Reset, Key.Backspace, k => k.ToString(), out _),
            nameof(WindowPlacement.X) => -40, // a window partly off the screen's left edge
            _ => null,
        });
        file.Save(chosen);

        // Compared twice: member by member, which names the field that differs, and by the type's
        // own equality, which other tests here rely on when they compare whole Preferences.
        Assert.Equivalent(chosen, new PreferencesFile(_folder, log).Load(), strict: true);
        Assert.Equal(chosen, new PreferencesFile(_folder, log).Load());
        Assert.Empty(log.Lines);
        // A finished save leaves no temporary file beside the real one.
        Assert.False(File.Exists(file.Path + ".tmp"));
    }

    /// <summary>
    /// Broken JSON, valid JSON that is not an object, and an empty file must all end the same way:
    /// defaults, one log line, the file untouched.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_damaged_file_is_left_alone_and_the_defaults_are_used_with_one_log_line(string content)
    {
        var log = new RecordingLog();
        // The manual clock fixes the time that ends the kept file's name, so the name can be
        // compared exactly.
        var file = new PreferencesFile(_folder, log, new ManualClock());
        File.WriteAllText(file.Path, content);

        Assert.Equal(new Preferences(), file.Load());
        var line = Assert.Single(log.Lines);
        Assert.StartsWith($"Preferences in {file.Path} could not be read (", line);
        // Loading only reads. The damaged text must still be in place here, because moving it
        // aside is left to the first save.
        Assert.Equal(content, File.ReadAllText(file.Path));

        // The first change keeps it aside, under a dated name, before it writes a good file.
        file.Save(new Preferences { TextSize = 125 });
        Assert.Equal(content, File.ReadAllText(file.Path + ".unreadable-20261223-090000"));
        Assert.Equal($"The preferences file that could not be read is kept as {file.Path}.unreadable-20261223-090000", log.Lines[^1]);
        Assert.Equal(125, new PreferencesFile(_folder, log).Load().TextSize);
    }

    [Theory]
    [InlineData("a pipe")]
    [InlineData("a link to /dev/zero")]
    [InlineData("larger than any preferences")]
    public void An_odd_file_is_never_opened_in_a_way_that_waits_or_reads_for_ever(string what)
    {
        var log = new RecordingLog();
        var file = new PreferencesFile(_folder, log, new ManualClock());
        // Opening a pipe to read waits for a writer, and /dev/zero never ends. The third file is
        // valid JSON with 100,000 spaces inside, so only its size can be the reason to refuse it.
        if (what == "a pipe")
            Tools.Output("mkfifo", new Dictionary<string, string>(), file.Path);
        else if (what == "a link to /dev/zero")
            File.CreateSymbolicLink(file.Path, "/dev/zero");
        else
            File.WriteAllText(file.Path, "{\"textSize\": 125" + new string(' ', 100_000) + "}");

        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(new Preferences(), file.Load());
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2));
        Assert.StartsWith($"Preferences in {file.Path} could not be read (", Assert.Single(log.Lines));

        file.Save(new Preferences { HighContrast = true });
        // Either answer will do: something exists under the kept name, or the link itself was
        // moved there, which LinkTarget shows without opening what it points at.
        Assert.True(File.Exists(file.Path + ".unreadable-20261223-090000") || new FileInfo(file.Path + ".unreadable-20261223-090000").LinkTarget is not null);
        Assert.True(new PreferencesFile(_folder, log).Load().HighContrast);
    }

    [Fact]
    public void A_link_is_written_through_to_the_file_it_points_at()
    {
        var dotfiles = Directory.CreateDirectory(Path.Combine(_folder, "dotfiles")).FullName;
        var target = Path.Combine(dotfiles, "verbelle.json");
        File.WriteAllText(target, "{\"textSize\": 150}");
        var file = new PreferencesFile(_folder, new RecordingLog());
        File.CreateSymbolicLink(file.Path, target);

        Assert.Equal(150, file.Load().TextSize);
        file.Save(new Preferences { TextSize = 125 });
        // Putting a new file in the link's place would pass a plain read-back, so the link is
        // checked first and then the text in its target.
        Assert.Equal(target, new FileInfo(file.Path).LinkTarget);
        Assert.Equal(125, Preferences.FromJson(File.ReadAllText(target)).TextSize);
    }

    [Fact]
    public void The_first_launch_starts_from_what_the_desktop_says()
    {
        var file = new PreferencesFile(_folder, new RecordingLog());
        // The function supplies the preferences only while there is no file. Once one is saved it
        // wins, even though it holds nothing but defaults, and high contrast stays off.
        Assert.True(file.Load(() => new Preferences { HighContrast = true }).HighContrast);
        file.Save(new Preferences());
        Assert.False(file.Load(() => new Preferences { HighContrast = true }).HighContrast);
    }

    [Fact]
    public void Wiping_progress_keeps_the_preferences()
    {
        var file = new PreferencesFile(_folder, new RecordingLog());
        var preferences = new PlayerPreferences(new Preferences(), file);
        // Three pairs are solved at the start, so the score of 0 after the reset shows that the
        // wipe really happened.
        var game = TestGame.Start(TestGame.StoreWithSolved([1, 2, 3]));
        game.Services.With(preferences);
        game.Key(Key.P);
        game.Key(Key.D1); // text size 125 %
        game.Key(Key.D2); // high contrast
        game.Key(Key.Escape);

        game.Press("menuReset");
        game.Press("resetConfirm");
        game.Frame();

        Assert.Equal(0, game.Store.Read("score"));
        var kept = new PreferencesFile(_folder, new RecordingLog()).Load();
        // The file and the running game are checked apart: the wipe must neither rewrite the saved
        // choices nor put the live text scale, 125 % as 1.25, and theme back to their defaults.
        Assert.Equal(new Preferences { TextSize = 125, HighContrast = true }, kept);
        Assert.Equal(1.25f, game.Runtime.TextScale);
        Assert.Same(Verbelle.Kit.Look.HighContrast, game.Runtime.Theme);
    }

    [Fact]
    public void Each_option_is_applied_at_once_and_says_its_new_state()
    {
        var game = TestGame.Start();
        game.Key(Key.P);
        game.Key(Key.D3); // reduced motion
        // Both the runtime and the caption are read with the options still open, so a change that
        // waited for them to close would fail.
        Assert.True(game.Runtime.ReducedMotion);
        Assert.Equal("Reduced motion: on", game.Text("optionMotion.caption"));
        game.Key(Key.D5); // the outcome kept up until a key
        Assert.True(game.Services.Get<PlayerPreferences>().Current.KeepOutcome);
        Assert.Equal("Next pair: on a key", game.Text("optionKeepOutcome.caption"));
        game.Key(Key.D3);
        Assert.False(game.Runtime.ReducedMotion);
        Assert.Equal("Reduced motion: off", game.Text("optionMotion.caption"));
    }

    // Volume in steps of 10, shown as a bar, kept in the file and applied to the next sound; the
    // sound switch (M, kept in the save) still silences it whatever the volume.
    [Fact]
    public void The_volume_steps_by_ten_is_kept_and_plays_the_sounds_at_that_level_under_the_sound_switch()
    {
        var file = new PreferencesFile(_folder, new RecordingLog());
        // The preferences are tied to a real file, so that key presses reach the disk and the
        // volume can be read back below.
        var game = TestGame.Start(services: s => s.With(new PlayerPreferences(new Preferences(), file)));
        game.Key(Key.P);
        Assert.Equal("Volume: \u25A0\u25A0\u25A0\u25A0\u25A0\u25A0\u25A0\u25A0\u25A0\u25A0 100 %", game.Text("optionVolume.caption"));
        game.Key(Key.D6); // wraps to silence
        game.Key(Key.D6);
        game.Key(Key.D6);
        game.Key(Key.D6);
        // Four presses from 100 go 0, 10, 20, 30. The bar has one square for each 10 %, so three
        // are filled and seven empty.
        Assert.Equal("Volume: \u25A0\u25A0\u25A0\u25A1\u25A1\u25A1\u25A1\u25A1\u25A1\u25A1 30 %", game.Text("optionVolume.caption"));
        Assert.Equal(30, new PreferencesFile(_folder, new RecordingLog()).Load().Volume);
        game.Key(Key.Escape);

        game.Answer(right: true);
        // The 30 % reaches the sound as a factor of 0.3, compared to three decimals because it is
        // a float.
        Assert.Equal(0.3f, game.Sound.Plays[^1].Volume, 3);
        game.Advance(0.31);
        game.Frame();
        game.Key(Key.M); // sound off
        game.Answer(right: false);
        // With the switch off the answer's sound is still played, at level 0, so the last entry
        // belongs to this answer and not to the one at 0.3.
        Assert.Equal(0f, game.Sound.Plays[^1].Volume);
    }

    // A value the game cannot use, edited by hand or hostile: that value alone takes its default,
    // the one beside it is kept, the log says what was wrong, and the file as it was is kept aside
    // before the first change is written over it.
    [Theory]
    [InlineData("""{"textSize": 130}""", "the text size 130 is not 100, 125 or 150")]
    [InlineData("""{"textSize": "big"}""", """the text size "big" is not 100, 125 or 150""")]
    [InlineData("""{"reducedMotion": 1}""", "reducedMotion 1 is not true or false")]
    [InlineData("""{"window": {"x": 0}}""", """the window's place {"x": 0} cannot be used""")]
    [InlineData("""{"window": {"x": 0, "y": 0, "width": 0, "height": 10, "maximized": false, "fullscreen": false}}""", """the window's place {"x": 0, "y": 0, "width"… cannot be used""")]
    [InlineData("""{"window": [1, 2]}""", "the window's place [1, 2] cannot be used")]
    [InlineData("""{"volume": 55}""", "the volume 55 is not 0 to 100 in steps of 10")]
    [InlineData("""{"volume": 110}""", "the volume 110 is not 0 to 100 in steps of 10")]
    [InlineData("""{"volume": -10}""", "the volume -10 is not 0 to 100 in steps of 10")]
    [InlineData("""{"volume": "loud"}""", """the volume "loud" is not 0 to 100 in steps of 10""")]
    [InlineData("""{"volume": 1e400}""", "the volume 1e400 is not 0 to 100 in steps of 10")]
    [InlineData("""{"keys": "S"}""", "the keys are not an object of action names")]
    [InlineData("""{"keys": {"synonym": "A"}}""", "two actions have the same key")]
    [InlineData("""{"keys": {"synonym": "Q", "antonym": "Q"}}""", "two actions have the same key")]
    [InlineData("""{"keys": {"synonym": "Escape"}}""", "the key of synonym is Escape, which keeps its own meaning")]
    [InlineData("""{"keys": {"help": "Question"}}""", "the key of help is Question, which keeps its own meaning")]
    [InlineData("""{"keys": {"synonym": "5"}}""", "the key of synonym is not a key of the game's")]
    [InlineData("""{"keys": {"synonym": "s"}}""", "the key of synonym is not a key of the game's")]
    [InlineData("""{"keys": {"synonym": 18}}""", "the key of synonym is not a key of the game's")]
    [InlineData("""{"keys": {"synonym": null}}""", "the key of synonym is not a key of the game's")]
    public void A_value_that_cannot_be_used_takes_its_default_alone_and_the_file_is_kept_aside(string value, string problem)
    {
        var log = new RecordingLog();
        var file = new PreferencesFile(_folder, log, new ManualClock());
        // The insert goes in just after the opening brace: {"textSize": 130} becomes
        // {"highContrast": true, "textSize": 130}. The good value beside the bad one shows whether
        // the rest of the file is still used.
        var content = value.Insert(1, "\"highContrast\": true, ");
        File.WriteAllText(file.Path, content);

        var read = file.Load();
        Assert.Equal(new Preferences { HighContrast = true }, read);
        // The message quotes the value as written in the file, 1e400 included, and cuts a long one
        // short with an ellipsis. A clash of keys can come from a single entry: synonym on A
        // collides with the action that has A by default.
        Assert.Equal($"Preferences in {file.Path}: {problem}; using the defaults for those", Assert.Single(log.Lines));

        file.Save(read with { TextSize = 125 });
        Assert.Equal(content, File.ReadAllText(file.Path + ".unreadable-20261223-090000"));
        // The save writes the whole set, so the new file holds the kept high contrast and the new
        // text size, and the bad value is gone from it.
        Assert.Equal(new Preferences { HighContrast = true, TextSize = 125 }, new PreferencesFile(_folder, log).Load());
    }

    [Fact]
    public void Keys_are_written_as_far_as_they_differ_and_an_action_the_game_does_not_know_is_passed_over()
    {
        var keys = KeyBindings.Defaults.Change(KeyAction.Synonym, Key.F, k => k.ToString(), out _)!;
        var json = new Preferences { Keys = keys }.ToJson();
        // Only the changed action is listed, and with no change the object is empty. Line endings
        // are evened out first, so the expected text matches on every platform.
        Assert.Contains("\"keys\": {\n    \"synonym\": \"F\"\n  }", json.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Contains("\"keys\": {}", new Preferences().ToJson(), StringComparison.Ordinal);

        var problems = new List<string>();
        var read = Preferences.FromJson("""{"keys": {"jump": "J", "synonym": "F"}}""", problems);
        Assert.Equal(keys, read.Keys);
        // The unknown action "jump" is not reported as a problem, and the known one beside it
        // still takes effect.
        Assert.Empty(problems);
    }
}
