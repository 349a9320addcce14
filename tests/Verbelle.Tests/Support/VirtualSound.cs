using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.Versioning;

namespace Verbelle.Tests.Support;

/// <summary>
/// A PulseAudio server of our own with one null sink, so a test can hear what the game plays:
/// start the game with <see cref="Environment"/> and record the sink's monitor around a press.
/// Skipped where pulseaudio or parec is missing, unless VERBELLE_REQUIRE_WINDOW is set (as in CI).
/// </summary>
public sealed class VirtualSound : IDisposable
{
    private readonly Process _server;
    private readonly string _root;

    private VirtualSound(Process server, string root, Dictionary<string, string> environment)
    {
        _server = server;
        _root = root;
        Environment = environment;
    }

    /// <summary>What a client needs to find this server (and its cookie).</summary>
    public IReadOnlyDictionary<string, string> Environment { get; }

    [UnsupportedOSPlatform("windows")]
    public static VirtualSound Start()
    {
        var missing = new[] { "pulseaudio", "parec", "pactl" }.Where(t => !Tools.OnPath(t)).ToArray();
        var required = !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("VERBELLE_REQUIRE_WINDOW"));
        if (missing.Length > 0 && required)
            throw new InvalidOperationException($"real-sound tests need {string.Join(", ", missing)}");
        Skip.If(missing.Length > 0, $"needs {string.Join(", ", missing)} (apt-get install pulseaudio pulseaudio-utils)");

        var root = Directory.CreateTempSubdirectory("verbelle-sound-").FullName;
        var runtime = Path.Combine(root, "xdg");
        var home = Path.Combine(root, "home");
        Directory.CreateDirectory(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.CreateDirectory(home, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var environment = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = runtime, ["HOME"] = home };

        // Without norewinds the sink drops the start of what was already queued when recording begins.
        var server = Tools.Start("pulseaudio", environment,
            "--daemonize=no", "--exit-idle-time=-1", "-n",
            "--load=module-null-sink sink_name=vsink rate=48000 norewinds=1",
            "--load=module-native-protocol-unix");
        var sound = new VirtualSound(server, root, environment);
        var socket = Path.Combine(runtime, "pulse", "native");
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!File.Exists(socket))
        {
            if (server.HasExited || DateTime.UtcNow > until)
            {
                sound.Dispose();
                throw new InvalidOperationException("the PulseAudio server did not start");
            }
            Thread.Sleep(50);
        }
        return sound;
    }

    /// <summary>Records the sink from now until the returned recording is stopped.</summary>
    public Recording Record()
    {
        var file = Path.Combine(_root, $"rec-{Guid.NewGuid():N}.wav");
        var parec = Tools.Start("parec", Environment,
            "--latency-msec=20", "-d", "vsink.monitor", "--file-format=wav",
            "--rate=48000", "--channels=1", "--format=s16le", file);
        // Anything played before parec is connected would be missed.
        WaitFor("source-outputs", "the recorder did not connect");
        return new Recording(parec, file);
    }

    /// <summary>Waits until some program has a playback stream open on the sink, as the game does once its audio device is up.</summary>
    public void WaitForPlayer() => WaitFor("sink-inputs", "nothing opened a playback stream on the virtual sink");

    /// <summary>Whether some program has a playback stream open on the sink now.</summary>
    public bool HasPlayer() => Tools.Output("pactl", Environment, "list", "short", "sink-inputs").Trim().Length > 0;

    private void WaitFor(string streams, string failure)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            if (Tools.Output("pactl", Environment, "list", "short", streams).Trim().Length > 0)
                return;
            Thread.Sleep(100);
        }
        throw new TimeoutException(failure);
    }

    public void Dispose()
    {
        Tools.Stop(_server);
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public sealed class Recording(Process parec, string file)
    {
        /// <summary>Stops recording (parec finishes its file on SIGINT) and returns the loudest sample, 0 to 32768.</summary>
        public int StopAndMeasurePeak()
        {
            Tools.Interrupt(parec);
            if (!parec.WaitForExit(5000))
                Tools.Stop(parec);
            parec.Dispose();
            return PeakOf(File.ReadAllBytes(file));
        }

        private static int PeakOf(byte[] wav)
        {
            // Walk the RIFF chunks to "data"; its length field may be unfinished, so read to the end.
            var at = 12;
            while (at + 8 <= wav.Length && !wav.AsSpan(at, 4).SequenceEqual("data"u8))
                at += 8 + (int)BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(at + 4, 4));
            if (at + 8 > wav.Length)
                throw new InvalidDataException("the recording has no data chunk");
            var peak = 0;
            for (var i = at + 8; i + 1 < wav.Length; i += 2)
                peak = Math.Max(peak, Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(i, 2))));
            return peak;
        }
    }
}
