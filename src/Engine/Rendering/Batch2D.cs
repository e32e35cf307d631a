using System.Numerics;
using System.Runtime.InteropServices;

namespace Brimlo.Engine.Rendering;

/// <summary>The recorded 2D queue: vertices, indices and commands (draw runs and text runs). A text run's
/// characters are copied into the queue's own buffer, so queuing text makes no string.</summary>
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
        /// <summary>Text: font, characters (a range of the queue's text buffer), position of the line top, size and colour.</summary>
        public Font? Font;
        internal char[]? TextChars;
        internal int TextStart, TextLength;
        public Vector2 Position;
        public float Size;
        public Color Color;

        /// <summary>The characters of a text run.</summary>
        public readonly ReadOnlySpan<char> TextSpan => TextChars is null ? default : TextChars.AsSpan(TextStart, TextLength);

        /// <summary>The characters of a text run as a new string (for tests and tools; drawing reads <see cref="TextSpan"/>).</summary>
        public readonly string? Text => TextChars is null ? null : new string(TextChars, TextStart, TextLength);
    }

    private UIVertex[] vertices = new UIVertex[4096];
    private ushort[] indices = new ushort[8192];
    private Command[] commands = new Command[256];
    // Grown by replacing the array: runs queued earlier keep the array they were copied into.
    private char[] text = new char[2048];
    private int vertexCount, indexCount, commandCount, textCount;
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
        vertexCount = indexCount = textCount = 0;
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

    internal void AddText(Font font, ReadOnlySpan<char> chars, Vector2 pos, float size, Color color)
    {
        BeginAdd();
        bool sc = scissors.Count > 0;
        var rect = sc ? scissors.Peek() : default;
        if (sc && (rect.Width <= 0 || rect.Height <= 0)) return;
        EnsureCommand();
        if (textCount + chars.Length > text.Length) text = new char[Math.Max(text.Length * 2, textCount + chars.Length)];
        chars.CopyTo(text.AsSpan(textCount));
        commands[commandCount++] = new Command
        {
            Kind = Kind.Text, Shader = Shader2D.Default, Scissored = sc, Scissor = rect,
            Font = font, TextChars = text, TextStart = textCount, TextLength = chars.Length, Position = pos, Size = size, Color = color,
        };
        textCount += chars.Length;
    }

    private void EnsureVertices(int more) { if (vertexCount + more > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + more)); }
    private void EnsureIndices(int more) { if (indexCount + more > indices.Length) Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + more)); }
    private void EnsureCommand() { if (commandCount == commands.Length) Array.Resize(ref commands, commandCount * 2); }
}
