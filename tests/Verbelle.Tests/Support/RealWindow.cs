using System.Diagnostics;
using System.Text;

namespace Verbelle.Tests.Support;

/// <summary>
/// A virtual X display with the built game in it, driven the way a player drives it: xdotool key
/// and button presses held long enough for a frame to see them.
/// Skipped where Xvfb or xdotool is missing, unless VERBELLE_REQUIRE_WINDOW is set (as in CI).
/// </summary>
public sealed class RealWindow : IDisposable
{
    private readonly Process _xvfb;

    private RealWindow(Process xvfb, string display)
    {
        _xvfb = xvfb;
        Display = display;
    }

    public string Display { get; }

    /// <summary>Starts a 1280 x 1024 virtual display; <paramref name="serverOptions"/> go to the X server as well.</summary>
    public static RealWindow Start(params string[] serverOptions)
    {
        var missing = new[] { "Xvfb", "xdotool", "import" }.Where(t => !Tools.OnPath(t)).ToArray();
        var required = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("VERBELLE_REQUIRE_WINDOW"));
        if (missing.Length > 0 && required)
            throw new InvalidOperationException($"real-window tests need {string.Join(", ", missing)}");
        Skip.If(missing.Length > 0, $"needs {string.Join(", ", missing)} (apt-get install xvfb xdotool imagemagick)");

        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }.Concat(serverOptions))
            info.ArgumentList.Add(a);
        var xvfb = Process.Start(info)!;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb did not start");
        return new RealWindow(xvfb, ":" + line.Trim());
    }

    public static string GameDll()
    {
        // The test's own output folder is .../tests/Verbelle.Tests/bin/<Configuration>/net10.0/.
        var dir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = dir.Parent!.Name;
        var root = dir.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "src", "Verbelle.Desktop", "bin", configuration, "net10.0", "Verbelle.dll");
    }

    public Process StartGame(string dataDir, StringBuilder output, params string[] extra)
        => StartGame(dataDir, output, new Dictionary<string, string>(), extra);

    public Process StartGame(string dataDir, StringBuilder output, IReadOnlyDictionary<string, string> environment, params string[] extra)
        => StartGame(dataDir, output, environment, unprivileged: false, extra);

    /// <summary>Starts the game as an ordinary user (as nobody when the tests run as root), so file modes hold.</summary>
    public Process StartGameUnprivileged(string dataDir, StringBuilder output)
        => StartGame(dataDir, output, new Dictionary<string, string> { ["HOME"] = Path.GetTempPath() }, unprivileged: true, []);

    /// <summary>Starts the game on the folders the desktop gives it (no --data-dir), from <paramref name="workingDirectory"/>.</summary>
    public Process StartGameInDesktopFolders(string workingDirectory, StringBuilder output, IReadOnlyDictionary<string, string> environment)
        => StartGame(workingDirectory, output, environment, unprivileged: false, [], dataDirOption: false);

    private Process StartGame(string dataDir, StringBuilder output, IReadOnlyDictionary<string, string> environment, bool unprivileged, string[] extra, bool dataDirOption = true)
    {
        var drop = unprivileged && Unprivileged.IsRoot;
        // Started from inside its data folder, so a file it drops where it was started is seen.
        var info = new ProcessStartInfo(drop ? "setpriv" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dataDir };
        if (drop)
        {
            foreach (var a in new[] { $"--reuid={Unprivileged.Nobody}", $"--regid={Unprivileged.Nobody}", "--clear-groups", "dotnet" })
                info.ArgumentList.Add(a);
        }
        info.ArgumentList.Add(GameDll());
        if (dataDirOption)
        {
            info.ArgumentList.Add("--data-dir");
            info.ArgumentList.Add(dataDir);
        }
        foreach (var a in extra)
            info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = Display;
        foreach (var (k, v) in environment)
            info.Environment[k] = v;
        var p = Process.Start(Tools.WithDefaultSignals(info))!;
        // Both streams, as a terminal would show them.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>The game's window id, once it is shown.</summary>
    public string WaitForWindow(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        string? shown = null;
        while (DateTime.UtcNow < until)
        {
            shown = Xdo("search", "--onlyvisible", "--name", "Verbelle").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? shown;
            // Shown, and its first frame drawn: the game listens for keys before it draws one.
            if (shown is { } id && Until(() => Drawn(id), (int)Math.Max(0, (until - DateTime.UtcNow).TotalMilliseconds)))
                return id;
            Thread.Sleep(100);
        }
        throw new TimeoutException(shown is null ? "the game window did not appear" : "the game window showed nothing drawn");
    }

    /// <summary>
    /// Whether the window holds a drawn frame: a line across its middle shows more than one colour,
    /// where a window mapped before its first frame is one flat colour.
    /// </summary>
    private bool Drawn(string window)
    {
        var (w, h) = SizeOf(window);
        var line = Crop(window, 0, h / 2, w, 1);
        for (var i = 3; i + 2 < line.Length; i += 3)
        {
            if (line[i] != line[0] || line[i + 1] != line[1] || line[i + 2] != line[2])
                return true;
        }
        return false;
    }

    /// <summary>Waits, looking every 50 ms, until <paramref name="holds"/> does or ten seconds have passed; returns whether it held.</summary>
    public static bool Until(Func<bool> holds, int milliseconds = 10_000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (!holds())
        {
            if (DateTime.UtcNow > until)
                return false;
            Thread.Sleep(50);
        }
        return true;
    }

    /// <summary>
    /// Waits until the window shows the same picture over a quarter of a second, as it does once a
    /// screen has been drawn with what it was given, or until <paramref name="milliseconds"/> have passed; returns whether it did.
    /// </summary>
    public bool Settled(string window, int milliseconds = 10_000)
    {
        var (w, h) = SizeOf(window);
        var last = Crop(window, 0, 0, w, h);
        return Until(() =>
        {
            Thread.Sleep(250);
            var now = Crop(window, 0, 0, w, h);
            var same = now.Length > 0 && now.AsSpan().SequenceEqual(last);
            last = now;
            return same;
        }, milliseconds);
    }

    /// <summary>How many pairs the game has drawn so far: it logs each draw's word order, "0" or "1", as a line of its own.</summary>
    public static int Draws(string dataDir)
    {
        var path = Path.Combine(dataDir, "verbelle.log");
        if (!File.Exists(path))
            return 0;
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        var count = 0;
        for (var line = reader.ReadLine(); line is not null; line = reader.ReadLine())
        {
            if (LogFile.WithoutTime(line) is "0" or "1")
                count++;
        }
        return count;
    }

    /// <summary>Sends a key and waits until the game has drawn the next pair.</summary>
    public void Answer(string window, string key, string dataDir)
    {
        var before = Draws(dataDir);
        Key(window, key);
        Assert.True(Until(() => Draws(dataDir) > before), $"no next pair was drawn after {key}");
    }

    /// <summary>Presses a key that opens a screen over the game, and waits until it shows: its scrim dims the window's left edge.</summary>
    public void Opens(string window, string key, string what)
    {
        var (x, y) = Where(window, "screen", 0.02f, 0.5f);
        var page = PixelAt(window, x, y);
        Key(window, key);
        Assert.True(Until(() => PixelAt(window, x, y) != page), $"{what} did not open");
    }

    /// <summary>Whether the quiz is drawn laid out for the window's present size: Synonym's colour shows where the layout puts it.</summary>
    public bool LaidOut(string window)
    {
        var (x, y) = Where(window, "synonymButton", 0.06f, 0.5f);
        return Until(() => PixelAt(window, x, y) == Hex(Verbelle.Kit.Look.Standard[Verbelle.Kit.Tone.Synonym]));
    }

    /// <summary>The window's inside size in pixels.</summary>
    public (int Width, int Height) SizeOf(string window)
    {
        var shell = Xdo("getwindowgeometry", "--shell", window).Split('\n');
        int Value(string name) => int.Parse(shell.First(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        return (Value("WIDTH"), Value("HEIGHT"));
    }

    /// <summary>
    /// Where an object is in the window: the point at the given shares of its width and height,
    /// as the game's layout places it for a window of this size, on a headless game brought to
    /// the same screen by <paramref name="prepare"/>.
    /// </summary>
    public (int X, int Y) Where(string window, string name, float across = 0.5f, float down = 0.5f, Action<TestGame>? prepare = null)
    {
        var (w, h) = SizeOf(window);
        var game = TestGame.Start();
        game.Runtime.Resize(new System.Numerics.Vector2(w, h));
        prepare?.Invoke(game);
        var o = game.Object(name);
        var at = (o.WorldPosition + (o.WorldSize * new System.Numerics.Vector2(across, down))) * game.Runtime.PixelsPerUnit;
        return ((int)at.X, (int)at.Y);
    }

    /// <summary>A colour as <see cref="PixelAt"/> gives it, 0xRRGGBB.</summary>
    public static int Hex(Verbelle.Platform.Rgba c)
        => ((int)MathF.Round(c.R * 255) << 16) | ((int)MathF.Round(c.G * 255) << 8) | (int)MathF.Round(c.B * 255);

    /// <summary>A press and release sent together, as a quick tap or a fast mouse gives them.</summary>
    public void InstantClick(string window, int x, int y)
        => Xdo("mousemove", "--window", window, x.ToString(), y.ToString(), "click", "1");

    public void Key(string window, string key)
    {
        Xdo("windowfocus", "--sync", window);
        Xdo("keydown", key, "sleep", "0.06", "keyup", key);
    }

    public void Chord(string window, string modifier, string key)
    {
        Xdo("windowfocus", "--sync", window);
        Xdo("keydown", modifier, "keydown", key, "sleep", "0.06", "keyup", key, "keyup", modifier);
    }

    /// <summary>Types text as a keyboard would, one character every 60 ms.</summary>
    public void Type(string window, string text)
    {
        Xdo("windowfocus", "--sync", window);
        Xdo("type", "--delay", "60", text);
    }

    public void Click(string window, int x, int y)
        => Xdo("mousemove", "--window", window, x.ToString(), y.ToString(), "mousedown", "1", "sleep", "0.06", "mouseup", "1");

    /// <summary>The colour of one pixel of the window, as 0xRRGGBB (needs ImageMagick's import).</summary>
    public int PixelAt(string window, int x, int y)
    {
        var b = Crop(window, x, y, 1, 1);
        return b.Length >= 3 ? (b[0] << 16) | (b[1] << 8) | b[2] : -1;
    }

    /// <summary>A part of the window as RGB bytes, row by row.</summary>
    public byte[] Crop(string window, int x, int y, int width, int height)
    {
        var info = new ProcessStartInfo("import") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-window", window, "-crop", $"{width}x{height}+{x}+{y}", "-depth", "8", "rgb:-" })
            info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = Display;
        using var p = Process.Start(info)!;
        using var bytes = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(bytes);
        p.WaitForExit();
        return bytes.ToArray();
    }

    /// <summary>Saves the window as a PNG for a person to look at; returns its path.</summary>
    public string Screenshot(string window, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Tools.Output("import", new Dictionary<string, string> { ["DISPLAY"] = Display }, "-window", window, path);
        return path;
    }

    public string Xdo(params string[] args)
        => Tools.Output("xdotool", new Dictionary<string, string> { ["DISPLAY"] = Display }, args);

    public void Dispose()
    {
        try
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(2000);
        }
        catch (InvalidOperationException)
        {
        }
        _xvfb.Dispose();
    }
}
