using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Verbelle.Platform;

/// <summary>
/// Base of every scripted part of a scene object.
///
/// Lifecycle, for each object of a loaded scene, in this order:
///   OnCreated      every component of the scene is created before any screen start
///   OnEnabled      when the object becomes shown (at load, if it is shown then)
///   OnScreenStart  once, before the first frame the component is shown in
///   OnDisabled     when the object becomes hidden, and before destruction
///   OnDestroyed    when the scene is unloaded; pending continuations are dropped
///
/// Public handlers (no arguments, no result) are what controls call by name;
/// public methods are kept for that lookup when the game is trimmed.
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)]
public abstract class Component
{
    // Lower-case to read like the scene wiring it belongs to.
    public GameObject gameObject { get; internal set; } = null!;

    internal bool Started { get; set; }

    /// <summary>The engine this component runs in; set before OnCreated.</summary>
    protected internal Runtime Runtime => gameObject.Runtime
        ?? throw new InvalidOperationException($"'{gameObject.Name}' is not in a loaded scene");

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnScreenStart() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>
    /// Runs the routine's first step now; each later step runs in a later frame, once the
    /// wait it yielded (a <see cref="WaitSeconds"/>, or anything else for one frame) has passed.
    /// </summary>
    public void StartContinuation(IEnumerator routine) => Runtime.Continuations.Start(this, routine);
}
