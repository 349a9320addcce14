using Verbelle.Platform;

namespace Verbelle.Desktop.Host;

/// <summary>The game's keys by the X key symbols a layout gives them, as desktop toolkits read shortcuts.</summary>
internal static class KeySymbols
{
    /// <summary>The first of a key's symbols that is a key of the game's.</summary>
    public static Key? From(IEnumerable<ulong> symbols)
    {
        foreach (var symbol in symbols)
        {
            if (From(symbol) is { } key)
                return key;
        }
        return null;
    }

    public static Key? From(ulong symbol) => symbol switch
    {
        >= 'a' and <= 'z' => Key.A + (int)(symbol - 'a'),
        >= 'A' and <= 'Z' => Key.A + (int)(symbol - 'A'),
        >= '0' and <= '9' => Key.D0 + (int)(symbol - '0'),
        >= 0xffbe and <= 0xffc9 => Key.F1 + (int)(symbol - 0xffbe),
        0xff51 => Key.Left,
        0xff52 => Key.Up,
        0xff53 => Key.Right,
        0xff54 => Key.Down,
        0xff50 => Key.Home,
        0xff57 => Key.End,
        0xff55 => Key.PageUp,
        0xff56 => Key.PageDown,
        0xff1b => Key.Escape,
        0xff0d or 0xff8d => Key.Enter, // Return, and the keypad's Enter
        0xff09 or 0xfe20 => Key.Tab, // Tab, and the left tab some layouts give Shift+Tab
        ' ' => Key.Space,
        0xff08 => Key.Backspace,
        0xffff => Key.Delete,
        _ => null,
    };
}
