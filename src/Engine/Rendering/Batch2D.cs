using System.Numerics;
using System.Runtime.InteropServices;

namespace Brimlo.Engine.Rendering;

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
