namespace Verbelle.Platform;

/// <summary>The keys the game can bind; the host maps its own key codes onto these.</summary>
public enum Key
{
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    Escape, Enter, Tab, Space, Backspace, Delete,

    /// <summary>The question mark, whichever keys the keyboard's layout types it with.</summary>
    Question,
}

public readonly record struct KeyChord(Key Key, bool Ctrl = false, bool Shift = false, bool Alt = false)
{
    public static implicit operator KeyChord(Key key) => new(key);
}

/// <summary>
/// A component that takes typed text while it holds the runtime's text focus (see
/// <see cref="Runtime.TextFocus"/>): it sees every key first and every typed character.
/// </summary>
public interface ITextInput
{
    /// <summary>Typed text, as the keyboard layout produced it.</summary>
    void Type(string text);

    /// <summary>A key pressed while focused; true when it was used, so no control gets it.</summary>
    bool Key(KeyChord chord);
}
