using System.Numerics;

namespace Verbelle.Platform;

/// <summary>Where a root with a reference space is fitted: the whole screen, or a strip across its top or bottom.</summary>
public enum FitAnchor { Screen, Top, Bottom }

/// <summary>
/// A node of the scene: shown or hidden, placed in its parent's space, carrying components.
/// A hidden parent hides its whole subtree, for drawing, input and tag lookups alike.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = [];
    private readonly List<GameObject> _children = [];
    private bool _activeSelf = true;

    public GameObject(string name, string? tag = null)
    {
        Name = name;
        Tag = tag;
    }

    public string Name { get; }
    public string? Tag { get; }

    private Vector2 _position;
    private Vector2 _size;

    /// <summary>Top-left corner, relative to the parent, in reference-screen units.</summary>
    public Vector2 Position
    {
        get => _position;
        set
        {
            if (_position == value)
                return;
            _position = value;
            Runtime?.Repaint(this);
        }
    }

    public Vector2 Size
    {
        get => _size;
        set
        {
            if (_size == value)
                return;
            _size = value;
            Runtime?.Repaint(this);
        }
    }

    /// <summary>For roots: drawn above every root of a lower layer (0 the scene; higher for screens over it).</summary>
    public int Layer { get; init; }

    /// <summary>While shown, only controls inside this object take input.</summary>
    public bool Modal { get; set; }

    /// <summary>Survives a scene reload; the reloaded scene does not build a second copy.</summary>
    public bool KeepOnReload { get; set; }

    /// <summary>The screen's layout makes room for this object only while it shows: showing or hiding it arranges the screen again.</summary>
    public bool Measured { get; set; }

    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    internal Runtime? Runtime { get; set; }
    internal bool Destroyed { get; set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && (Parent is null || Parent.ActiveInHierarchy);

    /// <summary>
    /// For roots: the root fills the screen, and everything under it is laid out in a reference
    /// space of this size, scaled to fit the screen and centred (a screen that keeps one fixed
    /// arrangement). Null: the screen's own units.
    /// </summary>
    public Vector2? ReferenceSize { get; init; }

    /// <summary>For roots shown over the scene: lays the root out in the scene's units, at once when added and whenever the scene is arranged.</summary>
    public IOverlayLayout? OverlayLayout { get; init; }

    /// <summary>For a root with a reference space: the whole screen, or a strip across its top or bottom as tall as the space needs.</summary>
    public FitAnchor Anchor { get; init; }

    /// <summary>The reference space's scale and place on the screen, as the runtime fitted it.</summary>
    internal float FitScale { get; set; } = 1f;
    internal Vector2 FitOffset { get; set; }

    /// <summary>Screen units per unit of this object's own size and position.</summary>
    public float WorldScale => Parent is null ? 1f : Parent.Parent is null ? Parent.FitScale : Parent.WorldScale;

    public Vector2 WorldPosition => Parent is null ? Position : Parent.WorldPosition + (Parent.Parent is null ? Parent.FitOffset : Vector2.Zero) + (Position * WorldScale);
    public Vector2 WorldSize => Size * WorldScale;
    public Vector2 WorldCenter => WorldPosition + (WorldSize / 2);

    public GameObject Add(GameObject child)
    {
        if (child.Parent is not null)
            throw new InvalidOperationException($"'{child.Name}' already has a parent");
        child.Parent = this;
        _children.Add(child);
        if (Runtime is { } runtime)
        {
            runtime.TreeChanged();
            // Attached to a live scene: the child's components come alive as at a load.
            runtime.Adopt(child);
        }
        return child;
    }

    /// <summary>Detaches a child; in a live scene its components are disabled and destroyed.</summary>
    public void Remove(GameObject child)
    {
        if (!_children.Remove(child))
            return;
        child.Parent = null;
        if (Runtime is { } runtime)
        {
            runtime.Destroy(child);
            runtime.TreeChanged();
            runtime.Relayout();
        }
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.gameObject is not null)
            throw new InvalidOperationException("a component belongs to one object only");
        component.gameObject = this;
        _components.Add(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match)
                return match;
        }
        return null;
    }

    public T Require<T>() where T : class
        => GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}");

    /// <summary>Shows or hides the object; enable/disable hooks fire only where the visible state really changes.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
            return;
        var before = ActiveInHierarchy;
        _activeSelf = value;
        Runtime?.Repaint(this);
        if (before != ActiveInHierarchy)
            Runtime?.OnHierarchyActiveChanged(this, ActiveInHierarchy);
        if (Measured)
            Runtime?.Arrange();
    }

    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children)
        {
            foreach (var d in child.SelfAndDescendants())
                yield return d;
        }
    }

    public bool IsInside(GameObject ancestor)
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            if (ReferenceEquals(o, ancestor))
                return true;
        }
        return false;
    }

    public override string ToString() => Name;
}
