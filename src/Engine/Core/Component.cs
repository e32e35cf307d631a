using System.Collections;

namespace Brimlo.Engine;

/// <summary>
/// A behaviour attached to a <see cref="SceneObject"/>. Override the lifecycle hooks you need;
/// the loop only calls per-frame hooks that a type actually overrides.
///
/// Order for one component: <see cref="OnCreate"/> (when its object is first active in the
/// hierarchy, or at once when added to an active object), <see cref="OnEnable"/>, then
/// <see cref="OnStart"/> before its first <see cref="OnUpdate"/>. Each frame: physics steps
/// (<see cref="OnPhysicsStep"/>, then trigger and collision messages), <see cref="OnUpdate"/>,
/// routine resumption, <see cref="OnLateUpdate"/>, end-of-frame waits, then pending destruction
/// (<see cref="OnDisable"/> and <see cref="OnDestroyed"/>). A disabled component never starts.
/// <see cref="World"/> documents the full order and what changes made mid-frame do. Outside the engine
/// assembly the hooks are overridden as <c>protected override</c>.
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabled = true;

    public SceneObject SceneObject { get; private set; } = null!;

    public Transform Transform => SceneObject.Transform;

    /// <summary>The name of the component's object (before it is added to one: its own).</summary>
    public override string Name
    {
        get => SceneObject is null ? base.Name : SceneObject.Name;
        set { if (SceneObject is null) base.Name = value; else SceneObject.Name = value; }
    }

    internal void Attach(SceneObject owner) => SceneObject = owner;

    /// <summary>Lifecycle bookkeeping kept by the world (created, enabled, started flags).</summary>
    internal ComponentState State = ComponentState.Fresh;

    /// <summary>The lifecycle hooks this component's type overrides (looked up once per component, not per activation).</summary>
    internal Hooks HookSet
    {
        get
        {
            if (!hooksKnown)
            {
                hooks = HookTable.Of(GetType());
                hooksKnown = true;
            }
            return hooks;
        }
    }
    private Hooks hooks;
    private bool hooksKnown;

    /// <summary>Routines this component owns that are still running (made on first use).</summary>
    internal Routine? routines; // the first of its running routines (linked through them)

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            World.Current.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    public string Tag => SceneObject.Tag;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a routine owned by this component. Its first step runs inside this call;
    /// it ends when the component is disabled, its object deactivated, or either destroyed.</summary>
    public Routine StartRoutine(IEnumerator steps) => World.Current.Routines.Start(this, steps);

    public void StopRoutine(Routine? routine) => World.Current.Routines.Stop(routine);

    public void StopAllRoutines() => World.Current.Routines.StopAll(this);

    /// <summary>Called on a copy made by instantiation once its fields are copied (see <see cref="World"/>'s
    /// instantiation rules), before it joins a scene and before any other hook: build here whatever else the copy
    /// must own instead of sharing it with the template.</summary>
    protected internal virtual void OnCopied() { }

    // Lifecycle hooks.
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnAppQuit() { }
    protected internal virtual void OnLowMemory() { }

    /// <summary>The object's parent changed.</summary>
    protected internal virtual void OnParentChanged() { }

    /// <summary>The size of the object's <see cref="RectTransform"/> rectangle changed (its own settings or its
    /// parent's rectangle). Only live objects are told.</summary>
    protected internal virtual void OnRectSizeChanged() { }
}

/// <summary>Per-component lifecycle flags kept by the world.</summary>
internal struct ComponentState
{
    /// <summary>OnCreate ran.</summary>
    public bool Created;
    /// <summary>OnEnable ran and OnDisable has not since: the component is live.</summary>
    public bool EnabledCalled;
    /// <summary>OnStart ran (or the type has no frame hooks).</summary>
    public bool Started;
    /// <summary>Waiting in the world's start queue.</summary>
    public bool PendingStart;
    /// <summary>Holds a place in the world's start queue (still there while switched off before the start pass).</summary>
    public bool InStartQueue;
    /// <summary>Positions in the world's per-frame lists, -1 when absent.</summary>
    public int UpdateSlot, LateSlot, PhysicsSlot;

    public static ComponentState Fresh => new() { UpdateSlot = -1, LateSlot = -1, PhysicsSlot = -1 };
}
