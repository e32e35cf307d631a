/*
 * Takes objects and components out of the world, either queued for the end of the frame or at
 * once. Destroy only records a target: delayed ones wait in timedDestroy, the others in
 * pendingDestroy. RunDestruction, called by Step after the end-of-frame waits, moves due entries
 * across and drains the queue through DestroyImmediate, which picks the teardown by the target's
 * type. Teardown runs OnDisable before OnDestroyed and sets IsDestroyed only after both, so
 * callbacks still see an object not yet marked destroyed.
 */
namespace Brimlo.Engine;

public sealed partial class World
{
    // ---- Destruction ----------------------------------------------------------------------------------------

    internal void Destroy(EngineObject? o, float delaySeconds)
    {
        if (!EngineObject.IsAlive(o)) return;
        if (o is Transform) throw new InvalidOperationException("a transform cannot be destroyed on its own: destroy its object");
        if (delaySeconds > 0)
        {
            // The due time is on the scaled clock, so a time scale of 0 holds it back: at scaled
            // time 10 a delay of 2 falls due in the first frame that reaches 12. IsDestroyPending
            // stays unset until then.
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
        // Deactivate returns early for a component that was not live, and OnDestroyed may have
        // started routines, so both clean-ups run here regardless.
        Unregister(c);
        Routines.StopAll(c);
        RemoveSame(c.SceneObject.components, c);
    }

    private void DestroyObject(SceneObject o)
    {
        if (o.IsDestroyed) return;
        o.IsDestroyPending = true;
        // Forced, so a callback that switches the object on again cannot stop the walk halfway.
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
        // No callbacks run in this pass, so the tree can no longer change under it. Going through
        // SetLive keeps the transform's livePhysics count in step.
        foreach (var c in list)
        {
            if (c.State.EnabledCalled) SetLive(c, false);
            Unregister(c);
            Routines.StopAll(c);
            c.IsDestroyPending = true;
            c.IsDestroyed = true;
        }
        Return(list);
        MarkTreeDestroyed(o);
        // Makes activation walks already under way check the ancestors again instead of trusting
        // their last look.
        hierarchyChanges++;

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
        // liveOnly tests IsDestroyed alone, so switched-off components are collected too.
        foreach (var c in o.components)
            if (!liveOnly || !c.IsDestroyed) into.Add(c);
        foreach (var child in o.Transform.children) CollectTree(child.SceneObject, into, liveOnly);
    }

    private void RunDestruction()
    {
        if (timedDestroy.Count > 0)
        {
            // Compacts in place, w being the next slot to keep: with one entry due, one waiting
            // and one already dead, the waiting one moves to slot 0 and the other two slots are
            // cut.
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
            // The lists were swapped, so a Destroy call from a callback fills the other list and
            // not the one being enumerated. Whatever is left after 64 rounds waits for the next
            // frame.
            foreach (var o in destroyBatch) DestroyImmediate(o);
            destroyBatch.Clear();
        }
    }

    internal void KeepAcrossLoads(SceneObject o)
    {
        if (!EngineObject.IsAlive(o)) return;
        if (o.IsTemplate) throw new InvalidOperationException("a template is never in a scene; keep its copies instead");
        // The whole tree moves, whichever object in it was passed, because scenes list only roots.
        var root = o.Transform.Root.SceneObject;
        var kept = KeptScene;
        if (ReferenceEquals(root.Scene, kept)) return;
        RemoveSame(root.Scene?.roots, root);
        kept.roots.Add(root);
        SetTreeScene(root, kept, template: false);
    }
}
