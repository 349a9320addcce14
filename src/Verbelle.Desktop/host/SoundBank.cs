using System.Numerics;
using Raylib_cs;
using Verbelle.Platform;

namespace Verbelle.Desktop.Host;

/// <summary>
/// Plays the scene's clips, which are made here in code: a bright two-note chime for a right
/// answer, a low buzz for a wrong one. Without an audio device every play is silently skipped.
/// </summary>
public sealed class SoundBank : ISoundPlayer, IDisposable
{
    private const int SampleRate = 44100;
    private readonly Dictionary<string, Sound> _sounds = [];
    private readonly IDebugLog _log;
    private bool _ready;
    private Task? _opening;
    private readonly Lock _gate = new();
    private (string Name, float Volume)? _pending;
    private bool _opened;

    /// <summary>How long closing waits for a device still opening: a sound system that hangs must not hang the game's end.</summary>
    private static readonly TimeSpan MostWaitForDevice = TimeSpan.FromSeconds(2);

    public SoundBank(IDebugLog log) => _log = log;

    /// <summary>
    /// Starts opening the audio device on a worker and returns at once. It is opened at the first
    /// clip there is to hear, not before: the sound system's libraries and its thread are a few
    /// megabytes the game need not hold until then, and a player who keeps the sound off never
    /// needs them. Probing the sound system takes about 5 ms, which no frame waits for: the clip
    /// that opened it plays once it is open. Only the audio half of Raylib is called off the
    /// window's thread, and the window's thread calls it only once the opening has finished.
    /// </summary>
    public void OpenDevice() => _opening ??= Task.Run(Open);

    private void Open()
    {
        var log = _log;
        // The sound library's own complaints (a missing card, say) go to the error stream; the
        // terminal gets the game's one line about it instead.
        using (Os.QuietErrors.Begin())
            Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready)
            log.LogWarning("No audio device found: the game runs silently");
        else
        {
            _sounds["success"] = Make(SuccessChime());
            _sounds["fail"] = Make(FailBuzz());
        }
        lock (_gate)
        {
            // The clip asked for while the device opened, played late by the opening's few milliseconds.
            if (_pending is { } clip)
                Play(clip.Name, clip.Volume);
            _pending = null;
            _opened = true;
        }
    }

    public void PlayOnce(SoundClip clip, Vector2 position, float volume)
    {
        // Nothing to hear (the sound is off): nothing is opened for it.
        if (volume <= 0)
            return;
        OpenDevice();
        lock (_gate)
        {
            if (!_opened)
            {
                _pending = (clip.Name, volume);
                return;
            }
        }
        Play(clip.Name, volume);
    }

    private void Play(string name, float volume)
    {
        if (!_ready || !_sounds.TryGetValue(name, out var sound))
            return;
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    public void Dispose()
    {
        // Closing under an opening still running would race it.
        try
        {
            _opening?.Wait(MostWaitForDevice);
        }
        catch (AggregateException)
        {
        }
        if (_opening is { IsCompleted: false })
            return;
        foreach (var s in _sounds.Values)
            Raylib.UnloadSound(s);
        _sounds.Clear();
        if (_opening is not null)
            Raylib.CloseAudioDevice();
    }

    internal static short[] SuccessChime()
    {
        // E6 then A6, each a sine with a soft attack and a fast decay, plus a faint octave for shine.
        var samples = new short[(int)(SampleRate * 0.42)];
        AddNote(samples, 0.00, 0.22, 1318.5, 0.45);
        AddNote(samples, 0.11, 0.31, 1760.0, 0.50);
        return samples;
    }

    internal static short[] FailBuzz()
    {
        var samples = new short[(int)(SampleRate * 0.34)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (double)SampleRate;
            var envelope = Math.Min(1, t / 0.01) * Math.Exp(-t * 7);
            // A few odd harmonics of a low note, slightly detuned downwards: a soft "nope".
            var f = 150 - (t * 60);
            var v = Math.Sin(2 * Math.PI * f * t) + (Math.Sin(2 * Math.PI * 3 * f * t) / 3) + (Math.Sin(2 * Math.PI * 5 * f * t) / 6);
            samples[i] = (short)(v * envelope * 0.32 * short.MaxValue);
        }
        return samples;
    }

    private static void AddNote(short[] samples, double start, double length, double freq, double gain)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        for (var i = 0; i < count && first + i < samples.Length; i++)
        {
            var t = i / (double)SampleRate;
            var envelope = Math.Min(1, t / 0.005) * Math.Exp(-t * 14);
            var v = Math.Sin(2 * Math.PI * freq * t) + (0.25 * Math.Sin(4 * Math.PI * freq * t));
            var mixed = samples[first + i] + (v * envelope * gain * short.MaxValue * 0.8);
            samples[first + i] = (short)Math.Clamp(mixed, short.MinValue, short.MaxValue);
        }
    }

    private static unsafe Sound Make(short[] samples)
    {
        fixed (short* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }
}
