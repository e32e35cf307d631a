using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brimlo.Engine;

/// <summary>
/// The immutable triangles of a mesh collider, shared by the collider and every copy made from it. It keeps
/// the physics meshes built from it for the last few placements (scale, and offset within a body), so enabling
/// a collider again or enabling a copy does not build the triangles, their normals and neighbours anew.
/// </summary>
[SharedContent]
internal sealed class MeshGeometry(Vector3[] vertices, int[] indices)
{
    private const int Kept = 4;

    public static readonly MeshGeometry Empty = new([], []);

    public readonly Vector3[] Vertices = vertices;
    public readonly int[] Indices = indices;

    private readonly (Vector3 Position, Quaternion Rotation, Vector3 Scale, TriangleMesh Mesh)?[] built = new (Vector3, Quaternion, Vector3, TriangleMesh)?[Kept];
    private int nextSlot;

    /// <summary>The physics mesh of these triangles scaled by <paramref name="scale"/>, then turned and moved.</summary>
    public TriangleMesh MeshFor(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        lock (built) return Find(position, rotation, scale);
    }

    private TriangleMesh Find(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        foreach (var entry in built)
            if (entry is { } e && e.Position == position && e.Rotation == rotation && e.Scale == scale) return e.Mesh;
        var placed = new JVector[Vertices.Length];
        for (int i = 0; i < placed.Length; i++) placed[i] = J.V(Vector3.Transform(Vertices[i] * scale, rotation) + position);
        var mesh = new TriangleMesh(placed, Indices, ignoreDegenerated: true);
        built[nextSlot] = (position, rotation, scale, mesh);
        nextSlot = (nextSlot + 1) % Kept;
        return mesh;
    }
}
