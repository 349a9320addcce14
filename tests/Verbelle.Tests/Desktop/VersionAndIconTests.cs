/*
 * Tests the version and icons mostly from outside, by running the built game as a child process
 * through Run and examining what it prints or writes. The log test instead drives FileDebugLog in
 * this process. Icon checks pass through the convert tool, which Pixels uses to turn a PNG into
 * raw bytes whose alpha values can be counted.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Verbelle.Desktop.Os;
using Verbelle.Platform;
using Verbelle.Settings;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Desktop;

/// <summary>What a player sees of the build itself: its version, and its icon as the desktop takes it.</summary>
public sealed partial class VersionAndIconTests
{
    [Fact]
    public void The_version_is_the_builds_own_and_is_printed_by_the_game()
    {
        Assert.Matches(SemanticVersion(), BuildVersion.Text);
        Assert.Equal($"Verbelle {BuildVersion.Text}", Run(["--version"]).Trim());
    }

    /// <summary>
    /// Two logs on one folder stand for two launches. Each is disposed at the end of its pass,
    /// before the next opens, and the second must add to the file rather than replace it.
    /// </summary>
    [Fact]
    public void Each_runs_lines_in_the_log_file_start_with_the_version()
    {
        using var folder = TempFolder.Create("verbelle-log-");
        for (var run = 1; run <= 2; run++)
        {
            using var log = new FileDebugLog(standardOutput: new MemoryStream(), heading: BuildVersion.Heading);
            log.Log("before the folder is known");
            log.AttachFile(folder.Path);
            log.Log($"run {run}");
        }
        // The lines from before the folder was known are kept too, after the heading.
        Assert.Equal([BuildVersion.Heading, "before the folder is known", "run 1", BuildVersion.Heading, "before the folder is known", "run 2"],
            LogFile.Lines(folder.Path));
    }

    [SkippableFact]
    public void The_icon_files_are_drawn_at_every_size_with_a_clear_surround_and_smooth_edges()
    {
        using var fixture = WindowFixture.Open(prefix: "verbelle-icons-");
        var (display, data) = fixture;
        var target = Path.Combine(data, "icons");
        Run(["--render-icons", target], display.Display);
        foreach (var size in new[] { 16, 32, 48, 64, 128, 256, 512 })
        {
            var file = Path.Combine(target, $"{size}x{size}.png");
            var dimensions = Tools.Output("convert", new Dictionary<string, string>(), file, "-format", "%w %h", "info:");
            Assert.Equal($"{size} {size}", dimensions.Trim());
            var pixels = Pixels(file, size);
            // Four bytes a pixel, row by row, with alpha last: at size 16 the centre (8, 8) is
            // byte (8 * 16 + 8) * 4 + 3 = 547.
            int Alpha(int x, int y) => pixels[(((y * size) + x) * 4) + 3];
            Assert.Equal(0, Alpha(0, 0));
            Assert.Equal(0, Alpha(size - 1, size - 1));
            Assert.Equal(255, Alpha(size / 2, size / 2));
            // Edges fade over a pixel rather than stepping from clear to solid.
            var partial = Enumerable.Range(0, size * size).Count(i => pixels[(i * 4) + 3] is > 0 and < 255);
            // The bounds grow with the icon: 8 to 64 partly clear pixels at size 16, 256 to 65536
            // at 512. Too few means hard edges, too many a blurred or see-through picture.
            Assert.InRange(partial, size / 2, size * size / 4);
        }
    }

    /// <summary>
    /// Asks for 8-bit RGBA with no header, so the length must be exactly size * size * 4, or 1024
    /// bytes at size 16; the check also catches a conversion that gave no output.
    /// </summary>
    private static byte[] Pixels(string png, int size)
    {
        var info = new ProcessStartInfo("convert") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { png, "-depth", "8", "rgba:-" })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        using var bytes = new MemoryStream();
        // Read to the end before waiting: a child blocked on a full pipe would not exit.
        p.StandardOutput.BaseStream.CopyTo(bytes);
        p.WaitForExit();
        Assert.Equal(size * size * 4, bytes.Length);
        return bytes.ToArray();
    }

    /// <summary>Runs the built game to its end; returns what it printed, once it has exited with 0.</summary>
    private static string Run(string[] args, string? display = null)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(RealWindow.GameDll());
        foreach (var a in args)
            info.ArgumentList.Add(a);
        // Set even when no display is given, so the child does not inherit the one this test run
        // has.
        info.Environment["DISPLAY"] = display ?? "";
        using var p = Process.Start(info)!;
        // Drained alongside standard output, since reading one pipe to its end while the other
        // fills would leave both processes waiting.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000));
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}");
        return stdout;
    }

    /// <summary>
    /// Three dotted numbers and an optional pre-release tag: 1.2.3 and 1.2.3-beta.1 match, while
    /// 1.2 and 1.2.3+abc do not.
    /// </summary>
    [GeneratedRegex(@"^\d+\.\d+\.\d+(-[0-9A-Za-z.]+)?$")]
    private static partial Regex SemanticVersion();
}
