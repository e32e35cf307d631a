using System.Numerics;
using Brimlo.Engine.Rendering;

namespace Brimlo.Game.Track.Filters;

/// <summary>A mesh placed by a transform; the source number picks its bake source within a group.</summary>
public readonly record struct PlacedMesh(Mesh mesh, Matrix4x4 transform, int source = 0);

internal static class PlacedMeshMath
{
    /// <summary>A direction moved by the transform and normalised; a result of length 1e-5 or less is zero.</summary>
    public static Vector3 Direction(Vector3 n, in Matrix4x4 m)
    {
        var d = Vector3.TransformNormal(n, m);
        var length = d.Length();
        return length > 1e-5f ? d / length : Vector3.Zero;
    }

    /// <summary>Appends a sub-mesh's triangles raised by the offset; a mirroring transform swaps each triangle's last two indices.</summary>
    public static void AppendTriangles(ReadOnlySpan<int> source, int offset, bool mirrored, List<int> into)
    {
        var i = 0;
        for (; i + 2 < source.Length; i += 3)
        {
            into.Add(source[i] + offset);
            into.Add(source[mirrored ? i + 2 : i + 1] + offset);
            into.Add(source[mirrored ? i + 1 : i + 2] + offset);
        }
        for (; i < source.Length; i++) into.Add(source[i] + offset);
    }
}
