using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text;
using Verbelle.Quiz;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Desktop;

/// <summary>Leaving and coming back: Ctrl+Q ends the process at once with the last answer kept; a second launch brings the first forward.</summary>
[Collection("real window")]
public class QuitAndRelaunchTests
{
    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void Ctrl_Q_ends_the_process_within_300_ms_with_the_last_answer_saved_while_its_sound_and_speech_still_play()
    {
        using var display = RealWindow.Start();
        using var sound = VirtualSound.Start();
        using var folder = TempFolder.Create("verbelle-quit-");
        var data = folder.Path;
        // Only pairs 0 to 3 are left and all are synonyms, so S is right whichever is drawn.
        RealWindowTests.SeedSave(data, Enumerable.Range(4, 996).Select(i => (SaveKeys.Pair(i), 5))
            .Append((SaveKeys.Score, 4980)).Append((SaveKeys.FirstPlay, 1)).Append((SaveKeys.Volume, 1)));
        // Read-aloud on, through a speech program that takes its time over every utterance.
        var speech = Path.Combine(data, "slow-speech");
        File.WriteAllText(speech, "#!/bin/sh\nsleep 3\n");
        File.SetUnixFileMode(speech, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{"textSize": 100, "highContrast": false, "reducedMotion": false, "readAloud": true}""");
        var environment = new Dictionary<string, string>(sound.Environment) { ["VERBELLE_SPEECH"] = speech };

        // A shared machine can stall any one run: the best of three quits is the game's own.
        var quits = new List<double>();
        for (var attempt = 0; attempt < 3 && (quits.Count == 0 || quits.Min() >= 300); attempt++)
        {
            using var game = display.StartGame(data, new StringBuilder(), environment);
            var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            sound.WaitForPlayer();
            display.Key(window, "s");
            Thread.Sleep(150); // the chime and the next pair's speech are still going
            display.Chord(window, "ctrl", "q");
            var pressed = Stopwatch.StartNew();
            Assert.True(game.WaitForExit(10_000), "the game did not quit on Ctrl+Q");
            quits.Add(pressed.Elapsed.TotalMilliseconds);
            Assert.Equal(0, game.ExitCode);

            // The pair is kept the moment it is earned; the score line is summed from the pairs at the next start.
            var saved = SavedProgress.Read(data);
            Assert.Equal(5 * (997 + attempt), Enumerable.Range(0, 1000).Sum(i => saved.GetValueOrDefault(SaveKeys.Pair(i))));
            // And the window's place, which is written at the quit itself.
            Assert.Contains("\"window\"", File.ReadAllText(Path.Combine(data, "preferences.json")), StringComparison.Ordinal);
        }
        Assert.True(quits.Min() < 300, $"the process ended {string.Join(", ", quits.Select(q => $"{q:F0}"))} ms after Ctrl+Q");
    }
}
