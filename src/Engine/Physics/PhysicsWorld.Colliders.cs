/*
 * Gives a registered collider its place in the physics world: on the nearest live Rigidbody at or
 * above it in the hierarchy, or, when there is none, as a static of its own. Bind hands the
 * collider to RebuildBody or PlaceStatic, Unbind undoes that, and Rebind runs Unbind and then Bind
 * when the nearest body has changed. Static shapes are only queued in pendingStatics;
 * AttachPendingStatics later puts them on their bodies. The ColliderState outlives a switch-off,
 * so its static body and spare shapes can serve again.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Brimlo.Engine;

/// <summary>Colliders: registration, binding to the nearest body, and static placement.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// State from an earlier time is taken back only if it was made for this collider in this
    /// world; it may carry spare shapes, including ones PrepareShapes made ahead.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void AddCollider(Collider c)
    {
        if (c.Live is not null) return;
        ColliderState s;
        if (c.state is { } old && ReferenceEquals(old.Owner, c) && ReferenceEquals(old.World, this))
        {
            s = old;
            s.Registered = true;
        }
        else
        {
            s = new ColliderState(c, this);
            c.state = s;
        }
        s.Index = colliders.Count;
        colliders.Add(c);
        c.Transform.reportMoves = true;
        Bind(c, FindBody(c));
    }

    /// <summary>
    /// Switching off keeps the state and its emptied static body for the next AddCollider; only
    /// destroying takes that body out of Jitter. For a collider already switched off, just that
    /// second half runs.
    /// </summary>
    internal void RemoveCollider(Collider c, bool destroying)
    {
        var s = c.state;
        if (s is null || !ReferenceEquals(s.Owner, c)) return;
        if (s.Registered)
        {
            Unbind(c);
            s.Registered = false;
            SwapRemove(colliders, s.Index, static (x, i) => x.state!.Index = i);
        }
        if (destroying && s.Static is not null)
        {
            Jitter.Remove(s.Static);
            s.Static = null;
        }
    }

    /// <summary>Shapes changed (size, centre, mesh, trigger flag): rebuild them.</summary>
    internal void RebuildCollider(Collider c)
    {
        if (c.Live is not { } s) return;
        // BodyShapes compares only placement and scale, so without this it would hand back shapes
        // of the old size.
        s.SpareBodyShapes = null;
        if (s.Body is { } rb) RebuildBody(rb);
        else
        {
            RemoveStaticTrigger(s);
            s.TriggerShape = null;
            s.SpareConvex = null;
            if (s.Static is not null) RemoveShapes(s, s.Static);
            PlaceStatic(c);
        }
    }

    /// <summary>Gives each collider under <paramref name="root"/> to its nearest rigid body (or makes it static).</summary>
    internal void RebindSubtree(Transform root)
    {
        var found = subtreeScratch;
        found.Clear();
        root.SceneObject.GetComponentsInChildren(found, includeInactive: false);
        foreach (var c in found) Rebind(c);
        found.Clear();
    }

    /// <summary>Gives one collider to its nearest rigid body after its place in the hierarchy changed.</summary>
    internal void Rebind(Collider c)
    {
        if (c.Live is not { } s) return;
        var body = FindBody(c);
        // A collider that stays static has null on both sides and also ends here, without a
        // rebuild.
        if (ReferenceEquals(body, s.Body)) return;
        Unbind(c);
        Bind(c, body);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var list = t.SceneObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody rb && rb.Live is not null) return rb;
        }
        return null;
    }

    /// <summary>
    /// The collider must hold no shapes from an earlier place. It joins bs.Colliders before
    /// RebuildBody, which makes shapes only for listed colliders.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Bind(Collider c, Rigidbody? body)
    {
        var s = c.state!;
        s.Body = body;
        c.RememberBody(body);
        if (body?.Live is { } bs)
        {
            bs.Colliders.Add(c);
            RebuildBody(body);
        }
        else
        {
            s.Body = null;
            PlaceStatic(c);
        }
    }

    private void Unbind(Collider c)
    {
        var s = c.state!;
        if (s.Body?.Live is { } bs)
        {
            // The shapes go first because RebuildBody clears only colliders still listed; it runs
            // after the collider has left the list, so mass and centre no longer count it.
            RemoveShapes(s, bs.Body);
            bs.Colliders.Remove(c);
            s.Body = null;
            RebuildBody(bs.Owner);
        }
        else if (s.TriggerSlot >= 0) RemoveStaticTrigger(s);
        else if (s.Static is not null)
        {
            RemoveShapes(s, s.Static);
            staticsChanged = true;
        }
        s.Body = null;
    }

    private void AttachPendingStatics()
    {
        if (pendingStatics.Count == 0) return;
        foreach (var s in pendingStatics)
        {
            // A collider placed, removed and placed again before an attach is listed twice: the
            // first entry attaches it and clears the flag, so the second is skipped.
            if (!s.Pending) continue;
            s.Pending = false;
            AttachShapes(s, s.Static!);
        }
        pendingStatics.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PlaceStatic(Collider c)
    {
        staticsChanged = true;
        var s = c.state!;
        var t = c.Transform;
        if (IsStaticTrigger(c))
        {
            s.PlacedPosition = t.Position;
            s.PlacedRotation = t.Rotation;
            s.PlacedScale = t.LossyScale;
            s.SeenVersion = t.Version;
            PlaceStaticTrigger(s, c);
            return;
        }
        if (s.Static is null)
        {
            s.Static = Jitter.CreateRigidBody();
            ReserveStaticRoom(s.Static);
            s.Static.Tag = c;
            s.Static.Friction = DefaultFriction;
            s.Static.MotionType = MotionType.Static;
        }
        s.PlacedPosition = t.Position;
        s.PlacedRotation = t.Rotation;
        s.PlacedScale = t.LossyScale;
        s.SeenVersion = t.Version;
        // The body carries the world position and rotation, so convex shapes are built at the
        // origin and depend only on scale.
        s.Static.Position = J.V(s.PlacedPosition);
        s.Static.Orientation = J.Q(s.PlacedRotation);
        bool placed;
        if (c is MeshCollider { IsConvex: false, IsTrigger: false } mesh) placed = PlaceSurface(s, mesh);
        else
        {
            // A collider switched off and on again at the same scale takes back the shapes it had: pooled scenery
            // comes back without new shapes.
            if (s.SpareConvex is null || s.SpareConvexScale != s.PlacedScale)
            {
                shapeScratch.Clear();
                c.BuildShapes(Vector3.Zero, Quaternion.Identity, s.PlacedScale, shapeScratch);
                s.SpareConvex = shapeScratch.ToArray();
                s.SpareConvexScale = s.PlacedScale;
                shapeScratch.Clear();
            }
            foreach (var shape in s.SpareConvex) s.Shapes.Add(shape);
            placed = s.Shapes.Count > 0;
        }
        // The purge below needs at least 64 entries and more than twice the collider count: 10
        // colliders reach it at 64 entries, 100 at 201.
        if (placed && !s.Pending)
        {
            // Entries of colliders switched off again stay in the list until the next attach; drop them when they pile up.
            if (pendingStatics.Count >= 64 && pendingStatics.Count > 2 * colliders.Count) pendingStatics.RemoveAll(static p => !p.Pending);
            // Set after the purge, so that stale entries of this same collider are dropped as
            // well.
            s.Pending = true;
            pendingStatics.Add(s);
        }
    }

    /// <summary>
    /// Mass is preserved here because ApplyMassProperties sets it for the whole body. A triangle
    /// surface is added only for the collider's own static body.
    /// </summary>
    private void AttachShapes(ColliderState s, JBody jb)
    {
        if (s.Surface is { InTree: false } surface && ReferenceEquals(jb, s.Static)) AddSurface(surface);
        foreach (var shape in s.Shapes)
        {
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            shapeOwners[shape.ShapeId] = s.Owner;
        }
    }

    private void RemoveShapes(ColliderState s, JBody jb)
    {
        if (s.Pending)
        {
            // Never attached: nothing to take out.
            s.Pending = false;
            s.Shapes.Clear();
            return;
        }
        if (s.Surface is { InTree: true } surface) RemoveSurface(surface);
        // Shapes are detached, not discarded: the spare arrays may still hold them for the next
        // placement.
        foreach (var shape in s.Shapes)
        {
            if (ReferenceEquals(shape.RigidBody, jb)) jb.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            shapeOwners.Remove(shape.ShapeId);
        }
        s.Shapes.Clear();
    }
}
