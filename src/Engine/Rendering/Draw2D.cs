using System.Numerics;
using System.Runtime.InteropServices;

namespace Brimlo.Engine.Rendering;

/// <summary>A vertex of 2D (overlay) geometry: every channel reaches the shader, so custom
/// shaders (such as the distance-field one) can read four UV channels, a normal and a tangent.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct UIVertex
{
    /// <summary>Pixels from the top-left of the screen (y down); z is ignored.</summary>
    public Vector3 Position;
    public Color32 Color;
    public Vector4 Uv0, Uv1, Uv2, Uv3;
    public Vector3 Normal;
    public Vector4 Tangent;

    public static readonly Vector3 DefaultNormal = new(0, 0, -1);
    public static readonly Vector4 DefaultTangent = new(1, 0, 0, -1);

    public static UIVertex Simple(Vector2 position, Color32 color, Vector2 uv) => new()
    {
        Position = new Vector3(position, 0), Color = color, Uv0 = new Vector4(uv, 0, 0), Normal = DefaultNormal, Tangent = DefaultTangent,
    };

    public static readonly int SizeInBytes = Marshal.SizeOf<UIVertex>();
}

/// <summary>A fragment program for 2D geometry (GLSL 330). It receives <c>fragUv0</c>..<c>fragUv3</c>
/// (vec4), <c>fragColor</c> (vec4), <c>fragNormal</c> (vec3), <c>fragTangent</c> (vec4), the sampler
/// <c>texture0</c>, and writes <c>finalColor</c>.</summary>
[SharedContent]
public sealed class Shader2D
{
    private Shader2D(string name, string fragmentSource) { Name = name; FragmentSource = fragmentSource; }

    public string Name { get; }
    public string FragmentSource { get; }

    public static Shader2D FromFragmentSource(string name, string glsl)
    {
        if (string.IsNullOrWhiteSpace(glsl)) throw new ArgumentException("shader source is empty", nameof(glsl));
        return new Shader2D(name, glsl);
    }

    /// <summary>Texture (UV channel 0) times vertex colour.</summary>
    public static Shader2D Default { get; } = new("Default2D", Backend.Shaders.Fragment2DDefault);

    /// <summary>Signed distance field drawing: the texture's alpha in UV channel 0 is the distance
    /// (edge at 0.5); UV1.xy are the anti-aliasing thresholds; the tangent carries the outline colour
    /// (rgb) and width (w); the normal the shadow colour, UV2 (spread, alpha) and UV3 (offset) the shadow.</summary>
    public static Shader2D DistanceField { get; } = new("DistanceField2D", Backend.Shaders.Fragment2DDistanceField);
}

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
    public static void Text(Font font, string text, Vector2 topLeft, float size, Color color)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (string.IsNullOrEmpty(text) || size <= 0) return;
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

    /// <summary>Clips later drawing to a rectangle (intersected with the current one) until <see cref="PopScissor"/>.</summary>
    public static void PushScissor(RectF rect) => Batch.PushScissor(rect);

    public static void PopScissor() => Batch.PopScissor();
}

/// <summary>The recorded 2D queue: vertices, indices and commands (draw runs and text runs).</summary>
public sealed class Batch2D
{
    public enum Kind { Geometry, Text }

    public struct Command
    {
        public Kind Kind;
        public Texture? Texture;
        public Shader2D Shader;
        public bool Scissored;
        public RectF Scissor;
        /// <summary>Geometry: first vertex and count, first index and count (indices relative to the first vertex).</summary>
        public int VertexStart, VertexCount, IndexStart, IndexCount;
        /// <summary>Text: font, string, position of the line top, size and colour.</summary>
        public Font? Font;
        public string? Text;
        public Vector2 Position;
        public float Size;
        public Color Color;
    }

    private UIVertex[] vertices = new UIVertex[4096];
    private ushort[] indices = new ushort[8192];
    private Command[] commands = new Command[256];
    private int vertexCount, indexCount, commandCount;
    private readonly Stack<RectF> scissors = new();
    internal readonly List<string> ScratchLines = [];
    private int frameStamp = -1;

    /// <summary>A queue left over from an earlier frame (no one drew it, as when headless) is dropped first.</summary>
    private void BeginAdd()
    {
        int frame = Brimlo.Engine.Time.FrameCount;
        if (frame == frameStamp) return;
        if (commandCount > 0) Reset();
        frameStamp = frame;
    }

    public ReadOnlySpan<UIVertex> VertexSpan => vertices.AsSpan(0, vertexCount);
    public ReadOnlySpan<ushort> IndexSpan => indices.AsSpan(0, indexCount);
    public ReadOnlySpan<Command> Commands => commands.AsSpan(0, commandCount);
    public int ScissorDepth => scissors.Count;

    internal void Reset()
    {
        vertexCount = indexCount = 0;
        for (int i = 0; i < commandCount; i++) commands[i] = default;
        commandCount = 0;
        scissors.Clear();
    }

    internal void PushScissor(RectF r)
    {
        BeginAdd();
        if (scissors.Count > 0) r = RectF.Intersect(scissors.Peek(), r);
        scissors.Push(r);
    }

    internal void PopScissor()
    {
        if (scissors.Count == 0) throw new InvalidOperationException("PopScissor without a matching PushScissor");
        scissors.Pop();
    }

    internal void AddGeometry(ReadOnlySpan<UIVertex> v, ReadOnlySpan<int> idx, Texture texture, Shader2D? shader)
    {
        if (v.Length == 0 || idx.Length == 0) return;
        BeginAdd();
        if (v.Length > ushort.MaxValue) throw new ArgumentException("one 2D draw holds at most 65535 vertices");
        shader ??= Shader2D.Default;
        bool sc = scissors.Count > 0;
        var rect = sc ? scissors.Peek() : default;
        if (sc && (rect.Width <= 0 || rect.Height <= 0)) return; // fully clipped
        ref Command last = ref commandCount > 0 ? ref commands[commandCount - 1] : ref dummy;
        bool merge = commandCount > 0 && last.Kind == Kind.Geometry && ReferenceEquals(last.Texture, texture) && ReferenceEquals(last.Shader, shader)
                     && last.Scissored == sc && (!sc || last.Scissor == rect) && last.VertexCount + v.Length <= ushort.MaxValue;
        EnsureVertices(v.Length); EnsureIndices(idx.Length);
        int baseV = merge ? last.VertexCount : 0;
        v.CopyTo(vertices.AsSpan(vertexCount));
        for (int i = 0; i < idx.Length; i++) indices[indexCount + i] = (ushort)(idx[i] + baseV);
        if (merge)
        {
            last.VertexCount += v.Length;
            last.IndexCount += idx.Length;
        }
        else
        {
            EnsureCommand();
            commands[commandCount++] = new Command
            {
                Kind = Kind.Geometry, Texture = texture, Shader = shader, Scissored = sc, Scissor = rect,
                VertexStart = vertexCount, VertexCount = v.Length, IndexStart = indexCount, IndexCount = idx.Length,
            };
        }
        vertexCount += v.Length; indexCount += idx.Length;
    }

    private Command dummy;

    internal void AddText(Font font, string text, Vector2 pos, float size, Color color)
    {
        BeginAdd();
        bool sc = scissors.Count > 0;
        var rect = sc ? scissors.Peek() : default;
        if (sc && (rect.Width <= 0 || rect.Height <= 0)) return;
        EnsureCommand();
        commands[commandCount++] = new Command
        {
            Kind = Kind.Text, Shader = Shader2D.Default, Scissored = sc, Scissor = rect,
            Font = font, Text = text, Position = pos, Size = size, Color = color,
        };
    }

    private void EnsureVertices(int more) { if (vertexCount + more > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + more)); }
    private void EnsureIndices(int more) { if (indexCount + more > indices.Length) Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + more)); }
    private void EnsureCommand() { if (commandCount == commands.Length) Array.Resize(ref commands, commandCount * 2); }
}
