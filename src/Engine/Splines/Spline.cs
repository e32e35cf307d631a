using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brimlo.Engine.Splines;

/// <summary>
/// A smooth curve through control points, attached to a scene object. The points are stored in the
/// object's local frame and can be read or written in local or world space; every query (evaluate,
/// project, length) works in world space on a cached table that is rebuilt after a change.
///
/// With <see cref="AutoUpdate"/> on (the default) a change of the points or of the object's placement is
/// picked up by the next query. With it off, the curve keeps its last build until <see cref="Rebuild"/>
/// is called, so a caller that edits many points pays for one rebuild. Whether the component itself is
/// enabled does not matter to any query.
///
/// Percents run from 0 at the first point to 1 at the last, proportional to the distance along the
/// curve. Queries on a spline without points throw <see cref="InvalidOperationException"/>.
/// </summary>
public sealed class Spline : Component
{
    // The control points are the first pointCount entries; the array only grows, so points set again and again
    // (a track rebuilt for levels of different lengths) allocate nothing once it is big enough.
    private SplinePoint[] points = [];
    private int pointCount;
    // The cached curve. Instantiating a template copies its components field by field, so a copy
    // starts out sharing the template's path: Path makes it its own on first use.
    private SplinePath? path;
    private bool pointsChanged = true;
    private bool everBuilt;
    private int builtTransformVersion = int.MinValue;
    private Vector3[] scratchPositions = [];
    private Vector3[] scratchNormals = [];

    /// <summary>Pick up changes of the points and of the object's placement on the next query.</summary>
    public bool AutoUpdate { get; set; } = true;

    public int PointCount => pointCount;

    /// <summary>Arc length of the whole curve in world units.</summary>
    public double Length => Built().Length;

    // ----------------------------------------------------------------------------------------- points

    /// <summary>A copy of the control points in the given space.</summary>
    public SplinePoint[] GetPoints(SplineSpace space = SplineSpace.Local)
    {
        var copy = points.AsSpan(0, pointCount).ToArray();
        if (space == SplineSpace.World)
        {
            var m = Transform.LocalToWorldMatrix;
            var r = Transform.Rotation;
            for (var i = 0; i < copy.Length; i++) copy[i] = Convert(copy[i], m, r);
        }
        return copy;
    }

    /// <summary>Copies the control points in the given space into <paramref name="destination"/> (at least <see cref="PointCount"/> long).</summary>
    public void CopyPoints(Span<SplinePoint> destination, SplineSpace space = SplineSpace.Local)
    {
        if (destination.Length < pointCount)
            throw new ArgumentException($"room for {destination.Length} of {pointCount} points", nameof(destination));
        points.AsSpan(0, pointCount).CopyTo(destination);
        if (space != SplineSpace.World) return;
        var m = Transform.LocalToWorldMatrix;
        var r = Transform.Rotation;
        for (var i = 0; i < pointCount; i++) destination[i] = Convert(destination[i], m, r);
    }

    public SplinePoint GetPoint(int index, SplineSpace space = SplineSpace.Local)
    {
        if ((uint)index >= (uint)pointCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"point {index} of {pointCount}");
        var p = points[index];
        return space == SplineSpace.World ? Convert(p, Transform.LocalToWorldMatrix, Transform.Rotation) : p;
    }

    /// <summary>Replaces all control points, given in <paramref name="space"/>.</summary>
    public void SetPoints(ReadOnlySpan<SplinePoint> newPoints, SplineSpace space = SplineSpace.Local)
    {
        // As many points as before or fewer reuse the array: a spline rebuilt every time its owner is reused allocates nothing.
        var copy = points.Length >= newPoints.Length ? points : new SplinePoint[newPoints.Length];
        newPoints.CopyTo(copy);
        if (space == SplineSpace.World)
        {
            var m = Transform.WorldToLocalMatrix;
            var r = Quaternion.Inverse(Transform.Rotation);
            for (var i = 0; i < newPoints.Length; i++) copy[i] = Convert(copy[i], m, r);
        }
        points = copy;
        pointCount = newPoints.Length;
        pointsChanged = true;
    }

    public void SetPoints(SplinePoint[] newPoints, SplineSpace space = SplineSpace.Local)
        => SetPoints(new ReadOnlySpan<SplinePoint>(newPoints ?? throw new ArgumentNullException(nameof(newPoints))), space);

    /// <summary>Replaces one control point, given in <paramref name="space"/>.</summary>
    public void SetPoint(int index, SplinePoint point, SplineSpace space = SplineSpace.Local)
    {
        if ((uint)index >= (uint)pointCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"point {index} of {pointCount}");
        points[index] = space == SplineSpace.World
            ? Convert(point, Transform.WorldToLocalMatrix, Quaternion.Inverse(Transform.Rotation))
            : point;
        pointsChanged = true;
    }

    private static SplinePoint Convert(SplinePoint p, Matrix4x4 m, Quaternion rotation)
    {
        p.Position = Vector3.Transform(p.Position, m);
        p.Tangent = Vector3.Transform(p.Tangent, m);
        p.Tangent2 = Vector3.Transform(p.Tangent2, m);
        p.Normal = Vector3.Transform(p.Normal, rotation);
        return p;
    }

    // -------------------------------------------------------------------------------------- building

    /// <summary>Rebuilds the curve from the current points and placement.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Rebuild()
    {
        var n = pointCount;
        if (scratchPositions.Length < n)
        {
            scratchPositions = new Vector3[n];
            scratchNormals = new Vector3[n];
        }
        var m = Transform.LocalToWorldMatrix;
        var r = Transform.Rotation;
        for (var i = 0; i < n; i++)
        {
            scratchPositions[i] = Vector3.Transform(points[i].Position, m);
            scratchNormals[i] = Vector3.Transform(points[i].Normal, r);
        }
        Path.Set(scratchPositions.AsSpan(0, n), scratchNormals.AsSpan(0, n));
        builtTransformVersion = Transform.Version;
        pointsChanged = false;
        everBuilt = true;
    }

    private SplinePath Path
    {
        get
        {
            if (path is null)
            {
                path = new SplinePath();
                everBuilt = false;
            }
            return path;
        }
    }

    private SplinePath Built()
    {
        var p = Path;
        if (!everBuilt || (AutoUpdate && (pointsChanged || builtTransformVersion != Transform.Version)))
            Rebuild();
        return p;
    }

    // --------------------------------------------------------------------------------------- queries

    /// <summary>Fills <paramref name="result"/> with the curve at <paramref name="percent"/> (clamped to 0..1).</summary>
    public void Evaluate(double percent, ref SplineSample result)
    {
        Built().Evaluate(percent, ref result);
    }

    public SplineSample Evaluate(double percent)
    {
        var s = new SplineSample();
        Evaluate(percent, ref s);
        return s;
    }

    /// <summary>World position at <paramref name="percent"/> (clamped to 0..1).</summary>
    public Vector3 EvaluatePosition(double percent)
    {
        return Built().EvaluatePosition(percent);
    }

    /// <summary>
    /// Percent of the curve point nearest to <paramref name="worldPoint"/>, searched between the percents
    /// <paramref name="from"/> and <paramref name="to"/>. A narrow window around the last answer keeps
    /// per-step projections cheap on long splines. <paramref name="subdivisions"/> sets how many
    /// refinement rounds run on the exact curve (3 or 4 are plenty).
    /// </summary>
    public double Project(Vector3 worldPoint, int subdivisions = 4, double from = 0, double to = 1)
    {
        return Built().Project(worldPoint, subdivisions, from, to);
    }

    /// <summary>Projects like <see cref="Project(Vector3, int, double, double)"/> and fills the sample there.</summary>
    public void Project(Vector3 worldPoint, ref SplineSample result, int subdivisions = 4, double from = 0, double to = 1)
    {
        Built().Project(worldPoint, ref result, subdivisions, from, to);
    }

    /// <summary>Distance along the curve between two percents, in world units.</summary>
    public double CalculateLength(double from = 0, double to = 1)
    {
        return Built().CalculateLength(from, to);
    }
}
