using System.Numerics;

namespace Brimlo.Engine.Rendering;

/// <summary>
/// Draws a mesh deformed by bones. Vertex k of the mesh follows up to four bones by its
/// <see cref="BoneWeight"/>: position = sum of w_i x (v x BindPose[b_i] x Bones[b_i].LocalToWorld),
/// brought into this renderer's space; normals the same way without translation. Blend shapes
/// (weights 0-100) are added before skinning. Skinning runs on the CPU, at most once per change of
/// the bones' or the renderer's placement. A missing bone leaves its share of the vertex in place.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderable
{
    private Mesh? sharedMesh;
    private Transform?[] bones = [];
    private float[] blendWeights = [];
    private Mesh? skinned;
    private Vector3[] outPos = [], outNrm = [];
    private long poseSignature = long.MinValue;
    private int skinnedFromVersion = -1;
    private Matrix4x4[] skinMatrices = [];
    private Vector3[] basePosBuf = [], baseNrmBuf = [];

    /// <summary>The bind-pose mesh (with bone weights and bind poses).</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh is not null && !sharedMesh.IsDestroyed ? sharedMesh : null;
        set { sharedMesh = value; Invalidate(); }
    }

    /// <summary>The bone transforms, indexed like the mesh's bind poses. Setting copies the array.</summary>
    public Transform?[] Bones
    {
        get => (Transform?[])bones.Clone();
        set { bones = value is null ? [] : (Transform?[])value.Clone(); Invalidate(); }
    }

    public Transform? RootBone { get; set; }

    /// <summary>Keep skinning while off screen (skinning is lazy otherwise: it runs when drawn or asked).</summary>
    public bool UpdateWhenOffscreen { get; set; }

    public float GetBlendShapeWeight(int index)
    {
        CheckBlend(index);
        return index < blendWeights.Length ? blendWeights[index] : 0f;
    }

    public void SetBlendShapeWeight(int index, float weight)
    {
        CheckBlend(index);
        if (blendWeights.Length <= index) Array.Resize(ref blendWeights, index + 1);
        blendWeights[index] = weight;
        Invalidate();
    }

    private void CheckBlend(int index)
    {
        var m = SharedMesh ?? throw new InvalidOperationException("the renderer has no mesh");
        if ((uint)index >= (uint)m.BlendShapeCount) throw new ArgumentOutOfRangeException(nameof(index), $"mesh '{m.Name}' has {m.BlendShapeCount} blend shapes");
    }

    /// <summary>Replaces each bone by the transform of the same name in <paramref name="skeleton"/>
    /// (costumes: a part's bones onto the rider's own skeleton). A bone name the skeleton lacks is an error.</summary>
    public void RemapBonesByName(IReadOnlyDictionary<string, Transform> skeleton) => Bones = MapBonesByName(bones, skeleton);

    /// <summary>Maps bones by name onto a skeleton; a missing bone in the list stays missing.</summary>
    public static Transform?[] MapBonesByName(ReadOnlySpan<Transform?> sourceBones, IReadOnlyDictionary<string, Transform> skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        var result = new Transform?[sourceBones.Length];
        for (int i = 0; i < sourceBones.Length; i++)
        {
            var b = sourceBones[i];
            if (!IsAlive(b)) continue;
            string name = b!.SceneObject.Name;
            if (!skeleton.TryGetValue(name, out var target))
                throw new KeyNotFoundException($"the skeleton has no bone named '{name}'");
            result[i] = target;
        }
        return result;
    }

    /// <summary>Every transform under <paramref name="root"/> (itself included) by name; two with the same name are an error.</summary>
    public static Dictionary<string, Transform> CollectBones(Transform root, bool includeInactive = true)
    {
        var map = new Dictionary<string, Transform>(StringComparer.Ordinal);
        void Walk(Transform t)
        {
            if (!includeInactive && !t.SceneObject.ActiveSelf) return;
            if (!map.TryAdd(t.SceneObject.Name, t)) throw new InvalidOperationException($"two bones are named '{t.SceneObject.Name}' under '{root.SceneObject.Name}'");
            foreach (var c in t.Children) if (!c.IsDestroyed) Walk(c);
        }
        Walk(root);
        return map;
    }

    /// <summary>Writes the current deformed mesh (in this renderer's space) into <paramref name="target"/>.</summary>
    public void BakeMesh(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var m = Skin();
        if (m is null) { target.Clear(); return; }
        target.CopyFrom(m);
        target.BindPoses = [];
        target.BoneWeights = [];
    }

    protected internal override bool HasGeometry => SharedMesh is { IsReadable: true };

    protected override Bounds ComputeWorldBounds()
    {
        var m = Skin();
        return m is null ? new Bounds(Transform.Position, Vector3.Zero) : m.Bounds.Transformed(Transform.LocalToWorldMatrix);
    }

    internal override void EmitDrawItems(DrawList list, Camera camera, float distance)
    {
        var m = Skin()!;
        var model = Transform.LocalToWorldMatrix;
        for (int s = 0; s < m.SubMeshCount; s++)
            if (m.DrawIndexCount(s) > 0) list.Add(m, s, MaterialFor(s, Material.DefaultLit), model, distance, this);
    }

    private void Invalidate() => poseSignature = long.MinValue;

    /// <summary>Skins now when the bones, the renderer or the mesh changed since the last time.</summary>
    internal Mesh? Skin()
    {
        var src = SharedMesh;
        if (src is null || !src.IsReadable) return null;
        long sig = Transform.Version;
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            sig = sig * 31 + (IsAlive(b) ? b.Version : -1);
        }
        if (sig == poseSignature && src.Version == skinnedFromVersion && skinned is not null) return skinned;

        int n = src.VertexCount;
        if (skinned is null || src.Version != skinnedFromVersion)
        {
            skinned = src.Copy(src.Name + " (Skinned)");
            skinned.IsDynamic = true;
            skinned.BindPoses = [];
            outPos = new Vector3[n];
            outNrm = new Vector3[src.NormalSpan.Length == n ? n : 0];
        }
        var bind = src.BindPoseSpan;
        if (skinMatrices.Length < bind.Length) skinMatrices = new Matrix4x4[bind.Length];
        var worldToLocal = Transform.WorldToLocalMatrix;
        for (int i = 0; i < bind.Length; i++)
        {
            var b = i < bones.Length ? bones[i] : null;
            skinMatrices[i] = IsAlive(b) ? bind[i] * b.LocalToWorldMatrix * worldToLocal : Matrix4x4.Identity;
        }

        var pos = src.PositionSpan;
        var nrm = src.NormalSpan;
        var weights = src.BoneWeightSpan;
        int maxInfluences = RenderQuality.BonesPerVertex;
        // Blend shapes first.
        if (basePosBuf.Length != n) basePosBuf = new Vector3[n];
        if (baseNrmBuf.Length != nrm.Length) baseNrmBuf = new Vector3[nrm.Length];
        Span<Vector3> basePos = basePosBuf;
        Span<Vector3> baseNrm = nrm.Length == n ? baseNrmBuf : default;
        pos.CopyTo(basePos);
        if (baseNrm.Length == n) nrm.CopyTo(baseNrm);
        for (int s = 0; s < blendWeights.Length && s < src.BlendShapeCount; s++)
        {
            float w = blendWeights[s] / 100f;
            if (w == 0) continue;
            var shape = src.GetBlendShape(s);
            for (int k = 0; k < n; k++) basePos[k] += shape.DeltaVertices[k] * w;
            if (shape.DeltaNormals is { } dn && baseNrm.Length == n) for (int k = 0; k < n; k++) baseNrm[k] += dn[k] * w;
        }

        bool hasWeights = weights.Length == n && bind.Length > 0;
        for (int k = 0; k < n; k++)
        {
            if (!hasWeights) { outPos[k] = basePos[k]; if (outNrm.Length == n) outNrm[k] = baseNrm[k]; continue; }
            var bw = weights[k];
            Accumulate(bw, maxInfluences, bind.Length, basePos[k], baseNrm.Length == n ? baseNrm[k] : default, out var p, out var nn);
            outPos[k] = p;
            if (outNrm.Length == n) outNrm[k] = nn.LengthSquared() > 1e-20f ? Vector3.Normalize(nn) : baseNrm[k];
        }
        skinned.AssignPoseNoCopy(outPos, outNrm);
        poseSignature = sig;
        skinnedFromVersion = src.Version;
        return skinned;
    }

    private void Accumulate(in BoneWeight bw, int maxInfluences, int boneCount, Vector3 v, Vector3 n, out Vector3 p, out Vector3 nn)
    {
        Span<int> idx = [bw.BoneIndex0, bw.BoneIndex1, bw.BoneIndex2, bw.BoneIndex3];
        Span<float> w = [bw.Weight0, bw.Weight1, bw.Weight2, bw.Weight3];
        if (maxInfluences < 4)
        {
            // Keep the strongest influences only and renormalise (quality setting).
            for (int a = 0; a < 4; a++)
                for (int b = a + 1; b < 4; b++)
                    if (w[b] > w[a]) { (w[a], w[b]) = (w[b], w[a]); (idx[a], idx[b]) = (idx[b], idx[a]); }
            float keep = 0;
            for (int a = 0; a < 4; a++) { if (a >= maxInfluences) w[a] = 0; keep += w[a]; }
            if (keep > 0) for (int a = 0; a < 4; a++) w[a] /= keep;
        }
        p = default; nn = default;
        float total = 0;
        for (int a = 0; a < 4; a++)
        {
            if (w[a] <= 0) continue;
            int bi = idx[a];
            var m = (uint)bi < (uint)boneCount ? skinMatrices[bi] : Matrix4x4.Identity;
            p += Vector3.Transform(v, m) * w[a];
            nn += Vector3.TransformNormal(n, m) * w[a];
            total += w[a];
        }
        if (total <= 0) { p = v; nn = n; }
        else if (MathF.Abs(total - 1f) > 1e-4f) { p /= total; nn /= total; }
    }
}
