using System.Text.Json;
using Verbelle.Platform;

namespace Verbelle.Settings;

/// <summary>What a player can give a key of their own: the answers and the quiz screen's controls.</summary>
public enum KeyAction
{
    Synonym, SynonymSecond, Antonym, AntonymSecond,
    Sound, SignIn, SignOut, Leaderboard, Achievements,
    Misses, Practice, Help, Options, Rate, More, Vantrel, Reset,
}

/// <summary>
/// One remappable action: its name in the preferences file, what the keys table calls it (the
/// caption of its control), what the help says it does, and the key it comes with.
/// </summary>
public sealed record KeyActionInfo(KeyAction Action, string Name, string Label, string Does, Key Default);

/// <summary>
/// Which key presses each <see cref="KeyAction"/>: one key each, no two alike, none of the keys that
/// keep one meaning everywhere (<see cref="Reserved"/>). Changed only through <see cref="Change"/>,
/// which refuses a key that would clash and says why.
/// </summary>
public sealed class KeyBindings : IEquatable<KeyBindings>
{
    public static readonly IReadOnlyList<KeyActionInfo> Actions =
    [
        new(KeyAction.Synonym, "synonym", "Synonym", "Synonym", Key.S),
        new(KeyAction.SynonymSecond, "synonymSecond", "Synonym, second key", "Synonym", Key.Left),
        new(KeyAction.Antonym, "antonym", "Antonym", "Antonym", Key.A),
        new(KeyAction.AntonymSecond, "antonymSecond", "Antonym, second key", "Antonym", Key.Right),
        new(KeyAction.Sound, "sound", "Sound on / off", "Sound on / off", Key.M),
        new(KeyAction.SignIn, "signIn", "Sign in", "Sign in", Key.I),
        new(KeyAction.SignOut, "signOut", "Sign out", "Sign out", Key.O),
        new(KeyAction.Leaderboard, "leaderboard", "Leaderboard", "Leaderboard", Key.L),
        new(KeyAction.Achievements, "achievements", "Achievements", "Achievements", Key.T),
        new(KeyAction.Misses, "misses", "Misses", "Missed pairs", Key.X),
        new(KeyAction.Practice, "practice", "Review", "Practice the missed pairs", Key.W),
        new(KeyAction.Help, "help", "Help", "This help", Key.F1),
        new(KeyAction.Options, "options", "Options", "Options", Key.P),
        new(KeyAction.Rate, "rate", "Rate", "Rate Verbelle", Key.R),
        new(KeyAction.More, "more", "More", "The maker's page", Key.G),
        new(KeyAction.Vantrel, "vantrel", "Vantrel", "Vantrel, our other game", Key.V),
        new(KeyAction.Reset, "reset", "Reset", "Reset all progress", Key.Delete),
    ];

    /// <summary>Keys that mean the same on every screen, and why they cannot be given to an action.</summary>
    public static readonly IReadOnlyDictionary<Key, string> Reserved = new Dictionary<Key, string>
    {
        [Key.Escape] = "Esc always closes what is open",
        [Key.Enter] = "Enter always presses the focused control",
        [Key.Space] = "Space always presses the focused control",
        [Key.Tab] = "Tab always moves the focus",
        [Key.F11] = "F11 always switches fullscreen",
        [Key.F12] = "F12 always saves a picture of the window",
        [Key.Question] = "? always opens the help",
    };

    public static readonly KeyBindings Defaults = new([.. Actions.Select(a => a.Default)]);

    private readonly Key[] _keys;

    private KeyBindings(Key[] keys) => _keys = keys;

    public Key this[KeyAction action] => _keys[(int)action];

    public bool IsDefault => Equals(Defaults);

    public static KeyActionInfo Info(KeyAction action) => Actions[(int)action];

    /// <summary>The action <paramref name="key"/> presses, if any.</summary>
    public KeyAction? ActionOf(Key key)
    {
        var i = Array.IndexOf(_keys, key);
        return i < 0 ? null : (KeyAction)i;
    }

    /// <summary>Why <paramref name="key"/> cannot press <paramref name="action"/>, with the key names given by <paramref name="name"/>; null when it can.</summary>
    public string? Refusal(KeyAction action, Key key, Func<Key, string> name)
    {
        if (Reserved.TryGetValue(key, out var why))
            return why;
        if (ActionOf(key) is { } holder && holder != action)
            return $"{name(key)} already presses {Info(holder).Label}: give that another key first";
        return null;
    }

    /// <summary>These bindings with <paramref name="key"/> on <paramref name="action"/>, or null with the refusal where it clashes.</summary>
    public KeyBindings? Change(KeyAction action, Key key, Func<Key, string> name, out string? refusal)
    {
        refusal = Refusal(action, key, name);
        if (refusal is not null)
            return null;
        var keys = (Key[])_keys.Clone();
        keys[(int)action] = key;
        return new KeyBindings(keys);
    }

    /// <summary>Writes the keys that differ from the defaults, by action name, as an object of key names.</summary>
    public void Write(Utf8JsonWriter w, string property)
    {
        w.WriteStartObject(property);
        foreach (var a in Actions)
        {
            if (this[a.Action] != a.Default)
                w.WriteString(a.Name, this[a.Action].ToString());
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Reads what <see cref="Write"/> wrote. A value that is not a key of the game's, a reserved key
    /// or two actions on one key throw a <see cref="FormatException"/> saying which; an action this
    /// version does not know is passed over, and one not written keeps its default.
    /// </summary>
    public static KeyBindings Read(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object)
            throw new FormatException("the keys are not an object of action names");
        var keys = (Key[])Defaults._keys.Clone();
        foreach (var entry in value.EnumerateObject())
        {
            if (Actions.FirstOrDefault(a => a.Name == entry.Name) is not { } info)
                continue;
            if (entry.Value.ValueKind != JsonValueKind.String || !Enum.TryParse<Key>(entry.Value.GetString(), ignoreCase: false, out var key)
                || !Enum.IsDefined(key) || key.ToString() != entry.Value.GetString())
                throw new FormatException($"the key of {info.Name} is not a key of the game's");
            if (Reserved.ContainsKey(key))
                throw new FormatException($"the key of {info.Name} is {key}, which keeps its own meaning");
            keys[(int)info.Action] = key;
        }
        if (keys.Distinct().Count() != keys.Length)
            throw new FormatException("two actions have the same key");
        return new KeyBindings(keys);
    }

    public bool Equals(KeyBindings? other) => other is not null && _keys.AsSpan().SequenceEqual(other._keys);

    public override bool Equals(object? obj) => Equals(obj as KeyBindings);

    public override int GetHashCode()
    {
        var hash = new HashCode();
        foreach (var k in _keys)
            hash.Add(k);
        return hash.ToHashCode();
    }
}
