namespace Verbelle.Platform;

/// <summary>The keys the game binds; the host maps its own key codes onto these.</summary>
public enum Key { A, S, M, Q, Left, Right, Escape, Enter }

public readonly record struct KeyChord(Key Key, bool Ctrl = false)
{
    public static implicit operator KeyChord(Key key) => new(key);
}
