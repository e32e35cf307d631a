using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Brimlo.Engine;

/// <summary>
/// Static triangle surfaces (track ground, ramps, walls): one broad-phase entry per collider, whose contacts are
/// made here when a body's shape reaches into it, and whose triangles' contact ids map back to the collider.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Surfaces in the broad phase, ordered by their first contact id once <see cref="surfacesSorted"/> holds.</summary>
    private readonly List<TriangleSurface> surfaces = new();
    private bool surfacesSorted = true;
    private readonly List<Arbiter> arbiterScratch = new();
    private float stepDt = 1f / 60f;

    /// <summary>
    /// Surfaces by their first id. A comparison, not a comparer: sorting a list with a comparer makes a new delegate of
    /// it at each sort, and the surfaces are sorted again during a race whenever sections come or go.
    /// </summary>
    private static readonly Comparison<TriangleSurface> firstIdOrder = static (a, b) => a.FirstId.CompareTo(b.FirstId);

    /// <summary>Readies the surface of a static mesh collider at its placement; false when it has no triangles.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool PlaceSurface(ColliderState s, MeshCollider mesh)
    {
        var tree = mesh.SurfaceTree(s.PlacedScale);
        if (tree is null) return false;
        if (s.Surface is null) s.Surface = new TriangleSurface(mesh, s.Static!, tree);
        else s.Surface.Reshape(tree);
        s.Surface.Place(s.Static!.Position, s.Static.Orientation);
        return true;
    }

    private void AddSurface(TriangleSurface surface)
    {
        surface.UpdateWorldBoundingBox(0f);
        Jitter.DynamicTree.AddProxy(surface, false);
        surface.InTree = true;
        surfaces.Add(surface);
        surfacesSorted = false;
    }

    private void RemoveSurface(TriangleSurface surface)
    {
        Jitter.DynamicTree.RemoveProxy(surface);
        surface.InTree = false;
        surfaces.Remove(surface);
        RemoveSurfaceContacts(surface);
    }

    private void MoveSurface(TriangleSurface surface, JBody placed)
    {
        surface.Place(placed.Position, placed.Orientation);
        if (surface.InTree) Jitter.DynamicTree.Update(surface);
        // Its contacts were made where it was.
        RemoveSurfaceContacts(surface);
    }

    private void RemoveSurfaceContacts(TriangleSurface surface)
    {
        arbiterScratch.Clear();
        foreach (ref var cd in Jitter.RawData.Contacts)
        {
            if (!surface.OwnsId(cd.Key.Key1)) continue;
            if (Jitter.GetArbiter(cd.Key.Key1, cd.Key.Key2, out var arbiter)) arbiterScratch.Add(arbiter);
        }
        foreach (var a in arbiterScratch) Jitter.Remove(a);
        arbiterScratch.Clear();
    }

    /// <summary>The collider of a shape or surface triangle contact id.</summary>
    private bool TryGetIdOwner(ulong id, out Collider owner)
    {
        if (shapeOwners.TryGetValue(id, out owner!)) return true;
        if (surfaces.Count == 0) return false;
        if (!surfacesSorted)
        {
            surfaces.Sort(firstIdOrder);
            surfacesSorted = true;
        }
        int lo = 0, hi = surfaces.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var s = surfaces[mid];
            if (id < s.FirstId) hi = mid - 1;
            else if (!s.OwnsId(id)) lo = mid + 1;
            else { owner = s.Owner; return true; }
        }
        return false;
    }

    /// <summary>
    /// A broad-phase pair of a surface and something else: a solid shape of an awake dynamic body that may touch it
    /// gets its triangle contacts now. The pair itself never goes on to the library's narrow phase.
    /// </summary>
    private void CollideSurface(TriangleSurface surface, Jitter2.Collision.IDynamicTreeProxy other)
    {
        if (other is not RigidBodyShape shape || other is not IColliderShape { Owner: var collider }) return;
        if (collider.IsTrigger) return;
        var rb = collider.state?.Body;
        if (rb is null || !rb.DetectCollisions) return;
        var jb = shape.RigidBody;
        if (jb is null || !jb.IsActive || jb.MotionType != MotionType.Dynamic) return;
        if (!Physics.LayersCollide(surface.Owner.SceneObject.Layer, collider.SceneObject.Layer)) return;
        surface.Collide(Jitter, shape, jb, stepDt, jb.EnableCcd);
    }
}
