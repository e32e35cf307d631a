using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brimlo.Engine;

/// <summary>
/// A bounding-volume tree over the triangles of one physics mesh, in the mesh's own frame. It is built once per
/// mesh (and shared by every collider placed with that mesh), and answers which triangles a box or a ray may touch
/// without allocating.
/// </summary>
internal sealed class TriangleTree
{
    private const int LeafSize = 4;

    private static readonly ConditionalWeakTable<TriangleMesh, TriangleTree> Built = new();

    private struct Node
    {
        public JBoundingBox Box;
        /// <summary>Leaf: first entry in <see cref="order"/>; inner: index of the second child (the first follows the node).</summary>
        public int Start;
        /// <summary>Leaf: number of triangles; inner: 0.</summary>
        public int Count;
    }

    private readonly Node[] nodes;
    private readonly int[] order;
    private readonly JBoundingBox[] boxes;
    private int nodeCount;

    public readonly TriangleMesh Mesh;

    /// <summary>The box around every triangle, in the mesh's frame.</summary>
    public JBoundingBox Bounds => nodes[0].Box;

    public int TriangleCount => order.Length;

    public static TriangleTree For(TriangleMesh mesh) => Built.GetValue(mesh, static m => new TriangleTree(m));

    private TriangleTree(TriangleMesh mesh)
    {
        Mesh = mesh;
        int n = mesh.Indices.Length;
        order = new int[n];
        boxes = new JBoundingBox[n];
        var centres = new JVector[n];
        var v = mesh.Vertices;
        for (int i = 0; i < n; i++)
        {
            ref readonly var t = ref mesh.Indices[i];
            var box = JBoundingBox.SmallBox;
            JBoundingBox.AddPointInPlace(ref box, v[t.IndexA]);
            JBoundingBox.AddPointInPlace(ref box, v[t.IndexB]);
            JBoundingBox.AddPointInPlace(ref box, v[t.IndexC]);
            boxes[i] = box;
            centres[i] = (v[t.IndexA] + v[t.IndexB] + v[t.IndexC]) * (1f / 3f);
            order[i] = i;
        }
        nodes = new Node[2 * n + 1];
        if (n == 0) { nodes[0].Box = new JBoundingBox(JVector.Zero, JVector.Zero); nodeCount = 1; return; }
        Build(0, n, centres);
    }

    private int Build(int start, int count, JVector[] centres)
    {
        int index = nodeCount++;
        if (index >= nodes.Length) throw new InvalidOperationException("triangle tree overflow");
        var box = JBoundingBox.SmallBox;
        var cmin = new JVector(float.MaxValue);
        var cmax = new JVector(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            box = JBoundingBox.CreateMerged(box, boxes[order[i]]);
            cmin = JVector.Min(cmin, centres[order[i]]);
            cmax = JVector.Max(cmax, centres[order[i]]);
        }
        nodes[index].Box = box;
        if (count <= LeafSize)
        {
            nodes[index].Start = start;
            nodes[index].Count = count;
            return index;
        }
        var extent = cmax - cmin;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        // Median split along the longest axis of the centres; ties broken by index so the tree is the same every run.
        Array.Sort(order, start, count, Comparer<int>.Create((a, b) =>
        {
            int c = Axis(centres[a], axis).CompareTo(Axis(centres[b], axis));
            return c != 0 ? c : a.CompareTo(b);
        }));
        int half = count / 2;
        Build(start, half, centres);
        nodes[index].Start = Build(start + half, count - half, centres);
        nodes[index].Count = 0;
        return index;
    }

    private static float Axis(in JVector v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static bool Overlap(in JBoundingBox a, in JBoundingBox b)
        => a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>Appends the triangles whose boxes overlap <paramref name="box"/> (mesh frame) to <paramref name="found"/>, in tree order.</summary>
    public void Query(in JBoundingBox box, List<int> found)
    {
        if (order.Length == 0) return;
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int i = stack[--top];
            ref readonly var node = ref nodes[i];
            if (!Overlap(node.Box, box)) continue;
            if (node.Count > 0)
            {
                for (int k = node.Start; k < node.Start + node.Count; k++)
                    if (Overlap(boxes[order[k]], box)) found.Add(order[k]);
                continue;
            }
            if (top + 2 > stack.Length) { QuerySlow(i, box, found); continue; }
            stack[top++] = node.Start;
            stack[top++] = i + 1;
        }
    }

    private void QuerySlow(int i, in JBoundingBox box, List<int> found)
    {
        ref readonly var node = ref nodes[i];
        if (!Overlap(node.Box, box)) return;
        if (node.Count > 0)
        {
            for (int k = node.Start; k < node.Start + node.Count; k++)
                if (Overlap(boxes[order[k]], box)) found.Add(order[k]);
            return;
        }
        QuerySlow(i + 1, box, found);
        QuerySlow(node.Start, box, found);
    }

    /// <summary>
    /// The nearest triangle the ray from <paramref name="origin"/> along <paramref name="direction"/> hits from either
    /// side (mesh frame), with its distance in multiples of <paramref name="direction"/>.
    /// </summary>
    public bool RayCast(in JVector origin, in JVector direction, float maxLambda, out int triangle, out float lambda)
    {
        triangle = -1;
        lambda = maxLambda;
        if (order.Length == 0) return false;
        var inv = new JVector(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int i = stack[--top];
            ref readonly var node = ref nodes[i];
            if (!RayHitsBox(node.Box, origin, inv, lambda)) continue;
            if (node.Count > 0)
            {
                for (int k = node.Start; k < node.Start + node.Count; k++)
                {
                    int t = order[k];
                    if (RayTriangle(t, origin, direction, out float hit) && hit < lambda) { lambda = hit; triangle = t; }
                }
                continue;
            }
            if (top + 2 > stack.Length) return RayCastBrute(origin, direction, maxLambda, out triangle, out lambda);
            stack[top++] = node.Start;
            stack[top++] = i + 1;
        }
        return triangle >= 0;
    }

    private bool RayCastBrute(in JVector origin, in JVector direction, float maxLambda, out int triangle, out float lambda)
    {
        triangle = -1;
        lambda = maxLambda;
        for (int t = 0; t < order.Length; t++)
            if (RayTriangle(t, origin, direction, out float hit) && hit < lambda) { lambda = hit; triangle = t; }
        return triangle >= 0;
    }

    private static bool RayHitsBox(in JBoundingBox box, in JVector o, in JVector inv, float maxLambda)
    {
        float t1 = (box.Min.X - o.X) * inv.X, t2 = (box.Max.X - o.X) * inv.X;
        float tmin = MathF.Min(t1, t2), tmax = MathF.Max(t1, t2);
        t1 = (box.Min.Y - o.Y) * inv.Y; t2 = (box.Max.Y - o.Y) * inv.Y;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        t1 = (box.Min.Z - o.Z) * inv.Z; t2 = (box.Max.Z - o.Z) * inv.Z;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        // NaN from a zero direction component with the origin on a slab face counts as a hit.
        return !(tmax < MathF.Max(tmin, 0f)) && !(tmin > maxLambda);
    }

    /// <summary>Two-sided ray test against one triangle (Moller-Trumbore).</summary>
    public bool RayTriangle(int t, in JVector o, in JVector d, out float lambda)
    {
        lambda = 0f;
        ref readonly var tri = ref Mesh.Indices[t];
        var verts = Mesh.Vertices;
        var a = verts[tri.IndexA];
        var e1 = verts[tri.IndexB] - a;
        var e2 = verts[tri.IndexC] - a;
        var p = d % e2;
        float det = JVector.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = JVector.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = s % e1;
        float v = JVector.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        lambda = JVector.Dot(e2, q) * inv;
        return lambda >= 0f;
    }
}
