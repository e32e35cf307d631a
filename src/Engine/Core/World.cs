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
    private readonly Stack<List<Transform>> transformLists = new();

    private World()
    {
        Routines = new RoutineRunner(this);
    }

    internal void Report(Exception e, EngineObject? context)
    {
        try { UnhandledException(e, context); }
        catch (Exception inner) { WriteToStandardError(inner, context); }
    }

    // ---- Object creation and components -------------------------------------------------------------------

    internal void OnObjectCreated(SceneObject o)
    {
        if (templateScopes > 0)
        {
            o.isTemplate = true;
            return;
        }
        var scene = ActiveOrDefaultScene();
        o.Scene = scene;
        scene.roots.Add(o);
        Activate(o.Transform);
    }

    internal void OnObjectCreated(SceneObject o, Transform parent)
    {
        if (!EngineObject.IsAlive(parent)) throw new ArgumentException("the parent is destroyed", nameof(parent));
        var p = parent.SceneObject;
        o.Transform.LinkTo(parent);
        o.Scene = p.Scene;
        o.isTemplate = p.isTemplate;
        if (!o.IsTemplate && o.ActiveInHierarchy) Activate(o.Transform);
    }

    /// <summary>Creates a template root: an object kept out of every scene whose components never run callbacks.
    /// Build its children with <c>new SceneObject(name, parentTransform)</c> and copy it with Instantiate.</summary>
    public SceneObject CreateTemplate(string name, Func<Transform>? transformFactory = null)
        => new(name, transformFactory, joinWorld: false) { isTemplate = true };

    private int templateScopes;

    /// <summary>True while a <see cref="BuildTemplates"/> scope is open.</summary>
    public bool IsBuildingTemplates => templateScopes > 0;

    /// <summary>
    /// Opens a scope in which new root objects (<c>new SceneObject(name)</c>, and copies made with Instantiate
    /// without a parent) become template roots: they join no scene and their components run no callbacks.
    /// Dispose the scope when the templates are built; scopes nest.
    /// </summary>
    public IDisposable BuildTemplates()
    {
        templateScopes++;
        return new TemplateScope(this);
    }

    private sealed class TemplateScope(World world) : IDisposable
    {
        private bool closed;
        public void Dispose()
        {
            if (closed) return;
            closed = true;
            world.templateScopes--;
        }
    }

    /// <summary>Turns an object tree into a template: it leaves its scene (and its parent), live components get
    /// OnDisable, routines end, and from then on nothing in the tree runs callbacks.</summary>
    public void MakeTemplate(SceneObject root)
    {
        if (!EngineObject.IsAlive(root)) throw new ArgumentException("the object is destroyed", nameof(root));
        if (root.isTemplate && root.Transform.Parent is null) return;
        if (root.ActiveInHierarchy && !root.IsTemplate) DeactivateTree(root, force: true);
        if (root.Transform.Parent is null) RemoveSame(root.Scene?.roots, root);
        else root.Transform.LinkTo(null);
        SetTreeScene(root, null, template: true);
    }

    internal Component AddComponent(SceneObject o, Component c)
    {
        if (!EngineObject.IsAlive(o)) throw new InvalidOperationException($"cannot add a component to a destroyed object ('{o.Name}')");
        if (c is Transform) throw new InvalidOperationException("an object has exactly one transform");
        c.Attach(o);
        o.components.Add(c);
        if (!o.IsTemplate && o.ActiveInHierarchy) Activate(c);
        return c;
    }

    internal void SetActive(SceneObject o, bool value)
    {
        if (o.IsDestroyed || o.activeSelf == value) return;
        bool was = !o.IsTemplate && o.ActiveInHierarchy;
        o.activeSelf = value;
        if (o.IsTemplate) return;
        bool now = o.ActiveInHierarchy;
        if (was == now) return;
        if (now) ActivateTree(o);
        else DeactivateTree(o, force: false);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.IsDestroyed || c.SceneObject is null || c.SceneObject.IsTemplate || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled) Activate(c);
        else Deactivate(c);
    }

    internal void CheckReparent(Transform t, Transform? newParent)
    {
        if (t.IsDestroyed) throw new InvalidOperationException("cannot re-parent a destroyed object");
        if (newParent is null) return;
        if (newParent.IsDestroyed) throw new ArgumentException("the new parent is destroyed", nameof(newParent));
        for (var p = newParent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, t)) throw new InvalidOperationException("cannot parent a transform under itself or its own descendant");
        if (t.SceneObject.IsTemplate && !newParent.SceneObject.IsTemplate)
            throw new InvalidOperationException($"'{t.SceneObject.Name}' is a template: instantiate it instead of moving it into a scene");
    }

    internal void OnParentChanged(Transform t, Transform? oldParent, bool wasActive)
    {
        var o = t.SceneObject;
        var newParent = t.Parent;
        if (newParent is not null && newParent.SceneObject.IsTemplate && !o.IsTemplate)
        {
            // Moved into a template: it becomes part of it.
            if (wasActive) DeactivateTree(o, force: true);
            if (oldParent is null) RemoveSame(o.Scene?.roots, o);
            SetTreeScene(o, null, template: true);
            return;
        }
        if (o.IsTemplate) return;

        var scene = newParent is null ? o.Scene ?? ActiveOrDefaultScene() : newParent.SceneObject.Scene;
        if (oldParent is null && newParent is not null) RemoveSame(o.Scene?.roots, o);
        if (newParent is null) scene!.roots.Add(o);
        if (!ReferenceEquals(scene, o.Scene)) SetTreeScene(o, scene, template: false);

        NotifyParentChanged(o);

        bool now = o.ActiveInHierarchy;
        if (now && !wasActive) ActivateTree(o);
        else if (!now && wasActive) DeactivateTree(o, force: false);
    }

    private void NotifyParentChanged(SceneObject o)
    {
        var list = RentComponents();
        CollectTree(o, list, liveOnly: true);
        foreach (var c in list)
            if (!c.IsDestroyed && (HookTable.Of(c.GetType()) & Hooks.ParentChanged) != 0 && c.State.Created)
                Invoke(c, Hooks.ParentChanged);
        Return(list);
    }

    /// <summary>Tells the object's created components that its rectangle changed size.</summary>
    internal void NotifyRectSizeChanged(SceneObject o)
    {
        if (o.IsTemplate || o.IsDestroyed || !o.ActiveInHierarchy) return;
        var list = RentComponents();
        list.AddRange(o.components);
        foreach (var c in list)
            if (!c.IsDestroyed && c.State.Created && (HookTable.Of(c.GetType()) & Hooks.RectSizeChanged) != 0)
                Invoke(c, Hooks.RectSizeChanged);
        Return(list);
    }

    private static void SetTreeScene(SceneObject o, Scene? scene, bool template)
    {
        o.Scene = scene;
        o.isTemplate = template;
        foreach (var child in o.Transform.children) SetTreeScene(child.SceneObject, scene, template);
    }

    // ---- Activation -----------------------------------------------------------------------------------------

    /// <summary>Runs OnCreate (once) and OnEnable for a component whose object is active in the hierarchy.</summary>
    private void Activate(Component c)
    {
        if (!c.State.Created)
        {
            c.State.Created = true;
            try { c.OnCreate(); } catch (Exception e) { Report(e, c); }
        }
        if (c.IsDestroyed || !c.Enabled || c.State.EnabledCalled || !c.SceneObject.ActiveInHierarchy) return;
        c.State.EnabledCalled = true;
        try { c.OnEnable(); } catch (Exception e) { Report(e, c); }
        if (c.State.EnabledCalled && !c.IsDestroyed) Register(c);
    }

    private void Deactivate(Component c)
    {
        if (!c.State.EnabledCalled) return;
        c.State.EnabledCalled = false;
        Unregister(c);
        Routines.StopAll(c);
        try { c.OnDisable(); } catch (Exception e) { Report(e, c); }
    }

    private void ActivateTree(SceneObject o)
    {
        if (o.IsDestroyed || !o.activeSelf) return;
        var list = RentComponents();
        list.AddRange(o.components);
        foreach (var c in list)
        {
            if (!o.ActiveInHierarchy) break;
            if (!c.IsDestroyed && ReferenceEquals(c.SceneObject, o)) Activate(c);
        }
        Return(list);
        var kids = RentTransforms();
        kids.AddRange(o.Transform.children);
        foreach (var k in kids)
        {
            if (!o.ActiveInHierarchy) break;
            if (ReferenceEquals(k.Parent, o.Transform)) ActivateTree(k.SceneObject);
        }
        Return(kids);
    }

    /// <summary>Runs OnDisable down the tree (object first, then children depth-first) and ends the routines of every
    /// component in it. Without <paramref name="force"/> it stops when a callback re-activated the object.</summary>
    private void DeactivateTree(SceneObject o, bool force)
    {
        if (o.IsDestroyed) return;
        var list = RentComponents();
        list.AddRange(o.components);
        foreach (var c in list)
        {
            if (!force && o.ActiveInHierarchy) break;
            if (c.IsDestroyed) continue;
            Deactivate(c);
            Routines.StopAll(c);
        }
        Return(list);
        var kids = RentTransforms();
        kids.AddRange(o.Transform.children);
        foreach (var k in kids)
        {
            if (!force && o.ActiveInHierarchy) break;
            if (k.SceneObject.activeSelf || force) DeactivateTree(k.SceneObject, force);
        }
        Return(kids);
    }

    private void Register(Component c)
    {
        var hooks = HookTable.Of(c.GetType());
        if (!c.State.Started)
        {
            if ((hooks & Hooks.Frame) == 0) { c.State.Started = true; return; }
            if (!c.State.PendingStart)
            {
                c.State.PendingStart = true;
                startQueue.Add(c);
            }
            return;
        }
        AddToFrameLists(c, hooks);
    }

    private void AddToFrameLists(Component c, Hooks hooks)
    {
        if ((hooks & Hooks.Update) != 0) updates.Add(c);
        if ((hooks & Hooks.LateUpdate) != 0) lateUpdates.Add(c);
        if ((hooks & Hooks.PhysicsStep) != 0) physicsSteps.Add(c);
    }

    private void Unregister(Component c)
    {
        c.State.PendingStart = false;
        updates.Remove(c);
        lateUpdates.Remove(c);
        physicsSteps.Remove(c);
    }

    private void Invoke(Component c, Hooks hook)
    {
        try
        {
            switch (hook)
            {
                case Hooks.Start: c.OnStart(); break;
                case Hooks.Update: c.OnUpdate(); break;
                case Hooks.LateUpdate: c.OnLateUpdate(); break;
                case Hooks.PhysicsStep: c.OnPhysicsStep(); break;
                case Hooks.AppQuit: c.OnAppQuit(); break;
                case Hooks.LowMemory: c.OnLowMemory(); break;
                case Hooks.ParentChanged: c.OnParentChanged(); break;
                case Hooks.RectSizeChanged: c.OnRectSizeChanged(); break;
            }
        }
        catch (Exception e) { Report(e, c); }
    }

    // ---- Destruction ----------------------------------------------------------------------------------------

    internal void Destroy(EngineObject? o, float delaySeconds)
    {
        if (!EngineObject.IsAlive(o)) return;
        if (o is Transform) throw new InvalidOperationException("a transform cannot be destroyed on its own: destroy its object");
        if (delaySeconds > 0)
        {
            timedDestroy.Add((o!, scaledTime + delaySeconds));
            return;
        }
        if (o!.IsDestroyPending) return;
        o.IsDestroyPending = true;
        pendingDestroy.Add(o);
    }

    internal void DestroyImmediate(EngineObject? o)
    {
        if (!EngineObject.IsAlive(o)) return;
        switch (o)
        {
            case Transform: throw new InvalidOperationException("a transform cannot be destroyed on its own: destroy its object");
            case SceneObject so: DestroyObject(so); break;
            case Component c: DestroyComponent(c); break;
            case Rendering.Asset asset: asset.Release(); break;
        }
    }

    private void DestroyComponent(Component c)
    {
        c.IsDestroyPending = true;
        Deactivate(c);
        if (c.State.Created)
            try { c.OnDestroyed(); } catch (Exception e) { Report(e, c); }
        c.IsDestroyed = true;
        Unregister(c);
        Routines.StopAll(c);
        RemoveSame(c.SceneObject.components, c);
    }

    private void DestroyObject(SceneObject o)
    {
        if (o.IsDestroyed) return;
        o.IsDestroyPending = true;
        if (!o.IsTemplate && o.ActiveInHierarchy) DeactivateTree(o, force: true);

        var list = RentComponents();
        CollectTree(o, list, liveOnly: false);
        foreach (var c in list)
        {
            if (!c.IsDestroyed && c.State.Created)
                try { c.OnDestroyed(); } catch (Exception e) { Report(e, c); }
        }
        list.Clear();

        // Collect again: callbacks may have added children or components to the dying tree.
        CollectTree(o, list, liveOnly: false);
        foreach (var c in list)
        {
            c.State.EnabledCalled = false;
            Unregister(c);
            Routines.StopAll(c);
            c.IsDestroyPending = true;
            c.IsDestroyed = true;
        }
        Return(list);
        MarkTreeDestroyed(o);

        if (o.Transform.Parent is not null) o.Transform.DetachFromParentForDestroy();
        else if (o.Scene is not null)
        {
            RemoveSame(o.Scene.roots, o);
        }
        SetTreeScene(o, null, o.IsTemplate);
    }

    private static void MarkTreeDestroyed(SceneObject o)
    {
        o.IsDestroyPending = true;
        o.IsDestroyed = true;
        foreach (var child in o.Transform.children) MarkTreeDestroyed(child.SceneObject);
    }

    /// <summary>Adds the components of an object tree, object first then children depth-first.</summary>
    private static void CollectTree(SceneObject o, List<Component> into, bool liveOnly)
    {
        foreach (var c in o.components)
            if (!liveOnly || !c.IsDestroyed) into.Add(c);
        foreach (var child in o.Transform.children) CollectTree(child.SceneObject, into, liveOnly);
    }

    private void RunDestruction()
    {
        if (timedDestroy.Count > 0)
        {
            int w = 0;
            for (int i = 0; i < timedDestroy.Count; i++)
            {
                var (target, due) = timedDestroy[i];
                if (!EngineObject.IsAlive(target)) continue;
                if (scaledTime >= due) Destroy(target, 0f);
                else timedDestroy[w++] = timedDestroy[i];
            }
            timedDestroy.RemoveRange(w, timedDestroy.Count - w);
        }
        // Destruction callbacks may destroy more: keep going (bounded) so the frame ends settled.
        for (int round = 0; round < 64 && pendingDestroy.Count > 0; round++)
        {
            (pendingDestroy, destroyBatch) = (destroyBatch, pendingDestroy);
            foreach (var o in destroyBatch) DestroyImmediate(o);
            destroyBatch.Clear();
        }
    }

    internal void KeepAcrossLoads(SceneObject o)
    {
        if (!EngineObject.IsAlive(o)) return;
        if (o.IsTemplate) throw new InvalidOperationException("a template is never in a scene; keep its copies instead");
        var root = o.Transform.Root.SceneObject;
        var kept = KeptScene;
        if (ReferenceEquals(root.Scene, kept)) return;
        RemoveSame(root.Scene?.roots, root);
        kept.roots.Add(root);
        SetTreeScene(root, kept, template: false);
    }

    // ---- Look-ups -------------------------------------------------------------------------------------------

    internal SceneObject? FindActiveByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        int slash = name.IndexOf('/');
        string first = slash < 0 ? name : name[..slash];
        for (int s = -1; s < loadedScenes.Count; s++)
        {
            var scene = s < 0 ? keptScene : loadedScenes[s];
            if (scene is null) continue;
            foreach (var root in scene.roots)
            {
                if (slash >= 0)
                {
                    if (root.Name != first || root.IsDestroyed) continue;
                    var t = root.Transform.Find(name[(slash + 1)..]);
                    if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                    continue;
                }
                var found = FindActive(root, name);
                if (found is not null) return found;
            }
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        if (o.IsDestroyed || !o.activeSelf) return null;
        if (o.Name == name) return o;
        foreach (var child in o.Transform.children)
        {
            var r = FindActive(child.SceneObject, name);
            if (r is not null) return r;
        }
        return null;
    }

    internal List<T> FindAllOfType<T>() where T : class
    {
        var results = new List<T>();
        for (int s = -1; s < loadedScenes.Count; s++)
        {
            var scene = s < 0 ? keptScene : loadedScenes[s];
            if (scene is null) continue;
            foreach (var root in scene.roots)
                if (!root.IsDestroyed) root.Transform.CollectInChildren(results, includeInactive: true);
        }
        return results;
    }

    // ---- Application events ---------------------------------------------------------------------------------

    /// <summary>Tells every live component overriding <see cref="Component.OnAppPause"/> that the application went to
    /// the background (true) or came back (false). Called by the window host.</summary>
    public void RaiseAppPause(bool paused) => RaiseAppEvent(Hooks.AppPause, paused);

    /// <summary>Tells every live component overriding <see cref="Component.OnAppQuit"/> that the application is quitting.</summary>
    public void RaiseAppQuit() => RaiseAppEvent(Hooks.AppQuit, false);

    /// <summary>Tells every live component overriding <see cref="Component.OnLowMemory"/> that memory runs low.</summary>
    public void RaiseLowMemory() => RaiseAppEvent(Hooks.LowMemory, false);

    private void RaiseAppEvent(Hooks hook, bool paused)
    {
        var list = RentComponents();
        for (int s = -1; s < loadedScenes.Count; s++)
        {
            var scene = s < 0 ? keptScene : loadedScenes[s];
            if (scene is null) continue;
            foreach (var root in scene.roots) CollectTree(root, list, liveOnly: true);
        }
        foreach (var c in list)
        {
            if (!c.State.EnabledCalled || c.IsDestroyed || (HookTable.Of(c.GetType()) & hook) == 0) continue;
            if (hook == Hooks.AppPause)
            {
                try { c.OnAppPause(paused); } catch (Exception e) { Report(e, c); }
            }
            else Invoke(c, hook);
        }
        Return(list);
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
    private List<Transform> RentTransforms() => transformLists.Count > 0 ? transformLists.Pop() : new List<Transform>();
    private void Return(List<Transform> list) { list.Clear(); transformLists.Push(list); }

    internal SceneObject Instantiate(SceneObject template, Transform? parent, bool keepWorld, Vector3? position, Quaternion? rotation)
        => InstantiateTree(template, parent, keepWorld, position, rotation);
}
