using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brimlo.Engine.Rendering.Backend;

/// <summary>Uploads meshes as interleaved vertex arrays, split into 16-bit parts when they are large.</summary>
internal sealed unsafe partial class RaylibBackend
{
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct Vertex3D
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Vector2 Uv;
        public Color32 Color;
    }

    private static Vertex3D[] vertexScratch = new Vertex3D[1024];
    private static ushort[] indexScratch = new ushort[4096];

    private static GpuResources.GpuMesh? GetMesh(Mesh m)
    {
        if (!GpuResources.Meshes.TryGetValue(m, out var gm)) { gm = new GpuResources.GpuMesh(); GpuResources.Meshes[m] = gm; }
        if (gm.Version != m.Version && m.IsReadable)
        {
            Upload(m, gm);
            gm.Version = m.Version;
            if (m.DropAfterUpload) m.DropCpuCopy();
        }
        return gm.Parts.Count > 0 ? gm : null;
    }

    private static void Upload(Mesh m, GpuResources.GpuMesh gm)
    {
        int n = m.VertexCount;
        int subs = m.SubMeshCount;
        if (n == 0) { FreeMesh(gm); return; }
        var pos = m.PositionSpan; var nrm = m.NormalSpan; var uv = m.UVSpan(0); var col = m.ColorSpan;


        int totalIdx = 0;
        for (int s = 0; s < subs; s++) if (m.GetTopology(s) == MeshTopology.Triangles) totalIdx += m.ActiveIndexCount(s);

        if (n <= ushort.MaxValue)
        {
            if (vertexScratch.Length < n) vertexScratch = new Vertex3D[Math.Max(n, vertexScratch.Length * 2)];
            if (indexScratch.Length < Math.Max(totalIdx, 1)) indexScratch = new ushort[Math.Max(totalIdx, indexScratch.Length * 2)];
            for (int i = 0; i < n; i++) vertexScratch[i] = MakeVertex(pos, nrm, uv, col, i);
            // A dynamic mesh (particles, trails) uploads every frame: keep its ranges array when the count holds.
            var ranges = gm.Parts.Count == 1 && gm.Parts[0].Ranges is { } held && held.Length == subs ? held : new (int, int)[subs];
            int at = 0;
            for (int s = 0; s < subs; s++)
            {
                if (m.GetTopology(s) != MeshTopology.Triangles) { ranges[s] = (at, 0); continue; }
                int cnt = m.ActiveIndexCount(s);
                var idx = m.IndexSpan(s);
                for (int k = 0; k < cnt; k++) indexScratch[at + k] = (ushort)idx[k];
                ranges[s] = (at, cnt);
                at += cnt;
            }
            bool reuse = m.IsDynamic && gm.Parts.Count == 1 && gm.VertexCapacity >= n && gm.IndexCapacity >= Math.Max(totalIdx, 1);
            if (!reuse)
            {
                FreeMesh(gm);
                if (m.IsDynamic)
                {
                    // A dynamic mesh gets buffers with room for all its own buffers hold (a particle system's most
                    // particles), made empty and filled below: a count that rises frame by frame makes nothing anew.
                    int vcap = NextPow2(Math.Min(Math.Max(n, m.VertexRoom), ushort.MaxValue));
                    int icap = NextPow2(Math.Max(Math.Max(totalIdx, m.IndexRoom), 1));
                    gm.Parts.Add(CreatePart(null, vcap, null, icap, dynamic: true));
                    gm.VertexCapacity = vcap; gm.IndexCapacity = icap;
                }
                else gm.Parts.Add(CreatePart(vertexScratch, n, indexScratch, Math.Max(totalIdx, 1), dynamic: false));
            }
            if (m.IsDynamic)
            {
                var part = gm.Parts[0];
                Rlgl.EnableVertexArray(part.Vao);
                fixed (Vertex3D* vp = vertexScratch) Rlgl.UpdateVertexBuffer(part.Vbo, vp, n * sizeof(Vertex3D), 0);
                fixed (ushort* ip = indexScratch) Rlgl.UpdateVertexBufferElements(part.Ibo, ip, Math.Max(totalIdx, 1) * sizeof(ushort), 0);
                Rlgl.DisableVertexArray();
            }
            gm.Parts[0].VertexCount = n;
            gm.Parts[0].Ranges = ranges;
            return;
        }

        // More than 65535 vertices: split the triangles into parts that each fit 16-bit indices.
        FreeMesh(gm);
        var remap = new int[n];
        var verts = new List<Vertex3D>(ushort.MaxValue);
        var indices = new List<ushort>();
        var partRanges = new (int, int)[subs];
        void Flush()
        {
            if (verts.Count == 0) return;
            var va = verts.ToArray(); var ia = indices.Count > 0 ? indices.ToArray() : new ushort[1];
            var part = CreatePart(va, va.Length, ia, ia.Length, false);
            part.VertexCount = va.Length;
            part.Ranges = ((int, int)[])partRanges.Clone();
            gm.Parts.Add(part);
            verts.Clear(); indices.Clear();
            Array.Clear(partRanges);
        }
        Array.Fill(remap, -1);
        for (int s = 0; s < subs; s++)
        {
            if (m.GetTopology(s) != MeshTopology.Triangles) continue;
            var idx = m.IndexSpan(s);
            int cnt = m.ActiveIndexCount(s);
            partRanges[s] = (indices.Count, 0);
            for (int t = 0; t + 2 < cnt; t += 3)
            {
                if (verts.Count + 3 > ushort.MaxValue)
                {
                    Flush();
                    Array.Fill(remap, -1);
                    partRanges[s] = (0, 0);
                }
                for (int k = 0; k < 3; k++)
                {
                    int vi = idx[t + k];
                    if (remap[vi] < 0) { remap[vi] = verts.Count; verts.Add(MakeVertex(pos, nrm, uv, col, vi)); }
                    indices.Add((ushort)remap[vi]);
                }
                partRanges[s] = (partRanges[s].Item1, partRanges[s].Item2 + 3);
            }
        }
        Flush();
    }

    /// <summary>One interleaved vertex; channels missing from the mesh get an up normal, zero UV and white.</summary>
    private static Vertex3D MakeVertex(ReadOnlySpan<Vector3> pos, ReadOnlySpan<Vector3> nrm, ReadOnlySpan<Vector4> uv, ReadOnlySpan<Color32> col, int i)
    {
        int n = pos.Length;
        return new Vertex3D
        {
            Position = pos[i],
            Normal = nrm.Length >= n ? nrm[i] : Vector3.UnitY,
            Uv = uv.Length >= n ? new Vector2(uv[i].X, uv[i].Y) : Vector2.Zero,
            Color = col.Length >= n ? col[i] : Color32.White,
        };
    }

    private static int NextPow2(int v) { int p = 64; while (p < v) p <<= 1; return p; }

    /// <summary>Makes a vertex array with its buffers; without data (null) the buffers are made empty at their size.</summary>
    private static GpuResources.Part CreatePart(Vertex3D[]? verts, int vcount, ushort[]? idx, int icount, bool dynamic)
    {
        var part = new GpuResources.Part();
        part.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(part.Vao);
        int stride = sizeof(Vertex3D);
        fixed (Vertex3D* vp = verts) part.Vbo = Rlgl.LoadVertexBuffer(vp, vcount * stride, dynamic);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, stride, 0); Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 3, Rlgl.FLOAT, false, stride, 12); Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(2, 2, Rlgl.FLOAT, false, stride, 24); Rlgl.EnableVertexAttribute(2);
        Rlgl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, true, stride, 32); Rlgl.EnableVertexAttribute(3);
        fixed (ushort* ip = idx) part.Ibo = Rlgl.LoadVertexBufferElement(ip, icount * sizeof(ushort), dynamic);
        Rlgl.DisableVertexArray();
        return part;
    }

    internal static void FreeMesh(GpuResources.GpuMesh gm)
    {
        foreach (var p in gm.Parts)
        {
            Rlgl.UnloadVertexArray(p.Vao);
            Rlgl.UnloadVertexBuffer(p.Vbo);
            Rlgl.UnloadVertexBuffer(p.Ibo);
        }
        gm.Parts.Clear();
        gm.VertexCapacity = gm.IndexCapacity = 0;
    }
}
