/*
 * Answers ray and sphere casts by combining two sources: the physics library's tree and the
 * separate grid of static triggers. Each cast first passes NormaliseQuery, which makes the
 * direction unit length, then BeginQuery, which stores the layer mask and trigger choice that the
 * filters read from fields. Single casts take the nearer of the tree's hit and the grid's; the
 * RaycastAll pair collects hits from both into a shared list and sorts it. Because of that shared
 * state, queries must run one at a time.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brimlo.Engine;

/// <summary>Ray and sphere casts over the dynamic tree, filtered by layer mask and trigger policy.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Filters for the tree's casts, held in fields so that a cast can pass the same delegates each
    /// time.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    private readonly List<RaycastHit> hitScratch = new();
    /// <summary>
    /// Set by BeginQuery and read by Accepts, also from the static trigger search, so they must be
    /// set before either source is asked.
    /// </summary>
    private int queryMask;
    private bool queryTriggers;

    /// <summary>Hits nearest first (a comparison: sorting with a comparer makes a new delegate at each sort).</summary>
    private static readonly Comparison<RaycastHit> hitOrder = static (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>
    /// SyncTransforms runs first, ahead of any reading of the tree or grid. A trigger choice other
    /// than Ignore or Collide falls back to the global setting.
    /// </summary>
    private void BeginQuery(int layerMask, QueryTriggers triggers)
    {
        SyncTransforms();
        queryMask = layerMask;
        queryTriggers = triggers switch
        {
            QueryTriggers.Ignore => false,
            QueryTriggers.Collide => true,
            _ => Physics.QueriesHitTriggers,
        };
    }

    /// <summary>
    /// Tests the bit of the collider's layer: for layer 3, a mask of 8 passes, as (8 &gt;&gt; 3)
    /// &amp; 1 is 1, while a mask of 4 fails.
    /// </summary>
    private bool Accepts(Collider c) => ((queryMask >> (c.SceneObject.Layer & 31)) & 1) != 0 && (queryTriggers || !c.IsTrigger);

    private bool AcceptRayProxy(IDynamicTreeProxy proxy) => proxy is IColliderShape s && Accepts(s.Owner);

    // A ray starting inside a convex collider does not report it.
    private static bool AcceptRayResult(DynamicTree.RayCastResult result) => result.Normal.LengthSquared() > 0f;

    private bool AcceptSweepProxy(IDynamicTreeProxy proxy) => proxy is IColliderShape s && Accepts(s.Owner);

    // A sphere that overlaps a collider at its start does not report it.
    private static bool AcceptSweepResult(DynamicTree.SweepCastResult result) => result.Lambda > 0f;

    /// <summary>
    /// Bad input is split in two: NaN or infinite vectors and a NaN distance throw, while a
    /// direction of almost no length or a negative distance just means no hit. An infinite distance
    /// is allowed. The unit direction matters to the callers, which use lambda directly as a
    /// distance: (0, 0, 5) becomes (0, 0, 1), so a lambda of 7 is 7 units.
    /// </summary>
    private static bool NormaliseQuery(ref Vector3 direction, float maxDistance, Vector3 origin)
    {
        if (!J.IsFinite(origin) || !J.IsFinite(direction)) throw new ArgumentException("query origin and direction must be finite");
        if (float.IsNaN(maxDistance)) throw new ArgumentOutOfRangeException(nameof(maxDistance), "max distance must be a number");
        float len = direction.Length();
        if (len < 1e-12f || maxDistance < 0f) return false;
        direction /= len;
        return true;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers, out RaycastHit hit)
    {
        hit = default;
        if (!NormaliseQuery(ref direction, maxDistance, origin)) return false;
        BeginQuery(layerMask, triggers);
        var tree = Jitter.DynamicTree;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(J.V(origin), J.V(direction), rayPre, rayPost, out var proxy, out var normal, out float lambda)
            : tree.RayCast(J.V(origin), J.V(direction), maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        var jo = J.V(origin);
        var jd = J.V(direction);
        // A tree hit shortens the trigger search, since a trigger behind it cannot win. With a
        // tree hit at 10 and a trigger at 6, the trigger is returned; at equal distance the tree's
        // hit stays.
        float reach = found ? lambda : maxDistance;
        if (RaycastStaticTriggers(jo, jd, reach, out var trigger, out var triggerNormal, out float triggerDistance) && (!found || triggerDistance < lambda))
        {
            hit = new RaycastHit { Point = origin + direction * triggerDistance, Normal = Vector3.Normalize(J.V(triggerNormal)), Distance = triggerDistance, Collider = trigger!.Owner };
            return true;
        }
        if (!found || proxy is not IColliderShape s) return false;
        hit = new RaycastHit
        {
            Point = origin + direction * lambda,
            Normal = Vector3.Normalize(J.V(normal)),
            Distance = lambda,
            Collider = s.Owner,
        };
        return true;
    }

    /// <summary>
    /// Writes the nearest hits that fit and returns how many were written, not how many exist: 5
    /// hits and an array of 3 give the nearest 3 and return 3. Later entries of the array are left
    /// as they were.
    /// </summary>
    internal int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers, RaycastHit[] results)
    {
        int n = CollectRayHits(origin, direction, maxDistance, layerMask, triggers);
        int count = Math.Min(n, results.Length);
        for (int i = 0; i < count; i++) results[i] = hitScratch[i];
        hitScratch.Clear();
        return count;
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        CollectRayHits(origin, direction, maxDistance, layerMask, triggers);
        var array = hitScratch.ToArray();
        hitScratch.Clear();
        return array;
    }

    private int CollectRayHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        // Cleared before the early return, because callers read the list even when the input
        // allows no hit.
        hitScratch.Clear();
        if (!NormaliseQuery(ref direction, maxDistance, origin)) return 0;
        BeginQuery(layerMask, triggers);
        candidates.Clear();
        var sink = new ProxySink(candidates);
        var o = J.V(origin);
        var d = J.V(direction);
        // This query takes no distance limit, so the limit is applied to each hit below.
        Jitter.DynamicTree.Query(ref sink, o, d);
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not IColliderShape s || candidates[i] is not IRayCastable shape || !Accepts(s.Owner)) continue;
            if (!shape.RayCast(o, d, out var normal, out float lambda)) continue;
            // A zero normal marks a ray that starts inside the shape, which is left out as in
            // Raycast.
            if (normal.LengthSquared() <= 0f || lambda > maxDistance) continue;
            var hit = new RaycastHit { Point = origin + direction * lambda, Normal = Vector3.Normalize(J.V(normal)), Distance = lambda, Collider = s.Owner };
            // Keeps one hit per collider, the nearest: shapes of one collider hit at 6 and 4 leave
            // only the hit at 4.
            int existing = -1;
            for (int k = 0; k < hitScratch.Count; k++)
                if (ReferenceEquals(hitScratch[k].Collider, s.Owner)) { existing = k; break; }
            if (existing < 0) hitScratch.Add(hit);
            else if (lambda < hitScratch[existing].Distance) hitScratch[existing] = hit;
        }
        candidates.Clear();
        // Grid triggers need no duplicate check, as each is tested through a single shape.
        CollectStaticTriggerHits(origin, direction, maxDistance);
        // The sort is not stable, so hits at equal distance come in no set order.
        hitScratch.Sort(hitOrder);
        return hitScratch.Count;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers, out RaycastHit hit)
    {
        hit = default;
        if (!NormaliseQuery(ref direction, maxDistance, origin)) return false;
        BeginQuery(layerMask, triggers);
        var o = J.V(origin);
        var d = J.V(direction);
        var tree = Jitter.DynamicTree;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.SweepCastSphere(radius, o, d, sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda)
            : tree.SweepCastSphere(radius, o, d, maxDistance, sweepPre, sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        // As in Raycast, the trigger search stops at the tree's hit and a trigger must be strictly
        // nearer to replace it.
        if (SphereCastStaticTriggers(radius, o, d, found ? lambda : maxDistance, out var trigger, out var triggerPoint, out var triggerNormal, out float triggerDistance)
            && (!found || triggerDistance < lambda))
        {
            // Cleared so that the owner below is taken from the trigger and not from the farther
            // tree hit.
            proxy = null;
            pointB = triggerPoint;
            normal = triggerNormal;
            lambda = triggerDistance;
            found = true;
        }
        if (!found) return false;
        var owner = proxy is IColliderShape s ? s.Owner : trigger?.Owner;
        if (owner is null) return false;
        var n = J.V(normal);
        // Callers get a unit normal facing back along the cast: a zero normal is replaced by the
        // reversed direction, and one pointing with the cast is flipped. For a cast along (0, 0,
        // 1), a normal of (0, 0, 1) becomes (0, 0, -1).
        n = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -direction;
        if (Vector3.Dot(n, direction) > 0f) n = -n;
        // Distance is how far the sphere's centre travels, so it is generally not the distance
        // from the origin to Point.
        hit = new RaycastHit { Point = J.V(pointB), Normal = n, Distance = lambda, Collider = owner };
        return true;
    }
}
