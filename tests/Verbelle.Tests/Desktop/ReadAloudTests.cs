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
        public List<string> Said { get; } = [];
        public bool Available => true;
        public void Say(string text) => Said.Add(text);
    }

    private static (TestGame Game, RecordingSpeech Speech) Start(bool readAloud, MemoryIntStore? store = null)
    {
        var speech = new RecordingSpeech();
        var game = TestGame.Start(store, services: s => s.With<ISpeech>(speech).With(new PlayerPreferences(new Preferences { ReadAloud = readAloud })));
        return (game, speech);
    }

    [Fact]
    public void With_read_aloud_on_the_pair_the_outcome_and_the_award_are_spoken()
    {
        var (game, speech) = Start(readAloud: true, TestGame.StoreWithSolved(Enumerable.Range(0, 10), (Verbelle.Quiz.SaveKeys.FirstPlay, 1)));
        game.Frame();
        Assert.Equal([$"{game.Text("word1")} and {game.Text("word2")}"], speech.Said);

        game.Answer(right: true);
        game.Frame();
        game.Advance(0.31);
        game.Frame();
        // 55 points: the first award is announced with the next pair.
        Assert.Equal("Correct!", speech.Said[1]);
        Assert.Contains("You earned: Novice", speech.Said);
        Assert.Equal($"{game.Text("word1")} and {game.Text("word2")}", speech.Said[^1]);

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

        game.Key(Key.P);
        Assert.Equal("Read aloud: off", game.Text("optionReadAloud.caption"));
        game.Key(Key.D4);
        Assert.Equal("Read aloud: on", game.Text("optionReadAloud.caption"));
        game.Key(Key.Escape);
        game.Advance(0.31);
        game.Frame();
        Assert.Equal($"{game.Text("word1")} and {game.Text("word2")}", Assert.Single(speech.Said));
    }

    [Fact]
    public void Without_a_speech_service_the_option_says_so_and_stays_off()
    {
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
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(0.5), "saying something waited for the speech program");

            var until = DateTime.UtcNow.AddSeconds(20);
            while ((!File.Exists(said) || File.ReadAllLines(said).Length < 2) && DateTime.UtcNow < until)
                Thread.Sleep(50);
            Assert.Equal(["1|cheerful and glad", "1|up; touch nothing-was-run and down"], File.ReadAllLines(said));
            Assert.False(File.Exists(Path.Combine(folder, "nothing-was-run")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
