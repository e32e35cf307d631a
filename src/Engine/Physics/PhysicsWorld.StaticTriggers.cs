using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brimlo.Engine;

/// <summary>
/// Static trigger colliders live in their own grid rather than the physics library's broad phase (see
/// <see cref="StaticTriggerGrid"/>); bodies' trigger searches and the queries that report triggers read it too.
/// A trigger's shape is built once and kept while its size and scale stay the same.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly StaticTriggerGrid triggerGrid = new();
    private readonly List<ColliderState> triggerScratch = new(64);

    private static bool IsStaticTrigger(Collider c) => c.IsTrigger && c.IsConvex;

    /// <summary>Enters a static trigger in the grid at its transform's placement.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PlaceStaticTrigger(ColliderState s, Collider c)
    {
        if (s.TriggerShape is null || s.TriggerShapeScale != s.PlacedScale)
        {
            shapeScratch.Clear();
            c.BuildShapes(Vector3.Zero, Quaternion.Identity, s.PlacedScale, shapeScratch);
            s.TriggerShape = shapeScratch.Count > 0 ? shapeScratch[0] : null;
            s.TriggerShapeScale = s.PlacedScale;
            shapeScratch.Clear();
        }
        if (s.TriggerShape is null) return;
        s.TriggerPosition = J.V(s.PlacedPosition);
        s.TriggerOrientation = J.Q(s.PlacedRotation);
        s.TriggerShape.CalculateBoundingBox(s.TriggerOrientation, s.TriggerPosition, out var box);
        s.TriggerSlot = triggerGrid.Add(s, box);
    }

    private void RemoveStaticTrigger(ColliderState s)
    {
        if (s.TriggerSlot < 0) return;
        triggerGrid.Remove(s.TriggerSlot);
        s.TriggerSlot = -1;
        staticsChanged = true;
    }

    private void MoveStaticTrigger(ColliderState s)
    {
        triggerGrid.Remove(s.TriggerSlot);
        s.TriggerSlot = -1;
        PlaceStaticTrigger(s, s.Owner);
    }

    /// <summary>The static triggers a searching body's shape touches this step, added to <paramref name="found"/>.</summary>
    private void FindStaticTriggers(Collider c, RigidBodyShape shape, in JBoundingBox box, in JQuaternion ori, in JVector pos,
        in JQuaternion prevOri, in JVector prevPos, bool swept, Dictionary<long, TriggerPair> found)
    {
        triggerScratch.Clear();
        triggerGrid.Query(box, triggerScratch);
        foreach (var t in triggerScratch)
        {
            var other = t.Owner;
            if (ReferenceEquals(other, c)) continue;
            if (!Physics.LayersCollide(c.SceneObject.Layer, other.SceneObject.Layer)) continue;
            long key = PairKey(c, other);
            if (found.ContainsKey(key)) continue;
            var b = t.TriggerShape!;
            bool touches = NarrowPhase.Overlap(shape, b, ori, t.TriggerOrientation, pos, t.TriggerPosition)
                || (swept && NarrowPhase.Sweep(shape, b, prevOri, t.TriggerOrientation, prevPos, t.TriggerPosition, pos - prevPos, JVector.Zero,
                        out _, out _, out _, out float lambda) && lambda <= 1f);
            if (touches) found[key] = c.Id < other.Id ? new TriggerPair(c, other) : new TriggerPair(other, c);
        }
        triggerScratch.Clear();
    }

    /// <summary>
    /// The static triggers a ray (or a sphere of <paramref name="radius"/> swept along it) may reach within
    /// <paramref name="maxDistance"/>: from the grid around the ray's box when the ray is short, else every one.
    /// </summary>
    private List<ColliderState> TriggersAlong(in JVector origin, in JVector direction, float maxDistance, float radius)
    {
        triggerScratch.Clear();
        if (maxDistance <= 256f)
        {
            var end = origin + direction * maxDistance;
            var pad = new JVector(radius);
            var box = new JBoundingBox(JVector.Min(origin, end) - pad, JVector.Max(origin, end) + pad);
            triggerGrid.Query(box, triggerScratch);
            return triggerScratch;
        }
        for (int slot = 0; slot < triggerGrid.SlotCount; slot++)
            if (triggerGrid.At(slot) is { } t) triggerScratch.Add(t);
        return triggerScratch;
    }

    /// <summary>The nearest static trigger a ray reaches within <paramref name="maxDistance"/>, when queries report triggers.</summary>
    private bool RaycastStaticTriggers(in JVector origin, in JVector direction, float maxDistance, out ColliderState? hit, out JVector normal, out float distance)
    {
        hit = null;
        normal = JVector.Zero;
        distance = maxDistance;
        if (!queryTriggers) return false;
        foreach (var t in TriggersAlong(origin, direction, maxDistance, 0f))
        {
            if (!Accepts(t.Owner)) continue;
            if (!triggerGrid.BoxAt(t.TriggerSlot).RayIntersect(origin, direction, out float enter) || enter > distance) continue;
            if (!NarrowPhase.RayCast(t.TriggerShape!, t.TriggerOrientation, t.TriggerPosition, origin, direction, out float lambda, out var n)) continue;
            if (n.LengthSquared() <= 0f || lambda > distance) continue;
            hit = t;
            normal = n;
            distance = lambda;
        }
        triggerScratch.Clear();
        return hit is not null;
    }

    /// <summary>Every static trigger a ray reaches within <paramref name="maxDistance"/>, added to the query's hits.</summary>
    private void CollectStaticTriggerHits(Vector3 origin, Vector3 direction, float maxDistance)
    {
        if (!queryTriggers) return;
        var o = J.V(origin);
        var d = J.V(direction);
        foreach (var t in TriggersAlong(o, d, maxDistance, 0f))
        {
            if (!Accepts(t.Owner)) continue;
            if (!triggerGrid.BoxAt(t.TriggerSlot).RayIntersect(o, d, out float enter) || enter > maxDistance) continue;
            if (!NarrowPhase.RayCast(t.TriggerShape!, t.TriggerOrientation, t.TriggerPosition, o, d, out float lambda, out var n)) continue;
            if (n.LengthSquared() <= 0f || lambda > maxDistance) continue;
            hitScratch.Add(new RaycastHit { Point = origin + direction * lambda, Normal = Vector3.Normalize(J.V(n)), Distance = lambda, Collider = t.Owner });
        }
        triggerScratch.Clear();
    }

    /// <summary>The first static trigger a sphere swept along a ray meets within <paramref name="maxDistance"/>.</summary>
    private bool SphereCastStaticTriggers(float radius, in JVector origin, in JVector direction, float maxDistance,
        out ColliderState? hit, out JVector point, out JVector normal, out float distance)
    {
        hit = null;
        point = normal = JVector.Zero;
        distance = maxDistance;
        if (!queryTriggers) return false;
        var sphere = new SphereSupport(radius);
        foreach (var t in TriggersAlong(origin, direction, maxDistance, radius))
        {
            if (!Accepts(t.Owner)) continue;
            ref readonly var box = ref triggerGrid.BoxAt(t.TriggerSlot);
            var grown = new JBoundingBox(box.Min - new JVector(radius), box.Max + new JVector(radius));
            if (!grown.RayIntersect(origin, direction, out float enter) || enter > distance) continue;
            if (!NarrowPhase.Sweep(sphere, t.TriggerShape!, JQuaternion.Identity, t.TriggerOrientation, origin, t.TriggerPosition, direction, JVector.Zero,
                    out _, out var pb, out var n, out float lambda)) continue;
            if (!(lambda > 0f) || lambda > distance) continue;
            hit = t;
            point = pb;
            normal = n;
            distance = lambda;
        }
        triggerScratch.Clear();
        return hit is not null;
    }

    private readonly struct SphereSupport(float radius) : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result)
        {
            float len = direction.Length();
            result = len > 1e-12f ? direction * (radius / len) : JVector.Zero;
        }

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }
}
