using System.Numerics;
using System.Runtime.InteropServices;

namespace Brimlo.Engine.Rendering;

/// <summary>
/// The 2D overlay for the UI: rectangles, textured quads, 9-sliced sprites, custom vertex lists
/// and text, in pixels from the top-left corner of the screen (y down), drawn over the 3D scene in
/// the order they were queued, clipped by the current scissor rectangle. The queue is built each
/// frame and emptied by <see cref="Renderer.DrawFrame"/>; it is recorded headless too, so tests can
/// inspect it. Texture coordinates follow the textures' convention: (0, 0) is the bottom-left.
/// </summary>
public static class Draw2D
{
    internal static readonly Batch2D Batch = new();

    /// <summary>What has been queued this frame (read-only view for tests and tools).</summary>
    public static Batch2D Queue => Batch;

    public static void Rect(RectF rect, Color color) => Quad(Texture2D.WhiteTexture, rect, new Vector4(0, 0, 1, 1), color);

    /// <summary>A textured quad: <paramref name="uv"/> is (uMin, vMin, uMax, vMax); the top edge of the
    /// rectangle shows vMax.</summary>
    public static void Quad(Texture texture, RectF rect, Vector4 uv, Color tint, Shader2D? shader = null)
    {
        Span<UIVertex> v = stackalloc UIVertex[4];
        Color32 c = tint;
        v[0] = UIVertex.Simple(new Vector2(rect.X, rect.YMax), c, new Vector2(uv.X, uv.Y));       // bottom-left
        v[1] = UIVertex.Simple(new Vector2(rect.X, rect.Y), c, new Vector2(uv.X, uv.W));          // top-left
        v[2] = UIVertex.Simple(new Vector2(rect.XMax, rect.Y), c, new Vector2(uv.Z, uv.W));       // top-right
        v[3] = UIVertex.Simple(new Vector2(rect.XMax, rect.YMax), c, new Vector2(uv.Z, uv.Y));    // bottom-right
        Batch.AddGeometry(v, QuadIndices, texture, shader);
    }

    // An array rather than a constant span: unoptimised builds make a field handle for the span on every call.
    private static readonly int[] QuadIndices = [0, 1, 2, 2, 3, 0];

    /// <summary>A whole sprite stretched over the rectangle.</summary>
    public static void Sprite(Sprite sprite, RectF rect, Color tint) => Quad(sprite.Texture, rect, sprite.OuterUV, tint);

    /// <summary>A 9-sliced sprite: corners keep their size (times <paramref name="borderScale"/>),
    /// edges stretch one way, the centre both ways; borders shrink evenly when the rectangle is
    /// smaller than they are. A sprite without borders is drawn stretched.</summary>
    public static void Sliced(Sprite sprite, RectF rect, Color tint, float borderScale = 1f, bool fillCenter = true)
    {
        if (!sprite.HasBorder) { Sprite(sprite, rect, tint); return; }
        var b = sprite.Border * borderScale; // left, bottom, right, top (pixels)
        float sx = b.X + b.Z > rect.Width && b.X + b.Z > 0 ? rect.Width / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > rect.Height && b.Y + b.W > 0 ? rect.Height / (b.Y + b.W) : 1f;
        float l = b.X * sx, r = b.Z * sx, bot = b.Y * sy, top = b.W * sy;
        var outer = sprite.OuterUV; var inner = sprite.InnerUV;
        // Screen x edges and UV u edges; screen y runs down, so the top row uses the highest v.
        Span<float> xs = [rect.X, rect.X + l, rect.XMax - r, rect.XMax];
        Span<float> us = [outer.X, inner.X, inner.Z, outer.Z];
        Span<float> ys = [rect.Y, rect.Y + top, rect.YMax - bot, rect.YMax];
        Span<float> vs = [outer.W, inner.W, inner.Y, outer.Y];
        Span<UIVertex> v = stackalloc UIVertex[16];
        Color32 c = tint;
        for (int j = 0; j < 4; j++)
            for (int i = 0; i < 4; i++)
                v[j * 4 + i] = UIVertex.Simple(new Vector2(xs[i], ys[j]), c, new Vector2(us[i], vs[j]));
        Span<int> idx = stackalloc int[54];
        int n = 0;
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (!fillCenter && i == 1 && j == 1) continue;
                int a = j * 4 + i;
                idx[n++] = a + 4; idx[n++] = a; idx[n++] = a + 1;
                idx[n++] = a + 1; idx[n++] = a + 5; idx[n++] = a + 4;
            }
        Batch.AddGeometry(v, idx[..n], sprite.Texture, null);
    }

    /// <summary>Custom geometry: vertices in pixels and triangle indices into them.</summary>
    public static void Vertices(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture? texture = null, Shader2D? shader = null)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must form whole triangles", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"index {i} is out of range for {vertices.Length} vertices", nameof(indices));
        Batch.AddGeometry(vertices, indices, texture ?? Texture2D.WhiteTexture, shader);
    }

    /// <summary>Text in a font at a pixel size; <paramref name="topLeft"/> is the top of the first line.
    /// Line feeds start new lines.</summary>
    public static void Text(Font font, string text, Vector2 topLeft, float size, Color color) => Text(font, text.AsSpan(), topLeft, size, color);

    /// <summary>Characters in a font at a pixel size, copied into the queue (no string is made);
    /// <paramref name="topLeft"/> is the top of the first line. Line feeds start new lines.</summary>
    public static void Text(Font font, ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (text.IsEmpty || size <= 0) return;
        Batch.AddText(font, text, topLeft, size, color);
    }

    /// <summary>Text wrapped at word boundaries to the rectangle's width, lines aligned within it
    /// (0 left, 0.5 centre, 1 right); lines below the rectangle are still drawn unless clipped.</summary>
    public static void TextWrapped(Font font, string text, RectF box, float size, Color color, float alignX = 0f)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        var lines = Batch.ScratchLines;
        lines.Clear();
        font.Wrap(text, size, box.Width, lines);
        float y = box.Y, lh = font.LineHeight(size);
        foreach (var line in lines)
        {
            float w = font.MeasureWidth(line, size);
            Batch.AddText(font, line, new Vector2(box.X + (box.Width - w) * alignX, y), size, color);
            y += lh;
        }
    }

    /// <summary>
    /// Makes the font's glyphs ready at every size the window draws text at, so the first frame that shows a text at
    /// a new size (a banner scaling in) makes nothing; a loading frame calls it. Without a window it does nothing.
    /// </summary>
    public static void PrepareFont(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        Renderer.CurrentBackend.PrepareFont(font);
    }

    /// <summary>Clips later drawing to a rectangle (intersected with the current one) until <see cref="PopScissor"/>.</summary>
    public static void PushScissor(RectF rect) => Batch.PushScissor(rect);

    public static void PopScissor() => Batch.PopScissor();
}
