namespace Wobbleport.Engine;

/// <summary>
/// Something attached to a scene object. Life cycle, in order: <see cref="OnCreated"/> (once, the first
/// time the object is active), <see cref="OnEnabled"/> (each time it becomes enabled and active),
/// <see cref="OnStart"/> (once, before its first update), then every frame <see cref="OnPhysicsStep"/>
/// (per physics step), <see cref="OnUpdate"/>, <see cref="OnLateUpdate"/> and <see cref="OnEndOfFrame"/>;
/// <see cref="OnDisabled"/> when it stops being enabled or active, and <see cref="OnDestroyed"/> once at the end.
/// Only overridden per-frame methods cost anything: the loop keeps a list per phase.
/// </summary>
public abstract class Component
{
    bool enabled = true;
    internal bool created, started, running, destroyed;
    internal bool inStartQueue;
    internal EngineLoop.PhaseMask phases;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool IsDestroyed => destroyed;

    /// <summary>Whether the component takes part in the life cycle; an inactive object runs none of its components.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (destroyed || SceneObject == null) return;
            if (!SceneObject.ActiveInHierarchy) return;
            if (value) EngineLoop.Activate(this); else EngineLoop.Deactivate(this, objectDeactivated: false);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => running;

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Called right after the component is attached, before any life-cycle callback (engine components set up here).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the object's layer changes.</summary>
    internal virtual void OnLayerChanged() { }

    protected virtual void OnCreated() { }
    internal void RunCreated() => OnCreated();
    protected virtual void OnEnabled() { }
    internal void RunEnabled() => OnEnabled();
    protected virtual void OnStart() { }
    internal void RunStart() => OnStart();
    /// <summary>Per frame, after the frame's input is read and before its physics steps: what input steers (touch routing, drag targets) acts in this frame's physics.</summary>
    protected virtual void OnEarlyUpdate() { }
    internal void RunEarlyUpdate() => OnEarlyUpdate();
    protected virtual void OnPhysicsStep() { }
    internal void RunPhysicsStep() => OnPhysicsStep();
    protected virtual void OnUpdate() { }
    internal void RunUpdate() => OnUpdate();
    protected virtual void OnLateUpdate() { }
    internal void RunLateUpdate() => OnLateUpdate();
    protected virtual void OnEndOfFrame() { }
    internal void RunEndOfFrame() => OnEndOfFrame();
    protected virtual void OnDisabled() { }
    internal void RunDisabled() => OnDisabled();
    protected virtual void OnDestroyed() { }
    internal void RunDestroyed() => OnDestroyed();

    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected virtual void OnAppPause(bool paused) { }
    internal void RunAppPause(bool paused) => OnAppPause(paused);

    /// <summary>A solid contact with another collider began (delivered to the components of both bodies' objects).</summary>
    protected virtual void OnContactBegin(Contact contact) { }
    internal void RunContactBegin(Contact contact) => OnContactBegin(contact);

    /// <summary>A solid contact ended.</summary>
    protected virtual void OnContactEnd(Contact contact) { }
    internal void RunContactEnd(Contact contact) => OnContactEnd(contact);

    /// <summary>This object's collider started overlapping a trigger volume, or a collider entered this trigger.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    internal void RunTriggerEnter(Collider other) => OnTriggerEnter(other);

    /// <summary>The overlap with a trigger volume ended.</summary>
    protected virtual void OnTriggerExit(Collider other) { }
    internal void RunTriggerExit(Collider other) => OnTriggerExit(other);

    /// <summary>A 2D collider of this object started overlapping a 2D trigger, or a 2D collider entered this 2D trigger.</summary>
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    internal void RunTriggerEnter2D(Collider2D other) => OnTriggerEnter2D(other);

    /// <summary>The overlap with a 2D trigger ended.</summary>
    protected virtual void OnTriggerExit2D(Collider2D other) { }
    internal void RunTriggerExit2D(Collider2D other) => OnTriggerExit2D(other);

    internal void MarkDestroyed()
    {
        destroyed = true;
        if (this is ISceneService) SceneObject?.Scene?.Services.Remove(this);
    }

    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Name}'";
}
