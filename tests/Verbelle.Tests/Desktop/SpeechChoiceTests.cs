/*
 * Drives SpeechCommand with small shell scripts in a temporary folder in place of real speech
 * programs. Each script appends what it was asked to say, or its process id, to a file there, and
 * the tests compare that file with the chosen program, the log and the notices. Find gets a lookup
 * function instead of the real environment, so a test decides what PATH and VERBELLE_SPEECH hold.
 * Speaking happens on another thread, so results are polled for with RealWindow.Until. The last
 * tests check that disposing the SpeechCommand also stops the processes its program started.
 */
using System.Runtime.Versioning;
using Verbelle.Desktop.Os;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Desktop;

/// <summary>Which speech program read-aloud uses: each tried in turn until one works, the choice logged once, and a notice when none does.</summary>
[UnsupportedOSPlatform("windows")]
public class SpeechChoiceTests
{
    // Stand-ins for spd-say and espeak-ng on a PATH of their own: each records what it was asked
    // to say, then works, fails (as spd-say does without its daemon) or hangs.
    [SkippableTheory]
    [InlineData("works", "works", "spd-say", "spd-say")]
    [InlineData("fails", "works", "espeak-ng", "spd-say,espeak-ng")]
    [InlineData("hangs", "works", "espeak-ng", "spd-say,espeak-ng")]
    [InlineData("works", "fails", "spd-say", "spd-say")]
    [InlineData("fails", "hangs", null, "spd-say,espeak-ng")]
    [InlineData("hangs", "fails", null, "spd-say,espeak-ng")]
    [InlineData("fails", "fails", null, "spd-say,espeak-ng")]
    public void Each_program_is_tried_in_turn_until_one_works(string spdSay, string espeak, string? chosen, string tried)
    {
        Skip.If(OperatingSystem.IsWindows(), "shell scripts stand in for the speech programs");
        using var folder = TempFolder.Create("verbelle-speech-");
        // Both scripts append to this one file, so the order of its lines is the order in which
        // they were tried.
        var said = Path.Combine(folder.Path, "said.txt");
        StandIn(folder.Path, "spd-say", spdSay, said);
        StandIn(folder.Path, "espeak-ng", espeak, said);
        var log = new RecordingLog();
        // Only PATH has a value here; VERBELLE_SPEECH reads as null, which leaves the two scripts
        // as the candidates.
        using var speech = SpeechCommand.Find(log, name => name == "PATH" ? folder.Path : null);
        var notices = new List<string>();
        // The event can be raised off the test's thread, so the list is locked here and again in
        // Done.
        speech.NoneWorks += text => { lock (notices) notices.Add(text); };

        speech.Say("glad and cheerful");
        Assert.True(RealWindow.Until(() => Done(speech, notices), 30_000), "no program was chosen, and none was said not to work");
        // The same text is handed on to the next program: "fails" then "works" leaves
        // "spd-say|glad and cheerful" followed by "espeak-ng|glad and cheerful".
        Assert.Equal(tried.Split(',').Select(p => $"{p}|glad and cheerful"), File.ReadAllLines(said));
        Assert.Equal(chosen, speech.Chosen);
        var lines = Snapshot(log);
        if (chosen is not null)
        {
            Assert.Single(lines, l => l == $"Read-aloud speaks with {chosen}");
            Assert.Empty(notices);
            // What is said next goes to the chosen program alone, and the choice is not logged again.
            speech.Say("up and down");
            // Chosen is already set by now, so the wait is for one more line in the file: a third
            // where two programs were tried, a second where one was.
            Assert.True(RealWindow.Until(() => File.ReadAllLines(said).Length > tried.Split(',').Length));
            Assert.Equal($"{chosen}|up and down", File.ReadAllLines(said)[^1]);
            Assert.Single(Snapshot(log), l => l.StartsWith("Read-aloud speaks with", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal([SpeechCommand.NoneWorksText], notices);
            Assert.Contains(SpeechCommand.NoneWorksText, lines);
            Assert.False(speech.Available);
            speech.TurnedOnUnavailable();
            Assert.Single(notices);
        }
        // With no program chosen, p != null holds for both names, so each needs its own log line
        // with a reason in brackets.
        Assert.All(tried.Split(',').Where(p => p != chosen), p => Assert.Contains(lines, l => l.StartsWith($"Read-aloud: {p} does not work here (", StringComparison.Ordinal)));
    }

    [SkippableFact]
    public void The_variable_is_split_into_words_as_a_shell_would_and_tried_first()
    {
        Skip.If(OperatingSystem.IsWindows(), "shell scripts stand in for the speech programs");
        using var folder = TempFolder.Create("verbelle-speech-");
        var said = Path.Combine(folder.Path, "said.txt");
        // The space in the folder's name means the path survives only if the quotes in the command
        // are honoured.
        var own = Path.Combine(folder.Path, "my voice");
        Directory.CreateDirectory(own);
        // Brackets go round each argument separately, so the file shows where one word ends and
        // the next begins.
        File.WriteAllText(Path.Combine(own, "say"), $"#!/bin/sh\nfor a in \"$@\"; do printf '[%s]' \"$a\" >> '{said}'; done\necho >> '{said}'\n");
        File.SetUnixFileMode(Path.Combine(own, "say"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // This one would work too, but it would add a line of its own, and the file is expected to
        // hold a single line from the variable's program.
        StandIn(folder.Path, "espeak-ng", "works", said);
        var command = $"'{own}/say' -s 120 \"a b\" c\\ d";
        using var speech = SpeechCommand.Find(new RecordingLog(), name => name switch { "PATH" => folder.Path, "VERBELLE_SPEECH" => command, _ => null });
        // If a shell read this text, the semicolon would start a second command; it has to arrive
        // whole, as the last argument after the command's own.
        speech.Say("glad; touch nothing-was-run");
        Assert.True(RealWindow.Until(() => speech.Chosen is not null, 20_000));
        Assert.Equal(["[-s][120][a b][c d][glad; touch nothing-was-run]"], File.ReadAllLines(said));
        Assert.False(File.Exists(Path.Combine(folder.Path, "nothing-was-run")));
    }

    /// <summary>
    /// Inside double quotes a backslash is dropped before a quote but kept before c. Two empty
    /// quoted pieces side by side make one empty word, $HOME and the semicolon stay plain text, and
    /// an unclosed quote or a trailing backslash gives null.
    /// </summary>
    [Theory]
    [InlineData("espeak-ng -s 120", new[] { "espeak-ng", "-s", "120" })]
    [InlineData("  say   'two words'  ", new[] { "say", "two words" })]
    [InlineData("say \"a \\\"b\\\" \\c\" x\\ y", new[] { "say", "a \"b\" \\c", "x y" })]
    [InlineData("say ''\"\"", new[] { "say", "" })]
    [InlineData("say $HOME;ls", new[] { "say", "$HOME;ls" })]
    [InlineData("say 'open", null)]
    [InlineData("say \"open", null)]
    [InlineData("say \\", null)]
    public void Words_are_split_as_a_shell_splits_them(string text, string[]? words)
        => Assert.Equal(words, ShellWords.Split(text)?.ToArray());

    // A program that leaves a child behind in a session of its own, out of its process group.
    [SkippableFact]
    public void A_child_the_program_set_loose_is_stopped_with_it()
    {
        Skip.If(!OperatingSystem.IsLinux() || !Tools.OnPath("setsid"), "needs Linux's /proc and setsid");
        using var folder = TempFolder.Create("verbelle-speech-");
        var pids = Path.Combine(folder.Path, "pids.txt");
        var standIn = Path.Combine(folder.Path, "say");
        // The single quotes leave $$ to the inner shell, and exec keeps its process id, so the id
        // written is that of the long sleep. The script itself exits 0 at once, so it counts as
        // working while its child lives on.
        File.WriteAllText(standIn, $"#!/bin/sh\nsetsid sh -c 'echo $$ >> \"{pids}\"; exec sleep 1000' &\nexit 0\n");
        File.SetUnixFileMode(standIn, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using (var speech = SpeechCommand.Find(new RecordingLog(), name => name == "VERBELLE_SPEECH" ? standIn : null))
        {
            speech.Say("one");
            speech.Say("two");
            // Both children must have written their ids before the block ends, since disposing is
            // what has to stop them.
            Assert.True(RealWindow.Until(() => File.Exists(pids) && File.ReadAllLines(pids).Length == 2, 20_000));
        }
        // Five seconds is far less than the sleep of 1000, so a child gone by then was stopped and
        // did not simply finish.
        Assert.True(RealWindow.Until(() => File.ReadAllLines(pids).All(p => !Running(p)), 5_000), "a child of the speech program was left running");
    }

    // Still speaking at the game's end, with a child beside it and one under that, neither holding
    // its output: all three stop, found through the kernel's lists of children.
    [SkippableFact]
    public void A_program_still_speaking_at_the_end_is_stopped_with_every_process_under_it()
    {
        Skip.If(!OperatingSystem.IsLinux(), "needs Linux's /proc");
        using var folder = TempFolder.Create("verbelle-speech-");
        var pids = Path.Combine(folder.Path, "pids.txt");
        var standIn = Path.Combine(folder.Path, "say");
        // The children let go of the program's output, so only the tree leads to them.
        File.WriteAllText(standIn, $"#!/bin/sh\necho $$ >> \"{pids}\"\nsleep 1000 >/dev/null 2>&1 &\necho $! >> \"{pids}\"\nsh -c 'echo $$ >> \"{pids}\"; exec sleep 1000' >/dev/null 2>&1\n");
        File.SetUnixFileMode(standIn, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using (var speech = SpeechCommand.Find(new RecordingLog(), name => name == "VERBELLE_SPEECH" ? standIn : null))
        {
            speech.Say("one");
            // Three ids: the script's own, the background sleep's, and that of the inner shell,
            // which turns into a sleep and keeps the script waiting.
            Assert.True(RealWindow.Until(() => File.Exists(pids) && File.ReadAllLines(pids).Length == 3, 20_000));
        }
        Assert.True(RealWindow.Until(() => File.ReadAllLines(pids).All(p => !Running(p)), 5_000), "a process of the speech program was left running");
    }

    // A process can end between any two looks at /proc: one read, and gone if it fails.
    private static bool Running(string pid)
    {
        try
        {
            // State Z, as in "123 (sleep) Z 1", is a process that has ended but has not been
            // collected by its parent, so it counts as stopped.
            return !File.ReadAllText($"/proc/{pid}/stat").Contains(") Z ", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Either outcome ends the wait, so a case where nothing works need not run into the time
    /// limit.
    /// </summary>
    private static bool Done(SpeechCommand speech, List<string> notices)
    {
        lock (notices)
            return speech.Chosen is not null || notices.Count > 0;
    }

    private static List<string> Snapshot(RecordingLog log)
    {
        // Written on the speaking thread: read once it has settled.
        Thread.Sleep(100);
        // A copy, so lines logged later do not alter a list the caller already holds.
        return [.. log.Lines];
    }

    /// <summary>
    /// The script records its name and first argument before it behaves as told, so a failing or
    /// hanging program still leaves its line. Any behaviour other than "works" or "fails" hangs.
    /// </summary>
    private static void StandIn(string folder, string name, string behaviour, string said)
    {
        var path = Path.Combine(folder, name);
        var end = behaviour switch { "works" => "exit 0", "fails" => "echo 'Autospawn failed' >&2; exit 1", _ => "exec sleep 1000" };
        File.WriteAllText(path, $"#!/bin/sh\nprintf '%s|%s\\n' '{name}' \"$1\" >> '{said}'\n{end}\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
