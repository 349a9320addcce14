using System.Runtime.Versioning;
using System.Text;
using Verbelle.Quiz;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Desktop;

/// <summary>The keys table and the volume in the built game, driven from the keyboard as a player would.</summary>
[Collection("real window")]
public class KeysAndVolumeWindowTests
{
    // Only pairs 0 to 3 are left and all are synonyms, so Synonym is right whichever is drawn.
    private static IEnumerable<(string, int)> FourSynonymsLeft => SavedProgress.SolvedAllBut(4);

    private static int Solved(string data)
    {
        var saved = SavedProgress.Read(data);
        return Enumerable.Range(0, 1000).Count(i => saved.GetValueOrDefault(SaveKeys.Pair(i)) == 5);
    }

    [SkippableFact]
    public void A_key_given_to_Synonym_in_the_keys_table_answers_in_place_of_S_and_still_does_after_a_restart()
    {
        using var fixture = WindowFixture.Open(FourSynonymsLeft);
        var (display, data) = fixture;
        using (var game = display.StartGame(data, new StringBuilder()))
        {
            var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            display.Opens(window, "p", "the options");
            display.Key(window, "7"); // Keys, the focus on its first row, Synonym
            display.Key(window, "Return"); // waits for the new key
            display.Key(window, "f");
            Assert.True(RealWindow.Until(() => File.ReadAllText(Path.Combine(data, "preferences.json")).Contains("\"synonym\": \"F\"", StringComparison.Ordinal)),
                "the new key was not kept");
            display.Key(window, "Escape"); // the table closes, back to the options
            display.Key(window, "Escape");
            display.Key(window, "s"); // S is no longer an answer ...
            display.Answer(window, "f", data); // ... F is
            display.Chord(window, "ctrl", "q");
            Assert.True(game.WaitForExit(30_000), "the game did not quit on Ctrl+Q");
        }
        Assert.Equal(997, Solved(data));

        using (var game = display.StartGame(data, new StringBuilder()))
        {
            var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            display.Key(window, "s");
            display.Answer(window, "f", data);
            display.Chord(window, "ctrl", "q");
            Assert.True(game.WaitForExit(30_000), "the game did not quit on Ctrl+Q");
        }
        Assert.Equal(998, Solved(data));
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void The_volume_set_in_the_options_plays_the_chime_that_much_quieter_and_is_kept()
    {
        using var fixture = WindowFixture.Open(FourSynonymsLeft);
        var (display, data) = fixture;
        using var sound = VirtualSound.Start();
        int full, low;
        using (var game = display.StartGame(data, new StringBuilder(), sound.Environment))
        {
            var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            var recording = sound.Record();
            display.Answer(window, "s", data);
            Thread.Sleep(1200); // deliberate: the recording must span the whole chime
            full = recording.StopAndMeasurePeak();

            display.Opens(window, "p", "the options");
            foreach (var _ in Enumerable.Range(0, 4))
                display.Key(window, "6"); // 100 % wraps to 0, then 10, 20, 30
            Assert.True(RealWindow.Until(() => File.ReadAllText(Path.Combine(data, "preferences.json")).Contains("\"volume\": 30", StringComparison.Ordinal)),
                "the volume was not kept");
            display.Key(window, "Escape");
            recording = sound.Record();
            display.Answer(window, "s", data);
            Thread.Sleep(1200); // deliberate, as above
            low = recording.StopAndMeasurePeak();
            display.Chord(window, "ctrl", "q");
            Assert.True(game.WaitForExit(30_000), "the game did not quit on Ctrl+Q");
        }

        Assert.True(full > 3000, $"the chime peaked at only {full} of 32768");
        // The same chime at 30 %: its samples scaled, give or take the mixer's rounding.
        Assert.InRange(low / (double)full, 0.25, 0.35);
        Assert.Equal(998, Solved(data));
    }
}
