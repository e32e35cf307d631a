using System.Runtime.CompilerServices;

namespace Brimlo.Engine;

public sealed partial class World
{
    // ---- Activation -----------------------------------------------------------------------------------------

    /// <summary>
    /// Counts changes that can switch an object's place in the active hierarchy (its own flag, its parent, its
    /// destruction). A walk that saw its object active (or inactive) at the current count knows it still is, without
    /// walking up through the ancestors again after every callback.
    /// </summary>
    private int hierarchyChanges;

    /// <summary>An object's own flag, its parent or its liveness changed.</summary>
    internal void HierarchyChanged() => hierarchyChanges++;

    /// <summary>A count no walk has seen: the first check walks up the tree.</summary>
    private int UnseenCount => hierarchyChanges - 1;

    /// <summary>Whether <paramref name="o"/> is still active in the hierarchy, <paramref name="seenAt"/> being the count at
    /// which it was last seen active.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool StillActive(SceneObject o, ref int seenAt)
    {
        if (seenAt == hierarchyChanges) return true;
        if (!o.ActiveInHierarchy) return false;
        seenAt = hierarchyChanges;
        return true;
    }

    /// <summary>Whether <paramref name="o"/> is still inactive in the hierarchy, <paramref name="seenAt"/> being the count at
    /// which it was last seen inactive.</summary>
    private bool StillInactive(SceneObject o, ref int seenAt)
    {
        if (seenAt == hierarchyChanges) return true;
        if (o.ActiveInHierarchy) return false;
        seenAt = hierarchyChanges;
        return true;
    }

    /// <summary>Runs OnCreate (once) and OnEnable for a component whose object was just found active in the hierarchy.</summary>
    private void Activate(Component c)
    {
        int seenAt = hierarchyChanges;
        Activate(c, ref seenAt);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Activate(Component c, ref int seenAt)
    {
        if (!c.State.Created)
        {
            c.State.Created = true;
            try { c.OnCreate(); } catch (Exception e) { Report(e, c); }
        }
        if (c.IsDestroyed || !c.Enabled || c.State.EnabledCalled || !StillActive(c.SceneObject, ref seenAt)) return;
        SetLive(c, true);
        try { c.OnEnable(); } catch (Exception e) { Report(e, c); }
        if (c.State.EnabledCalled && !c.IsDestroyed) Register(c);
    }

    private void Deactivate(Component c)
    {
        if (!c.State.EnabledCalled) return;
        SetLive(c, false);
        Unregister(c);
        Routines.StopAll(c);
        try { c.OnDisable(); } catch (Exception e) { Report(e, c); }
    }

    /// <summary>Marks a component live (between its OnEnable and its OnDisable), counting the live colliders and bodies of
    /// its object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SetLive(Component c, bool live)
    {
        c.State.EnabledCalled = live;
        if ((c.HookSet & Hooks.InPhysics) != 0) c.SceneObject.Transform.livePhysics += live ? 1 : -1;
    }

    private void ActivateTree(SceneObject o) => ActivateTree(o, UnseenCount);

    /// <param name="seenAt">The count at which <paramref name="o"/>'s parent was last seen active (or <paramref name="o"/>
    /// itself, for the walk's root).</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ActivateTree(SceneObject o, int seenAt)
    {
        if (o.IsDestroyed || !o.activeSelf) return;
        o.Transform.ListIfMovedWhileLeaving();
        // Callbacks may add or remove components and children: walk a copy of each list.
        int start = snapshots.Push(o.components);
        try
        {
            for (int i = start; i < snapshots.Top; i++)
            {
                if (!StillActive(o, ref seenAt)) break;
                var c = snapshots.ComponentAt(i);
                if (!c.IsDestroyed && ReferenceEquals(c.SceneObject, o)) Activate(c, ref seenAt);
            }
        }
        finally { snapshots.PopTo(start); }
        if (o.Transform.childCount == 0) return;
        start = snapshots.Push(o.Transform.children);
        try
        {
            for (int i = start; i < snapshots.Top; i++)
            {
                if (!StillActive(o, ref seenAt)) break;
                var k = snapshots.TransformAt(i);
                if (ReferenceEquals(k.Parent, o.Transform)) ActivateTree(k.SceneObject, seenAt);
            }
        }
        finally { snapshots.PopTo(start); }
    }

    private void DeactivateTree(SceneObject o, bool force) => DeactivateTree(o, force, UnseenCount);

    /// <summary>Deactivation walks under way. Outside them every live component's object is active in the hierarchy;
    /// inside them a component may still be live on an object already switched off (the walk has not reached it).</summary>
    internal int Deactivating { get; private set; }

    /// <summary>Runs OnDisable down the tree (object first, then children depth-first) and ends the routines of every
    /// component in it. Without <paramref name="force"/> it stops when a callback re-activated the object.</summary>
    /// <param name="seenAt">The count at which <paramref name="o"/> (or its parent) was last seen inactive.</param>
    private void DeactivateTree(SceneObject o, bool force, int seenAt)
    {
        if (o.IsDestroyed) return;
        Deactivating++;
        try { DeactivateObjectAndBelow(o, force, seenAt); }
        finally { Deactivating--; }
    }

    private void DeactivateObjectAndBelow(SceneObject o, bool force, int seenAt)
    {
        int start = snapshots.Push(o.components);
        try
        {
            for (int i = start; i < snapshots.Top; i++)
            {
                if (!force && !StillInactive(o, ref seenAt)) break;
                var c = snapshots.ComponentAt(i);
                if (c.IsDestroyed) continue;
                Deactivate(c);
                Routines.StopAll(c);
            }
        }
        finally { snapshots.PopTo(start); }
        if (o.Transform.childCount == 0) return;
        start = snapshots.Push(o.Transform.children);
        try
        {
            for (int i = start; i < snapshots.Top; i++)
            {
                if (!force && !StillInactive(o, ref seenAt)) break;
                var k = snapshots.TransformAt(i);
                if ((k.SceneObject.activeSelf || force) && !k.SceneObject.IsDestroyed) DeactivateObjectAndBelow(k.SceneObject, force, seenAt);
            }
        }
        finally { snapshots.PopTo(start); }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Register(Component c)
    {
        var hooks = c.HookSet;
        if (!c.State.Started)
        {
            if ((hooks & Hooks.Frame) == 0) { c.State.Started = true; return; }
            if (!c.State.PendingStart)
            {
                c.State.PendingStart = true;
                // A component switched off and on again before the start pass keeps its one place in the queue.
                if (!c.State.InStartQueue)
                {
                    c.State.InStartQueue = true;
                    // The two start lists change places at every start pass: they grow together, here, so the
                    // pass after a frame (or a call between frames) that switched many components on allocates nothing.
                    if (startQueue.Count == startQueue.Capacity)
                    {
                        int room = Math.Max(16, startQueue.Capacity * 2);
                        startQueue.Capacity = room;
                        if (startBatch.Capacity < room) startBatch.Capacity = room;
                    }
                    startQueue.Add(c);
                    // It joins the frame lists after its start, inside the next frame: their room is made now.
                    int waiting = startQueue.Count;
                    if ((hooks & Hooks.Update) != 0) updates.Reserve(waiting);
                    if ((hooks & Hooks.LateUpdate) != 0) lateUpdates.Reserve(waiting);
                    if ((hooks & Hooks.PhysicsStep) != 0) physicsSteps.Reserve(waiting);
                }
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
}
