using System.Numerics;
using Brimlo.Engine.Rendering;

namespace Brimlo.Engine.Toolkit;

/// <summary>A drop shadow under its graphic: a copy of the mesh (or text) moved by <see cref="EffectDistance"/> in
/// <see cref="EffectColor"/>.</summary>
public class Shadow : Component, IMeshModifier
{
    private Color effectColor = new(0, 0, 0, 0.5f);
    private Vector2 effectDistance = new(1, -1);
    private bool useGraphicAlpha = true;

    public Color EffectColor { get => effectColor; set { effectColor = value; Dirty(); } }
    public Vector2 EffectDistance { get => effectDistance; set { effectDistance = value; Dirty(); } }
    public bool UseGraphicAlpha { get => useGraphicAlpha; set { useGraphicAlpha = value; Dirty(); } }

    private void Dirty() { if (SceneObject is not null) GetComponent<Graphic>()?.SetVerticesDirty(); }

    protected internal override void OnEnable() => Dirty();
    protected internal override void OnDisable() => Dirty();

    /// <summary>The offsets the copies are drawn at.</summary>
    public virtual int CopyOffsets(Span<Vector2> into) { into[0] = effectDistance; return 1; }

    public void ModifyMesh(VertexHelper vh)
    {
        int vEnd = vh.CurrentVertCount, iEnd = vh.CurrentIndexCount;
        if (vEnd == 0) return;
        Span<Vector2> offsets = stackalloc Vector2[8];
        int n = CopyOffsets(offsets);
        for (int k = 0; k < n; k++) vh.Duplicate(0, vEnd, 0, iEnd, offsets[k], effectColor, useGraphicAlpha);
        vh.MoveToFront(vEnd, iEnd);
    }
}
