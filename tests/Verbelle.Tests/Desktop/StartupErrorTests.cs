using System.Diagnostics;
using System.Net.Sockets;
using Verbelle.Desktop.Os;
using Verbelle.Tests.Support;

namespace Verbelle.Tests.Desktop;

public sealed class StartupErrorTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("verbelle-start-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Limits too low to play within stop the game before anything is made, with one line and exit 1;
    // a soft file limit under the hard one is raised instead.
    [SkippableTheory]
    [InlineData("ulimit -n 100", 1, "this session allows 100 open files, and the game needs 128: raise the limit (ulimit -n 128)")]
    [InlineData("ulimit -v 8000000", 1, "this session allows 8000000 KiB of address space, and the game needs 12000000")]
    [InlineData("ulimit -S -n 50", 4, "cannot open a window")]
    public void Limits_too_low_to_play_within_are_one_message_and_exit_1(string limit, int exit, string message)
    {
        Skip.If(!OperatingSystem.IsLinux(), "ulimit is the shell's");
        var info = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _dir };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add($"{limit} && exec dotnet \"$0\" --data-dir \"$1\"");
        info.ArgumentList.Add(RealWindow.GameDll());
        info.ArgumentList.Add(Path.Combine(_dir, "data"));
        info.Environment["DISPLAY"] = "";
        info.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000));
        Assert.Equal(exit, p.ExitCode);
        Assert.StartsWith("Verbelle: " + message, stderr.Result);
        Assert.Single(stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(Directory.Exists(Path.Combine(_dir, "data")), "the game made its data folder");
    }

    [Theory]
    [InlineData("--bogus", 2, "unknown option '--bogus'")]
    [InlineData("--exit-after-frames 0", 2, "--exit-after-frames needs a whole number")]
    [InlineData("--data-dir", 2, "--data-dir needs a value")]
    [InlineData("--games-server http://games.example.com", 2, "--games-server must use https:// unless the server is on this machine")]
    [InlineData("--games-server ftp://127.0.0.1", 2, "--games-server must be an https:// address")]
    [InlineData("--render-icons", 2, "--render-icons needs a value")]
    public void Bad_arguments_stop_with_one_clear_message(string args, int code, string message)
    {
        // No display is given, yet the code must be 2 and not 4: arguments are judged before the
        // display is looked at.
        var (exit, stderr) = RunGame(args.Split(' '), display: null);
        Assert.Equal(code, exit);
        Assert.Contains(message, stderr, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_second_copy_on_the_same_data_folder_stops_at_once()
    {
        // Held until the method ends, so the child process below meets a lock that is still taken.
        // The second attempt shows that the lock also refuses its own process.
        using var held = InstanceLock.TryAcquire(_dir);
        Assert.NotNull(held);
        Assert.Null(InstanceLock.TryAcquire(_dir));

        // A working display is supplied so that the refusal can come from the lock and not from a
        // missing display.
        using var display = RealWindow.Start();
        var (exit, stderr) = RunGame(["--data-dir", _dir], display.Display);
        Assert.Equal(3, exit);
        Assert.Contains("the game is already running", stderr, StringComparison.Ordinal);
    }

    // Each name but the first is set and unusable: window creation crashed on every one of them.
    [Theory]
    [InlineData("", null)]
    [InlineData(":987", null)]
    [InlineData("foo", null)]
    [InlineData("localhost:99", null)]
    [InlineData("127.0.0.1:99", null)]
    [InlineData("", "wayland-9")] // the window layer speaks X11 only
    public void Without_a_usable_display_the_game_says_so_and_makes_nothing(string display, string? wayland)
    {
        // This folder does not exist yet, so finding it afterwards would mean the game made it
        // before checking the display.
        var data = Path.Combine(_dir, "data");
        var (exit, stderr) = RunGame(["--data-dir", data], display, wayland);
        Assert.Equal(4, exit);
        Assert.Contains("cannot open a window", stderr, StringComparison.Ordinal);
        Assert.False(Directory.Exists(data), "a game that cannot open made its data folder");
    }

    // Live servers the window cannot use: both crashed window creation.
    [SkippableTheory]
    [InlineData(".9", "", "named by DISPLAY cannot be used")] // a screen it does not have
    [InlineData("", "-extension GLX", "offers no OpenGL")]
    public void A_live_display_the_window_cannot_use_is_no_display(string screen, string serverOption, string message)
    {
        // Dropping empty entries turns the blank option into no arguments at all, where a plain
        // split would hand the server one empty argument.
        using var display = RealWindow.Start(serverOption.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var data = Path.Combine(_dir, "data");
        // With a server at :5 the suffix gives :5.9, which is screen 9 of a server that is
        // running.
        var (exit, stderr) = RunGame(["--data-dir", data], display.Display + screen);
        Assert.Equal(4, exit);
        Assert.Contains($"the display '{display.Display}{screen}' {message}", stderr, StringComparison.Ordinal);
        Assert.False(Directory.Exists(data));
    }

    // An X server whose last client leaves resets itself, and a client connecting then waits for
    // the reset: the probe's first look at the socket must not be that last client.
    [Fact]
    public async Task The_display_check_holds_its_first_connection_until_the_display_library_has_connected()
    {
        var (listener, number) = ListenAsDisplay();
        var probe = Task.Run(() => DisplayProbe.Problem($":{number}", out _));
        using var first = await listener.AcceptAsync().WaitAsync(TimeSpan.FromSeconds(10));
        using var second = await listener.AcceptAsync().WaitAsync(TimeSpan.FromSeconds(10));
        // Readable with nothing sent means closed.
        Assert.False(first.Poll(0, SelectMode.SelectRead), "the first connection was closed before the second was made");
        // No server behind it: the display library's retries are hung up on. The number stays bound
        // until the probe is done: let go sooner, a retry could reach whoever binds it next (another
        // run of this test, which would take it for its own probe's first look).
        second.Close();
        using var done = new CancellationTokenSource();
        var hangingUp = HangUpOnEveryone(listener, done.Token);
        Assert.Contains("cannot be used", await probe.WaitAsync(TimeSpan.FromSeconds(30)), StringComparison.Ordinal);
        await done.CancelAsync();
        await hangingUp;
        listener.Dispose();
    }

    private static async Task HangUpOnEveryone(Socket listener, CancellationToken done)
    {
        try
        {
            while (true)
                (await listener.AcceptAsync(done)).Dispose();
        }
        catch (OperationCanceledException)
        {
        }
    }

    // A display number no server has, its abstract socket bound here; tried in no fixed order, so
    // runs at once on one machine seldom meet on the same numbers.
    private static (Socket Listener, int Number) ListenAsDisplay()
    {
        foreach (var n in Enumerable.Range(900, 99).OrderBy(_ => Random.Shared.Next()).Where(n => !File.Exists($"/tmp/.X11-unix/X{n}")))
        {
            var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                listener.Bind(new UnixDomainSocketEndPoint($"\0/tmp/.X11-unix/X{n}"));
                listener.Listen();
                return (listener, n);
            }
            catch (SocketException)
            {
                listener.Dispose(); // a server holds that number
            }
        }
        throw new InvalidOperationException("no free display number from 900 to 998");
    }

    /// <summary>
    /// The screen part is dropped, so :77.0 gives 77. A remote host or a number that cannot be read
    /// gives null.
    /// </summary>
    [Theory]
    [InlineData(":0", 0)]
    [InlineData(":77.0", 77)]
    [InlineData("unix:5", 5)]
    [InlineData("remote.example.com:0", null)]
    [InlineData(":x", null)]
    public void Local_display_names_give_the_server_number(string display, int? number)
        => Assert.Equal(number, DisplayProbe.LocalDisplayNumber(display));

    /// <summary>
    /// The host must match as a whole, so a longer name that begins with it is refused, and so are
    /// a user name or another port on the right host.
    /// </summary>
    [Theory]
    [InlineData("https://store.example.com/store/apps/details?id=com.Harrowfen.Verbelle", true)]
    [InlineData("http://store.example.com/store/apps/details", false)]
    [InlineData("https://store.example.com.evil.test/", false)]
    [InlineData("https://user@store.example.com/", false)]
    [InlineData("https://store.example.com:8443/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("; rm -rf ~", false)]
    public void Only_https_pages_on_the_store_host_are_opened(string url, bool allowed)
        => Assert.Equal(allowed, new UrlLauncher(TestGame.StoreHost, new RecordingLog(), _ => null).IsAllowed(url));

    // The log line names the program and what to do, never the exception's words about folders.
    [Theory]
    [InlineData("false", true, "false ended with exit code 1")] // an opener that fails
    [InlineData("/nonexistent/browser", true, "/nonexistent/browser could not be started (check BROWSER, or install a web browser)")] // one that is not there
    [InlineData("true", false, "")]
    public async Task A_page_that_cannot_be_opened_is_reported_for_the_screen_with_one_log_line(string browser, bool fails, string why)
    {
        var log = new RecordingLog();
        var urls = new UrlLauncher(TestGame.StoreHost, log, name => name == "BROWSER" ? browser : null);
        var failed = new TaskCompletionSource<string>();
        urls.Failed += (text, address) => failed.TrySetResult(text + " " + address);
        urls.Open($"https://{TestGame.StoreHost}/store/apps/details?id=x");
        var reported = await Task.WhenAny(failed.Task, Task.Delay(TimeSpan.FromSeconds(fails ? 10 : 2))) == failed.Task;
        Assert.Equal(fails, reported);
        if (fails)
        {
            Assert.Equal($"{UrlLauncher.CannotOpen} https://{TestGame.StoreHost}/store/apps/details?id=x", await failed.Task);
            var line = Assert.Single(log.Lines);
            Assert.StartsWith("Could not open https://", line);
            Assert.EndsWith(": " + why, line);
        }
    }

    [Fact]
    public void The_data_folder_comes_from_the_option_then_the_variable_then_the_user_folder()
    {
        // The variable has a value here too, so getting /tmp/a shows that the option comes first.
        Assert.Equal(Path.GetFullPath("/tmp/a"), DataFolder.Resolve("/tmp/a", _ => "/tmp/b"));
        Assert.Equal(Path.GetFullPath("/tmp/b"), DataFolder.Resolve(null, _ => "/tmp/b"));
        Assert.EndsWith(Path.Combine("", "Verbelle"), DataFolder.Resolve(null, _ => null), StringComparison.Ordinal);
    }

    private static (int Exit, string Stderr) RunGame(string[] args, string? display, string? wayland = null)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(RealWindow.GameDll());
        foreach (var a in args)
            info.ArgumentList.Add(a);
        // Set even when no display is given, so the child does not inherit the one of the desktop
        // running the tests; the Wayland name is removed for the same reason.
        info.Environment["DISPLAY"] = display ?? "";
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (wayland is not null)
            info.Environment["WAYLAND_DISPLAY"] = wayland;
        using var p = Process.Start(info)!;
        // Read in the background while standard output is drained: reading one pipe to its end
        // first could leave the game stuck writing to the other once that was full.
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000));
        return (p.ExitCode, stderr.Result);
    }
}
