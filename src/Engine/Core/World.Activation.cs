namespace Brimlo.Engine;

public sealed partial class World
{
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
}
