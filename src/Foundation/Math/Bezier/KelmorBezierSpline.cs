using System.Numerics;
using Brimlo.Engine;

namespace Brimlo.Foundation;

/// <summary>
/// A chain of quadratic Bézier segments (segment i runs from node i through its control point to node i + 1)
/// with per-segment arc length, plane normal, twist and a cubic map from a fraction of the length to the curve
/// parameter, so that positions at constant speed need no sampling. Queries name a segment and a curve
/// parameter t, except <see cref="GetSegmentAtDistance"/> and <see cref="GetRollAngle"/>, which work with
/// fractions of a segment's length.
/// </summary>
public sealed class KelmorBezierSpline : Component
{
    public sealed class Node
    {
        public Vector3 position;
        public Vector3 ctrlPos;
        public float roll;
        public Vector3 binormal;
        public float length;
        public float binormalDiff;
        public float t_smooth0;
        public float t_smooth1;
    }

    private List<Node> nodes = [];
    private float totalLength;

    /// <summary>Called before the component's data is stored; nothing to do.</summary>
    public void OnBeforeSerialize() { }

    /// <summary>Called once the component's data is in place: a missing node list becomes empty, else everything is recomputed.</summary>
    public void OnAfterDeserialize()
    {
        if (nodes is null) nodes = [];
        else Refresh();
    }

    protected override void OnCreate() => OnAfterDeserialize();

    public int GetSegmentCount() => nodes.Count - 1;

    /// <summary>The node list itself; call <see cref="Refresh"/> after editing it.</summary>
    public List<Node> GetNodes() => nodes;

    public float GetLength() => totalLength;

    /// <summary>Recomputes every segment in order (each twist reads the segment before) and the total length.</summary>
    public void Refresh()
    {
        totalLength = 0f;
        for (int s = 0; s < nodes.Count - 1; s++)
        {
            RefreshSegment(s);
            totalLength += nodes[s].length;
        }
        if (nodes.Count > 0)
        {
            var last = nodes[^1];
            last.length = 0f;
            last.binormal = Vector3.Zero;
            last.binormalDiff = 0f;
        }
    }

    /// <summary>Recomputes the derived fields of the segment's start node.</summary>
    public void RefreshSegment(int segment)
    {
        var node = nodes[segment];
        Vector3 p0 = node.position, c = node.ctrlPos, p2 = nodes[segment + 1].position;
        float length = KelmorBezier.Length(p0, c, p2);
        if (!float.IsFinite(length)) length = Vector3.Distance(p2, p0);
        node.length = length;
        var b = Normalised(KelmorBezier.Binormal(p0, c, p2));
        node.binormal = b;
        if (segment == 0) node.binormalDiff = 0f;
        else
        {
            var n = Normalised(Vector3.Cross(b, c - p0));
            var pb = nodes[segment - 1].binormal;
            node.binormalDiff = MathF.Atan2(Vector3.Dot(n, pb), Vector3.Dot(b, pb));
        }
        float h0 = Vector3.Distance(c, p0);
        node.t_smooth0 = Approximately(h0, 0f) ? 3f : 3f * Math.Clamp(length / (6f * h0), 0f, 1f);
        float h1 = Vector3.Distance(p2, c);
        node.t_smooth1 = Approximately(h1, 0f) ? 3f : 3f * (1f - Math.Clamp(length / (6f * h1), 0f, 1f));
    }

    private static Vector3 Normalised(Vector3 v)
    {
        float l = v.Length();
        return l > 0.00001f ? v / l : Vector3.Zero;
    }

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>
    /// Walks <paramref name="distance"/> along the spline from the fraction <paramref name="startT"/> of segment
    /// <paramref name="startSegment"/>; answers the segment reached and puts the fraction of its length in
    /// <paramref name="t"/>. Without <paramref name="wrap"/> the walk stops at the ends; with it, it runs on from
    /// the other end. Segments of length 0 are passed over, and a walk on a spline without length stops at the end
    /// it heads for.
    /// </summary>
    public int GetSegmentAtDistance(float distance, out float t, bool wrap, int startSegment, float startT)
    {
        int last = nodes.Count - 2;
        if (startSegment < 0 || startSegment > last)
            throw new ArgumentOutOfRangeException(nameof(startSegment), $"segment {startSegment} is not one of the spline's {last + 1}");
        int s = startSegment;
        bool laps = wrap && totalLength > 0f;
        float d = Len(s) * startT + distance;
        // Whole laps return to the same place; taking them off keeps the walk short and within float precision.
        if (laps && MathF.Abs(d) > totalLength) d %= totalLength;
        if (d >= 0f)
        {
            while (d > Len(s) || Len(s) == 0f)
            {
                if (s < last) { d -= Len(s); s++; }
                else if (laps) { d -= Len(s); s = 0; }
                else { t = 1f; return last; }
            }
        }
        else
        {
            do
            {
                s--;
                if (s < 0)
                {
                    if (!laps) { t = 0f; return 0; }
                    s = last;
                }
                d += Len(s);
            }
            while (d < 0f);
        }
        t = Len(s) > 0f ? d / Len(s) : 0f;
        return s;
    }

    private float Len(int segment) => nodes[segment].length;

    /// <summary>The curve parameter at a fraction of the segment's length: a cubic from 0 to 1 with the end slopes of constant speed.</summary>
    public float GetSmoothT(int segment, float fraction)
    {
        var n = nodes[segment];
        float u = fraction, v = 1f - u;
        return (v * v * n.t_smooth0 + v * u * n.t_smooth1 + u * u) * u;
    }

    private (Vector3 P0, Vector3 C, Vector3 P2) Points(int segment)
    {
        if ((uint)segment >= (uint)(nodes.Count - 1))
            throw new IndexOutOfRangeException($"segment {segment} is not one of the spline's {nodes.Count - 1}");
        return (nodes[segment].position, nodes[segment].ctrlPos, nodes[segment + 1].position);
    }

    public Vector3 GetPosition(int segment, float t)
    {
        var (p0, c, p2) = Points(segment);
        return Transform.TransformPoint(KelmorBezier.Compute(p0, c, p2, t));
    }

    public Vector3 GetDerivative(int segment, float t)
    {
        var (p0, c, p2) = Points(segment);
        return Transform.TransformDirection(KelmorBezier.Derivative(p0, c, p2, t));
    }

    public Vector3 GetTangent(int segment, float t) => Normalised(GetDerivative(segment, t));

    public Vector3 GetBinormal(int segment)
    {
        Points(segment);
        return Transform.TransformDirection(nodes[segment].binormal);
    }

    public Vector3 GetNormal(int segment, float t)
    {
        var (p0, c, p2) = Points(segment);
        var local = Vector3.Cross(nodes[segment].binormal, KelmorBezier.Derivative(p0, c, p2, t));
        return Normalised(Transform.TransformDirection(local));
    }

    /// <summary>The roll at a fraction of the segment: from the node's roll to the next node's plus the joint's twist, the short way round.</summary>
    public float GetRollAngle(int segment, float fraction)
    {
        Points(segment);
        const float Pi = 3.1415927f, TwoPi = 6.2831855f;
        float r0 = nodes[segment].roll;
        var next = nodes[segment + 1];
        float delta = next.roll + next.binormalDiff + Pi - r0;
        delta -= MathF.Floor(delta / TwoPi) * TwoPi;
        delta = Math.Clamp(delta, 0f, TwoPi);
        return r0 + (delta - Pi) * fraction;
    }

    /// <summary>The rotation in the spline's space: forward along the curve, up toward the segment's plane normal, then rolled.</summary>
    public Quaternion GetLocalRotation(int segment, float t, float roll)
    {
        var (p0, c, p2) = Points(segment);
        var look = MathX.LookRotation(KelmorBezier.Derivative(p0, c, p2, t), nodes[segment].binormal);
        return look * new Quaternion(0f, 0f, MathF.Sin(roll / 2f), MathF.Cos(roll / 2f));
    }

    public Quaternion GetRotation(int segment, float t, float roll) => Transform.Rotation * GetLocalRotation(segment, t, roll);

    /// <summary>Appends a node and makes <paramref name="controlPoint"/> the control point of the new last segment.</summary>
    /// <exception cref="IndexOutOfRangeException">The spline has no node to start the segment from.</exception>
    public void AddSegment(Vector3 nodePosition, Vector3 controlPoint)
    {
        int k = nodes.Count;
        if (k == 0) throw new IndexOutOfRangeException("the spline has no node to start a segment from");
        nodes.Add(new Node { position = nodePosition });
        nodes[k - 1].ctrlPos = controlPoint;
        RefreshSegment(k - 1);
        totalLength += nodes[k - 1].length;
    }

    /// <summary>Removes <paramref name="count"/> nodes from index <paramref name="segment"/> on and recomputes the spline.</summary>
    public void RemoveSegments(int segment, int count)
    {
        nodes.RemoveRange(segment, count);
        Refresh();
    }
}
