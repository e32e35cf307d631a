using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Brimlo.Engine;

/// <summary>
/// The triangles of one static mesh collider as a single entry of the broad phase. The physics library sees one
/// box; a body's shape that reaches into it is tested against the triangles under it (found through the mesh's
/// <see cref="TriangleTree"/>) and each touching triangle makes its own contact, as if it were a shape of its own.
/// Contacts are two-sided: a body touches the surface from whichever side it is on. On an edge shared with a
/// neighbour in the same plane the contact takes the face's normal, so a body sliding or rolling across the seam
/// of two triangles does not catch on it.
/// </summary>
internal sealed class TriangleSurface : IDynamicTreeProxy, IUpdatableBoundingBox, IRayCastable, ISweepTestable, IColliderShape
{
    /// <summary>Neighbours whose normals are within this (cosine) of each other count as one plane.</summary>
    private const float CoplanarCosine = 0.999f;

    /// <summary>How far from an edge (in units) a contact point still counts as lying on it.</summary>
    private const float EdgeDistance = 0.01f;

    private readonly List<int> found = new(32);

    public TriangleSurface(Collider owner, JBody body, TriangleTree tree)
    {
        Owner = owner;
        Body = body;
        Tree = tree;
        (FirstId, _) = Jitter2.World.RequestId(Math.Max(1, tree.TriangleCount));
    }

    public Collider Owner { get; }

    /// <summary>The static body the surface's contacts are made with.</summary>
    public JBody Body { get; }

    public TriangleTree Tree { get; private set; }

    /// <summary>The id of the first triangle's contacts; triangle i uses <see cref="FirstId"/> + i.</summary>
    public ulong FirstId { get; private set; }

    public bool InTree;

    public JVector Position { get; private set; }
    public JQuaternion Orientation { get; private set; } = JQuaternion.Identity;

    public int NodePtr { get; set; }

    int Jitter2.DataStructures.IPartitionedSetIndex.SetIndex { get; set; } = -1;

    public JVector Velocity => JVector.Zero;

    public JBoundingBox WorldBoundingBox { get; private set; }

    /// <summary>Gives the surface other triangles (a new mesh or scale) while it is out of the broad phase.</summary>
    public void Reshape(TriangleTree tree)
    {
        if (ReferenceEquals(tree, Tree)) return;
        if (tree.TriangleCount > Tree.TriangleCount) (FirstId, _) = Jitter2.World.RequestId(tree.TriangleCount);
        Tree = tree;
    }

    public void Place(in JVector position, in JQuaternion orientation)
    {
        Position = position;
        Orientation = orientation;
        UpdateWorldBoundingBox(0f);
    }

    public void UpdateWorldBoundingBox(float dt)
    {
        var local = Tree.Bounds;
        var m = JMatrix.CreateFromQuaternion(Orientation);
        var box = JBoundingBox.CreateTransformed(local, m);
        WorldBoundingBox = new JBoundingBox(box.Min + Position, box.Max + Position);
    }

    public bool OwnsId(ulong id) => id >= FirstId && id < FirstId + (ulong)Tree.TriangleCount;

    // ------------------------------------------------------------------ contacts

    /// <summary>
    /// Makes the contacts of one convex shape of a body with the triangles under it. <paramref name="speculative"/>
    /// also keeps triangles the shape is about to reach within <paramref name="dt"/> at its current speed.
    /// </summary>
    public void Collide(Jitter2.World world, RigidBodyShape shape, JBody body, float dt, bool speculative)
    {
        var box = shape.WorldBoundingBox;
        var shapeBox = ToLocal(box);
        if (speculative)
        {
            var reach = body.Velocity * dt;
            box = JBoundingBox.CreateMerged(box, new JBoundingBox(box.Min + reach, box.Max + reach));
        }
        var local = ToLocal(box);
        found.Clear();
        Tree.Query(local, found);
        if (found.Count == 0) return;
        // A triangle whose plane the shape's box stays farther from than the shape can travel this step is neither
        // touched nor about to be: it is passed over before the costly exact tests.
        var centre = (shapeBox.Min + shapeBox.Max) * 0.5f;
        var half = (shapeBox.Max - shapeBox.Min) * 0.5f;
        float travel = (speculative ? body.Velocity.Length() * dt + 0.01f : 0f) + 1e-3f;

        var mesh = Tree.Mesh;
        var verts = mesh.Vertices;
        var bodyOri = body.Orientation;
        var bodyPos = body.Position;
        var rot = JMatrix.CreateFromQuaternion(Orientation);
        foreach (int t in found)
        {
            ref readonly var tri = ref mesh.Indices[t];
            if (PlaneGap(tri.Normal, verts[tri.IndexA], centre, half) > travel) continue;
            var support = new TriangleSupport(verts[tri.IndexA], verts[tri.IndexB], verts[tri.IndexC]);
            bool hit = NarrowPhase.MprEpa(support, shape, Orientation, bodyOri, Position, bodyPos,
                out var pA, out var pB, out var normal, out float penetration);
            if (!hit)
            {
                if (!speculative) continue;
                if (!NarrowPhase.Collision(support, shape, Orientation, bodyOri, Position, bodyPos, out pA, out pB, out normal, out penetration)) continue;
                // Separated: keep it only if the body closes the gap within the step.
                float closing = -JVector.Dot(body.Velocity, normal) * dt;
                if (penetration >= 0f || -penetration > MathF.Max(closing, 0f) + 0.01f) continue;
            }
            SmoothEdge(t, rot, pA, ref normal);
            if (normal.LengthSquared() < 1e-12f) continue;
            var manifold = new CollisionManifold();
            manifold.BuildManifold(support, shape, Orientation, bodyOri, Position, bodyPos, pA, pB, normal);
            world.RegisterContact(FirstId + (ulong)t, shape.ShapeId, Body, body, normal, ref manifold);
        }
        found.Clear();
    }

    /// <summary>
    /// A contact on an edge shared with a neighbour in the same plane takes the face's normal (on the side the
    /// contact pushes toward): the body is on a flat surface there, not on a corner.
    /// </summary>
    private void SmoothEdge(int t, in JMatrix rot, in JVector worldPoint, ref JVector normal)
    {
        var mesh = Tree.Mesh;
        ref readonly var tri = ref mesh.Indices[t];
        var face = JVector.Transform(tri.Normal, rot);
        float along = JVector.Dot(normal, face);
        if (MathF.Abs(along) >= CoplanarCosine) return;
        var p = JVector.TransposedTransform(worldPoint - Position, rot);
        var verts = mesh.Vertices;
        var a = verts[tri.IndexA];
        var b = verts[tri.IndexB];
        var c = verts[tri.IndexC];
        // Neighbour X lies opposite vertex X, across the edge that does not touch it.
        if (!Smooth(p, b, c, tri.NeighborA, tri.Normal) && !Smooth(p, c, a, tri.NeighborB, tri.Normal) && !Smooth(p, a, b, tri.NeighborC, tri.Normal))
            return;
        normal = along >= 0f ? face : -face;
    }

    private bool Smooth(in JVector p, in JVector e0, in JVector e1, int neighbour, in JVector faceNormal)
    {
        if (neighbour < 0) return false;
        var edge = e1 - e0;
        float len2 = edge.LengthSquared();
        if (len2 < 1e-12f) return false;
        float s = Math.Clamp(JVector.Dot(p - e0, edge) / len2, 0f, 1f);
        var closest = e0 + edge * s;
        if ((p - closest).LengthSquared() > EdgeDistance * EdgeDistance) return false;
        return MathF.Abs(JVector.Dot(Tree.Mesh.Indices[neighbour].Normal, faceNormal)) >= CoplanarCosine;
    }

    /// <summary>Whether a convex shape at the given pose overlaps any triangle.</summary>
    public bool Overlaps(RigidBodyShape shape, in JQuaternion orientation, in JVector position)
    {
        shape.CalculateBoundingBox(orientation, position, out var box);
        found.Clear();
        Tree.Query(ToLocal(box), found);
        var mesh = Tree.Mesh;
        var verts = mesh.Vertices;
        bool any = false;
        foreach (int t in found)
        {
            ref readonly var tri = ref mesh.Indices[t];
            var support = new TriangleSupport(verts[tri.IndexA], verts[tri.IndexB], verts[tri.IndexC]);
            if (NarrowPhase.Overlap(support, shape, Orientation, orientation, Position, position)) { any = true; break; }
        }
        found.Clear();
        return any;
    }

    /// <summary>How far a box (centre, half extents) lies from the plane through a point with a normal; 0 or less when it reaches it.</summary>
    private static float PlaneGap(in JVector normal, in JVector point, in JVector centre, in JVector half)
    {
        float length = normal.Length();
        if (!(length > 1e-9f)) return float.NegativeInfinity;
        float side = JVector.Dot(normal, centre - point) / length;
        float radius = (half.X * MathF.Abs(normal.X) + half.Y * MathF.Abs(normal.Y) + half.Z * MathF.Abs(normal.Z)) / length;
        return MathF.Abs(side) - radius;
    }

    private JBoundingBox ToLocal(in JBoundingBox world)
    {
        var inv = JMatrix.CreateFromQuaternion(JQuaternion.Conjugate(Orientation));
        var box = JBoundingBox.CreateTransformed(new JBoundingBox(world.Min - Position, world.Max - Position), inv);
        return box;
    }

    // ------------------------------------------------------------------ queries

    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        var rot = JMatrix.CreateFromQuaternion(Orientation);
        var o = JVector.TransposedTransform(origin - Position, rot);
        var d = JVector.TransposedTransform(direction, rot);
        if (!Tree.RayCast(o, d, float.MaxValue, out int t, out float hit)) return false;
        var n = Tree.Mesh.Indices[t].Normal;
        if (JVector.Dot(n, d) > 0f) n = -n;
        normal = JVector.Transform(n, rot);
        lambda = hit;
        return true;
    }

    /// <summary>The multiples of <paramref name="translation"/> over which a box moved along it overlaps the surface's box.</summary>
    private bool Reach(in JBoundingBox box, in JVector translation, out float from, out float to)
    {
        from = 0f;
        to = float.MaxValue;
        var bounds = WorldBoundingBox;
        var half = (box.Max - box.Min) * 0.5f;
        var centre = (box.Max + box.Min) * 0.5f;
        for (int axis = 0; axis < 3; axis++)
        {
            float c = axis == 0 ? centre.X : axis == 1 ? centre.Y : centre.Z;
            float d = axis == 0 ? translation.X : axis == 1 ? translation.Y : translation.Z;
            float h = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            float lo = (axis == 0 ? bounds.Min.X : axis == 1 ? bounds.Min.Y : bounds.Min.Z) - h;
            float hi = (axis == 0 ? bounds.Max.X : axis == 1 ? bounds.Max.Y : bounds.Max.Z) + h;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (c < lo || c > hi) return false;
                continue;
            }
            float t0 = (lo - c) / d, t1 = (hi - c) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            from = MathF.Max(from, t0);
            to = MathF.Min(to, t1);
            if (from > to) return false;
        }
        return true;
    }

    public bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector translation,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda) where T : ISupportMappable
    {
        pointA = pointB = normal = JVector.Zero;
        lambda = float.MaxValue;
        ShapeHelper.CalculateBoundingBox(support, orientation, position, out var start);
        // The translation is a direction whose multiples the sweep reports: search the stretch of it within the surface's box.
        if (!Reach(start, translation, out float from, out float to)) return false;
        var near = new JBoundingBox(start.Min + translation * from, start.Max + translation * from);
        var far = new JBoundingBox(start.Min + translation * to, start.Max + translation * to);
        found.Clear();
        Tree.Query(ToLocal(JBoundingBox.CreateMerged(near, far)), found);
        var mesh = Tree.Mesh;
        var verts = mesh.Vertices;
        bool any = false;
        foreach (int t in found)
        {
            ref readonly var tri = ref mesh.Indices[t];
            var triangle = new TriangleSupport(verts[tri.IndexA], verts[tri.IndexB], verts[tri.IndexC]);
            if (!NarrowPhase.Sweep(support, triangle, orientation, Orientation, position, Position, translation, JVector.Zero,
                    out var pa, out var pb, out var n, out float l)) continue;
            if (l >= lambda) continue;
            any = true;
            lambda = l;
            pointA = pa;
            pointB = pb;
            normal = n;
        }
        found.Clear();
        return any;
    }
}

/// <summary>One triangle of a mesh, in the mesh's frame, for the narrow phase.</summary>
internal readonly struct TriangleSupport(JVector a, JVector b, JVector c) : ISupportMappable
{
    public void SupportMap(in JVector direction, out JVector result)
    {
        float da = JVector.Dot(a, direction);
        float db = JVector.Dot(b, direction);
        float dc = JVector.Dot(c, direction);
        result = da >= db ? (da >= dc ? a : c) : (db >= dc ? b : c);
    }

    public void GetCenter(out JVector point) => point = (a + b + c) * (1f / 3f);
}
