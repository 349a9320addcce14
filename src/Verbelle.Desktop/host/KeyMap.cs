/*
 * Translates Raylib's key codes into the platform's own Key values, with null for a key that has
 * no counterpart here.
 */
using Raylib_cs;
using Verbelle.Platform;

namespace Verbelle.Desktop.Host;

internal static class KeyMap
{
    /// <summary>
    /// Letters, digits and function keys are mapped by offset, so Key must keep each run contiguous
    /// and in Raylib's order: C is A + 2 on both sides. Keypad Enter counts as Enter, while keypad
    /// digits give null.
    /// </summary>
    public static Key? From(KeyboardKey key) => key switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => Key.A + (key - KeyboardKey.A),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => Key.D0 + (key - KeyboardKey.Zero),
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => Key.F1 + (key - KeyboardKey.F1),
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.End => Key.End,
        KeyboardKey.PageUp => Key.PageUp,
        KeyboardKey.PageDown => Key.PageDown,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Delete => Key.Delete,
        _ => null,
    };
}
