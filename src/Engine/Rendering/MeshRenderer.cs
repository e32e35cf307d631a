using System.Numerics;

namespace Brimlo.Engine.Rendering;

/// <summary>Draws a mesh with its materials (one per sub-mesh) at its object's transform.</summary>
public sealed class MeshRenderer : Renderable
{
    private Mesh? sharedMesh;
    private bool ownsMesh;
    private int boundsTransformVersion = -1, boundsMeshVersion = -1;
    private Mesh? boundsMesh;
    private Bounds cachedBounds;

    /// <summary>The mesh drawn (shared: edits affect every renderer using it).</summary>
    public Mesh? SharedMesh { get => sharedMesh is not null && !sharedMesh.IsDestroyed ? sharedMesh : null; set { sharedMesh = value; ownsMesh = false; } }

    /// <summary>This renderer's own copy of its mesh, made on first use (edits affect only it).</summary>
    public Mesh? Mesh
    {
        get
        {
            if (!ownsMesh && SharedMesh is { } m) { sharedMesh = m.Copy(m.Name + " Instance"); ownsMesh = true; }
            return SharedMesh;
        }
        set => SharedMesh = value;
    }

    protected internal override bool HasGeometry => SharedMesh is not null;

    protected override Bounds ComputeWorldBounds()
    {
        var m = SharedMesh;
        if (m is null) return new Bounds(Transform.Position, Vector3.Zero);
        var t = Transform;
        if (t.Version != boundsTransformVersion || m.Version != boundsMeshVersion || !ReferenceEquals(m, boundsMesh))
        {
            var mat = t.LocalToWorldMatrix;
            cachedBounds = m.Bounds.Transformed(mat);
            boundsTransformVersion = t.Version; boundsMeshVersion = m.Version; boundsMesh = m;
        }
        return cachedBounds;
    }

    internal override void EmitDrawItems(DrawList list, Camera camera, float distance)
    {
        var m = SharedMesh!;
        var model = Transform.LocalToWorldMatrix;
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            if (m.DrawIndexCount(s) == 0) continue;
            list.Add(m, s, MaterialFor(s, Material.DefaultLit), model, distance, this);
        }
    }
}
