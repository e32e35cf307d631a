using System.Numerics;

namespace Brimlo.Engine.Rendering;

/// <summary>
/// Base of every component that draws something in 3D (mesh renderers, skinned meshes, particle
/// systems, blob shadows). It draws while it is enabled and its object is active; cameras pick it
/// by its object's layer. Materials: <see cref="SharedMaterials"/> (one per sub-mesh) are shared
/// assets; reading <see cref="Material"/> or <see cref="Materials"/> first replaces them with this
/// renderer's own copies, so a change affects this renderer only.
/// </summary>
public abstract class Renderable : Component
{
    private Material?[] sharedMaterials = [];
    private bool ownsMaterials;
    internal int RegistryIndex = -1;

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The first shared material (settable; none clears every slot but keeps the count at 1).</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? Alive(sharedMaterials[0]) : null;
        set
        {
            if (sharedMaterials.Length == 0) sharedMaterials = new Material?[1];
            sharedMaterials[0] = value;
            ownsMaterials = false;
        }
    }

    public Material?[] SharedMaterials
    {
        get { var r = new Material?[sharedMaterials.Length]; for (int i = 0; i < r.Length; i++) r[i] = Alive(sharedMaterials[i]); return r; }
        set { sharedMaterials = value is null ? [] : (Material?[])value.Clone(); ownsMaterials = false; }
    }

    /// <summary>This renderer's own copy of its first material (made on first use).</summary>
    public Material? Material
    {
        get { EnsureOwnMaterials(); return SharedMaterial; }
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of its materials (made on first use).</summary>
    public Material?[] Materials
    {
        get { EnsureOwnMaterials(); return SharedMaterials; }
        set => SharedMaterials = value;
    }

    private void EnsureOwnMaterials()
    {
        if (ownsMaterials) return;
        for (int i = 0; i < sharedMaterials.Length; i++)
            if (Alive(sharedMaterials[i]) is { } m) sharedMaterials[i] = new Material(m) { Name = m.Name + " (Instance)" };
        ownsMaterials = true;
    }

    /// <summary>Material for a sub-mesh: its slot, else the last slot, else the default.</summary>
    internal Material MaterialFor(int subMesh, Material fallback)
    {
        if (sharedMaterials.Length == 0) return fallback;
        var m = Alive(sharedMaterials[Math.Min(subMesh, sharedMaterials.Length - 1)]);
        return m ?? fallback;
    }

    private static Material? Alive(Material? m) => m is not null && !m.IsDestroyed ? m : null;

    /// <summary>World-space box around what this renderer draws.</summary>
    public Bounds Bounds => ComputeWorldBounds();

    /// <summary>Computes the world bounds (implementations cache on their inputs' versions).</summary>
    protected abstract Bounds ComputeWorldBounds();

    /// <summary>True when there is something to draw at all (a mesh, live particles ...).</summary>
    protected internal abstract bool HasGeometry { get; }

    /// <summary>Adds this renderer's draw items for a camera that passed culling.</summary>
    internal abstract void EmitDrawItems(DrawList list, Camera camera, float distance);

    /// <summary>Makes what drawing needs (buffers, the renderer's own material), so the first frame that draws it
    /// makes nothing; called when the renderer is switched on in a process that draws.</summary>
    internal virtual void PrepareDrawing() { }

    protected internal override void OnEnable()
    {
        RenderRegistry.Current.Add(this);
        if (Renderer.DrawsCameras) PrepareDrawing();
    }

    protected internal override void OnDisable() => RenderRegistry.Current.Remove(this);
    protected internal override void OnDestroyed() => RenderRegistry.Current.Remove(this);
}
