using Verbelle.Platform;
using Verbelle.Settings;

namespace Verbelle.Kit;

/// <summary>Keys as the game shows them: on key chips, in the help, in notices that say what to press.</summary>
internal static class KeyNames
{
    public static string Of(Key key) => key switch
    {
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.PageUp => "PgUp",
        Key.PageDown => "PgDn",
        Key.Delete => "Del",
        Key.Escape => "Esc",
        Key.Question => "?",
        _ => key.ToString(),
    };

    /// <summary>The key that presses <paramref name="action"/> now, by name.</summary>
    public static string Of(KeyAction action, KeyBindings keys) => Of(keys[action]);
}
