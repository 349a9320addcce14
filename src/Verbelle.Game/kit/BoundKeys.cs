using Verbelle.Platform;
using Verbelle.Settings;

namespace Verbelle.Kit;

/// <summary>
/// On a screen's root: gives each of the screen's controls bound to actions the keys the player
/// chose for them, and the hint that names them, when the screen is made and whenever the keys
/// change. A control may keep keys of its own beside them (Help's ?, say), not named in its hint.
/// </summary>
internal sealed class BoundKeys : Component
{
    private readonly List<(Control Control, KeyAction[] Actions, KeyChord[] Extra)> _bound = [];
    private PlayerPreferences? _preferences;

    /// <summary>The keys in use: the player's, or the defaults where no preferences are kept.</summary>
    public static KeyBindings Current(Runtime runtime) => runtime.Services.Find<PlayerPreferences>()?.Current.Keys ?? KeyBindings.Defaults;

    /// <summary>The hint of a control pressed by <paramref name="actions"/>: their keys, in order.</summary>
    public static string Hint(KeyBindings keys, params KeyAction[] actions) => string.Join("  ", actions.Select(a => KeyNames.Of(keys[a])));

    public BoundKeys Bind(GameObject control, KeyAction action, params KeyChord[] extra) => Bind(control, [action], extra);

    public BoundKeys Bind(GameObject control, KeyAction[] actions, params KeyChord[] extra)
    {
        _bound.Add((control.Require<Control>(), actions, extra));
        return this;
    }

    protected internal override void OnCreated()
    {
        _preferences = Runtime.Services.Find<PlayerPreferences>();
        if (_preferences is not null)
            _preferences.Changed += Changed;
        if (Apply(Current(Runtime)))
            Runtime.Arrange();
    }

    protected internal override void OnDestroyed()
    {
        if (_preferences is not null)
            _preferences.Changed -= Changed;
    }

    private void Changed(Preferences preferences)
    {
        if (Apply(preferences.Keys))
            Runtime.Arrange();
    }

    /// <summary>True when a control's keys changed.</summary>
    private bool Apply(KeyBindings keys)
    {
        var changed = false;
        foreach (var (control, actions, extra) in _bound)
        {
            var hint = Hint(keys, actions);
            if (hint == control.KeyHint)
                continue;
            control.Rebind(hint, [.. actions.Select(a => new KeyChord(keys[a])), .. extra]);
            changed = true;
        }
        return changed;
    }
}
