using System.Numerics;
using Brimlo.Engine.Rendering;
using Brimlo.Game.Track.Baking;

namespace Brimlo.Game.Track.Filters;

public static partial class VertexFilter
{
    /// <summary>The most vertices one bake may merge.</summary>
    public const int MaxBakeVertices = 65000;

    /// <summary>
    /// Merges placed meshes into one record: positions and normals moved by each transform, texture coordinates
    /// (shifted by the source material when asked), colours tinted, filtered and lit as each source says.
    /// None when the meshes hold more than <see cref="MaxBakeVertices"/> vertices.
    /// </summary>
    public static VertexFilteredMeshInfo? BakeMesh(IReadOnlyList<PlacedMesh> meshes, IReadOnlyList<VertexBakeConfig.BakeSource> sources,
        VertexChannels wanted, int flags, LightBakeParams? light)
    {
        ArgumentNullException.ThrowIfNull(meshes);
        ArgumentNullException.ThrowIfNull(sources);
        LoadFilters();
        int totalVertices = 0, totalIndices = 0;
        foreach (var p in meshes)
        {
            totalVertices += p.mesh.VertexCount;
            for (var s = 0; s < p.mesh.SubMeshCount; s++) totalIndices += p.mesh.GetIndexCount(s);
        }
        if (totalVertices > MaxBakeVertices) return null;

        var positions = new Vector3[totalVertices];
        var normals = (wanted & VertexChannels.Normals) != 0 ? new Vector3[totalVertices] : null;
        var colors = (wanted & VertexChannels.Colors) != 0 ? new Color[totalVertices] : null;
        var uvs = (wanted & VertexChannels.UVs) != 0 ? new Vector2[totalVertices] : null;
        var indices = new List<int>(totalIndices);
        var o = 0;
        foreach (var (mesh, m, sourceNumber) in meshes)
        {
            var source = sources[sourceNumber];
            var d = mesh.VertexCount;
            var srcPositions = mesh.PositionSpan;
            for (var k = 0; k < d; k++) positions[o + k] = Vector3.Transform(srcPositions[k], m);
            var srcNormals = mesh.NormalSpan;
            var moved = new Vector3[srcNormals.Length];
            for (var k = 0; k < moved.Length; k++) moved[k] = PlacedMeshMath.Direction(srcNormals[k], m);
            if (normals is not null && moved.Length == d) moved.CopyTo(normals, o);
            if (uvs is not null) BakeUVs(mesh, source, uvs, o);
            if (colors is not null)
            {
                var own = mesh.Colors;
                if (own.Length != d) { own = new Color[d]; Array.Fill(own, Color.White); }
                if (source.tint && source.material is { } tintBy)
                    for (var k = 0; k < d; k++) own[k] *= tintBy.Color;
                ApplyColorFilters(mesh.Name, flags, own, moved);
                if (light is not null && source.light)
                {
                    if (moved.Length != d) throw new InvalidOperationException($"lit mesh '{mesh.Name}' needs a normal per vertex");
                    for (var k = 0; k < d; k++) own[k] *= light.CalcLighting(moved[k]);
                }
                own.CopyTo(colors, o);
            }
            var mirrored = m.GetDeterminant() < 0f;
            for (var s = 0; s < mesh.SubMeshCount; s++) PlacedMeshMath.AppendTriangles(mesh.IndexSpan(s), o, mirrored, indices);
            o += d;
        }

        return new VertexFilteredMeshInfo
        {
            name = "",
            positions = positions,
            normals = normals,
            colors = colors is null ? null : ToBytes(colors),
            indicies = [.. indices],
            uvs = uvs,
        };
    }

    private static void BakeUVs(Mesh mesh, VertexBakeConfig.BakeSource source, Vector2[] into, int at)
    {
        var own = mesh.UV;
        if (own.Length != mesh.VertexCount) return;
        if (source.offsetUVs && source.material is { } material)
        {
            var offset = material.MainTextureOffset;
            var scale = material.MainTextureScale;
            for (var k = 0; k < own.Length; k++) own[k] = offset + scale * own[k];
        }
        own.CopyTo(into, at);
    }

    private static Color32[] ToBytes(Color[] colors)
    {
        var bytes = new Color32[colors.Length];
        for (var i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            bytes[i] = new Color32(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
        }
        return bytes;
    }

    private static byte Byte(float channel) => (byte)Math.Round(Math.Clamp(channel, 0f, 1f) * 255f, MidpointRounding.ToEven);
}
