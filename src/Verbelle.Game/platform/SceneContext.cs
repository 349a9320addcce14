namespace Verbelle.Platform;

/// <summary>What a scene builder is given at each load and reload of its scene.</summary>
public sealed class SceneContext
{
    private readonly Runtime _runtime;

    internal SceneContext(Runtime runtime) => _runtime = runtime;

    public PlatformServices Services => _runtime.Services;

    /// <summary>How the scene is arranged for the window (see <see cref="Runtime.Layout"/>).</summary>
    public ILayout? Layout
    {
        get => _runtime.Layout;
        set => _runtime.Layout = value;
    }

    /// <summary>The player's text size as a factor (see <see cref="Runtime.TextScale"/>).</summary>
    public float TextScale
    {
        get => _runtime.TextScale;
        set => _runtime.TextScale = value;
    }

    /// <summary>Whether pressed controls keep still (see <see cref="Runtime.ReducedMotion"/>).</summary>
    public bool ReducedMotion
    {
        get => _runtime.ReducedMotion;
        set => _runtime.ReducedMotion = value;
    }

    /// <summary>The look the scene is drawn in (see <see cref="Runtime.Theme"/>).</summary>
    public ITheme? Theme
    {
        get => _runtime.Theme;
        set => _runtime.Theme = value;
    }

    /// <summary>
    /// An object that lives from the first load until the process ends: built by
    /// <paramref name="build"/> at the first load only; later loads get the same object back, so a
    /// field of the fresh scene that points at it points at the one that is really there.
    /// </summary>
    public GameObject Kept(string name, Func<GameObject> build)
    {
        if (_runtime.IsKeptRoot(name, out var kept))
            return kept!;
        var made = build();
        if (made.Name != name)
            throw new InvalidOperationException($"kept object '{name}' was built as '{made.Name}'");
        made.KeepOnReload = true;
        return made;
    }
}
