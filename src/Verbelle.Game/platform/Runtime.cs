using System.Numerics;

namespace Verbelle.Platform;

/// <summary>
/// The engine: loads the scene a builder describes, runs the component lifecycle, the clock
/// and the continuations, and routes presses to controls. It draws nothing; a host does.
/// Everything runs on the caller's thread, one step at a time.
/// </summary>
public sealed partial class Runtime
{
    private readonly Func<SceneContext, IReadOnlyList<GameObject>> _buildScene;
    private readonly List<GameObject> _roots = [];
    private readonly List<Component> _pendingStarts = [];
    private readonly List<GameObject> _drawOrder = [];
    private bool _drawOrderStale = true;
    private bool _reloadRequested;
    private bool _loaded;
    private ITextInput? _textFocus;

    public Runtime(PlatformServices services, Func<IReadOnlyList<GameObject>> buildScene, ProcessValues? process = null)
        : this(services, _ => buildScene(), process)
    {
    }

    /// <summary>A scene whose builder can ask for objects kept across reloads (see <see cref="SceneContext.Kept"/>).</summary>
    public Runtime(PlatformServices services, Func<SceneContext, IReadOnlyList<GameObject>> buildScene, ProcessValues? process = null)
    {
        Services = services;
        _buildScene = buildScene;
        Process = process ?? new ProcessValues();
        Continuations = new ContinuationScheduler(this);
    }

    public PlatformServices Services { get; }
    public IIntStore Store => Services.Store;
    public ProcessValues Process { get; }
    public ContinuationScheduler Continuations { get; }

    /// <summary>Seconds on the engine clock, as of the current frame.</summary>
    public double Now { get; private set; }
    public long Frame { get; private set; }
    public bool QuitRequested { get; private set; }
    public int LoadCount { get; private set; }
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Goes up whenever something that is drawn changes, so a host can skip drawing an unchanged frame.</summary>
    public long Version { get; private set; }

    /// <summary>Marks a layout change: anything may have moved (a new arrangement, a screen added or removed, the look), so all is drawn again.</summary>
    internal void Relayout()
    {
        Version++;
        _everythingChanged = true;
    }

    /// <summary>Marks a paint change of one object: its own drawing changed (its children move with it), so only where it was and is is drawn again.</summary>
    internal void Repaint(GameObject changed)
    {
        Version++;
        if (_everythingChanged)
            return;
        if (_changed.Count >= MostChangesTracked)
            _everythingChanged = true;
        else
            _changed.Add(changed);
    }

    /// <summary>
    /// The objects whose drawing changed since the last call, added to <paramref name="into"/>, so a
    /// host can redraw only where they are; false when anything may have changed (a new layout, a
    /// screen added or removed, the look), and the whole screen must be drawn again.
    /// </summary>
    public bool TakeChanges(List<GameObject> into)
    {
        var known = !_everythingChanged;
        if (known)
            into.AddRange(_changed);
        _changed.Clear();
        _everythingChanged = false;
        return known;
    }

    private const int MostChangesTracked = 256;
    private readonly HashSet<GameObject> _changed = [];
    private bool _everythingChanged = true;

    public void Load()
    {
        if (_loaded)
            throw new InvalidOperationException("the scene is already loaded; use RequestReload");
        LoadScene();
        _loaded = true;
    }

    /// <summary>Reloads the current scene at the end of the current step.</summary>
    public void RequestReload() => _reloadRequested = true;

    public void Quit() => QuitRequested = true;

    /// <summary>Starts a frame at the given clock reading and runs what is due.</summary>
    public void Update(double now)
    {
        if (now > Now)
            Now = now;
        Frame++;
        ApplyReload();
        RunPendingStarts();
        Continuations.RunDue();
        var frameServices = Services.FrameServices;
        for (var i = 0; i < frameServices.Count; i++)
            frameServices[i].Update(this);
        ApplyReload();
    }

    /// <summary>The earliest instant a frame service's screen changes by the clock alone (see <see cref="IClockBound"/>), or null.</summary>
    public DateTimeOffset? NextClockChange
    {
        get
        {
            DateTimeOffset? next = null;
            var frameServices = Services.FrameServices;
            for (var i = 0; i < frameServices.Count; i++)
            {
                if (frameServices[i] is IClockBound { NextChange: { } at } && (next is null || at < next))
                    next = at;
            }
            return next;
        }
    }

    /// <summary>True while something is timed: a continuation waits, a component waits to start, or a service has work in hand.</summary>
    public bool HasTimedWork
    {
        get
        {
            if (Continuations.Count > 0 || _pendingStarts.Count > 0 || _reloadRequested)
                return true;
            var frameServices = Services.FrameServices;
            for (var i = 0; i < frameServices.Count; i++)
            {
                if (frameServices[i].HasPendingWork)
                    return true;
            }
            return false;
        }
    }

    /// <summary>
    /// Adds a root after the scene has loaded, such as a service's screen over the game, and runs
    /// its components' lifecycle as a load would. Roots are drawn in order of <see cref="GameObject.Layer"/>,
    /// so a higher layer stays on top of the scene through reloads.
    /// </summary>
    public GameObject AddRoot(GameObject root)
    {
        if (root.Parent is not null || _roots.Contains(root))
            throw new InvalidOperationException($"'{root.Name}' is already in the scene");
        InsertByLayer(root);
        TreeChanged();
        Adopt(root);
        if (root.ReferenceSize is not null)
            FitReferenceRoots();
        // A screen with a place of its own for notices moves the notices there.
        if (root.OverlayLayout is INoticePlace)
            ArrangeOverlays();
        else
            root.OverlayLayout?.Arrange(OverlayRoom);
        return root;
    }

    /// <summary>Takes a root added with <see cref="AddRoot"/> (or any root) out, destroying its components.</summary>
    public void RemoveRoot(GameObject root)
    {
        if (!_roots.Remove(root))
            return;
        Destroy(root);
        TreeChanged();
        if (root.OverlayLayout is INoticePlace)
            ArrangeOverlays();
        Relayout();
    }

    /// <summary>Brings an object attached to a loaded object into the scene: created, enabled and started as at a load.</summary>
    internal void Adopt(GameObject subtree) => BringToLife([subtree]);

    /// <summary>Runs the lifecycle of new objects: every component created, then enabled, then started, where shown.</summary>
    private void BringToLife(IReadOnlyList<GameObject> roots)
    {
        var objects = roots.SelectMany(r => r.SelfAndDescendants()).ToList();
        foreach (var o in objects)
            o.Runtime = this;
        var components = objects.SelectMany(o => o.Components).ToList();
        foreach (var control in components.OfType<Control>())
            control.Resolve();
        Recolor(objects);
        Relayout();
        foreach (var c in components)
            c.OnCreated();
        foreach (var c in components)
        {
            if (c.gameObject.ActiveInHierarchy)
                c.OnEnabled();
        }
        foreach (var c in components)
        {
            if (c.gameObject.ActiveInHierarchy && !c.gameObject.Destroyed && !c.Started)
                StartComponent(c);
        }
    }

    /// <summary>Disables and destroys every component of the subtree and drops their continuations.</summary>
    internal void Destroy(GameObject subtree)
    {
        foreach (var o in subtree.SelfAndDescendants().ToList())
        {
            foreach (var c in o.Components)
            {
                if (o.ActiveInHierarchy && !o.Destroyed)
                    c.OnDisabled();
                c.OnDestroyed();
                Continuations.DropOwnedBy(c);
                _pendingStarts.Remove(c);
            }
            o.Destroyed = true;
        }
    }

    private void InsertByLayer(GameObject root)
    {
        var at = _roots.Count;
        while (at > 0 && _roots[at - 1].Layer > root.Layer)
            at--;
        _roots.Insert(at, root);
    }

    internal bool IsKeptRoot(string name, out GameObject? kept)
    {
        kept = _roots.FirstOrDefault(r => r.KeepOnReload && r.Name == name && !r.Destroyed);
        return kept is not null;
    }

    public GameObject? FindWithTag(string tag)
    {
        var order = DrawOrder();
        for (var i = 0; i < order.Count; i++)
        {
            if (order[i].Tag == tag && order[i].ActiveInHierarchy)
                return order[i];
        }
        return null;
    }

    public GameObject? Find(string name) => DrawOrder().FirstOrDefault(o => o.Name == name);

    /// <summary>
    /// Every object, parents before children, in the order they are drawn. Hover and key
    /// lookups walk it every frame, so it is kept and only rebuilt when the tree changes.
    /// </summary>
    public IReadOnlyList<GameObject> DrawOrder()
    {
        if (_drawOrderStale)
        {
            _drawOrder.Clear();
            foreach (var root in _roots)
                _drawOrder.AddRange(root.SelfAndDescendants());
            _drawOrderStale = false;
        }
        return _drawOrder;
    }

    internal void TreeChanged() => _drawOrderStale = true;

    /// <summary>The shown modal panel drawn last, if any: input goes only inside it.</summary>
    public GameObject? TopModal()
    {
        var order = DrawOrder();
        for (var i = order.Count - 1; i >= 0; i--)
        {
            if (order[i].Modal && order[i].ActiveInHierarchy)
                return order[i];
        }
        return null;
    }

    public bool IsInteractive(Control control) => IsInteractive(control, TopModal());

    private static bool IsInteractive(Control control, GameObject? modal)
    {
        var o = control.gameObject;
        return o.ActiveInHierarchy && !o.Destroyed && (modal is null || o.IsInside(modal));
    }

    /// <summary>A press as a click gives it: ignored unless the control could be clicked now.</summary>
    public bool Press(Control control)
    {
        if (!IsInteractive(control))
            return false;
        control.Invoke();
        ApplyReload();
        return true;
    }

    /// <summary>
    /// The text entry that typed characters go to, or null; cleared when its object is hidden or
    /// destroyed, and held back while a modal panel it is not inside (an advert over its screen) is up.
    /// </summary>
    public ITextInput? TextFocus
    {
        get
        {
            if (_textFocus is not Component { gameObject: { } o })
                return _textFocus;
            if (o.Destroyed || !o.ActiveInHierarchy)
                return null;
            var modal = TopModal();
            return modal is null || o.IsInside(modal) ? _textFocus : null;
        }
        set => _textFocus = value;
    }

    /// <summary>Typed text, for the text entry that has the focus.</summary>
    public void Type(string text)
    {
        if (text.Length > 0)
            TextFocus?.Type(text);
        ApplyReload();
    }

    /// <summary>Routes a key to the text entry with the focus, else to the topmost clickable control bound to it.</summary>
    public bool PressKey(KeyChord chord)
    {
        // Esc hides the focus ring as a click does; a key that moves or uses the focus (or types
        // into an entry) shows it again. Other keys (an answer's, a menu's) leave it as it is.
        if (chord.Key == Key.Escape)
            FocusShown = false;
        if (TextFocus is { } input && input.Key(chord))
        {
            FocusShown |= chord.Key != Key.Escape;
            ApplyReload();
            return true;
        }
        if (FocusKey(chord))
        {
            FocusShown = true;
            return true;
        }
        var modal = TopModal();
        var target = DrawOrder()
            .Select(o => o.GetComponent<Control>())
            .LastOrDefault(c => c is not null && c.Keys.Contains(chord) && IsInteractive(c, modal));
        return target is not null && Press(target);
    }

    /// <summary>The topmost clickable control whose rectangle holds the point.</summary>
    public Control? ControlAt(Vector2 point)
    {
        // Called every frame for hovering: find the modal panel once, not once per control.
        var modal = TopModal();
        Control? hit = null;
        var order = DrawOrder();
        for (var i = 0; i < order.Count; i++)
        {
            var o = order[i];
            var c = o.GetComponent<Control>();
            if (c is null || !IsInteractive(c, modal))
                continue;
            var p = o.WorldPosition;
            var size = o.WorldSize;
            if (point.X >= p.X && point.Y >= p.Y && point.X < p.X + size.X && point.Y < p.Y + size.Y)
                hit = c;
        }
        return hit;
    }

    internal void OnHierarchyActiveChanged(GameObject root, bool active)
    {
        if (!_loaded && LoadCount == 0)
            return;
        Visit(root);

        void Visit(GameObject o)
        {
            if (!ReferenceEquals(o, root) && !o.ActiveSelf)
                return;
            foreach (var c in o.Components)
            {
                if (active)
                {
                    c.OnEnabled();
                    if (!c.Started && !_pendingStarts.Contains(c))
                        _pendingStarts.Add(c);
                }
                else
                {
                    c.OnDisabled();
                }
            }
            foreach (var child in o.Children)
                Visit(child);
        }
    }

    private void LoadScene()
    {
        var kept = _roots.Where(r => r.KeepOnReload).ToList();
        // The fresh scene brings its own layout; the old one placed objects that are gone.
        _layout = null;
        // The builder hands back kept roots as they are (SceneContext.Kept); anything else it makes
        // under a kept root's name is a second copy and is left out.
        var built = _buildScene(new SceneContext(this));
        var fresh = built.Where(r => r.Runtime is null && kept.All(k => k.Name != r.Name)).ToList();
        _roots.Clear();
        foreach (var root in kept.Concat(fresh))
            InsertByLayer(root);
        TreeChanged();

        LoadCount++;
        BringToLife(fresh);
    }

    private void RunPendingStarts()
    {
        while (_pendingStarts.Count > 0)
        {
            var c = _pendingStarts[0];
            _pendingStarts.RemoveAt(0);
            if (!c.Started && c.gameObject.ActiveInHierarchy && !c.gameObject.Destroyed)
                StartComponent(c);
        }
    }

    private static void StartComponent(Component c)
    {
        c.Started = true;
        c.OnScreenStart();
    }

    private void ApplyReload()
    {
        if (!_reloadRequested)
            return;
        _reloadRequested = false;
        foreach (var root in _roots.Where(r => !r.KeepOnReload).ToList())
            Destroy(root);
        LoadScene();
    }
}
