using Raylib_cs;
using Verbelle.Platform;

namespace Verbelle.Desktop.Host;

internal static class KeyMap
{
    public static Key? From(KeyboardKey key) => key switch
    {
        KeyboardKey.A => Key.A,
        KeyboardKey.S => Key.S,
        KeyboardKey.M => Key.M,
        KeyboardKey.Q => Key.Q,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        _ => null,
    };
}
