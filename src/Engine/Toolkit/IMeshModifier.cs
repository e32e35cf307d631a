using Brimlo.Engine.Rendering;

namespace Brimlo.Engine.Toolkit;

/// <summary>A component that changes its graphic's mesh after the graphic built it (shadow, outline).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
