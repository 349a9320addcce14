using Verbelle.Desktop.Os;
using Verbelle.Platform;
using Verbelle.Settings;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Desktop;

public class PreferencesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("verbelle-preferences-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Written_preferences_are_read_back_as_they_were()
    {
        var log = new RecordingLog();
        var file = new PreferencesFile(_folder, log);
        var chosen = new Preferences
        {
            TextSize = 150,
            HighContrast = true,
            ReducedMotion = true,
            ReadAloud = true,
            Window = new WindowPlacement(-40, 25, 900, 700, Maximized: false, Fullscreen: true),
        };
        file.Save(chosen);

        Assert.Equal(chosen, new PreferencesFile(_folder, log).Load());
        Assert.Empty(log.Lines);
        Assert.False(File.Exists(file.Path + ".tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"textSize\": 130}")]
    [InlineData("{\"textSize\": \"big\"}")]
    [InlineData("{\"window\": {\"x\": 0}}")]
    [InlineData("{\"window\": {\"x\": 0, \"y\": 0, \"width\": 0, \"height\": 10, \"maximized\": false, \"fullscreen\": false}}")]
    [InlineData("")]
    public void A_damaged_file_is_left_alone_and_the_defaults_are_used_with_one_log_line(string content)
    {
        var log = new RecordingLog();
        var file = new PreferencesFile(_folder, log);
        File.WriteAllText(file.Path, content);

        Assert.Equal(new Preferences(), file.Load());
        var line = Assert.Single(log.Lines);
        Assert.StartsWith($"Preferences in {file.Path} could not be read (", line);
        Assert.Equal(content, File.ReadAllText(file.Path));
    }

    [Fact]
    public void The_first_launch_starts_from_what_the_desktop_says()
    {
        var file = new PreferencesFile(_folder, new RecordingLog());
        Assert.True(file.Load(() => new Preferences { HighContrast = true }).HighContrast);
        file.Save(new Preferences());
        Assert.False(file.Load(() => new Preferences { HighContrast = true }).HighContrast);
    }

    [Fact]
    public void Wiping_progress_keeps_the_preferences()
    {
        var file = new PreferencesFile(_folder, new RecordingLog());
        var preferences = new PlayerPreferences(new Preferences(), file);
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
        Assert.Equal(new Preferences { TextSize = 125, HighContrast = true }, kept);
        Assert.Equal(1.25f, game.Runtime.TextScale);
        Assert.Same(Verbelle.Scene.Look.HighContrast, game.Runtime.Theme);
    }
}
