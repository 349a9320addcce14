using System.Runtime.Versioning;
using System.Text;
using Verbelle.Desktop.Os;
using Verbelle.Quiz;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Desktop;

/// <summary>Leaving and coming back: Ctrl+Q ends the process at once with the last answer kept; a second launch brings the first forward.</summary>
[Collection("real window")]
public class QuitAndRelaunchTests
{
    // How quickly it ends is measured by bench/quit_times.py on the real binary, not here.
    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void Ctrl_Q_ends_the_process_with_the_last_answer_saved_while_its_sound_and_speech_still_play()
    {
        // Only pairs 0 to 3 are left and all are synonyms, so S is right whichever is drawn.
        using var fixture = WindowFixture.Open(SavedProgress.SolvedAllBut(4), prefix: "verbelle-quit-");
        var (display, data) = fixture;
        using var sound = VirtualSound.Start();
        // Read-aloud on, through a speech program that takes its time over every utterance.
        var speech = Path.Combine(data, "slow-speech");
        File.WriteAllText(speech, "#!/bin/sh\nsleep 3\n");
        File.SetUnixFileMode(speech, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{"textSize": 100, "highContrast": false, "reducedMotion": false, "readAloud": true}""");
        var environment = new Dictionary<string, string>(sound.Environment) { ["VERBELLE_SPEECH"] = speech };

        using var game = display.StartGame(data, new StringBuilder(), environment);
        var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
        display.Answer(window, "s", data);
        Thread.Sleep(150); // the chime and the next pair's speech are still going
        display.Chord(window, "ctrl", "q");
        Assert.True(game.WaitForExit(30_000), "the game did not quit on Ctrl+Q");
        Assert.Equal(0, game.ExitCode);

        // The pair is kept the moment it is earned; the score line is summed from the pairs at the next start.
        var saved = SavedProgress.Read(data);
        Assert.Equal(5 * 997, Enumerable.Range(0, 1000).Sum(i => saved.GetValueOrDefault(SaveKeys.Pair(i))));
        // And the window's place, which is written at the quit itself.
        Assert.Contains("\"window\"", File.ReadAllText(Path.Combine(data, "preferences.json")), StringComparison.Ordinal);
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void A_second_launch_brings_the_running_windows_forward_says_so_and_exits_as_before()
    {
        using var fixture = WindowFixture.Open(prefix: "verbelle-again-");
        var (display, data) = fixture;
        using var first = display.StartGame(data, new StringBuilder());
        var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
        // Only its owner may reach the running copy.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data, "verbelle.socket")));
        // Out of sight, as under other windows or minimised: without a window manager, unmapped,
        // here straight after its first frame, while the start still draws.
        display.Xdo("windowunmap", "--sync", window);
        Assert.DoesNotContain(window, display.Xdo("search", "--onlyvisible", "--name", "Verbelle"), StringComparison.Ordinal);

        var said = new StringBuilder();
        using (var second = display.StartGame(data, said))
        {
            Assert.True(second.WaitForExit(30_000), "the second launch did not end");
            second.WaitForExit();
            Assert.Equal(3, second.ExitCode);
        }
        Assert.Contains("the game is already running", said.ToString(), StringComparison.Ordinal);
        Assert.Contains("its window was brought forward", said.ToString(), StringComparison.Ordinal);
        Assert.Equal(window, display.WaitForWindow(TimeSpan.FromSeconds(5)));
        // Drawn again whole: what it drew while out of sight never reached the screen.
        Assert.True(display.LaidOut(window), "the window brought forward was not drawn again");
        // The record of what a start compiles is written by the copy that holds the folder, as it ends: never by one turned away.
        var compiled = Path.Combine(data, StartupCompiling.FileName);
        Assert.False(File.Exists(compiled), "the second launch wrote the start-up record");
        // Launches again and again are counted in the log, not a line each.
        for (var again = 0; again < 2; again++)
        {
            using var next = display.StartGame(data, new StringBuilder());
            Assert.True(next.WaitForExit(30_000), "a later launch did not end");
            Assert.Equal(3, next.ExitCode);
        }

        display.Chord(window, "ctrl", "q");
        Assert.True(first.WaitForExit(10_000), "the first copy did not quit on Ctrl+Q");
        Assert.True(File.Exists(compiled), "the first copy wrote no start-up record");
        Assert.False(File.Exists(Path.Combine(data, "verbelle.socket")), "the channel was left behind");
        var log = LogFile.Lines(data);
        Assert.Single(log, l => l == "Another launch of the game asked for this window: brought forward");
        Assert.Single(log, l => l == "Other launches asked for this window 2 times more");
    }
}
