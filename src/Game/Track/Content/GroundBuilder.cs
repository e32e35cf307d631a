using System.Numerics;
using Brimlo.Engine.Rendering;

namespace Brimlo.Game.Track.Content;

/// <summary>
/// Sweeps a cross-profile along a section's ground runs: one vertex-coloured mesh per run (every band, or
/// only the bands shown at low detail), the skirts that close the ground at a gap's edges, the floor of each
/// gap far below, and the triangles of the ground collider.
/// </summary>
public static class GroundBuilder
{
    /// <summary>The ground of one detail level: one mesh per ground run plus the gap floors.</summary>
    public static List<Mesh> Meshes(SectionDescription d, SectionPath path, CrossProfile profile, TrackProfiles palette, bool detail, string name)
    {
        var result = new List<Mesh>();
        var join = palette.JoinFor(d.profile);
        var endZ = path.Frames[^1].Position.Z;
        var runs = path.Runs(d.gaps, d.apron);
        var parts = new List<Mesh>();
        for (var r = 0; r < runs.Count; r++)
        {
            parts.Clear();
            var frames = runs[r];
            var weights = JoinWeights(frames, endZ, profile.blend, join is not null);
            for (var b = 0; b < profile.bands.Length; b++)
            {
                var band = profile.bands[b];
                if (band.detail && !detail) continue;
                var target = weights is not null && b < join!.bands.Length ? Profile(join.bands[b]) : null;
                parts.Add(Band(band, frames, palette, target, weights));
            }
            // Close the ground where it meets a gap: the face ahead of the gap looks back up the track, the face
            // behind it looks on down it.
            var startsAtGap = d.gaps.Any(g => MathF.Abs(g.to - frames[0].Position.Z) < 0.1f);
            var endsAtGap = d.gaps.Any(g => MathF.Abs(g.from - frames[^1].Position.Z) < 0.1f);
            if (startsAtGap) parts.Add(Skirt(profile, frames[0], facingBack: true, palette));
            if (endsAtGap) parts.Add(Skirt(profile, frames[^1], facingBack: false, palette));
            result.Add(Join(parts, $"{name} ground {r}"));
        }
        foreach (var g in d.gaps)
        {
            var a = path.AtZ(g.from - 2f);
            var b = path.AtZ(g.to + 2f);
            var floorY = MathF.Min(a.Position.Y, b.Position.Y) - profile.depth;
            var frames = new[]
            {
                new ExtrusionFrame(new Vector3(a.Position.X, floorY, a.Position.Z), Vector3.UnitZ, Vector3.UnitY),
                new ExtrusionFrame(new Vector3(b.Position.X, floorY, b.Position.Z), Vector3.UnitZ, Vector3.UnitY),
            };
            var (min, max) = Extent(profile);
            var floor = new ProfileBand { points = [[min, 0], [max, 0]], color = "chasm", mottle = 0.15f };
            result.Add(Band(floor, frames, palette));
        }
        return result;
    }

    /// <summary>
    /// The collider's triangles: the colliding bands of every run, in one vertex list. With a
    /// <paramref name="join"/> profile the ground turns into it toward both ends, as the visible ground does.
    /// </summary>
    public static (Vector3[] Vertices, int[] Triangles) Collider(SectionDescription d, SectionPath path, CrossProfile profile, CrossProfile? join = null)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        var bands = ColliderBands(profile);
        var targets = join is null ? null : ColliderBands(join);
        var endZ = path.Frames[^1].Position.Z;
        foreach (var frames in path.Runs(d.gaps, d.apron))
            for (var b = 0; b < bands.Length; b++)
            {
                var weights = JoinWeights(frames, endZ, profile.blend, targets is not null && b < targets.Length);
                var target = weights is null ? null : Profile(targets![b]);
                var shape = Profile(bands[b]);
                if (target is not null && target.Length != shape.Length) { target = null; weights = null; }
                var mesh = MeshBuilder.Extrude(shape, frames, new ExtrudeOptions { HardEdges = false, ProfileTarget = target, FrameBlend = weights });
                var offset = verts.Count;
                verts.AddRange(mesh.PositionSpan.ToArray());
                foreach (var i in mesh.IndexSpan(0)) tris.Add(offset + i);
            }
        return (verts.ToArray(), tris.ToArray());
    }

    private static ProfileBand[] ColliderBands(CrossProfile profile)
        => profile.collider is { } line ? [new ProfileBand { name = "Collider", points = line }] : profile.bands.Where(b => b.collide).ToArray();

    /// <summary>
    /// Per frame, how far the ground has turned into the join profile: fully at the section's start and end
    /// (and on the apron before it), not at all from <paramref name="blend"/> in from either end, eased between.
    /// Null when nothing turns.
    /// </summary>
    private static float[]? JoinWeights(ReadOnlySpan<ExtrusionFrame> frames, float endZ, float blend, bool joins)
    {
        if (!joins) return null;
        var weights = new float[frames.Length];
        var any = false;
        for (var i = 0; i < frames.Length; i++)
        {
            var z = frames[i].Position.Z;
            var w = blend > 0 ? MathF.Max(Fade(z / blend), Fade((endZ - z) / blend)) : (z <= 0 || z >= endZ ? 1f : 0f);
            weights[i] = w;
            any |= w > 0;
        }
        return any ? weights : null;
    }

    private static float Fade(float t) => t <= 0 ? 1f : t >= 1 ? 0f : 1f - t * t * (3f - 2f * t);

    public static (float Min, float Max) Extent(CrossProfile profile)
    {
        float min = 0, max = 0;
        foreach (var b in profile.bands)
            foreach (var p in b.points)
            {
                min = MathF.Min(min, p[0]);
                max = MathF.Max(max, p[0]);
            }
        return (min, max);
    }

    private static Vector2[] Profile(ProfileBand band)
    {
        if (band.points.Length < 2) throw new InvalidOperationException($"profile band \"{band.name}\" needs at least two points");
        var p = new Vector2[band.points.Length];
        for (var i = 0; i < p.Length; i++)
        {
            if (band.points[i].Length != 2) throw new InvalidOperationException($"profile band \"{band.name}\": a point is not [x, y]");
            p[i] = new Vector2(band.points[i][0], band.points[i][1]);
        }
        return p;
    }

    private static Mesh Band(ProfileBand band, ReadOnlySpan<ExtrusionFrame> frames, TrackProfiles palette, Vector2[]? target = null, float[]? weights = null)
    {
        var profile = Profile(band);
        var color = palette.ColorOf(band.color, Color.Gray);
        var colors = new Color[profile.Length];
        Array.Fill(colors, color);
        if (target is null || weights is null || target.Length != profile.Length) target = null;
        var mesh = MeshBuilder.Extrude(profile, frames, new ExtrudeOptions
        {
            ProfileColors = colors,
            VPerUnit = 0.05f,
            ProfileTarget = target,
            FrameBlend = target is null ? null : weights,
        }, band.name);
        if (band.mottle > 0) Mottle(mesh, band.mottle);
        return mesh;
    }

    /// <summary>A curtain from the profile's surface down to its depth, across the road at one frame.</summary>
    private static Mesh Skirt(CrossProfile profile, ExtrusionFrame at, bool facingBack, TrackProfiles palette)
    {
        SectionPath.Basis(at, out var right, out var up);
        var surface = new List<Vector2>();
        foreach (var band in profile.bands)
        {
            if (band.detail) continue;
            foreach (var p in band.points) surface.Add(new Vector2(p[0], p[1]));
        }
        surface.Sort((a, b) => a.X.CompareTo(b.X));
        var frames = new ExtrusionFrame[surface.Count];
        for (var i = 0; i < surface.Count; i++)
            frames[i] = new ExtrusionFrame(at.Position + right * surface[i].X + up * surface[i].Y, right, up);
        Vector2[] drop = facingBack ? [new(0, 0), new(0, -profile.depth)] : [new(0, -profile.depth), new(0, 0)];
        var colors = new[] { palette.ColorOf("rockDark", Color.Gray), palette.ColorOf("chasm", Color.Black) };
        if (!facingBack) Array.Reverse(colors);
        var mesh = MeshBuilder.Extrude(drop, frames, new ExtrudeOptions { ProfileColors = colors }, "Skirt");
        Mottle(mesh, 0.12f);
        return mesh;
    }

    /// <summary>Varies a mesh's vertex colours a little, by place, so large surfaces do not look flat.</summary>
    private static void Mottle(Mesh mesh, float amount)
    {
        var pos = mesh.PositionSpan;
        var colors = mesh.Colors;
        for (var i = 0; i < colors.Length; i++)
        {
            var p = pos[i];
            var n = TrackArt.Noise(MathF.Round(p.X * 0.5f), MathF.Round(p.Z * 0.25f)) - 0.5f;
            var k = 1f + n * 2f * amount;
            var c = colors[i];
            colors[i] = new Color(c.R * k, c.G * k, c.B * k, c.A);
        }
        mesh.Colors = colors;
    }

    /// <summary>Puts several meshes into one (positions, normals, first UVs, colours, one sub-mesh).</summary>
    public static Mesh Join(IReadOnlyList<Mesh> parts, string name)
    {
        var count = 0;
        foreach (var m in parts) count += m.VertexCount;
        var pos = new Vector3[count];
        var nrm = new Vector3[count];
        var uv = new Vector2[count];
        var col = new Color32[count];
        var tris = new List<int>();
        var at = 0;
        foreach (var m in parts)
        {
            m.PositionSpan.CopyTo(pos.AsSpan(at));
            m.NormalSpan.CopyTo(nrm.AsSpan(at));
            var muv = m.UVSpan(0);
            for (var i = 0; i < muv.Length; i++) uv[at + i] = new Vector2(muv[i].X, muv[i].Y);
            var mc = m.ColorSpan;
            if (mc.Length == m.VertexCount) mc.CopyTo(col.AsSpan(at));
            else col.AsSpan(at, m.VertexCount).Fill(new Color32(255, 255, 255, 255));
            for (var s = 0; s < m.SubMeshCount; s++)
                foreach (var i in m.IndexSpan(s)) tris.Add(at + i);
            at += m.VertexCount;
        }
        var mesh = new Mesh(name) { Vertices = pos, Normals = nrm, UV = uv, Colors32 = col };
        mesh.Triangles = tris.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }
}
