using System.Numerics;

namespace Brimlo.Engine.Rendering;

/// <summary>One mesh part to draw: a sub-mesh with its material and model matrix.</summary>
public struct DrawItem
{
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    public Matrix4x4 Model;
    /// <summary>Distance from the camera to the renderer's bounds centre.</summary>
    public float Distance;
    /// <summary>The renderer that made it (none for the sun's flare).</summary>
    public Renderable? Source;
}

/// <summary>
/// What one camera draws this frame: opaque items front to back, then transparent items back to
/// front (each ordered by material render queue first). Built on the CPU with no graphics calls,
/// reused frame after frame without allocating once its arrays have grown.
/// </summary>
public sealed class DrawList
{
    private DrawItem[] opaque = new DrawItem[256];
    private DrawItem[] transparent = new DrawItem[64];
    private double[] opaqueKeys = new double[256];
    private double[] transparentKeys = new double[64];
    private int opaqueCount, transparentCount;

    public Camera? Camera { get; internal set; }
    /// <summary>Renderers considered (active, enabled, on a drawn layer) and those that survived culling.</summary>
    public int Considered { get; internal set; }
    public int Visible { get; internal set; }

    public int OpaqueCount => opaqueCount;
    public int TransparentCount => transparentCount;
    public int Count => opaqueCount + transparentCount;
    public ReadOnlySpan<DrawItem> Opaque => opaque.AsSpan(0, opaqueCount);
    public ReadOnlySpan<DrawItem> Transparent => transparent.AsSpan(0, transparentCount);

    public void Clear()
    {
        // Drop references so released assets are not kept alive by a stale list.
        Array.Clear(opaque, 0, opaqueCount);
        Array.Clear(transparent, 0, transparentCount);
        opaqueCount = transparentCount = 0;
        Considered = Visible = 0;
        Camera = null;
    }

    /// <summary>Grows both lists to hold at least <paramref name="items"/> items each.</summary>
    internal void EnsureRoom(int items)
    {
        if (opaque.Length < items) { int n = Math.Max(items, opaque.Length * 2); Array.Resize(ref opaque, n); Array.Resize(ref opaqueKeys, n); }
        if (transparent.Length < items) { int n = Math.Max(items, transparent.Length * 2); Array.Resize(ref transparent, n); Array.Resize(ref transparentKeys, n); }
    }

    internal void Add(Mesh mesh, int subMesh, Material material, in Matrix4x4 model, float distance, Renderable? source)
    {
        var item = new DrawItem { Mesh = mesh, SubMesh = subMesh, Material = material, Model = model, Distance = distance, Source = source };
        // Sort key: render queue in the integer part's high range, distance below it.
        double queue = material.RenderQueue * 1e7;
        if (material.IsTransparent)
        {
            if (transparentCount == transparent.Length) { Array.Resize(ref transparent, transparentCount * 2); Array.Resize(ref transparentKeys, transparentCount * 2); }
            transparentKeys[transparentCount] = queue - Math.Min(distance, 9_999_999.0);
            transparent[transparentCount++] = item;
        }
        else
        {
            if (opaqueCount == opaque.Length) { Array.Resize(ref opaque, opaqueCount * 2); Array.Resize(ref opaqueKeys, opaqueCount * 2); }
            opaqueKeys[opaqueCount] = queue + Math.Min(distance, 9_999_999.0);
            opaque[opaqueCount++] = item;
        }
    }

    internal void Sort()
    {
        Array.Sort(opaqueKeys, opaque, 0, opaqueCount);
        Array.Sort(transparentKeys, transparent, 0, transparentCount);
    }
}
