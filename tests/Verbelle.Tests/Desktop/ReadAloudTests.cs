using System.Diagnostics;
using System.Runtime.Versioning;
using Verbelle.Desktop.Os;
using Verbelle.Platform;
using Verbelle.Settings;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Desktop;

public class ReadAloudTests
{
    private sealed class RecordingSpeech : ISpeech
    {
        /// <summary>
        /// Holds the bare texts in order; a drop leaves it untouched, so it shows what was spoken
        /// but not what was cut off.
        /// </summary>
        public List<string> Said { get; } = [];

        /// <summary>What was said, lasting text marked "!", and each drop of stale text as "(drop)".</summary>
        public List<string> Events { get; } = [];
        public bool Available => true;

        public void Say(string text, bool lasting = false)
        {
            Said.Add(text);
            Events.Add(lasting ? "!" + text : text);
        }

        public void DropPassing() => Events.Add("(drop)");
    }

    /// <summary>
    /// The preference is in place before the game starts, and the recorder returned is the very one
    /// the game speaks through.
    /// </summary>
    private static (TestGame Game, RecordingSpeech Speech) Start(bool readAloud, MemoryIntStore? store = null)
    {
        var speech = new RecordingSpeech();
        var game = TestGame.Start(store, services: s => s.With<ISpeech>(speech).With(new PlayerPreferences(new Preferences { ReadAloud = readAloud })));
        return (game, speech);
    }

    [Fact]
    public void With_read_aloud_on_the_pair_the_outcome_and_the_award_are_spoken()
    {
        // Ten solved pairs at 5 points each make 50, so one right answer reaches the 55 that
        // brings the award.
        var (game, speech) = Start(readAloud: true, TestGame.StoreWithSolved(Enumerable.Range(0, 10), (Verbelle.Quiz.SaveKeys.FirstPlay, 1)));
        game.Frame();
        Assert.Equal([$"{game.Text("word1")} and {game.Text("word2")}"], speech.Said);

        game.Answer(right: true);
        game.Frame();
        // Feedback stays up for 0.3 seconds, so 0.31 is just enough for the next pair to replace
        // it.
        game.Advance(0.31);
        game.Frame();
        // 55 points: the first award is announced, lasting, before the next pair, which drops what was said of the last one.
        Assert.Equal("Correct!", speech.Said[1]);
        Assert.Equal(["!You earned: Novice", "(drop)", $"{game.Text("word1")} and {game.Text("word2")}"], speech.Events[^3..]);

        // No time is advanced after this answer, so the outcome is still the last thing said when
        // it is checked.
        game.Answer(right: false);
        game.Frame();
        Assert.Equal("Not quite", speech.Said[^1]);
    }

    [Fact]
    public void With_read_aloud_off_nothing_is_spoken_and_the_option_turns_it_on()
    {
        var (game, speech) = Start(readAloud: false);
        game.Frame();
        game.Answer(right: true);
        game.Frame();
        Assert.Empty(speech.Said);

        game.Advance(0.31);
        game.Frame();
        // Read before the option is touched and kept, since the last check needs this pair's words
        // after another pair has replaced it.
        var onScreen = $"{game.Text("word1")} and {game.Text("word2")}";
        game.Key(Key.P);
        Assert.Equal("Read aloud: off", game.Text("optionReadAloud.caption"));
        game.Key(Key.D4);
        Assert.Equal("Read aloud: on", game.Text("optionReadAloud.caption"));
        game.Frame();
        // Turned on, it reads what is on screen at once.
        Assert.Equal(onScreen, Assert.Single(speech.Said));
        game.Key(Key.Escape);
        game.Answer(right: true);
        game.Frame();
        game.Advance(0.31);
        game.Frame();
        // The first drop and pair come from switching the option on. Two right answers make only
        // 10 points, so no lasting award text appears here.
        Assert.Equal(["(drop)", onScreen, "Correct!", "(drop)", $"{game.Text("word1")} and {game.Text("word2")}"], speech.Events);
    }

    [Fact]
    public void Without_a_speech_service_the_option_says_so_and_stays_off()
    {
        // PATH leads to a folder that does not exist and other names give null, so the lookup
        // offers no speech program to find.
        var game = TestGame.Start(services: s => s.With<ISpeech>(SpeechCommand.Find(new RecordingLog(), name => name == "PATH" ? "/nonexistent" : null)));
        game.Key(Key.P);
        Assert.Equal("Read aloud: unavailable", game.Text("optionReadAloud.caption"));
        game.Key(Key.D4);
        Assert.Equal("Read aloud: unavailable", game.Text("optionReadAloud.caption"));
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void The_speech_command_gets_the_words_as_one_argument_without_a_shell_and_never_holds_up_the_caller()
    {
        Skip.If(OperatingSystem.IsWindows(), "a shell script stands in for the speech program");
        var folder = Directory.CreateTempSubdirectory("verbelle-speech-").FullName;
        try
        {
            var said = Path.Combine(folder, "said.txt");
            var stand_in = Path.Combine(folder, "say.sh");
            // Slow on purpose: the caller must not wait for it.
            File.WriteAllText(stand_in, $"#!/bin/sh\nprintf '%s|%s\\n' \"$#\" \"$1\" >> '{said}'\nsleep 1\n");
            File.SetUnixFileMode(stand_in, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var speech = SpeechCommand.Find(new RecordingLog(), name => name == "VERBELLE_SPEECH" ? stand_in : null);
            Assert.True(speech.Available);

            var clock = Stopwatch.StartNew();
            speech.Say("cheerful and glad");
            speech.Say("up; touch nothing-was-run and down");
            // Half a second is less than the script's one-second sleep, so waiting for even one
            // run would fail here.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(0.5), "saying something waited for the speech program");

            var until = DateTime.UtcNow.AddSeconds(20);
            while ((!File.Exists(said) || File.ReadAllLines(said).Length < 2) && DateTime.UtcNow < until)
                Thread.Sleep(50);
            // The number before the bar is the script's argument count. Splitting at spaces would
            // give "3|cheerful", and a shell would end the second text at its semicolon.
            Assert.Equal(["1|cheerful and glad", "1|up; touch nothing-was-run and down"], File.ReadAllLines(said));
            Assert.False(File.Exists(Path.Combine(folder, "nothing-was-run")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableTheory]
    [UnsupportedOSPlatform("windows")]
    [InlineData("flood")]
    [InlineData("hang")]
    [InlineData("errors")]
    public void A_speech_program_that_floods_hangs_or_floods_its_errors_never_holds_up_the_game_and_is_never_left_running(string behaviour)
    {
        Skip.If(OperatingSystem.IsWindows(), "a shell script stands in for the speech program");
        using var folder = TempFolder.Create("verbelle-speech-");
        var said = Path.Combine(folder.Path, "said.txt");
        var pids = Path.Combine(folder.Path, "pids.txt");
        var standIn = Path.Combine(folder.Path, "say.sh");
        // Records each text and its process, then misbehaves on the first one.
        File.WriteAllText(standIn, $$"""
            #!/bin/sh
            printf '%s\n' "$1" >> '{{said}}'
            echo $$ >> '{{pids}}'
            case "$1" in
              flood*) exec yes ;;
              hang*) exec sleep 1000 ;;
              errors*) exec yes >&2 ;;
            esac
            """);
        File.SetUnixFileMode(standIn, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var log = new RecordingLog();
        var speech = SpeechCommand.Find(log, name => name == "VERBELLE_SPEECH" ? standIn : null);
        var memory = Process.GetCurrentProcess().WorkingSet64;
        var first = $"{behaviour} first pair";
        var limit = SpeechCommand.TimeLimit($"{behaviour} award");
        try
        {
            // Only the calls the game's thread makes are timed: the program's own start, slow on a
            // loaded machine, is not the game's wait. Each call only hands work to a worker; one that
            // waited on the program would take its time limit, at least 4 s.
            var calls = Stopwatch.StartNew();
            speech.Say(first);
            calls.Stop();
            WaitFor(said, 1);
            WaitFor(pids, 1);
            Thread.Sleep(1500); // let it misbehave for a while
            // It misbehaves still: Say came back without waiting for it to end.
            Assert.True(Running(File.ReadLines(pids).First()), "the speech program ended before it was cut off");
            // The next pair cuts it off and is spoken.
            calls.Start();
            speech.DropPassing();
            speech.Say("next pair");
            calls.Stop();
            Assert.True(calls.Elapsed < TimeSpan.FromSeconds(1), $"saying something waited for the speech program ({calls.Elapsed.TotalSeconds:0.0} s)");
            WaitFor(said, 2);
            Assert.Equal([first, "next pair"], File.ReadAllLines(said));
            Process.GetCurrentProcess().Refresh();
            Assert.True(Process.GetCurrentProcess().WorkingSet64 - memory < 200 << 20, "the program's output was kept in memory");

            // A lasting text is not cut off by the next pair, but it has a time limit of its own: the
            // next text follows once that has stopped it, not after the program's own end.
            var clock = Stopwatch.StartNew();
            speech.Say($"{behaviour} award", lasting: true);
            WaitFor(said, 3);
            speech.DropPassing();
            speech.Say("after the award");
            WaitFor(said, 4);
            Assert.True(clock.Elapsed >= limit, $"the lasting text was cut off after {clock.Elapsed.TotalSeconds:0.0} s");
        }
        finally
        {
            speech.Dispose();
        }
        Assert.Contains(log.Lines, l => l.EndsWith($"took longer than {limit.TotalSeconds:0} s and was stopped", StringComparison.Ordinal));
        // No program outlives the game: each is stopped, which load may slow but a left one never ends.
        var until = DateTime.UtcNow + Patience;
        var left = File.ReadAllLines(pids).Where(Running).ToList();
        while (left.Count > 0 && DateTime.UtcNow < until)
        {
            Thread.Sleep(50);
            left = [.. left.Where(Running)];
        }
        Assert.Empty(left);
    }

    // Alive, and not a zombie whose parent has not reaped it yet.
    private static bool Running(string pid)
    {
        try
        {
            return !File.ReadAllText($"/proc/{pid}/stat").Contains(") Z ", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    // How long a wait on a program may last: far past its time under load, and only ever spent on a failure.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private static void WaitFor(string file, int lines)
    {
        var until = DateTime.UtcNow + Patience;
        while ((!File.Exists(file) || File.ReadAllLines(file).Length < lines) && DateTime.UtcNow < until)
            Thread.Sleep(50);
        Assert.True(File.Exists(file) && File.ReadAllLines(file).Length >= lines, $"the speech program was not started for text {lines}");
    }
}
