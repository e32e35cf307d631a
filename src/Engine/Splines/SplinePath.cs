using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brimlo.Engine.Splines;

/// <summary>
/// The curve of a spline in one fixed frame: a centripetal Catmull-Rom curve through a list of
/// positions, with per-point normals blended along it. <see cref="Set"/> precomputes one cubic per
/// segment and a table of <see cref="SamplesPerSegment"/> samples per segment with the arc length up to
/// each, so that evaluation (by percent of length), projection of a point and length queries are fast
/// and allocate nothing.
///
/// Percents are proportional to arc length: 0 is the first point, 1 the last, 0.5 half-way along the
/// curve. Percents outside 0..1 are clamped. Positions of a projection or evaluation lie exactly on the
/// cubic, and equal steps of percent are equal distances along it (to the precision of the table's
/// Gauss-Legendre arc lengths). A curve through points sampled from a circle stays within a small
/// fraction of a percent of the circle's radius and length.
/// </summary>
public sealed class SplinePath
{
    /// <summary>Table samples per segment (per pair of neighbouring control points).</summary>
    public const int SamplesPerSegment = 16;

    private const float KnotEpsilon = 1e-4f;

    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private int pointCount;

    // Segment i runs from point i to point i + 1: C(t) = ((a t + b) t + c) t + d for t in [0, 1].
    private Vector3[] ca = [], cb = [], cc = [], cd = [];
    // Bounding spheres of each segment's table samples and of each block of BlockSize segments,
    // for the coarse stage of a projection.
    private const int BlockSize = 8;
    private Vector3[] segCentre = [];
    private float[] segRadius = [];
    private Vector3[] blockCentre = [];
    private float[] blockRadius = [];

    // Sample j lies on segment j / K at t = (j % K) / K; the last sample is the end of the last segment.
    private Vector3[] samplePos = [];
    private double[] sampleDist = [];
    private int sampleCount;

    public int PointCount => pointCount;
    public int SegmentCount => Math.Max(pointCount - 1, 0);

    /// <summary>Arc length of the whole curve.</summary>
    public double Length { get; private set; }

    /// <summary>
    /// Replaces the control points and rebuilds the curve. <paramref name="pointNormals"/> must be as
    /// long as <paramref name="points"/>, or empty for up normals everywhere.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Set(ReadOnlySpan<Vector3> points, ReadOnlySpan<Vector3> pointNormals)
    {
        if (pointNormals.Length != 0 && pointNormals.Length != points.Length)
            throw new ArgumentException("there must be one normal per point", nameof(pointNormals));
        for (var i = 0; i < points.Length; i++)
            if (!float.IsFinite(points[i].X) || !float.IsFinite(points[i].Y) || !float.IsFinite(points[i].Z))
                throw new ArgumentException($"point {i} is not a finite position", nameof(points));

        var n = points.Length;
        EnsureCapacity(n);
        pointCount = n;
        points.CopyTo(positions);
        for (var i = 0; i < n; i++)
        {
            var nrm = pointNormals.Length == 0 ? Vector3.UnitY : pointNormals[i];
            normals[i] = nrm;
        }
        BuildSegments();
        BuildTable();
    }

    private void EnsureCapacity(int n)
    {
        if (positions.Length < n)
        {
            positions = new Vector3[n];
            normals = new Vector3[n];
        }
        var segs = Math.Max(n - 1, 0);
        if (ca.Length < segs)
        {
            ca = new Vector3[segs]; cb = new Vector3[segs]; cc = new Vector3[segs]; cd = new Vector3[segs];
            segCentre = new Vector3[segs]; segRadius = new float[segs];
            var blocks = (segs + BlockSize - 1) / BlockSize;
            blockCentre = new Vector3[blocks]; blockRadius = new float[blocks];
        }
        var samples = segs * SamplesPerSegment + 1;
        if (samplePos.Length < samples)
        {
            samplePos = new Vector3[samples];
            sampleDist = new double[samples];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BuildSegments()
    {
        var segs = SegmentCount;
        var before = segs > 0 ? EndNeighbour(positions[0], positions[1], pointCount > 2 ? positions[2] : positions[1], pointCount > 2) : default;
        var after = segs > 0
            ? EndNeighbour(positions[pointCount - 1], positions[pointCount - 2], pointCount > 2 ? positions[pointCount - 3] : positions[0], pointCount > 2)
            : default;
        for (var i = 0; i < segs; i++)
        {
            var p1 = positions[i];
            var p2 = positions[i + 1];
            var p0 = i > 0 ? positions[i - 1] : before;
            var p3 = i + 2 < pointCount ? positions[i + 2] : after;

            Vector3 m1, m2;
            var chord = Vector3.Distance(p1, p2);
            if (chord < KnotEpsilon * KnotEpsilon)
            {
                // Coincident points: the segment stays where it is.
                m1 = m2 = Vector3.Zero;
            }
            else
            {
                // Centripetal knot spacing: the square root of the chord lengths. It never forms cusps or
                // self-loops, even where points are spaced unevenly (joined track sections).
                var dt1 = MathF.Sqrt(chord);
                var dt0 = MathF.Sqrt(Vector3.Distance(p0, p1));
                if (dt0 < KnotEpsilon) dt0 = dt1;
                var dt2 = MathF.Sqrt(Vector3.Distance(p2, p3));
                if (dt2 < KnotEpsilon) dt2 = dt1;
                m1 = ((p1 - p0) / dt0 - (p2 - p0) / (dt0 + dt1) + (p2 - p1) / dt1) * dt1;
                m2 = ((p2 - p1) / dt1 - (p3 - p1) / (dt1 + dt2) + (p3 - p2) / dt2) * dt1;
            }

            // Hermite form on [0, 1].
            ca[i] = 2f * p1 - 2f * p2 + m1 + m2;
            cb[i] = -3f * p1 + 3f * p2 - 2f * m1 - m2;
            cc[i] = m1;
            cd[i] = p1;
        }
    }

    /// <summary>
    /// The virtual neighbour beyond an end point <paramref name="e"/> (next points <paramref name="a"/>,
    /// <paramref name="b"/>): the mirror image of <paramref name="a"/> across the curve's normal at the end,
    /// with the end tangent taken from the parabola through the three points (chord-length spaced). A
    /// circle's sampled arc thus continues as the same circle, a straight run as a straight line.
    /// </summary>
    private static Vector3 EndNeighbour(Vector3 e, Vector3 a, Vector3 b, bool useParabola)
    {
        var v = a - e;
        var d1 = v.Length();
        var d2 = Vector3.Distance(a, b);
        if (!useParabola || d1 < KnotEpsilon || d2 < KnotEpsilon) return e - v;
        // Derivative at e of the parabola through e (s = 0), a (s = d1) and b (s = d1 + d2), pointing into the curve.
        var tangent = -(2 * d1 + d2) / (d1 * (d1 + d2)) * e + (d1 + d2) / (d1 * d2) * a - d1 / (d2 * (d1 + d2)) * b;
        var tl = tangent.Length();
        if (tl < 1e-6f) return e - v;
        tangent /= tl;
        // Keep the virtual point behind the end even for a sharply folding parabola.
        var along = Vector3.Dot(v, tangent);
        if (along <= 0) return e - v;
        return e + v - 2f * along * tangent;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BuildTable()
    {
        const int k = SamplesPerSegment;
        var segs = SegmentCount;
        if (pointCount == 0) { sampleCount = 0; Length = 0; return; }
        if (segs == 0)
        {
            sampleCount = 1;
            samplePos[0] = positions[0];
            sampleDist[0] = 0;
            Length = 0;
            return;
        }

        sampleCount = segs * k + 1;
        double dist = 0;
        var blockMin = new Vector3(float.MaxValue);
        var blockMax = new Vector3(float.MinValue);
        for (var s = 0; s < segs; s++)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var j = 0; j < k; j++)
            {
                var idx = s * k + j;
                var t0 = (float)j / k;
                var p = Position(s, t0);
                samplePos[idx] = p;
                sampleDist[idx] = dist;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                dist += ArcLength(s, t0, (float)(j + 1) / k);
            }
            var end = Position(s, 1f);
            min = Vector3.Min(min, end);
            max = Vector3.Max(max, end);
            segCentre[s] = (min + max) * 0.5f;
            segRadius[s] = Vector3.Distance(max, min) * 0.5f;

            blockMin = Vector3.Min(blockMin, min);
            blockMax = Vector3.Max(blockMax, max);
            if (s % BlockSize == BlockSize - 1 || s == segs - 1)
            {
                blockCentre[s / BlockSize] = (blockMin + blockMax) * 0.5f;
                blockRadius[s / BlockSize] = Vector3.Distance(blockMax, blockMin) * 0.5f;
                blockMin = new Vector3(float.MaxValue);
                blockMax = new Vector3(float.MinValue);
            }
        }
        samplePos[sampleCount - 1] = positions[pointCount - 1];
        sampleDist[sampleCount - 1] = dist;
        Length = dist;
    }

    // Three-point Gauss-Legendre quadrature of the curve's speed over [t0, t1] of one segment.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private double ArcLength(int s, float t0, float t1)
    {
        const float x = 0.7745966692414834f; // sqrt(3/5)
        var half = (t1 - t0) * 0.5f;
        var mid = (t0 + t1) * 0.5f;
        double sum = 5.0 / 9.0 * Derivative(s, mid - half * x).Length()
                   + 8.0 / 9.0 * Derivative(s, mid).Length()
                   + 5.0 / 9.0 * Derivative(s, mid + half * x).Length();
        return sum * half;
    }

    private Vector3 Position(int s, float t) => ((ca[s] * t + cb[s]) * t + cc[s]) * t + cd[s];

    private Vector3 Derivative(int s, float t) => (3f * ca[s] * t + 2f * cb[s]) * t + cc[s];

    private Vector3 SecondDerivative(int s, float t) => 6f * ca[s] * t + 2f * cb[s];

    private void RequirePoints()
    {
        if (pointCount == 0) throw new InvalidOperationException("the spline has no points");
    }

    private static double Clamp01(double v) => v < 0 ? 0 : v > 1 ? 1 : double.IsNaN(v) ? 0 : v;

    // ------------------------------------------------------------------------------------ percent mapping

    /// <summary>Segment and curve parameter at a distance along the curve.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Locate(double distance, out int segment, out float t)
    {
        const int k = SamplesPerSegment;
        // Last sample index j with sampleDist[j] <= distance, limited so that j + 1 exists.
        int lo = 0, hi = sampleCount - 2;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (sampleDist[mid] <= distance) lo = mid; else hi = mid - 1;
        }
        var j = lo;
        segment = j / k;
        var span = sampleDist[j + 1] - sampleDist[j];
        var t0 = (float)(j % k) / k;
        if (span <= 0) { t = t0; return; }
        var t1 = (float)(j % k + 1) / k;
        var rest = distance - sampleDist[j];
        if (rest <= 0) { t = t0; return; }
        if (rest >= span) { t = t1; return; }
        // Linear first guess, then Newton on the arc length inside the interval (its speed is the
        // derivative), so that equal percent steps are equal distances along the curve.
        t = t0 + (t1 - t0) * (float)(rest / span);
        for (var i = 0; i < 2; i++)
        {
            var speed = Derivative(segment, t).Length();
            if (speed <= 1e-9f) break;
            var err = ArcLength(segment, t0, t) - rest;
            t = Math.Clamp(t - (float)(err / speed), t0, t1);
        }
    }

    /// <summary>Distance along the curve at a segment's parameter (the inverse of <see cref="Locate"/>).</summary>
    private double DistanceAt(int segment, float t)
    {
        const int k = SamplesPerSegment;
        var x = t * k;
        var j = (int)x;
        if (j >= k) j = k - 1;
        if (j < 0) j = 0;
        var idx = segment * k + j;
        var t0 = (float)j / k;
        if (t <= t0) return sampleDist[idx];
        return Math.Min(sampleDist[idx] + ArcLength(segment, t0, t), sampleDist[idx + 1]);
    }

    private int FirstSampleAtOrAfter(double distance)
    {
        int lo = 0, hi = sampleCount;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (sampleDist[mid] < distance) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    private int LastSampleAtOrBefore(double distance)
    {
        int lo = -1, hi = sampleCount - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (sampleDist[mid] <= distance) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    private double PercentOf(double distance) => Length > 0 ? Clamp01(distance / Length) : 0;

    // ------------------------------------------------------------------------------------------ queries

    /// <summary>Fills <paramref name="result"/> with the curve at <paramref name="percent"/>.</summary>
    public void Evaluate(double percent, ref SplineSample result)
    {
        RequirePoints();
        percent = Clamp01(percent);
        if (pointCount == 1)
        {
            result.Position = positions[0];
            result.Normal = SafeNormal(normals[0]);
            result.Direction = Vector3.UnitZ;
            result.Percent = percent;
            return;
        }
        Locate(percent * Length, out var s, out var t);
        Fill(s, t, percent, ref result);
    }

    /// <summary>The curve's position at <paramref name="percent"/>.</summary>
    public Vector3 EvaluatePosition(double percent)
    {
        RequirePoints();
        if (pointCount == 1) return positions[0];
        Locate(Clamp01(percent) * Length, out var s, out var t);
        return Position(s, t);
    }

    private void Fill(int s, float t, double percent, ref SplineSample result)
    {
        result.Position = Position(s, t);
        result.Percent = percent;

        var d = Derivative(s, t);
        // A segment between coincident points stands still: take the direction from its neighbours.
        if (d.LengthSquared() <= 1e-12f && s > 0) d = Derivative(s - 1, 1f);
        if (d.LengthSquared() <= 1e-12f && s + 1 < SegmentCount) d = Derivative(s + 1, 0f);
        var len = d.Length();
        result.Direction = len > 1e-6f ? d / len : Vector3.UnitZ;

        result.Normal = SafeNormal(Vector3.Lerp(normals[s], normals[s + 1], t));
    }

    private static Vector3 SafeNormal(Vector3 n)
    {
        var l = n.Length();
        return l > 1e-6f ? n / l : Vector3.UnitY;
    }

    /// <summary>Arc length between two percents (their order does not matter).</summary>
    public double CalculateLength(double from = 0, double to = 1)
    {
        from = Clamp01(from);
        to = Clamp01(to);
        return Math.Abs(to - from) * Length;
    }

    /// <summary>
    /// The percent of the point on the curve nearest to <paramref name="point"/>, searched only between
    /// the percents <paramref name="from"/> and <paramref name="to"/> (clamped to 0..1; their order does
    /// not matter). The table gives the nearest sampled stretch; <paramref name="subdivisions"/> Newton
    /// rounds on the exact cubic then refine it (3 or 4 are plenty; at least one always runs).
    /// </summary>
    public double Project(Vector3 point, int subdivisions = 4, double from = 0, double to = 1)
    {
        ProjectCore(point, subdivisions, from, to, out _, out _, out var percent);
        return percent;
    }

    /// <summary>Projects like <see cref="Project(Vector3, int, double, double)"/> and fills the sample there.</summary>
    public void Project(Vector3 point, ref SplineSample result, int subdivisions = 4, double from = 0, double to = 1)
    {
        ProjectCore(point, subdivisions, from, to, out var s, out var t, out var percent);
        if (pointCount == 1) { Evaluate(percent, ref result); return; }
        Fill(s, t, percent, ref result);
    }

    /// <summary>Nearest point on the table edges of segment <paramref name="s"/> inside the window; true when it beat the best so far.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool NearestEdge(Vector3 point, int s, double dFrom, double dTo, ref float bestSq, ref int bestEdge, ref float bestU)
    {
        var improved = false;
        var first = s * SamplesPerSegment;
        for (var j = first; j < first + SamplesPerSegment; j++)
        {
            var d0 = sampleDist[j];
            var d1 = sampleDist[j + 1];
            if (d1 < dFrom || d0 > dTo) continue;
            var a = samplePos[j];
            var ab = samplePos[j + 1] - a;
            var abLen = ab.LengthSquared();
            var u = abLen > 0 ? Vector3.Dot(point - a, ab) / abLen : 0f;
            // Keep the stretch inside the window (only the first and last edges of a window need it).
            if (d0 < dFrom || d1 > dTo)
            {
                var span = d1 - d0;
                var uMin = span > 0 ? (float)Math.Max((dFrom - d0) / span, 0) : 0f;
                var uMax = span > 0 ? (float)Math.Min((dTo - d0) / span, 1) : 0f;
                u = Math.Clamp(u, uMin, Math.Max(uMin, uMax));
            }
            else u = Math.Clamp(u, 0f, 1f);
            var dq = Vector3.DistanceSquared(point, a + ab * u);
            if (dq < bestSq) { bestSq = dq; bestEdge = j; bestU = u; improved = true; }
        }
        return improved;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ProjectCore(Vector3 point, int subdivisions, double from, double to, out int segment, out float t, out double percent)
    {
        RequirePoints();
        from = Clamp01(from);
        to = Clamp01(to);
        if (from > to) (from, to) = (to, from);
        if (pointCount == 1 || Length <= 0)
        {
            segment = 0; t = 0; percent = from;
            return;
        }

        var dFrom = from * Length;
        var dTo = to * Length;
        Locate(dFrom, out var segA, out _);
        Locate(dTo, out var segB, out _);

        // Coarse stage 1: an upper bound on the nearest distance, from one sample inside the window per
        // block of segments (a window inside a single table edge holds no sample: everything in it is
        // then searched).
        const int k = SamplesPerSegment;
        var firstIn = FirstSampleAtOrAfter(dFrom);
        var lastIn = LastSampleAtOrBefore(dTo);
        var bound = float.MaxValue;
        int blockA = segA / BlockSize, blockB = segB / BlockSize;
        if (firstIn <= lastIn)
        {
            var best = float.MaxValue;
            for (var b = blockA; b <= blockB; b++)
            {
                var j = Math.Clamp((b * BlockSize + BlockSize / 2) * k, firstIn, lastIn);
                var d = Vector3.DistanceSquared(point, samplePos[j]);
                if (d < best) best = d;
            }
            bound = MathF.Sqrt(best);
        }

        // Coarse stage 2: the nearest table edge, visiting only blocks and segments whose bounding
        // spheres could hold something nearer than the bound found so far.
        var bestSq = float.MaxValue;
        var bestEdge = -1;
        var bestU = 0f;
        for (var b = blockA; b <= blockB; b++)
        {
            var reach = bound + blockRadius[b];
            if (Vector3.DistanceSquared(point, blockCentre[b]) > reach * reach) continue;
            var last = Math.Min(b * BlockSize + BlockSize - 1, segB);
            for (var s = Math.Max(b * BlockSize, segA); s <= last; s++)
            {
                reach = bound + segRadius[s];
                if (Vector3.DistanceSquared(point, segCentre[s]) > reach * reach) continue;
                if (NearestEdge(point, s, dFrom, dTo, ref bestSq, ref bestEdge, ref bestU))
                    bound = MathF.Min(bound, MathF.Sqrt(bestSq));
            }
        }
        if (bestEdge < 0) { bestEdge = Math.Min(segA * k, sampleCount - 2); bestU = 0; }

        segment = bestEdge / k;
        t = (bestEdge % k + bestU) / k;

        // Refine on the exact cubic: Newton on f(t) = (C(t) - p) . C'(t), keeping only steps that
        // bring the point nearer.
        var rounds = Math.Max(subdivisions, 1);
        var current = Vector3.DistanceSquared(Position(segment, t), point);
        for (var i = 0; i < rounds; i++)
        {
            var c = Position(segment, t) - point;
            var d1v = Derivative(segment, t);
            var f = Vector3.Dot(c, d1v);
            var df = Vector3.Dot(d1v, d1v) + Vector3.Dot(c, SecondDerivative(segment, t));
            if (df <= 1e-12f) break;
            var next = Math.Clamp(t - f / df, 0f, 1f);
            var nd = Vector3.DistanceSquared(Position(segment, next), point);
            if (nd > current) break;
            var moved = MathF.Abs(next - t);
            t = next;
            current = nd;
            if (moved < 1e-7f) break;
        }

        var dist = DistanceAt(segment, t);
        if (dist < dFrom || dist > dTo)
        {
            dist = Math.Clamp(dist, dFrom, dTo);
            Locate(dist, out segment, out t);
        }
        percent = Math.Clamp(PercentOf(dist), from, to);
    }
}
