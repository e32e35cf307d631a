using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Splines;
using Brimlo.Game.Track;

namespace Brimlo.Game.Rider;

/// <summary>
/// What the autopilot knows of the track ahead: the world boxes of the hazard volumes, sorted along the track,
/// and the height of the riders' line (the main spline) by z. Read from the scene once per built track, so a
/// frame of the run only looks things up.
/// </summary>
public sealed class TrackHazardMap
{
    /// <summary>A hazard volume's world box.</summary>
    public struct Box
    {
        public float ZMin, ZMax, XMin, XMax, YMin, YMax;
        public CrashType Kind;
    }

    /// <summary>Spacing of the ground heights along z, in metres.</summary>
    public const float GroundStep = 1;

    private Box[] boxes = [];
    private float longest;
    private float[] ground = [];
    private float groundStartZ;
    private readonly List<TriggerCrash> found = new();
    private TrackSection? builtFirst, builtLast;
    private int builtCount = -1;

    public int Count { get; private set; }

    /// <summary>The finish line's volume: a rider flying over its top is never placed, so it must be passed below.</summary>
    public Box? Finish { get; private set; }

    public ReadOnlySpan<Box> Boxes => boxes.AsSpan(0, Count);

    /// <summary>Reads the builder's track again when its sections changed since the last read; answers whether it has one.</summary>
    public bool Refresh(TrackBuilder builder)
    {
        var sections = builder.activeSections;
        if (!builder.worldReady || sections.Count == 0 || builder.mainSpline is not { PointCount: >= 2 } spline) return false;
        if (sections.Count == builtCount && ReferenceEquals(sections[0], builtFirst) && ReferenceEquals(sections[^1], builtLast)) return true;
        builtCount = sections.Count;
        builtFirst = sections[0];
        builtLast = sections[^1];
        ReadHazards(sections);
        ReadGround(spline);
        Finish = Run.EndTrigger.instance is { } end && end.GetComponent<BoxCollider>() is { } line ? WorldBox(end.Transform, line, CrashType.None) : null;
        return true;
    }

    /// <summary>Puts the given boxes and a flat ground at <paramref name="groundY"/> in place of a track (tests).</summary>
    public void Set(ReadOnlySpan<Box> hazards, float groundY = 0, Box? finish = null)
    {
        Finish = finish;
        boxes = hazards.ToArray();
        Count = boxes.Length;
        Sort();
        ground = [groundY];
        groundStartZ = 0;
        builtCount = -1;
    }

    private void ReadHazards(List<TrackSection> sections)
    {
        Count = 0;
        foreach (var section in sections)
        {
            found.Clear();
            // Also the hazards of sections that are placed but come on later.
            section.GetPlacedComponents(found);
            foreach (var hazard in found)
            {
                if (hazard.GetComponent<BoxCollider>() is not { } box) continue;
                if (Count == boxes.Length) Array.Resize(ref boxes, Math.Max(16, Count * 2));
                boxes[Count++] = WorldBox(hazard.Transform, box, hazard.crashType);
            }
        }
        found.Clear();
        Sort();
    }

    private void Sort()
    {
        boxes.AsSpan(0, Count).Sort(static (a, b) => a.ZMin.CompareTo(b.ZMin));
        longest = 0;
        foreach (ref readonly var b in Boxes) longest = MathF.Max(longest, b.ZMax - b.ZMin);
    }

    private static Box WorldBox(Transform t, BoxCollider box, CrashType kind)
    {
        var b = new Box { ZMin = float.MaxValue, XMin = float.MaxValue, YMin = float.MaxValue, ZMax = float.MinValue, XMax = float.MinValue, YMax = float.MinValue, Kind = kind };
        var half = box.Size / 2;
        for (var i = 0; i < 8; i++)
        {
            var corner = box.Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var p = t.TransformPoint(corner);
            b.XMin = MathF.Min(b.XMin, p.X); b.XMax = MathF.Max(b.XMax, p.X);
            b.YMin = MathF.Min(b.YMin, p.Y); b.YMax = MathF.Max(b.YMax, p.Y);
            b.ZMin = MathF.Min(b.ZMin, p.Z); b.ZMax = MathF.Max(b.ZMax, p.Z);
        }
        return b;
    }

    private void ReadGround(Spline spline)
    {
        var length = spline.Length;
        var samples = Math.Max(2, (int)(length / (GroundStep / 2)) + 1);
        var first = spline.EvaluatePosition(0);
        var last = spline.EvaluatePosition(1);
        groundStartZ = first.Z;
        var count = Math.Max(1, (int)MathF.Ceiling((last.Z - first.Z) / GroundStep) + 1);
        if (ground.Length != count) ground = new float[count];
        var previous = first;
        var filled = 0;
        for (var k = 1; k <= samples && filled < count; k++)
        {
            var p = spline.EvaluatePosition((double)k / samples);
            // Every step of z between the two samples takes the height between them.
            while (filled < count && groundStartZ + filled * GroundStep <= p.Z)
            {
                var z = groundStartZ + filled * GroundStep;
                var f = p.Z > previous.Z ? (z - previous.Z) / (p.Z - previous.Z) : 1;
                ground[filled++] = previous.Y + (p.Y - previous.Y) * Math.Clamp(f, 0, 1);
            }
            previous = p;
        }
        for (; filled < count; filled++) ground[filled] = last.Y;
    }

    /// <summary>The height of the riders' line at z (the nearest end beyond the track).</summary>
    public float GroundAt(float z)
    {
        if (ground.Length == 0) return 0;
        var u = (z - groundStartZ) / GroundStep;
        if (u <= 0) return ground[0];
        var i = (int)u;
        if (i >= ground.Length - 1) return ground[^1];
        return ground[i] + (ground[i + 1] - ground[i]) * (u - i);
    }

    /// <summary>The index of the first box that may reach past <paramref name="z"/> (boxes are sorted by their start).</summary>
    public int FirstReaching(float z)
    {
        var from = z - longest;
        int lo = 0, hi = Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (boxes[mid].ZMin < from) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
