/*
 * Builds meshes whose vertex colours have been run through the filter rules, either as a
 * recoloured copy of one mesh or as a single skinned mesh joined from several. The three public
 * methods call LoadFilters first, because ApplyColorFilters returns without recolouring while the
 * rules or filters are unset. The two joining methods count vertices, allocate the arrays once,
 * then fill them source by source at a running offset. Only RebakeMesh keeps its result, in the
 * static rebakedMeshes, which the registered process reset drops.
 */
using System.Numerics;
using Brimlo.Engine.Rendering;

namespace Brimlo.Game.Track.Filters;

public static partial class VertexFilter
{
    /// <summary>
    /// Appended to the source name to form both the cache key and the copy's name: "Rock" gives
    /// "Rock_rebake".
    /// </summary>
    public const string RebakeSuffix = "_rebake";

    /// <summary>The holder shows a recoloured copy of its mesh, made once per mesh name and shared after that.</summary>
    public static void RebakeMesh(MeshRenderer holder, int flags)
    {
        ArgumentNullException.ThrowIfNull(holder);
        LoadFilters();
        var source = holder.SharedMesh ?? throw new InvalidOperationException("the holder shows no mesh");
        var name = source.Name + RebakeSuffix;
        rebakedMeshes ??= new Dictionary<string, Mesh>(StringComparer.Ordinal);
        // The key holds no flags, so the flags of the first call for a name decide the colours
        // that later holders share.
        if (rebakedMeshes.TryGetValue(name, out var stored))
        {
            holder.SharedMesh = stored;
            return;
        }
        var normals = source.Normals;
        var colors = source.Colors;
        // The rule is looked up by the source's own name, without the suffix. Snow is judged by
        // the normals as stored in the mesh, with no placement applied.
        ApplyColorFilters(source.Name, flags, colors, normals);
        var copy = new Mesh(name) { Vertices = source.Vertices };
        // A channel is set only when it has one entry per vertex; otherwise the copy goes without
        // it.
        if (normals.Length == copy.VertexCount) copy.Normals = normals;
        if (colors.Length == copy.VertexCount) copy.Colors = colors;
        copy.SubMeshCount = source.SubMeshCount;
        for (var s = 0; s < source.SubMeshCount; s++) copy.SetIndices(source.GetIndices(s), source.GetTopology(s), s);
        copy.UploadMeshData(false);
        // Stored only once fully built, so an exception above leaves no half-made mesh in the
        // cache.
        rebakedMeshes[name] = copy;
        holder.SharedMesh = copy;
    }

    /// <summary>
    /// One skinned mesh of rigid pieces: bone i moves piece i, whose colours run through the filters (snow
    /// included, by its transformed normals). Every piece needs a colour and a normal per vertex.
    /// </summary>
    /// <exception cref="InvalidOperationException">A piece lacks per-vertex colours or normals.</exception>
    public static Mesh CreateSkinnedMesh(IReadOnlyList<PlacedMesh> pieces, int flags)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        LoadFilters();
        var total = 0;
        foreach (var p in pieces) total += p.mesh.VertexCount;
        var positions = new Vector3[total];
        var normals = new Vector3[total];
        var colors = new Color[total];
        var weights = new BoneWeight[total];
        var bindPoses = new Matrix4x4[pieces.Count];
        var triangles = new List<int>();
        // Index of the current piece's first vertex in the joined arrays: pieces of 4 and 6
        // vertices start at 0 and 4.
        var o = 0;
        for (var i = 0; i < pieces.Count; i++)
        {
            var (mesh, m, _) = pieces[i];
            var d = mesh.VertexCount;
            var srcNormals = mesh.NormalSpan;
            var pieceColors = mesh.Colors;
            if (srcNormals.Length != d || pieceColors.Length != d)
                throw new InvalidOperationException($"piece '{mesh.Name}' needs a colour and a normal per vertex");
            var moved = new Vector3[d];
            // Normals are turned before filtering because snow falls where the normal's Y exceeds
            // 0.5, which must mean up in the placed pose, not in the piece's own space.
            for (var k = 0; k < d; k++) moved[k] = PlacedMeshMath.Direction(srcNormals[k], m);
            ApplyColorFilters(mesh.Name, flags, pieceColors, moved);
            var srcPositions = mesh.PositionSpan;
            for (var k = 0; k < d; k++)
            {
                positions[o + k] = Vector3.Transform(srcPositions[k], m);
                normals[o + k] = moved[k];
                colors[o + k] = pieceColors[k];
                weights[o + k] = BoneWeight.Single(i);
            }
            // A negative determinant means the placement mirrors the piece, which flips its
            // triangle winding.
            var mirrored = m.GetDeterminant() < 0f;
            for (var s = 0; s < mesh.SubMeshCount; s++) PlacedMeshMath.AppendTriangles(mesh.IndexSpan(s), o, mirrored, triangles);
            // Positions were baked through m, so the inverse takes them back to piece space: a
            // piece moved by 5 along Z gets a bind pose of -5. A matrix without an inverse gets
            // the identity.
            bindPoses[i] = Matrix4x4.Invert(m, out var inverse) ? inverse : Matrix4x4.Identity;
            o += d;
        }
        var result = new Mesh("SkinnedPieces") { Vertices = positions, Normals = normals, Colors = colors, BoneWeights = weights, BindPoses = bindPoses };
        result.Triangles = [.. triangles];
        result.RecalculateBounds();
        result.UploadMeshData(false);
        return result;
    }

    /// <summary>
    /// One skinned mesh of several: bind poses follow one another, each mesh's bone indices are raised past the
    /// bind poses before it, and the requested channels are copied (colours through the filters, without snow).
    /// </summary>
    public static Mesh CombineSkinnedMeshes(IReadOnlyList<Mesh> meshes, int flags, VertexChannels channels)
    {
        ArgumentNullException.ThrowIfNull(meshes);
        LoadFilters();
        var total = 0;
        foreach (var m in meshes) total += m.VertexCount;
        var wantNormals = (channels & VertexChannels.Normals) != 0;
        var wantColors = (channels & VertexChannels.Colors) != 0;
        var wantUVs = (channels & VertexChannels.UVs) != 0;
        var positions = new Vector3[total];
        // A null array marks a channel that was not requested, and the steps below test for that.
        var normals = wantNormals ? new Vector3[total] : null;
        var colors = wantColors ? new Color[total] : null;
        var uvs = wantUVs ? new Vector2[total] : null;
        var weights = new BoneWeight[total];
        var bindPoses = new List<Matrix4x4>();
        var triangles = new List<int>();
        var o = 0;
        foreach (var mesh in meshes)
        {
            var d = mesh.VertexCount;
            // Must be read before this mesh's bind poses are added: after a mesh with 3 bind
            // poses, bone 1 of the next becomes 4.
            var b = bindPoses.Count;
            mesh.PositionSpan.CopyTo(positions.AsSpan(o));
            if (normals is not null) CopySpan(mesh.NormalSpan, normals, o, d);
            if (colors is not null)
            {
                var own = mesh.Colors;
                // Empty normals keep the snow step off, even when the flags ask for it.
                ApplyColorFilters(mesh.Name, flags, own, default);
                if (own.Length == d) own.CopyTo(colors, o);
            }
            if (uvs is not null) CopySpan<Vector2>(mesh.UV, uvs, o, d);
            var srcWeights = mesh.BoneWeightSpan;
            // Vertices beyond the source's weights keep the default BoneWeight.
            for (var k = 0; k < srcWeights.Length && k < d; k++)
            {
                var w = srcWeights[k];
                w.BoneIndex0 += b; w.BoneIndex1 += b; w.BoneIndex2 += b; w.BoneIndex3 += b;
                weights[o + k] = w;
            }
            for (var s = 0; s < mesh.SubMeshCount; s++) PlacedMeshMath.AppendTriangles(mesh.IndexSpan(s), o, false, triangles);
            bindPoses.AddRange(mesh.BindPoseSpan);
            o += d;
        }
        var result = new Mesh("Combined") { Vertices = positions, BoneWeights = weights, BindPoses = [.. bindPoses] };
        if (normals is not null) result.Normals = normals;
        if (colors is not null) result.Colors = colors;
        if (uvs is not null) result.UV = uvs;
        result.Triangles = [.. triangles];
        result.RecalculateBounds();
        result.UploadMeshData(false);
        return result;
    }

    /// <summary>
    /// Copies all or nothing: on a length mismatch, such as an absent channel, the target range
    /// keeps its zero values.
    /// </summary>
    private static void CopySpan<T>(ReadOnlySpan<T> source, T[] into, int at, int count)
    {
        if (source.Length == count) source.CopyTo(into.AsSpan(at));
    }
}
