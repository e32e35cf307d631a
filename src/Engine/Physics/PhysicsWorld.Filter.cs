using Jitter2.Collision;

namespace Brimlo.Engine;

/// <summary>The broad-phase filter: which shape pairs may touch.</summary>
public sealed partial class PhysicsWorld
{
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is TriangleSurface surfaceA) { CollideSurface(surfaceA, proxyB); return false; }
        if (proxyB is TriangleSurface surfaceB) { CollideSurface(surfaceB, proxyA); return false; }
        if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
        var ca = sa.Owner;
        var cb = sb.Owner;
        if (ca.IsTrigger || cb.IsTrigger) return false;
        var ra = ca.state?.Body;
        var rb = cb.state?.Body;
        // Two static colliders never touch each other.
        if (ra is null && rb is null) return false;
        if (ra is not null && !ra.DetectCollisions) return false;
        if (rb is not null && !rb.DetectCollisions) return false;
        if (ra is not null && ReferenceEquals(ra, rb)) return false;
        if (!Physics.LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer)) return false;
        if (ignoredBodyPairs.Count > 0 && ra?.state is { } bsa && rb?.state is { } bsb && ignoredBodyPairs.ContainsKey(PairOf(bsa.Body, bsb.Body)))
            return false;
        return true;
    }
}
