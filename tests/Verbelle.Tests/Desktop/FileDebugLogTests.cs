/*
 * Checks what FileDebugLog writes to its file and to the terminal, and that neither a bad terminal
 * nor a bad file name can stall it. Most tests build a log over in-memory streams, attach it to a
 * temporary folder, write some lines and dispose of it before reading the results. The crash test
 * differs: it reads the file while the log is still open. Tests that could hang run the log in a
 * task raced against a 60 second delay, so a stall ends as a failed assertion.
 */
using System.Text;
using Verbelle.Desktop.Os;
using Verbelle.Platform;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Desktop;

public sealed class FileDebugLogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a file, pipe or link put at
    /// LogPath by one case is not met by the next.
    /// </summary>
    private readonly TempFolder _folder = TempFolder.Create("verbelle-log-");
    /// <summary>
    /// AttachFile is given the folder and adds the file name itself. Tests that need something
    /// already in the log's place therefore put it at this path before attaching.
    /// </summary>
    private string LogPath => Path.Combine(_folder.Path, FileDebugLog.FileName);

    public void Dispose() => _folder.Dispose();

    // The terminal gets what a person there can act on: warnings and errors on standard error, but
    // not a refusal the window answers itself (sign in first); every line on standard output when asked.
    [Theory]
    [InlineData(false, false, new string[0], new[] { "error: refused", "warning: no sound" })]
    [InlineData(false, true, new[] { "First frame presented 300 ms after process start" }, new[] { "error: refused", "warning: no sound" })]
    [InlineData(true, false, new[] { "0", "error: refused", "error: Achievements screen refused: nobody is signed in", "warning: no sound", "First frame presented 300 ms after process start" }, new string[0])]
    public void The_file_keeps_every_line_with_its_time_and_the_terminal_what_can_be_acted_on(bool everyLine, bool measurements, string[] output, string[] errors)
    {
        // ToArray works on a MemoryStream even after it is closed, so both can be read once the
        // log has been disposed of.
        var (stdout, stderr) = (new MemoryStream(), new MemoryStream());
        // The clock is set once and not advanced, so all the lines carry the same time and can be
        // compared in full.
        var clock = new ManualClock { Now = new DateTimeOffset(2026, 12, 24, 5, 50, 1, 123, TimeSpan.Zero) };
        using (var log = new FileDebugLog(everyLine, measurements, stdout, clock, standardError: stderr))
        {
            log.Log("0"); // before the file is attached: kept for it
            log.AttachFile(_folder.Path);
            log.LogError("refused");
            // This is written to the file with the same "error: " mark as any other error, but the
            // rows expect it on the terminal only when every line was asked for.
            log.LogSignedOut("Achievements screen refused: nobody is signed in");
            log.LogWarning("no sound");
            log.Write(LogLevel.Measurement, "First frame presented 300 ms after process start");
        }
        // The file's content does not depend on the row: all five lines are there in the order
        // they were logged, including the one from before the file was attached.
        Assert.Equal(
            ["2026-12-24T05:50:01.123Z 0", "2026-12-24T05:50:01.123Z error: refused", "2026-12-24T05:50:01.123Z error: Achievements screen refused: nobody is signed in",
                "2026-12-24T05:50:01.123Z warning: no sound", "2026-12-24T05:50:01.123Z First frame presented 300 ms after process start"],
            File.ReadAllLines(LogPath));
        // With everyLine true, errors and warnings move to standard output and standard error
        // stays empty, so no line is shown twice. With measurements alone, standard output gets
        // just the timing line.
        Assert.Equal(output, Encoding.UTF8.GetString(stdout.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(errors, Encoding.UTF8.GetString(stderr.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void An_error_that_ends_the_process_is_written_to_the_file_at_once()
    {
        // The log is disposed of only when the method returns, after the file has been read, so
        // closing it cannot be what brings the text to the file. The reader has to share write
        // access because the log still holds the file open for writing.
        using var log = new FileDebugLog(standardOutput: new MemoryStream());
        log.AttachFile(_folder.Path);
        log.Fatal(new ArgumentOutOfRangeException("milliseconds"));
        // Read while the log is still open, as after a crash nothing closes it.
        using var file = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var text = new StreamReader(file).ReadToEnd();
        Assert.Contains("error: the game stopped on an unexpected error: System.ArgumentOutOfRangeException", text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("full")]
    [InlineData("never read")]
    public async Task A_terminal_that_is_full_or_never_read_holds_up_nothing_and_the_file_keeps_every_line(string what)
    {
        // Writes to /dev/full fail with a "no space left" error, while those to StuckStream never
        // return. The buffer size of 0 makes each write reach the device instead of resting in the
        // FileStream.
        Stream terminal = what == "full" ? new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0) : new StuckStream();
        // A log that waited on such a terminal would never be done: the time given is only a bound.
        var logging = Task.Run(() =>
        {
            // The log is created and disposed of inside the task, so a Dispose that waited for the
            // terminal would also be caught by the time limit.
            using var log = new FileDebugLog(everyLine: true, standardOutput: terminal);
            log.AttachFile(_folder.Path);
            for (var i = 0; i < 20_000; i++)
                log.LogError("line " + i);
        });
        // WhenAny returns whichever task ended first, even one that failed. The line count that
        // follows shows that the logging ran to its end.
        Assert.True(await Task.WhenAny(logging, Task.Delay(TimeSpan.FromSeconds(60))) == logging, "logging waited on the terminal");
        Assert.Equal(20_000, File.ReadAllLines(LogPath).Length);
        terminal.Dispose();
    }

    [Theory]
    [InlineData("a pipe")]
    [InlineData("a link to a device")]
    [InlineData("a folder")]
    public async Task A_log_name_that_is_not_a_plain_file_is_left_alone_and_the_log_stays_on_the_terminal(string what)
    {
        // Each case needs its own kind of obstacle: a pipe blocks whoever opens it until the other
        // end is opened, /dev/zero can be read without end, and a folder cannot be opened as a
        // file.
        switch (what)
        {
            case "a pipe":
                Tools.Output("mkfifo", new Dictionary<string, string>(), LogPath);
                break;
            case "a link to a device":
                File.CreateSymbolicLink(LogPath, "/dev/zero");
                break;
            default:
                Directory.CreateDirectory(LogPath);
                break;
        }
        var output = new MemoryStream();
        // Opening a pipe with no writer would wait for ever: the time given is only a bound.
        var opening = Task.Run(() =>
        {
            using var log = new FileDebugLog(standardOutput: new MemoryStream(), standardError: output);
            log.AttachFile(_folder.Path);
        });
        Assert.True(await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(60))) == opening, "opening the log waited");
        // The reason in the brackets differs with the case, so only the fixed beginning is
        // compared. The warning arrives on standard error because everyLine is off.
        Assert.StartsWith("warning: Log file unavailable (", Encoding.UTF8.GetString(output.ToArray()), StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_linked_to_a_file_elsewhere_is_written_through_the_link_as_the_other_data_files_are()
    {
        var elsewhere = Path.Combine(_folder.Path, "dotfiles");
        Directory.CreateDirectory(elsewhere);
        var target = Path.Combine(elsewhere, "verbelle.log");
        // The x's and the line end come to 1,048,578 bytes, two more than 1 << 20.
        File.WriteAllText(target, new string('x', (1 << 20) + 1) + "\n"); // large enough to be rotated
        File.CreateSymbolicLink(LogPath, target);
        using (var log = new FileDebugLog(standardOutput: new MemoryStream()))
        {
            log.AttachFile(_folder.Path);
            log.Log("kept");
        }
        // LinkTarget is null for a plain file, so this fails if rotation moved or replaced the
        // link itself. The old content must end up beside the target, and the target must start
        // afresh with the one new line.
        Assert.NotNull(new FileInfo(LogPath).LinkTarget);
        Assert.Equal(["kept"], File.ReadAllLines(target).Select(LogFile.WithoutTime));
        Assert.True(File.Exists(target + ".old"));
    }

    /// <summary>A terminal piped to a program that never reads: every write waits for ever.</summary>
    private sealed class StuckStream : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => 0;
        public override long Position { get => 0; set { } }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => 0;
        public override long Seek(long offset, SeekOrigin origin) => 0;
        public override void SetLength(long value) { }
        /// <summary>
        /// Only Write blocks, and it holds the thread that calls it for good. The other members
        /// return at once, so a stall in the test can come only from waiting on a write.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Thread.Sleep(Timeout.Infinite);
    }
}
