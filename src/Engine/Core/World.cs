using System.Numerics;

namespace Brimlo.Engine;

/// <summary>
/// The running world: loaded scenes, the component registry and its lifecycle dispatch, pending destruction,
/// routines and the frame phases. One world is current at a time; tests start a fresh one with <see cref="Reset"/>.
/// Everything here runs on the main thread: other threads hand results over through a routine or wait that the
/// main thread polls.
///
/// <para><b>Lifecycle of a component.</b> <see cref="Component.OnCreate"/> runs once, when the component first sits on
/// an object that is active in the hierarchy (at once when added to an active object, or when its object is
/// activated later; also for a disabled component). <see cref="Component.OnEnable"/> follows whenever the component
/// is enabled on an active object, and <see cref="Component.OnDisable"/> when either stops being true. Activating an
/// object runs OnCreate/OnEnable component by component, the object first, then its children depth-first in child
/// order; deactivating runs OnDisable in the same order. <see cref="Component.OnStart"/> runs once before the
/// component's first physics step or per-frame update (a component that is never enabled never starts).
/// Destroying runs OnDisable for the live components of the tree (object first, children depth-first), then
/// <see cref="Component.OnDestroyed"/> for every component that was created, then the objects test as none.
/// Disabling a component, or deactivating or destroying its object, ends every routine it owns. Template objects
/// (<see cref="SceneObject.IsTemplate"/>) never run callbacks.</para>
///
/// <para><b>One frame</b> (<see cref="Step"/>):
/// <list type="number">
/// <item>Time advances (<see cref="Time"/>: frame count, scaled/unscaled/smoothed deltas, scaled and unscaled time).</item>
/// <item><see cref="FrameStarted"/> hooks; a background scene load advances or activates.</item>
/// <item>OnStart for components enabled since the last start pass.</item>
/// <item>Physics: an accumulator gathers the scaled delta and runs whole steps of <see cref="Time.FixedDeltaTime"/>
/// (at most <see cref="Time.MaxPhysicsStepsPerFrame"/>; time scale 0 runs none; time left over past the cap is
/// dropped). Each step: every <see cref="Component.OnPhysicsStep"/>, then the <see cref="PhysicsStepped"/> hooks
/// (simulation, then trigger and collision messages), then routines waiting on <see cref="Wait.PhysicsStep"/>.
/// After the steps (also when none ran), the <see cref="PhysicsFinished"/> hooks (interpolated poses).
/// During a step <see cref="Time.DeltaTime"/> is the fixed step, <see cref="Time.UnscaledDeltaTime"/> its real
/// duration (<see cref="Time.FixedUnscaledDeltaTime"/>) and <see cref="Time.InPhysicsStep"/> is true.</item>
/// <item>OnStart for components enabled during the physics phase.</item>
/// <item>Every <see cref="Component.OnUpdate"/>.</item>
/// <item>Routines waiting on a frame, seconds, conditions, custom waits or other routines.</item>
/// <item>Every <see cref="Component.OnLateUpdate"/>.</item>
/// <item><see cref="Rendering"/> hooks.</item>
/// <item>Routines waiting on <see cref="Wait.EndOfFrame"/>.</item>
/// <item>Pending destruction (<see cref="EngineObject.Destroy"/>, including delayed destroys now due).</item>
/// <item><see cref="FrameEnded"/> hooks.</item>
/// </list>
/// Changes made while a phase runs take effect in a defined way: a new component enabled during the updates
/// starts (and updates) the next frame, one enabled during the physics phase starts before this frame's updates;
/// a started component re-enabled mid-frame joins the phases that have not begun yet; one disabled or destroyed
/// before its turn is skipped; a routine started during a frame resumes in a later one (end-of-frame waits: the
/// same frame's end). Exceptions from hooks and routines go to <see cref="UnhandledException"/> and never stop
/// the loop.</para>
/// </summary>
public sealed partial class World
{
    private static World current = new();

    public static World Current => current;

    /// <summary>Drops every object and starts an empty world; also runs every reset of <see cref="ProcessState"/> (time,
    /// clock, render and physics settings, and what the layers above registered), so the new world starts clean.</summary>
    public static World Reset()
    {
        current = new World();
        ProcessState.ResetAll();
        return current;
    }

    /// <summary>Receives exceptions thrown by lifecycle hooks, routines and world hooks, with the component involved
    /// (or null). The default writes one line to standard error; the logging layer replaces it.</summary>
    public static Action<Exception, EngineObject?> UnhandledException { get; set; } = WriteToStandardError;

    private static void WriteToStandardError(Exception e, EngineObject? context)
        => Console.Error.WriteLine($"[error] unhandled exception in {(context is null ? "world" : context.ToString())}: {e}");

    public RoutineRunner Routines { get; }

    // Per-frame dispatch lists and the start queue.
    private readonly HookList updates = new(Hooks.Update), lateUpdates = new(Hooks.LateUpdate), physicsSteps = new(Hooks.PhysicsStep);
    private List<Component> startQueue = new(), startBatch = new();

    // Destruction.
    private List<EngineObject> pendingDestroy = new(), destroyBatch = new();
    private readonly List<(EngineObject Target, double Due)> timedDestroy = new();

    private readonly Stack<List<Component>> componentLists = new();
    private readonly SnapshotStack snapshots = new();

    private World()
    {
        Routines = new RoutineRunner(this);
    }

    internal void Report(Exception e, EngineObject? context)
    {
        try { UnhandledException(e, context); }
        catch (Exception inner) { WriteToStandardError(inner, context); }
    }

    /// <summary>Removes this very item (searching from the end). List.Remove would use equality, and every destroyed
    /// object equals every other one.</summary>
    internal static void RemoveSame<T>(List<T>? list, T item) where T : class
    {
        if (list is null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return;
        }
    }

    // ---- Pools of scratch lists (no allocation in steady state) ---------------------------------------------

    private List<Component> RentComponents() => componentLists.Count > 0 ? componentLists.Pop() : new List<Component>();
    private void Return(List<Component> list) { list.Clear(); componentLists.Push(list); }

    internal SceneObject Instantiate(SceneObject template, Transform? parent, bool keepWorld, Vector3? position, Quaternion? rotation)
        => InstantiateTree(template, parent, keepWorld, position, rotation);
}
