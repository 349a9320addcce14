using Raylib_cs;
using Verbelle.Platform;

namespace Verbelle.Desktop.Host;

/// <summary>
/// What a full-window cover hides: the cover itself, and a print of how each shown object is
/// drawn, to tell what a layer kept from before the cover came no longer shows once it has gone.
/// </summary>
internal sealed partial class SceneRenderer
{
    /// <summary>The shown object that paints the whole of a target of <paramref name="width"/> by <paramref name="height"/> scene units opaque, the last such one; null when none does.</summary>
    public GameObject? CoverOf(Runtime runtime, float width, float height)
    {
        var order = runtime.DrawOrder();
        var at = LastCover(order, width, height);
        return at > 0 ? order[at] : null;
    }

    /// <summary>How each shown object is drawn (see <see cref="PrintOf(GameObject)"/>), into <paramref name="prints"/>, with the pointer's and the focus's states.</summary>
    public (Control? Hovered, Control? Pressed, Control? Focused, Rectangle? Tooltip) Print(Runtime runtime, Dictionary<GameObject, int> prints)
    {
        prints.Clear();
        var order = runtime.DrawOrder();
        for (var i = 0; i < order.Count; i++)
        {
            if (order[i].ActiveInHierarchy)
                prints[order[i]] = PrintOf(order[i]);
        }
        return (runtime.Hovered, runtime.Pressed, runtime.FocusShown ? runtime.Focused : null, _tooltipDrawn);
    }

    /// <summary>
    /// The objects drawn otherwise than <paramref name="prints"/> (and <paramref name="states"/>)
    /// say they were, added to <paramref name="changed"/>: those shown since, those no longer
    /// shown, those drawn another way, and the controls the pointer or the focus left or came to.
    /// A tooltip then shown is taken as drawn, so that it is drawn again where it was.
    /// </summary>
    public void Differences(Runtime runtime, Dictionary<GameObject, int> prints, (Control? Hovered, Control? Pressed, Control? Focused, Rectangle? Tooltip) states, List<GameObject> changed)
    {
        var order = runtime.DrawOrder();
        for (var i = 0; i < order.Count; i++)
        {
            var o = order[i];
            if (o.ActiveInHierarchy && (!prints.TryGetValue(o, out var was) || was != PrintOf(o)))
                changed.Add(o);
        }
        foreach (var (o, _) in prints)
        {
            if (!o.ActiveInHierarchy)
                changed.Add(o);
        }
        var now = (runtime.Hovered, runtime.Pressed, runtime.FocusShown ? runtime.Focused : null);
        if (!ReferenceEquals(now.Hovered, states.Hovered) || !ReferenceEquals(now.Pressed, states.Pressed) || !ReferenceEquals(now.Item3, states.Focused))
        {
            foreach (var control in (ReadOnlySpan<Control?>)[states.Hovered, states.Pressed, states.Focused, now.Hovered, now.Pressed, now.Item3])
            {
                if (control is not null)
                    changed.Add(control.gameObject);
            }
        }
        _tooltipDrawn = states.Tooltip;
    }

    /// <summary>A hash of how an object is drawn: where, how large, and in what look.</summary>
    public static int PrintOf(GameObject o)
    {
        var hash = new HashCode();
        hash.Add(o.WorldPosition);
        hash.Add(o.WorldSize);
        hash.Add(o.WorldScale);
        if (o.GetComponent<Verbelle.Platform.Image>() is { } image)
        {
            hash.Add(image.color);
            hash.Add(image.Picture);
            hash.Add(image.CornerRadius);
        }
        if (o.GetComponent<TextLabel>() is { } label)
        {
            hash.Add(label.text);
            hash.Add(label.Color);
            hash.Add(label.FontSize);
            hash.Add(label.Bold);
            hash.Add(label.Align);
        }
        if (o.GetComponent<Control>() is { } control)
        {
            hash.Add(control.KeyHint);
            hash.Add(control.HintPlacement);
            hash.Add(control.Pressable);
            hash.Add(control.Description);
        }
        return hash.ToHashCode();
    }

    /// <summary>While set (a layer is kept from under a cover), a whole drawing keeps where the objects it does not draw were drawn.</summary>
    public bool KeepDrawnBounds { get; set; }
}
