using System.Reflection;
using Jitter2.Collision;
using JWorld = Jitter2.World;

namespace Brimlo.Engine;

/// <summary>The broad-phase filter: which shape pairs may touch.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Whether the physics library is sweeping fast bodies (its continuous pass) rather than testing the step's
    /// overlaps; both ask this filter. The library keeps the flag to itself, so it is read through its getter.
    /// Without it every pair is swept, as before.
    /// </summary>
    private static readonly Func<JWorld, bool>? Sweeping = typeof(JWorld)
        .GetProperty("IsDiscoveringCcdContacts", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
        ?.GetGetMethod(true)?.CreateDelegate<Func<JWorld, bool>>();

    /// <summary>Whether the continuous pass can tell which pairs it sweeps (see <see cref="Sweeping"/>).</summary>
    internal static bool SweepPairsFiltered => Sweeping is not null;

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
        // Two moving bodies are swept against each other only when one of them asks for it: the limbs of a
        // tumbling ragdoll would otherwise sweep every other limb each step, though they meet at the step's poses.
        if (ra is not null && rb is not null && !ra.IsKinematic && !rb.IsKinematic
            && ra.CollisionDetection != CollisionDetectionMode.ContinuousDynamic && rb.CollisionDetection != CollisionDetectionMode.ContinuousDynamic
            && Sweeping is { } sweeping && sweeping(Jitter))
            return false;
        return true;
    }
}
