using System.Reflection;

namespace Verbelle.Platform;

/// <summary>
/// A pressable control. A press calls, in order, the public no-argument handlers named in
/// its bindings; names are checked when the scene loads, so a typo fails the load, not a press.
/// Keys reach a control only while it could be clicked (shown, and not behind a modal panel).
/// </summary>
public sealed class Control : Component
{
    private readonly List<(Component Target, string Handler)> _bindings = [];
    private readonly List<Action> _resolved = [];

    public Control(string? keyHint = null, params KeyChord[] keys)
    {
        KeyHint = keyHint;
        Keys = keys;
    }

    public string? KeyHint { get; private set; }

    /// <summary>Where the key hint is drawn: inside a large control, beside or below a small one.</summary>
    public HintPlacement HintPlacement { get; init; } = HintPlacement.Inside;
    public IReadOnlyList<KeyChord> Keys { get; private set; }

    /// <summary>
    /// Gives the control other keys and the hint that names them, as when the player changes a key;
    /// the caller arranges the screen again once all are changed, as a hint's width may have changed.
    /// </summary>
    public void Rebind(string? keyHint, IReadOnlyList<KeyChord> keys)
    {
        KeyHint = keyHint;
        Keys = keys;
    }

    /// <summary>What the control is, for a player who cannot read it off its picture: shown on hover and focus.</summary>
    public string? Description { get; init; }

    /// <summary>Whether Tab stops on it (true for every control unless a screen says otherwise).</summary>
    public bool Focusable { get; init; } = true;

    /// <summary>Tab reaches controls of a lower order first, and those of one order in drawing order (0 unless a screen says otherwise).</summary>
    public int TabOrder { get; set; }

    /// <summary>
    /// Controls of one group (a row of badges, say) are one Tab stop, at the first of them; the
    /// arrow keys move the focus within the group. Null: a stop of its own.
    /// </summary>
    public string? FocusGroup { get; init; }

    /// <summary>True when pressing it does something (an information-only control, such as a badge, does nothing).</summary>
    public bool Pressable => _bindings.Count > 0;
    public IReadOnlyList<(Component Target, string Handler)> Bindings => _bindings;

    public Control Calls(Component target, string handler)
    {
        _bindings.Add((target, handler));
        return this;
    }

    internal void Resolve()
    {
        _resolved.Clear();
        foreach (var (target, handler) in _bindings)
        {
            var method = target.GetType().GetMethod(handler, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            if (method is null || method.ReturnType != typeof(void))
            {
                throw new SceneLoadException(
                    $"control '{gameObject.Name}' calls '{handler}', which {target.GetType().Name} on '{target.gameObject.Name}' does not have as a public no-argument handler");
            }
            _resolved.Add(method.CreateDelegate<Action>(target));
        }
    }

    internal void Invoke()
    {
        // A handler may reload the scene; the rest of this press still belongs to the old scene's objects.
        foreach (var call in _resolved.ToArray())
            call();
    }
}

/// <summary>Inside: under the caption of a large control; Below and Left: outside a small one; Right: a chip at the right end inside a wide, low one.</summary>
public enum HintPlacement { Inside, Below, Left, Right }

public sealed class SceneLoadException(string message) : Exception(message);
