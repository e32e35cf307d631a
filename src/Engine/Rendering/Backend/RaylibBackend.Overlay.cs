using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brimlo.Engine.Rendering.Backend;

/// <summary>The 2D overlay: the queue's geometry and text glyphs from font atlases, in runs by texture, shader and clip.</summary>
internal sealed unsafe partial class RaylibBackend
{
    private sealed class Program2D
    {
        public uint Id;
        public int ScreenSize, Tex;
    }

    private sealed class FontAtlas
    {
        public Raylib_cs.Font Font;
        public int BaseSize;
        public readonly Dictionary<int, int> Index = [];
    }

    private struct Run2D
    {
        public uint Texture;
        public Shader2D Shader;
        public bool Scissored;
        public RectF Scissor;
        public int VertexStart, IndexStart, IndexCount;
    }

    private static readonly Dictionary<Shader2D, Program2D> programs2D = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<(Font, int), FontAtlas> atlases = [];
    private static uint uiVao, uiVbo, uiIbo;
    private static int uiVertexCapacity, uiIndexCapacity;
    private static UIVertex[] uiVertices = new UIVertex[4096];
    private static ushort[] uiIndices = new ushort[8192];
    // Room for as many runs as the queue starts with commands: a screen shown later in a run (its overlay) does not
    // grow it.
    private static readonly List<Run2D> runs = new(256);
    private static readonly int[] FontBuckets = [16, 24, 32, 48, 64];

    public void Draw2D(Batch2D batch)
    {
        var cmds = batch.Commands;
        if (cmds.Length == 0) return;
        Rlgl.DrawRenderBatchActive();

        // Gather geometry: the queue's own vertices first, then glyph quads of text commands.
        var qv = batch.VertexSpan; var qi = batch.IndexSpan;
        int vcount = qv.Length, icount = qi.Length;
        EnsureUi(ref uiVertices, vcount); EnsureUi(ref uiIndices, icount);
        qv.CopyTo(uiVertices); qi.CopyTo(uiIndices);
        runs.Clear();
        foreach (ref readonly var c in cmds)
        {
            if (c.Kind == Batch2D.Kind.Geometry)
            {
                runs.Add(new Run2D { Texture = TextureId(c.Texture), Shader = c.Shader, Scissored = c.Scissored, Scissor = c.Scissor, VertexStart = c.VertexStart, IndexStart = c.IndexStart, IndexCount = c.IndexCount });
                continue;
            }
            var atlas = GetAtlas(c.Font!, c.Size);
            float k = c.Size / atlas.BaseSize;
            int pad = atlas.Font.GlyphPadding;
            float texW = atlas.Font.Texture.Width, texH = atlas.Font.Texture.Height;
            float x = c.Position.X, y = c.Position.Y, lh = c.Font!.LineHeight(c.Size);
            int startV = vcount, startI = icount, glyphs = 0;
            Color32 col = c.Color;
            foreach (var r in c.TextSpan.EnumerateRunes())
            {
                int cp = r.Value;
                if (cp == '\n') { x = c.Position.X; y += lh; continue; }
                if (cp == '\r') continue;
                if (vcount - startV + 4 > ushort.MaxValue) break;
                if (atlas.Index.TryGetValue(cp, out int gi) || atlas.Index.TryGetValue('?', out gi))
                {
                    var rec = atlas.Font.Recs[gi];
                    var g = atlas.Font.Glyphs[gi];
                    if (rec.Width > 0 && rec.Height > 0 && cp != ' ')
                    {
                        float x0 = x + (g.OffsetX - pad) * k, y0 = y + (g.OffsetY - pad) * k;
                        float w = (rec.Width + 2 * pad) * k, h = (rec.Height + 2 * pad) * k;
                        float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH, u1 = (rec.X + rec.Width + pad) / texW, v1 = (rec.Y + rec.Height + pad) / texH;
                        EnsureUi(ref uiVertices, vcount + 4); EnsureUi(ref uiIndices, icount + 6);
                        int b = vcount - startV;
                        // The atlas is stored top row first, so its v grows downward like screen y.
                        uiVertices[vcount++] = UIVertex.Simple(new Vector2(x0, y0 + h), col, new Vector2(u0, v1));
                        uiVertices[vcount++] = UIVertex.Simple(new Vector2(x0, y0), col, new Vector2(u0, v0));
                        uiVertices[vcount++] = UIVertex.Simple(new Vector2(x0 + w, y0), col, new Vector2(u1, v0));
                        uiVertices[vcount++] = UIVertex.Simple(new Vector2(x0 + w, y0 + h), col, new Vector2(u1, v1));
                        uiIndices[icount++] = (ushort)b; uiIndices[icount++] = (ushort)(b + 1); uiIndices[icount++] = (ushort)(b + 2);
                        uiIndices[icount++] = (ushort)(b + 2); uiIndices[icount++] = (ushort)(b + 3); uiIndices[icount++] = (ushort)b;
                        glyphs++;
                    }
                }
                x += c.Font.Advance(cp, c.Size);
            }
            if (glyphs > 0)
                runs.Add(new Run2D { Texture = atlas.Font.Texture.Id, Shader = Shader2D.Default, Scissored = c.Scissored, Scissor = c.Scissor, VertexStart = startV, IndexStart = startI, IndexCount = icount - startI });
        }
        if (runs.Count == 0) return;

        EnsureUiBuffers(vcount, icount);
        Rlgl.EnableVertexArray(uiVao);
        fixed (UIVertex* vp = uiVertices) Rlgl.UpdateVertexBuffer(uiVbo, vp, vcount * UIVertex.SizeInBytes, 0);
        fixed (ushort* ip = uiIndices) Rlgl.UpdateVertexBufferElements(uiIbo, ip, icount * sizeof(ushort), 0);

        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        int rw = Math.Max(1, Raylib.GetRenderWidth()), rh = Math.Max(1, Raylib.GetRenderHeight());
        float sx = rw / (float)Renderer.ScreenWidth, sy = rh / (float)Renderer.ScreenHeight;
        Rlgl.Viewport(0, 0, rw, rh);
        Program2D? current = null;
        foreach (var run in runs)
        {
            var prog = Program(run.Shader);
            if (!ReferenceEquals(prog, current))
            {
                Rlgl.EnableShader(prog.Id);
                var size = new Vector2(Renderer.ScreenWidth, Renderer.ScreenHeight);
                if (prog.ScreenSize >= 0) Rlgl.SetUniform(prog.ScreenSize, &size, (int)ShaderUniformDataType.Vec2, 1);
                UI(prog.Tex, 0);
                current = prog;
            }
            if (run.Scissored)
            {
                Rlgl.EnableScissorTest();
                var s = run.Scissor;
                Rlgl.Scissor((int)MathF.Floor(s.X * sx), (int)MathF.Floor(rh - s.YMax * sy), (int)MathF.Ceiling(s.Width * sx), (int)MathF.Ceiling(s.Height * sy));
            }
            else Rlgl.DisableScissorTest();
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(run.Texture);
            BindUiAttributes(run.VertexStart);
            Rlgl.DrawVertexArrayElements(run.IndexStart, run.IndexCount, null);
            Renderer.LastDrawCalls++;
        }
        Rlgl.DisableScissorTest();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
    }

    private static void EnsureUi<T>(ref T[] arr, int needed) { if (arr.Length < needed) Array.Resize(ref arr, Math.Max(needed, arr.Length * 2)); }

    private static void EnsureUiBuffers(int vcount, int icount)
    {
        if (uiVao != 0 && vcount <= uiVertexCapacity && icount <= uiIndexCapacity) return;
        if (uiVao != 0) { Rlgl.UnloadVertexArray(uiVao); Rlgl.UnloadVertexBuffer(uiVbo); Rlgl.UnloadVertexBuffer(uiIbo); }
        uiVertexCapacity = NextPow2(Math.Max(vcount, 4096));
        uiIndexCapacity = NextPow2(Math.Max(icount, 8192));
        EnsureUi(ref uiVertices, uiVertexCapacity); EnsureUi(ref uiIndices, uiIndexCapacity);
        uiVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(uiVao);
        fixed (UIVertex* vp = uiVertices) uiVbo = Rlgl.LoadVertexBuffer(vp, uiVertexCapacity * UIVertex.SizeInBytes, true);
        BindUiAttributes(0);
        for (uint a = 0; a < 8; a++) Rlgl.EnableVertexAttribute(a);
        fixed (ushort* ip = uiIndices) uiIbo = Rlgl.LoadVertexBufferElement(ip, uiIndexCapacity * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
    }

    private static void BindUiAttributes(int baseVertex)
    {
        int stride = UIVertex.SizeInBytes, b = baseVertex * stride;
        Rlgl.EnableVertexBuffer(uiVbo);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, stride, b + 0);
        Rlgl.SetVertexAttribute(1, 4, Rlgl.UNSIGNED_BYTE, true, stride, b + 12);
        Rlgl.SetVertexAttribute(2, 4, Rlgl.FLOAT, false, stride, b + 16);
        Rlgl.SetVertexAttribute(3, 4, Rlgl.FLOAT, false, stride, b + 32);
        Rlgl.SetVertexAttribute(4, 4, Rlgl.FLOAT, false, stride, b + 48);
        Rlgl.SetVertexAttribute(5, 4, Rlgl.FLOAT, false, stride, b + 64);
        Rlgl.SetVertexAttribute(6, 3, Rlgl.FLOAT, false, stride, b + 80);
        Rlgl.SetVertexAttribute(7, 4, Rlgl.FLOAT, false, stride, b + 92);
    }

    private static Program2D Program(Shader2D shader)
    {
        if (programs2D.TryGetValue(shader, out var p)) return p;
        uint id;
        try { id = Compile(Shaders.Vertex2D, Shaders.Fragment2D(shader.FragmentSource), shader.Name); }
        catch (InvalidOperationException) when (!ReferenceEquals(shader, Shader2D.Default))
        {
            // A custom shader that does not compile draws with the default one (the log says why).
            return programs2D[shader] = Program(Shader2D.Default);
        }
        p = new Program2D { Id = id, ScreenSize = Loc(id, "screenSize"), Tex = Loc(id, "texture0") };
        programs2D[shader] = p;
        return p;
    }

    public void PrepareFont(Font font)
    {
        foreach (int bucket in FontBuckets) BucketAtlas(font, bucket);
    }

    private static FontAtlas GetAtlas(Font font, float size)
    {
        int bucket = FontBuckets[^1];
        foreach (int b in FontBuckets) if (b >= size * 0.95f) { bucket = b; break; }
        return BucketAtlas(font, bucket);
    }

    private static FontAtlas BucketAtlas(Font font, int bucket)
    {
        if (atlases.TryGetValue((font, bucket), out var a)) return a;
        var cps = Codepoints(font);
        var f = Raylib.LoadFontFromMemory(".ttf", font.FileData, bucket, cps, cps.Length);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        a = new FontAtlas { Font = f, BaseSize = f.BaseSize > 0 ? f.BaseSize : bucket };
        for (int i = 0; i < f.GlyphCount; i++) a.Index[f.Glyphs[i].Value] = i;
        atlases[(font, bucket)] = a;
        return a;
    }

    private static int[] Codepoints(Font font)
    {
        var list = new List<int>();
        void Range(int from, int to) { for (int c = from; c <= to; c++) if (c == '?' || c == ' ' || font.HasGlyph(c)) list.Add(c); }
        Range(32, 126); Range(160, 383); Range(0x384, 0x3CE); Range(0x400, 0x45F); Range(0x2010, 0x2026); Range(0x20AC, 0x20AC); Range(0x2122, 0x2122);
        return list.Distinct().ToArray();
    }
}
