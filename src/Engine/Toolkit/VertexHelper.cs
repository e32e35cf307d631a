using System.Numerics;
using Brimlo.Engine.Rendering;

namespace Brimlo.Engine.Toolkit;

/// <summary>
/// Builds a graphic's mesh in its rectangle's local space (pivot at the origin, y up): vertices with position,
/// byte colour, four UV channels, normal and tangent, and triangles. Every channel reaches the shader.
/// </summary>
public sealed class VertexHelper
{
    private UIVertex[] vertices = new UIVertex[16];
    private int[] indices = new int[24];
    private int vertexCount, indexCount;

    public int CurrentVertCount => vertexCount;
    public int CurrentIndexCount => indexCount;
    public ReadOnlySpan<UIVertex> Vertices => vertices.AsSpan(0, vertexCount);
    public ReadOnlySpan<int> Indices => indices.AsSpan(0, indexCount);

    public void Clear() { vertexCount = 0; indexCount = 0; }

    public void AddVert(in UIVertex v)
    {
        if (vertexCount == vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        vertices[vertexCount++] = v;
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector4 uv2, Vector4 uv3, Vector3 normal, Vector4 tangent)
        => AddVert(new UIVertex { Position = position, Color = color, Uv0 = uv0, Uv1 = uv1, Uv2 = uv2, Uv3 = uv3, Normal = normal, Tangent = tangent });

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0)
        => AddVert(new UIVertex { Position = position, Color = color, Uv0 = uv0, Normal = UIVertex.DefaultNormal, Tangent = UIVertex.DefaultTangent });

    public void AddVert(Vector2 position, Color32 color, Vector2 uv0) => AddVert(new Vector3(position, 0), color, new Vector4(uv0, 0, 0));

    /// <exception cref="ArgumentOutOfRangeException">An index names no vertex added so far.</exception>
    public void AddTriangle(int a, int b, int c)
    {
        if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount)
            throw new ArgumentOutOfRangeException(nameof(a), $"triangle ({a}, {b}, {c}) names a vertex beyond the {vertexCount} added");
        if (indexCount + 3 > indices.Length) Array.Resize(ref indices, indices.Length * 2);
        indices[indexCount++] = a; indices[indexCount++] = b; indices[indexCount++] = c;
    }

    /// <summary>Four vertices (bottom-left, top-left, top-right, bottom-right) as two triangles.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        int i = vertexCount;
        AddVert(new Vector2(min.X, min.Y), color, new Vector2(uvMin.X, uvMin.Y));
        AddVert(new Vector2(min.X, max.Y), color, new Vector2(uvMin.X, uvMax.Y));
        AddVert(new Vector2(max.X, max.Y), color, new Vector2(uvMax.X, uvMax.Y));
        AddVert(new Vector2(max.X, min.Y), color, new Vector2(uvMax.X, uvMin.Y));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    public UIVertex GetVertex(int i) => (uint)i < (uint)vertexCount ? vertices[i] : throw new ArgumentOutOfRangeException(nameof(i));

    public void SetVertex(int i, in UIVertex v)
    {
        if ((uint)i >= (uint)vertexCount) throw new ArgumentOutOfRangeException(nameof(i));
        vertices[i] = v;
    }

    /// <summary>Appends a copy of the vertices and triangles from <paramref name="first"/> on (effects use it).</summary>
    internal void Duplicate(int firstVertex, int vertexEnd, int firstIndex, int indexEnd, Vector2 offset, Color32? color, bool useGraphicAlpha)
    {
        int shift = vertexCount - firstVertex;
        for (int i = firstVertex; i < vertexEnd; i++)
        {
            var v = vertices[i];
            v.Position += new Vector3(offset, 0);
            if (color is { } c) v.Color = new Color32(c.R, c.G, c.B, useGraphicAlpha ? (byte)(c.A * v.Color.A / 255) : c.A);
            AddVert(v);
        }
        for (int i = firstIndex; i < indexEnd; i++)
        {
            if (indexCount == indices.Length) Array.Resize(ref indices, indices.Length * 2);
            indices[indexCount++] = indices[i] + shift;
        }
    }

    /// <summary>Moves the last copies to the front so they draw first (under the original).</summary>
    internal void MoveToFront(int firstVertex, int firstIndex)
    {
        // Rotate vertices [0, vertexCount) so [firstVertex, end) comes first; remap indices the same way.
        int n = vertexCount, k = firstVertex;
        if (k == 0 || k == n) return;
        Array.Reverse(vertices, 0, k); Array.Reverse(vertices, k, n - k); Array.Reverse(vertices, 0, n);
        for (int i = 0; i < indexCount; i++) indices[i] = indices[i] >= k ? indices[i] - k : indices[i] + (n - k);
        int m = indexCount, j = firstIndex;
        Array.Reverse(indices, 0, j); Array.Reverse(indices, j, m - j); Array.Reverse(indices, 0, m);
    }
}
