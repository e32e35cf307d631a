using System.Numerics;
using System.Runtime.InteropServices;

namespace Brimlo.Engine.Rendering;

public enum MeshTopology { Triangles, Lines, Points }

/// <summary>
/// Geometry: per-vertex channels (positions, normals, tangents, colours, up to four UV channels,
/// bone weights) and sub-meshes of indices, one per material. Front faces wind clockwise as seen
/// from the side they face (the left-handed convention of the world): the face normal of
/// triangle (a, b, c) is cross(b - a, c - a).
///
/// Channel setters copy the given arrays; getters return copies, so editing a returned array
/// changes nothing until it is set back. <see cref="UploadMeshData"/> can drop the CPU copy.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private Vector4[] tangents = [];
    private Color32[] colors = [];
    private readonly Vector4[][] uvs = [[], [], [], []];
    private BoneWeight[] boneWeights = [];
    private Matrix4x4[] bindPoses = [];
    private readonly List<SubMesh> subMeshes = [new SubMesh([], MeshTopology.Triangles)];
    private readonly List<BlendShape> blendShapes = [];
    private Bounds bounds;

    public Mesh() { }
    public Mesh(string name) { Name = name; }

    /// <summary>Changes whenever geometry changes; the backend re-uploads on a new version.</summary>
    public int Version { get; private set; }

    /// <summary>False once <see cref="UploadMeshData"/> dropped the CPU copy: channels can no longer be read.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>Hint that the mesh changes every frame (skinning, particles).</summary>
    public bool IsDynamic { get; set; }

    public int VertexCount => vertexCount;
    private int vertexCount;

    public int SubMeshCount
    {
        get => subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "a mesh has at least one sub-mesh");
            while (subMeshes.Count > value) subMeshes.RemoveAt(subMeshes.Count - 1);
            while (subMeshes.Count < value) subMeshes.Add(new SubMesh([], MeshTopology.Triangles));
            Touch();
        }
    }

    public Bounds Bounds { get => bounds; set => bounds = value; }

    public Vector3[] Vertices { get => Read(positions).ToArray(); set => SetPositions(value); }
    public Vector3[] Normals { get => Read(normals).ToArray(); set => SetChannel(ref normals, value, nameof(Normals)); }
    public Vector4[] Tangents { get => Read(tangents).ToArray(); set => SetChannel(ref tangents, value, nameof(Tangents)); }
    public Color32[] Colors32 { get => Read(colors).ToArray(); set => SetChannel(ref colors, value, nameof(Colors32)); }

    /// <summary>Vertex colours as floats (stored as bytes; each channel clamped and rounded).</summary>
    public Color[] Colors
    {
        get { var c = Read(colors); var r = new Color[c.Length]; for (int i = 0; i < c.Length; i++) r[i] = c[i]; return r; }
        set
        {
            if (value is null || value.Length == 0) { SetChannel(ref colors, [], nameof(Colors)); return; }
            var b = new Color32[value.Length];
            for (int i = 0; i < value.Length; i++) b[i] = value[i];
            SetChannel(ref colors, b, nameof(Colors));
        }
    }

    public Vector2[] UV { get => GetUVs(0); set => SetUVs(0, value); }
    public Vector2[] UV2 { get => GetUVs(1); set => SetUVs(1, value); }
    public BoneWeight[] BoneWeights { get => Read(boneWeights).ToArray(); set => SetChannel(ref boneWeights, value, nameof(BoneWeights)); }

    /// <summary>Per bone, the inverse of the bone's local-to-mesh matrix at binding time.</summary>
    public Matrix4x4[] BindPoses { get => Read(bindPoses).ToArray(); set { bindPoses = value is null ? [] : (Matrix4x4[])value.Clone(); Touch(); } }

    /// <summary>All indices of every sub-mesh, one after another.</summary>
    public int[] Triangles
    {
        get { var all = new List<int>(); foreach (var s in subMeshes) all.AddRange(s.Indices); return all.ToArray(); }
        set { SubMeshCount = 1; SetTriangles(value, 0); }
    }

    // ---- read-only spans for the renderer and tools (no copies) ----
    public ReadOnlySpan<Vector3> PositionSpan => Read(positions);
    public ReadOnlySpan<Vector3> NormalSpan => Read(normals);
    public ReadOnlySpan<Vector4> TangentSpan => Read(tangents);
    public ReadOnlySpan<Color32> ColorSpan => Read(colors);
    public ReadOnlySpan<BoneWeight> BoneWeightSpan => Read(boneWeights);
    public ReadOnlySpan<Matrix4x4> BindPoseSpan => bindPoses;
    public ReadOnlySpan<Vector4> UVSpan(int channel) => Read(uvs[CheckChannel(channel)]);
    public ReadOnlySpan<int> IndexSpan(int subMesh) => Read(subMeshes[CheckSub(subMesh)].Indices);

    public int GetIndexCount(int subMesh) => subMeshes[CheckSub(subMesh)].Indices.Length;
    public MeshTopology GetTopology(int subMesh) => subMeshes[CheckSub(subMesh)].Topology;

    public int[] GetIndices(int subMesh) => Read(subMeshes[CheckSub(subMesh)].Indices).ToArray();
    public int[] GetTriangles(int subMesh) => GetIndices(subMesh);

    /// <summary>Replaces a sub-mesh's indices. Every index must name an existing vertex; triangle lists need a multiple of 3.</summary>
    public void SetIndices(int[] indices, MeshTopology topology, int subMesh, bool calculateBounds = true)
    {
        CheckSub(subMesh);
        indices ??= [];
        int per = topology switch { MeshTopology.Triangles => 3, MeshTopology.Lines => 2, _ => 1 };
        if (indices.Length % per != 0) throw new ArgumentException($"{topology} needs a multiple of {per} indices, got {indices.Length}");
        foreach (int i in indices)
            if ((uint)i >= (uint)vertexCount) throw new ArgumentException($"index {i} is out of range for {vertexCount} vertices");
        subMeshes[subMesh] = new SubMesh((int[])indices.Clone(), topology);
        Touch();
        if (calculateBounds) RecalculateBounds();
    }

    public void SetTriangles(int[] triangles, int subMesh, bool calculateBounds = true) => SetIndices(triangles, MeshTopology.Triangles, subMesh, calculateBounds);

    public Vector2[] GetUVs(int channel)
    {
        var src = Read(uvs[CheckChannel(channel)]);
        var r = new Vector2[src.Length];
        for (int i = 0; i < src.Length; i++) r[i] = new Vector2(src[i].X, src[i].Y);
        return r;
    }

    public void SetUVs(int channel, Vector2[]? uv)
    {
        CheckChannel(channel);
        if (uv is null || uv.Length == 0) { SetChannel(ref uvs[channel], [], "UV"); return; }
        var v = new Vector4[uv.Length];
        for (int i = 0; i < uv.Length; i++) v[i] = new Vector4(uv[i], 0, 0);
        SetChannel(ref uvs[channel], v, "UV");
    }

    public void SetUVs(int channel, Vector4[]? uv)
    {
        CheckChannel(channel);
        SetChannel(ref uvs[channel], uv ?? [], "UV");
    }

    /// <summary>Empties every channel and sub-mesh (the name stays).</summary>
    public void Clear()
    {
        positions = []; normals = []; tangents = []; colors = []; boneWeights = []; bindPoses = [];
        for (int i = 0; i < 4; i++) uvs[i] = [];
        subMeshes.Clear(); subMeshes.Add(new SubMesh([], MeshTopology.Triangles));
        blendShapes.Clear();
        vertexCount = 0; bounds = default; IsReadable = true;
        Touch();
    }

    /// <summary>Recomputes the bounds from the positions.</summary>
    public void RecalculateBounds()
    {
        var p = Read(positions);
        if (p.Length == 0) { bounds = default; return; }
        Vector3 min = p[0], max = p[0];
        for (int i = 1; i < p.Length; i++) { min = Vector3.Min(min, p[i]); max = Vector3.Max(max, p[i]); }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: the area-weighted face normals of every triangle around each vertex
    /// (vertices that are not shared keep hard edges). A vertex on no triangle gets (0, 1, 0).</summary>
    public void RecalculateNormals()
    {
        var p = Read(positions);
        var n = new Vector3[p.Length];
        foreach (var sm in subMeshes)
        {
            if (sm.Topology != MeshTopology.Triangles) continue;
            var idx = sm.Indices;
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                var fn = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
                n[a] += fn; n[b] += fn; n[c] += fn;
            }
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        Touch();
    }

    /// <summary>Tangents from the first UV channel (w = handedness), for shaders that need them.</summary>
    public void RecalculateTangents()
    {
        var p = Read(positions); var uv = Read(uvs[0]); var nrm = Read(normals);
        if (uv.Length != p.Length || nrm.Length != p.Length) throw new InvalidOperationException("tangents need UVs and normals on every vertex");
        var tan = new Vector3[p.Length]; var bit = new Vector3[p.Length];
        foreach (var sm in subMeshes)
        {
            if (sm.Topology != MeshTopology.Triangles) continue;
            var idx = sm.Indices;
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                Vector3 e1 = p[b] - p[a], e2 = p[c] - p[a];
                float du1 = uv[b].X - uv[a].X, dv1 = uv[b].Y - uv[a].Y, du2 = uv[c].X - uv[a].X, dv2 = uv[c].Y - uv[a].Y;
                float det = du1 * dv2 - du2 * dv1;
                if (MathF.Abs(det) < 1e-12f) continue;
                float r = 1f / det;
                var s = (e1 * dv2 - e2 * dv1) * r; var tt = (e2 * du1 - e1 * du2) * r;
                tan[a] += s; tan[b] += s; tan[c] += s; bit[a] += tt; bit[b] += tt; bit[c] += tt;
            }
        }
        var result = new Vector4[p.Length];
        for (int i = 0; i < p.Length; i++)
        {
            var n = nrm[i];
            var t = tan[i] - n * Vector3.Dot(n, tan[i]);
            t = t.LengthSquared() > 1e-20f ? Vector3.Normalize(t) : Vector3.UnitX;
            float w = Vector3.Dot(Vector3.Cross(n, t), bit[i]) < 0f ? -1f : 1f;
            result[i] = new Vector4(t, w);
        }
        tangents = result;
        Touch();
    }

    /// <summary>Marks the mesh for upload to the graphics card; with <paramref name="markNoLongerReadable"/>
    /// the CPU copy is dropped once the backend has uploaded it (at once when headless, keeping bounds,
    /// counts and index ranges so the mesh can still be drawn-listed).</summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        Touch();
        if (markNoLongerReadable) dropAfterUpload = true;
        if (markNoLongerReadable && !Renderer.GpuAvailable) DropCpuCopy();
    }

    private bool dropAfterUpload;
    internal bool DropAfterUpload => dropAfterUpload;

    internal void DropCpuCopy()
    {
        positions = []; normals = []; tangents = []; colors = []; boneWeights = [];
        for (int i = 0; i < 4; i++) uvs[i] = [];
        for (int s = 0; s < subMeshes.Count; s++) subMeshes[s] = subMeshes[s] with { Indices = [], DroppedCount = subMeshes[s].Indices.Length };
        IsReadable = false;
        dropAfterUpload = false;
    }

    /// <summary>Index count of a sub-mesh, also after the CPU copy was dropped.</summary>
    internal int DrawIndexCount(int subMesh) { var s = subMeshes[subMesh]; return IsReadable ? s.Indices.Length : s.DroppedCount; }

    // ---- blend shapes ----
    public int BlendShapeCount => blendShapes.Count;
    public string GetBlendShapeName(int index) => blendShapes[index].Name;
    public int GetBlendShapeIndex(string name) => blendShapes.FindIndex(b => b.Name == name);

    /// <summary>Adds a blend shape: per-vertex offsets of positions (and optionally normals) at full weight (100).</summary>
    public void AddBlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals = null)
    {
        if (deltaVertices.Length != vertexCount) throw new ArgumentException("a blend shape needs one offset per vertex");
        if (deltaNormals is not null && deltaNormals.Length != vertexCount) throw new ArgumentException("a blend shape needs one normal offset per vertex");
        if (GetBlendShapeIndex(name) >= 0) throw new ArgumentException($"blend shape '{name}' already exists");
        blendShapes.Add(new BlendShape(name, (Vector3[])deltaVertices.Clone(), (Vector3[]?)deltaNormals?.Clone()));
        Touch();
    }

    internal BlendShape GetBlendShape(int index) => blendShapes[index];

    /// <summary>A copy of this mesh with every channel, sub-mesh, bind pose and blend shape.</summary>
    public Mesh Copy(string? name = null)
    {
        var m = new Mesh(name ?? Name);
        m.CopyFrom(this);
        return m;
    }

    public void CopyFrom(Mesh src)
    {
        if (!src.IsReadable) throw new InvalidOperationException($"mesh '{src.Name}' is not readable");
        vertexCount = src.vertexCount;
        positions = (Vector3[])src.positions.Clone(); normals = (Vector3[])src.normals.Clone();
        tangents = (Vector4[])src.tangents.Clone(); colors = (Color32[])src.colors.Clone();
        for (int i = 0; i < 4; i++) uvs[i] = (Vector4[])src.uvs[i].Clone();
        boneWeights = (BoneWeight[])src.boneWeights.Clone(); bindPoses = (Matrix4x4[])src.bindPoses.Clone();
        subMeshes.Clear();
        foreach (var s in src.subMeshes) subMeshes.Add(s with { Indices = (int[])s.Indices.Clone() });
        blendShapes.Clear(); blendShapes.AddRange(src.blendShapes);
        bounds = src.bounds; IsDynamic = src.IsDynamic;
        Touch();
    }

    /// <summary>Fast in-place writes for code that rebuilds a mesh every frame (skinning, particles).
    /// The arrays grow as needed; channels other than those written keep their length.</summary>
    internal Vector3[] PositionBuffer(int count) { EnsureVertexCount(count, ref positions); return positions; }
    internal Vector3[] NormalBuffer(int count) { EnsureVertexCount(count, ref normals); return normals; }
    internal Color32[] ColorBuffer(int count) { EnsureVertexCount(count, ref colors); return colors; }
    internal Vector4[] UVBuffer(int count) { EnsureVertexCount(count, ref uvs[0]); return uvs[0]; }
    internal int[] IndexBuffer(int subMesh, int count)
    {
        var s = subMeshes[subMesh];
        if (s.Indices.Length != count) subMeshes[subMesh] = s = s with { Indices = new int[count] };
        return s.Indices;
    }

    /// <summary>Sets how many vertices and indices of the fast buffers count (no allocation when within capacity).</summary>
    internal void SetDynamicCounts(int vertices, int indices)
    {
        vertexCount = vertices;
        var s = subMeshes[0];
        subMeshes[0] = s with { ActiveCount = indices };
        Touch();
    }

    /// <summary>How many vertices and first-part indices the fast buffers hold room for (a dynamic mesh's most).</summary>
    internal int VertexRoom => positions.Length;
    internal int IndexRoom => subMeshes.Count > 0 ? subMeshes[0].Indices.Length : 0;

    internal int ActiveIndexCount(int subMesh)
    {
        var s = subMeshes[subMesh];
        return s.ActiveCount >= 0 ? s.ActiveCount : DrawIndexCount(subMesh);
    }

    internal void Touch() => Version++;

    /// <summary>Takes the arrays as the positions and normals without copying (skinning output;
    /// same vertex count as before) and recomputes the bounds.</summary>
    internal void AssignPoseNoCopy(Vector3[] newPositions, Vector3[] newNormals)
    {
        positions = newPositions;
        normals = newNormals.Length == newPositions.Length ? newNormals : [];
        vertexCount = newPositions.Length;
        Touch();
        RecalculateBounds();
    }

    private void EnsureVertexCount<T>(int count, ref T[] arr)
    {
        if (arr.Length < count) Array.Resize(ref arr, Math.Max(count, arr.Length * 2));
    }

    private void SetPositions(Vector3[]? value)
    {
        value ??= [];
        EnsureReadable();
        int n = value.Length;
        if (n < vertexCount)
        {
            // Shrinking: indices pointing past the end would be invalid.
            foreach (var s in subMeshes)
                foreach (int i in s.Indices)
                    if (i >= n) throw new ArgumentException($"cannot shrink to {n} vertices while index {i} uses a later vertex; set the triangles first");
        }
        positions = (Vector3[])value.Clone();
        if (n != vertexCount)
        {
            // Other channels of the old size no longer fit and are dropped.
            if (normals.Length != n) normals = [];
            if (tangents.Length != n) tangents = [];
            if (colors.Length != n) colors = [];
            if (boneWeights.Length != n) boneWeights = [];
            for (int i = 0; i < 4; i++) if (uvs[i].Length != n) uvs[i] = [];
        }
        vertexCount = n;
        Touch();
        RecalculateBounds();
    }

    private void SetChannel<T>(ref T[] field, T[]? value, string channel)
    {
        EnsureReadable();
        value ??= [];
        if (value.Length != 0 && value.Length != vertexCount)
            throw new ArgumentException($"{channel} needs one entry per vertex ({vertexCount}), got {value.Length}");
        field = (T[])value.Clone();
        Touch();
    }

    private void EnsureReadable()
    {
        if (!IsReadable) throw new InvalidOperationException($"mesh '{Name}' is not readable (its CPU copy was dropped)");
    }

    private ReadOnlySpan<T> Read<T>(T[] arr)
    {
        if (!IsReadable) throw new InvalidOperationException($"mesh '{Name}' is not readable (its CPU copy was dropped)");
        return arr.Length > vertexCount && typeof(T) != typeof(int) ? arr.AsSpan(0, vertexCount) : arr;
    }

    private int CheckSub(int subMesh)
    {
        if ((uint)subMesh >= (uint)subMeshes.Count) throw new ArgumentOutOfRangeException(nameof(subMesh), $"mesh '{Name}' has {subMeshes.Count} sub-meshes");
        return subMesh;
    }

    private static int CheckChannel(int channel)
    {
        if ((uint)channel > 3) throw new ArgumentOutOfRangeException(nameof(channel), "UV channels are 0-3");
        return channel;
    }

    protected override void OnReleased() => Backend.GpuResources.Forget(this);

    private readonly record struct SubMesh(int[] Indices, MeshTopology Topology, int DroppedCount = 0, int ActiveCount = -1);

    internal sealed record BlendShape(string Name, Vector3[] DeltaVertices, Vector3[]? DeltaNormals);
}
