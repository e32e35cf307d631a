using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brimlo.Engine;

/// <summary>
/// A collider made from triangles. With <see cref="Convex"/> set it is the convex hull of the vertices and
/// may belong to a dynamic body; otherwise it is the triangle surface itself (track ground, ramps, tunnels),
/// hit by rays and touched by bodies from either side, and meant for static or kinematic use: a triangle
/// surface gives a dynamic body no mass or inertia.
/// </summary>
public sealed class MeshCollider : Collider
{
    private MeshGeometry geometry = MeshGeometry.Empty;
    private bool convex;

    /// <summary>Use the convex hull of the vertices instead of the triangles.</summary>
    public bool Convex { get => convex; set { convex = value; GeometryChanged(); } }

    internal override bool IsConvex => convex;

    /// <summary>Vertex positions in the object's local space (a copy).</summary>
    public Vector3[] Vertices => (Vector3[])geometry.Vertices.Clone();

    /// <summary>Triangle vertex indices, three per triangle (a copy).</summary>
    public int[] Triangles => (int[])geometry.Indices.Clone();

    /// <summary>Replaces the geometry. Degenerate triangles are skipped.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> meshVertices, ReadOnlySpan<int> triangles)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangle indices must come in threes", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)meshVertices.Length) throw new ArgumentOutOfRangeException(nameof(triangles), $"index {i} is outside the {meshVertices.Length} vertices");
        foreach (var v in meshVertices)
            if (!J.IsFinite(v)) throw new ArgumentException("vertices must be finite", nameof(meshVertices));
        // A new geometry object: copies made earlier keep the old one.
        geometry = new MeshGeometry(meshVertices.ToArray(), triangles.ToArray());
        GeometryChanged();
    }

    internal override void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale, List<RigidBodyShape> output)
    {
        var g = geometry;
        if (g.Vertices.Length == 0) return;
        if (convex)
        {
            if (g.Vertices.Length < 4) return;
            var placed = new JVector[g.Vertices.Length];
            for (int i = 0; i < placed.Length; i++) placed[i] = J.V(g.Vertices[i] * scale);
            output.Add(new ConvexColliderShape(this, new PointCloudShape(placed), J.V(position), J.M(rotation)));
            return;
        }
        if (g.Indices.Length == 0) return;
        var mesh = g.MeshFor(position, rotation, scale);
        int count = mesh.Indices.Length;
        if (count == 0) return;

        // The triangles this collider made for the same mesh last time are reused once they are out of the world
        // (re-enabled, re-activated, or its body rebuilt).
        var s = state;
        if (s is not null && ReferenceEquals(s.SpareMesh, mesh) && s.Shapes.Count == 0 && AllDetached(s.SpareTriangles))
        {
            output.AddRange(s.SpareTriangles);
            return;
        }
        var shapes = new RigidBodyShape[count];
        for (int i = 0; i < count; i++) shapes[i] = new TriangleColliderShape(this, mesh, i);
        if (s is not null)
        {
            s.SpareMesh = mesh;
            s.SpareTriangles = shapes;
        }
        output.AddRange(shapes);
    }

    /// <summary>The triangles scaled by <paramref name="scale"/> in the collider's own frame, or null when it has none.</summary>
    internal TriangleTree? SurfaceTree(Vector3 scale)
    {
        var g = geometry;
        if (g.Vertices.Length == 0 || g.Indices.Length == 0) return null;
        var mesh = g.MeshFor(Vector3.Zero, Quaternion.Identity, scale);
        return mesh.Indices.Length == 0 ? null : TriangleTree.For(mesh);
    }

    private static bool AllDetached(RigidBodyShape[] shapes)
    {
        foreach (var shape in shapes)
            if (shape.RigidBody is not null) return false;
        return true;
    }
}
