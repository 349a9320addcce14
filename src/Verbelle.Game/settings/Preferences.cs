using System.Text;
using System.Text.Json;

namespace Verbelle.Settings;

/// <summary>Where and how the window was last left: restored at the next launch.</summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Maximized, bool Fullscreen);

/// <summary>
/// The player's choices for this machine: text size, look, motion, read-aloud, kept outcomes, and the window.
/// They are not progress: they live in a file of their own, so wiping progress keeps them.
/// </summary>
public sealed record Preferences
{
    public static readonly IReadOnlyList<int> TextSizes = [100, 125, 150];

    /// <summary>Text size in percent: 100, 125 or 150.</summary>
    public int TextSize { get; init; } = 100;
    public bool HighContrast { get; init; }
    public bool ReducedMotion { get; init; }
    public bool ReadAloud { get; init; }

    /// <summary>How loud the game's sounds play, in percent, in steps of 10; the sound switch still turns them off.</summary>
    public int Volume { get; init; } = 100;

    /// <summary>The next volume step, wrapping from 100 % back to 0.</summary>
    public int NextVolume() => (Volume + 10) % 110;

    /// <summary>The keys the player chose for the answers and the quiz screen's controls.</summary>
    public KeyBindings Keys { get; init; } = KeyBindings.Defaults;

    /// <summary>An answer's outcome stays up, saying the pair's kind, until the next answer key or click.</summary>
    public bool KeepOutcome { get; init; }
    public WindowPlacement? Window { get; init; }

    public float TextScale => TextSize / 100f;

    /// <summary>The next text size, wrapping from the largest back to 100 %.</summary>
    public int NextTextSize()
    {
        for (var i = 0; i < TextSizes.Count; i++)
        {
            if (TextSizes[i] == TextSize)
                return TextSizes[(i + 1) % TextSizes.Count];
        }
        return TextSizes[0];
    }

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("textSize", TextSize);
            w.WriteBoolean("highContrast", HighContrast);
            w.WriteBoolean("reducedMotion", ReducedMotion);
            w.WriteBoolean("readAloud", ReadAloud);
            w.WriteBoolean("keepOutcome", KeepOutcome);
            w.WriteNumber("volume", Volume);
            Keys.Write(w, "keys");
            if (Window is { } p)
            {
                w.WriteStartObject("window");
                w.WriteNumber("x", p.X);
                w.WriteNumber("y", p.Y);
                w.WriteNumber("width", p.Width);
                w.WriteNumber("height", p.Height);
                w.WriteBoolean("maximized", p.Maximized);
                w.WriteBoolean("fullscreen", p.Fullscreen);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Reads what <see cref="ToJson"/> wrote. What is not one JSON object throws a
    /// <see cref="FormatException"/> that says what is wrong; a value in it that cannot be used
    /// (a text size off the list, a flag that is not true or false, a window place without its six
    /// numbers and flags, a volume off the steps, keys that clash) takes its default alone, and
    /// what was wrong with it is added to <paramref name="problems"/>.
    /// </summary>
    public static Preferences FromJson(string json, ICollection<string>? problems = null)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("it does not hold one JSON object");
            return new Preferences
            {
                TextSize = TextSizeOf(root, problems),
                HighContrast = Flag(root, "highContrast", problems),
                ReducedMotion = Flag(root, "reducedMotion", problems),
                ReadAloud = Flag(root, "readAloud", problems),
                KeepOutcome = Flag(root, "keepOutcome", problems),
                Volume = Volume100(root, problems),
                Keys = KeysOf(root, problems),
                Window = WindowOf(root, problems),
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            throw new FormatException(e.Message, e);
        }
    }

    private static int Volume100(JsonElement root, ICollection<string>? problems)
    {
        if (!root.TryGetProperty("volume", out var v))
            return 100;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var volume) && volume is >= 0 and <= 100 && volume % 10 == 0)
            return volume;
        problems?.Add($"the volume {Shown(v)} is not 0 to 100 in steps of 10");
        return 100;
    }

    private static KeyBindings KeysOf(JsonElement root, ICollection<string>? problems)
    {
        if (!root.TryGetProperty("keys", out var k))
            return KeyBindings.Defaults;
        try
        {
            return KeyBindings.Read(k);
        }
        catch (FormatException e)
        {
            problems?.Add(e.Message);
            return KeyBindings.Defaults;
        }
    }

    /// <summary>A value as the file has it, cut short: a hostile file can hold anything there.</summary>
    private static string Shown(JsonElement value)
    {
        var text = value.GetRawText();
        return text.Length <= 24 ? text : text[..24] + "…";
    }

    private static int TextSizeOf(JsonElement root, ICollection<string>? problems)
    {
        if (!root.TryGetProperty("textSize", out var t))
            return 100;
        if (t.ValueKind == JsonValueKind.Number && t.TryGetInt32(out var size) && TextSizes.Contains(size))
            return size;
        problems?.Add($"the text size {Shown(t)} is not 100, 125 or 150");
        return 100;
    }

    private static bool Flag(JsonElement root, string name, ICollection<string>? problems)
    {
        if (!root.TryGetProperty(name, out var v))
            return false;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
            return v.GetBoolean();
        problems?.Add($"{name} {Shown(v)} is not true or false");
        return false;
    }

    private static WindowPlacement? WindowOf(JsonElement root, ICollection<string>? problems)
    {
        if (!root.TryGetProperty("window", out var w) || w.ValueKind == JsonValueKind.Null)
            return null;
        int? Number(string name) => w.TryGetProperty(name, out var n) && n.ValueKind == JsonValueKind.Number && n.TryGetInt32(out var i) ? i : null;
        bool? Bool(string name) => w.TryGetProperty(name, out var b) && b.ValueKind is JsonValueKind.True or JsonValueKind.False ? b.GetBoolean() : null;
        if (w.ValueKind == JsonValueKind.Object && Number("x") is { } x && Number("y") is { } y && Number("width") is > 0 and var width
            && Number("height") is > 0 and var height && Bool("maximized") is { } maximized && Bool("fullscreen") is { } fullscreen)
            return new WindowPlacement(x, y, width, height, maximized, fullscreen);
        problems?.Add($"the window's place {Shown(w)} cannot be used");
        return null;
    }
}

/// <summary>Where the preferences are kept between launches.</summary>
public interface IPreferenceStore
{
    void Save(Preferences preferences);
}

/// <summary>
/// The preferences as a service: screens read <see cref="Current"/> and change it through
/// <see cref="Change"/>, which keeps the new value and tells whoever listens.
/// </summary>
public sealed class PlayerPreferences(Preferences initial, IPreferenceStore? store = null)
{
    public Preferences Current { get; private set; } = initial;

    public event Action<Preferences>? Changed;

    public void Change(Func<Preferences, Preferences> change)
    {
        var next = change(Current);
        if (next == Current)
            return;
        Current = next;
        store?.Save(next);
        Changed?.Invoke(next);
    }
}
