using System.Numerics;

namespace Brimlo.Engine.Rendering;

/// <summary>Builds common meshes. Every mesh has positions, normals, UVs (channel 0), white vertex
/// colours, clockwise front faces (normal = cross(b - a, c - a)) and bounds.</summary>
public static class MeshBuilder
{
    /// <summary>A box of the given size centred on <paramref name="center"/>; 24 vertices, one UV square per face.</summary>
    public static Mesh Box(Vector3 size, Vector3 center = default, string name = "Box")
    {
        var b = new Builder();
        var h = size * 0.5f;
        // (right, up) pairs chosen so that cross(up, right) is the outward normal.
        b.Quad(center + new Vector3(0, h.Y, 0), Vector3.UnitX * h.X, Vector3.UnitZ * h.Z);
        b.Quad(center - new Vector3(0, h.Y, 0), Vector3.UnitX * h.X, -Vector3.UnitZ * h.Z);
        b.Quad(center + new Vector3(0, 0, h.Z), -Vector3.UnitX * h.X, Vector3.UnitY * h.Y);
        b.Quad(center - new Vector3(0, 0, h.Z), Vector3.UnitX * h.X, Vector3.UnitY * h.Y);
        b.Quad(center + new Vector3(h.X, 0, 0), Vector3.UnitZ * h.Z, Vector3.UnitY * h.Y);
        b.Quad(center - new Vector3(h.X, 0, 0), -Vector3.UnitZ * h.Z, Vector3.UnitY * h.Y);
        return b.ToMesh(name);
    }

    /// <summary>A flat plane in x-z facing +y, centred at the origin, split into
    /// <paramref name="segmentsX"/> by <paramref name="segmentsZ"/> cells.</summary>
    public static Mesh Plane(float width, float depth, int segmentsX = 1, int segmentsZ = 1, string name = "Plane")
    {
        if (segmentsX < 1 || segmentsZ < 1) throw new ArgumentOutOfRangeException(nameof(segmentsX), "a plane needs at least one cell each way");
        var b = new Builder();
        for (int z = 0; z <= segmentsZ; z++)
            for (int x = 0; x <= segmentsX; x++)
            {
                float u = x / (float)segmentsX, v = z / (float)segmentsZ;
                b.Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        int row = segmentsX + 1;
        for (int z = 0; z < segmentsZ; z++)
            for (int x = 0; x < segmentsX; x++)
            {
                int a = z * row + x, c = a + row;
                b.Tri(a, c, c + 1); b.Tri(a, c + 1, a + 1);
            }
        return b.ToMesh(name);
    }

    /// <summary>A UV sphere centred at the origin.</summary>
    public static Mesh Sphere(float radius, int longitudeSegments = 24, int latitudeSegments = 16, string name = "Sphere")
    {
        if (longitudeSegments < 3 || latitudeSegments < 2) throw new ArgumentOutOfRangeException(nameof(longitudeSegments), "a sphere needs at least 3 x 2 segments");
        var b = new Builder();
        b.LatLongGrid(radius, longitudeSegments, latitudeSegments, 0f);
        return b.ToMesh(name);
    }

    /// <summary>A capsule along y: total height <paramref name="height"/> (at least 2 x radius), centred at the origin.</summary>
    public static Mesh Capsule(float radius, float height, int longitudeSegments = 24, int hemisphereRings = 8, string name = "Capsule")
    {
        if (longitudeSegments < 3 || hemisphereRings < 1) throw new ArgumentOutOfRangeException(nameof(longitudeSegments));
        var b = new Builder();
        b.LatLongGrid(radius, longitudeSegments, hemisphereRings * 2, MathF.Max(0f, height - 2f * radius) * 0.5f);
        return b.ToMesh(name);
    }

    /// <summary>A closed cylinder along y, centred at the origin.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, string name = "Cylinder")
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "a cylinder needs at least 3 segments");
        var b = new Builder();
        float hy = height * 0.5f;
        for (int i = 0; i <= segments; i++)
        {
            float u = i / (float)segments, a = u * MathF.Tau;
            var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            b.Vertex(n * radius + new Vector3(0, -hy, 0), n, new Vector2(u, 0));
            b.Vertex(n * radius + new Vector3(0, hy, 0), n, new Vector2(u, 1));
        }
        for (int i = 0; i < segments; i++) { int a = i * 2; b.TriOutward(a, a + 1, a + 3); b.TriOutward(a, a + 3, a + 2); }
        foreach (float sy in new[] { 1f, -1f })
        {
            var n = new Vector3(0, sy, 0);
            int c = b.Vertex(new Vector3(0, hy * sy, 0), n, new Vector2(0.5f, 0.5f));
            int first = b.Count;
            for (int i = 0; i <= segments; i++)
            {
                float a = i / (float)segments * MathF.Tau;
                b.Vertex(new Vector3(MathF.Sin(a) * radius, hy * sy, MathF.Cos(a) * radius), n, new Vector2(0.5f + MathF.Sin(a) * 0.5f, 0.5f + MathF.Cos(a) * 0.5f));
            }
            for (int i = 0; i < segments; i++) b.TriOutward(c, first + i, first + i + 1);
        }
        return b.ToMesh(name);
    }

    /// <summary>A unit square in x-y centred at the origin, facing -z (toward a camera looking along +z).</summary>
    public static Mesh Quad(string name = "Quad")
    {
        var b = new Builder();
        b.Quad(Vector3.Zero, Vector3.UnitX * 0.5f, Vector3.UnitY * 0.5f);
        return b.ToMesh(name);
    }

    /// <summary>A flat disc in x-z facing +y (used by blob shadows); UVs span the disc's square.</summary>
    public static Mesh Disc(float radius, int segments = 24, string name = "Disc")
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments));
        var b = new Builder();
        int c = b.Vertex(Vector3.Zero, Vector3.UnitY, new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            float s = MathF.Sin(a), co = MathF.Cos(a);
            b.Vertex(new Vector3(s * radius, 0, co * radius), Vector3.UnitY, new Vector2(0.5f + s * 0.5f, 0.5f + co * 0.5f));
        }
        for (int i = 0; i < segments; i++) b.TriOutward(c, c + 1 + i, c + 2 + i);
        return b.ToMesh(name);
    }

    /// <summary>
    /// Sweeps a 2D profile along a list of frames (the road of a track). Profile point (x, y) sits
    /// at frame.Position + right * x + up * y, right = up x forward. Walk the profile so that the
    /// visible side is on its left: a road surface goes from x = -w to x = +w and faces up. Each
    /// profile segment's face normal is its left-hand normal (-dy, dx) carried into the frame.
    /// V grows with the distance travelled along the frames (<see cref="ExtrudeOptions.VPerUnit"/>).
    /// </summary>
    public static Mesh Extrude(ReadOnlySpan<Vector2> profile, ReadOnlySpan<ExtrusionFrame> frames, ExtrudeOptions? options = null, string name = "Extrusion")
    {
        options ??= new ExtrudeOptions();
        int pc = profile.Length, fc = frames.Length;
        if (pc < 2) throw new ArgumentException("a profile needs at least two points", nameof(profile));
        if (fc < 2) throw new ArgumentException("an extrusion needs at least two frames", nameof(frames));
        if (options.ProfileU is { } pu && pu.Length != pc) throw new ArgumentException("ProfileU needs one entry per profile point");
        if (options.ProfileColors is { } pcs && pcs.Length != pc) throw new ArgumentException("ProfileColors needs one entry per profile point");
        if (options.FrameScale is { } fs && fs.Length != fc) throw new ArgumentException("FrameScale needs one entry per frame");
        if ((options.ProfileTarget is null) != (options.FrameBlend is null)) throw new ArgumentException("ProfileTarget and FrameBlend go together");
        if (options.ProfileTarget is { } pt && pt.Length != pc) throw new ArgumentException("ProfileTarget needs one entry per profile point");
        if (options.FrameBlend is { } fb && fb.Length != fc) throw new ArgumentException("FrameBlend needs one entry per frame");
        int segs = options.ClosedProfile ? pc : pc - 1;
        if (options.SegmentSubMesh is { } ssm && ssm.Length != segs) throw new ArgumentException($"SegmentSubMesh needs one entry per profile segment ({segs})");

        // Profile U: running length unless given.
        var u = new float[pc + 1];
        {
            float total = 0;
            for (int i = 1; i <= pc; i++)
            {
                if (i == pc && !options.ClosedProfile) break;
                total += Vector2.Distance(profile[i - 1], profile[i % pc]);
                u[i] = total;
            }
            for (int i = 0; i <= pc; i++) u[i] = total > 0 ? u[i] / total : 0;
            if (options.ProfileU is { } given) { for (int i = 0; i < pc; i++) u[i] = given[i]; u[pc] = options.ClosedProfile ? 1f : given[pc - 1]; }
        }
        var segN = new Vector2[segs];
        var ptN = new Vector2[pc];
        ProfileNormals(profile, options.ClosedProfile, segN, ptN);
        var baseProfile = profile;
        var blended = options.ProfileTarget is null ? null : new Vector2[pc];

        int subCount = 1;
        if (options.SegmentSubMesh is { } map)
            foreach (int s in map) { if (s < 0) throw new ArgumentException("sub-mesh indices must be 0 or more"); subCount = Math.Max(subCount, s + 1); }

        var b = new Builder(subCount);
        float v = 0;
        int perRing = options.HardEdges ? segs * 2 : pc + (options.ClosedProfile ? 1 : 0);
        for (int f = 0; f < fc; f++)
        {
            var fr = frames[f];
            if (f > 0) v += Vector3.Distance(frames[f - 1].Position, fr.Position) * options.VPerUnit;
            Basis(fr, out var right, out var up);
            float scale = options.FrameScale?[f] ?? 1f;
            if (blended is not null)
            {
                // This frame's own profile, part way toward the target, with its own normals.
                float w = options.FrameBlend![f];
                for (int i = 0; i < pc; i++) blended[i] = Vector2.Lerp(baseProfile[i], options.ProfileTarget![i], w);
                profile = blended;
                ProfileNormals(profile, options.ClosedProfile, segN, ptN);
            }
            if (options.HardEdges)
            {
                for (int s = 0; s < segs; s++)
                {
                    var n3 = Vector3.Normalize(right * segN[s].X + up * segN[s].Y);
                    for (int e = 0; e < 2; e++)
                    {
                        int pi = (s + e) % pc;
                        var p = profile[pi] * scale;
                        b.Vertex(fr.Position + right * p.X + up * p.Y, n3, new Vector2(e == 0 ? u[s] : u[s + 1], v), options.ProfileColors?[pi]);
                    }
                }
            }
            else
            {
                int count = perRing;
                for (int k = 0; k < count; k++)
                {
                    int pi = k % pc;
                    var p = profile[pi] * scale;
                    var n3 = Vector3.Normalize(right * ptN[pi].X + up * ptN[pi].Y);
                    b.Vertex(fr.Position + right * p.X + up * p.Y, n3, new Vector2(u[k], v), options.ProfileColors?[pi]);
                }
            }
        }
        for (int f = 0; f + 1 < fc; f++)
        {
            int r0 = f * perRing, r1 = r0 + perRing;
            for (int s = 0; s < segs; s++)
            {
                int a, bb;
                if (options.HardEdges) { a = s * 2; bb = a + 1; }
                else { a = s; bb = s + 1; }
                int sub = options.SegmentSubMesh?[s] ?? 0;
                // A = (ring f, point a), B = (ring f, point a+1), C and D on the next ring.
                b.Tri(r0 + a, r1 + a, r1 + bb, sub);
                b.Tri(r0 + a, r1 + bb, r0 + bb, sub);
            }
        }
        return b.ToMesh(name);
    }

    /// <summary>Segment normals of a profile in profile space, and the smoothed normal at each point (soft mode).</summary>
    private static void ProfileNormals(ReadOnlySpan<Vector2> profile, bool closed, Span<Vector2> segN, Span<Vector2> ptN)
    {
        int pc = profile.Length, segs = segN.Length;
        for (int s = 0; s < segs; s++)
        {
            var d = profile[(s + 1) % pc] - profile[s];
            var n = new Vector2(-d.Y, d.X);
            segN[s] = n.LengthSquared() > 1e-20f ? Vector2.Normalize(n) : Vector2.UnitY;
        }
        for (int i = 0; i < pc; i++)
        {
            Vector2 acc = default;
            if (i < segs) acc += segN[i];
            int prev = i - 1;
            if (prev < 0 && closed) prev = segs - 1;
            if (prev >= 0) acc += segN[prev];
            ptN[i] = acc.LengthSquared() > 1e-20f ? Vector2.Normalize(acc) : Vector2.UnitY;
        }
    }

    private static void Basis(ExtrusionFrame fr, out Vector3 right, out Vector3 up)
    {
        var fwd = fr.Forward.LengthSquared() > 1e-12f ? Vector3.Normalize(fr.Forward) : Vector3.UnitZ;
        var r = Vector3.Cross(fr.Up, fwd);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(MathF.Abs(fwd.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, fwd);
        right = Vector3.Normalize(r);
        up = Vector3.Cross(fwd, right);
    }

    /// <summary>Collects vertices and triangles; <see cref="TriOutward"/> orders a triangle so its face
    /// normal agrees with its vertices' normals.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> pos = [];
        private readonly List<Vector3> nrm = [];
        private readonly List<Vector2> uv = [];
        private readonly List<Color32> col = [];
        private readonly List<int>[] tris;

        public Builder(int subMeshes = 1)
        {
            tris = new List<int>[subMeshes];
            for (int i = 0; i < subMeshes; i++) tris[i] = [];
        }

        public int Count => pos.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 t, Color? c = null)
        {
            pos.Add(p); nrm.Add(n); uv.Add(t); col.Add(c ?? Color.White);
            return pos.Count - 1;
        }

        public void Tri(int a, int b, int c, int sub = 0) { var l = tris[sub]; l.Add(a); l.Add(b); l.Add(c); }

        public void TriOutward(int a, int b, int c)
        {
            var fn = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            if (Vector3.Dot(fn, nrm[a] + nrm[b] + nrm[c]) < 0) (b, c) = (c, b);
            Tri(a, b, c);
        }

        /// <summary>A quad with centre c, half-axis r (to the viewer's right) and u (up): normal = cross(u, r).</summary>
        public void Quad(Vector3 c, Vector3 r, Vector3 u)
        {
            var n = Vector3.Normalize(Vector3.Cross(u, r));
            int i0 = Vertex(c - r - u, n, new Vector2(0, 0));
            int i1 = Vertex(c - r + u, n, new Vector2(0, 1));
            int i2 = Vertex(c + r + u, n, new Vector2(1, 1));
            int i3 = Vertex(c + r - u, n, new Vector2(1, 0));
            Tri(i0, i1, i2); Tri(i0, i2, i3);
        }

        /// <summary>Sphere-like grid: rings from the top pole to the bottom; the upper half is lifted
        /// by <paramref name="halfGap"/> and the lower half lowered (a capsule when positive).</summary>
        public void LatLongGrid(float radius, int lon, int lat, float halfGap)
        {
            int extra = halfGap > 0 ? 1 : 0; // duplicate the equator ring for the capsule's straight part
            int rows = lat + 1 + extra;
            float totalV = MathF.PI * radius + 2 * halfGap;
            for (int j = 0; j < rows; j++)
            {
                int jj = extra == 1 && j > lat / 2 ? j - 1 : j;
                float theta = jj / (float)lat * MathF.PI;
                float off = extra == 1 ? (j <= lat / 2 ? halfGap : -halfGap) : 0f;
                float y = MathF.Cos(theta), sr = MathF.Sin(theta);
                float arc = theta * radius + (extra == 1 && j > lat / 2 ? 2 * halfGap : 0);
                for (int i = 0; i <= lon; i++)
                {
                    float uu = i / (float)lon, phi = uu * MathF.Tau;
                    var n = new Vector3(sr * MathF.Sin(phi), y, sr * MathF.Cos(phi));
                    Vertex(n * radius + new Vector3(0, off, 0), n, new Vector2(uu, 1f - arc / totalV));
                }
            }
            int row = lon + 1;
            for (int j = 0; j < rows - 1; j++)
                for (int i = 0; i < lon; i++)
                {
                    int a = j * row + i, c = a + row;
                    if (j != 0) TriOutward(a, a + 1, c + 1);
                    if (j != rows - 2) TriOutward(a, c + 1, c);
                }
        }

        public Mesh ToMesh(string name)
        {
            var m = new Mesh(name);
            m.Vertices = pos.ToArray();
            m.Normals = nrm.ToArray();
            m.UV = uv.ToArray();
            m.Colors32 = col.ToArray();
            m.SubMeshCount = tris.Length;
            for (int i = 0; i < tris.Length; i++) m.SetTriangles(tris[i].ToArray(), i, calculateBounds: false);
            m.RecalculateBounds();
            return m;
        }
    }
}
