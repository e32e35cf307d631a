using System.Numerics;
using Brimlo.Engine.Rendering;

namespace Brimlo.Game.Items.Models;

/// <summary>
/// Collects primitive meshes, each placed by a matrix, coloured, and (for skinned meshes) bound whole to
/// one bone, into one mesh.
/// </summary>
internal sealed class MeshPieces
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Color> colors = [];
    private readonly List<BoneWeight> weights = [];
    private readonly List<int> triangles = [];

    public void Add(Mesh piece, Matrix4x4 place, Color color, int bone = 0)
    {
        var start = positions.Count;
        foreach (var p in piece.PositionSpan) positions.Add(Vector3.Transform(p, place));
        foreach (var n in piece.NormalSpan)
        {
            var t = Vector3.TransformNormal(n, place);
            normals.Add(t.LengthSquared() > 0 ? Vector3.Normalize(t) : Vector3.UnitY);
        }
        for (var i = 0; i < piece.VertexCount; i++)
        {
            colors.Add(color);
            weights.Add(BoneWeight.Single(bone));
        }
        foreach (var i in piece.IndexSpan(0)) triangles.Add(start + i);
    }

    public void Box(Vector3 size, Vector3 center, Color color, int bone = 0, Quaternion? rotation = null)
        => Add(Primitives.Box, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(center), color, bone);

    public void Sphere(Vector3 radii, Vector3 center, Color color, int bone = 0)
        => Add(Primitives.Sphere, Matrix4x4.CreateScale(radii) * Matrix4x4.CreateTranslation(center), color, bone);

    /// <summary>A cylinder of the radius between two points.</summary>
    public void Limb(Vector3 from, Vector3 to, float radius, Color color, int bone = 0)
    {
        var axis = to - from;
        var length = axis.Length();
        var rotation = Engine.MathX.FromToRotation(Vector3.UnitY, axis / length);
        Add(Primitives.Cylinder, Matrix4x4.CreateScale(radius, length, radius) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation((from + to) / 2), color, bone);
    }

    public Mesh ToMesh(string name, Matrix4x4[]? bindPoses = null)
    {
        var mesh = new Mesh(name)
        {
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            Colors = colors.ToArray(),
        };
        mesh.SetTriangles(triangles.ToArray(), 0, calculateBounds: false);
        if (bindPoses is not null)
        {
            mesh.BoneWeights = weights.ToArray();
            mesh.BindPoses = bindPoses;
        }
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Unit primitives, made once.</summary>
    private static class Primitives
    {
        private static Mesh? box, sphere, cylinder;
        public static Mesh Box => Fresh(ref box, static () => MeshBuilder.Box(Vector3.One));
        public static Mesh Sphere => Fresh(ref sphere, static () => MeshBuilder.Sphere(1f, 14, 10));
        public static Mesh Cylinder => Fresh(ref cylinder, static () => MeshBuilder.Cylinder(1f, 1f, 12));

        // A world reset destroys every mesh, these included: they are made again when needed.
        private static Mesh Fresh(ref Mesh? mesh, Func<Mesh> make) => mesh is { IsDestroyed: false } ? mesh : mesh = make();
    }
}
