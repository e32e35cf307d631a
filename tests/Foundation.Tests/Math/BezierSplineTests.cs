using System.Numerics;
using Brimlo.Engine;
using Brimlo.Foundation.Tests.Support;

namespace Brimlo.Foundation.Tests;

public class KelmorBezierTests
{
    [Fact]
    public void ClosedFormLengths()
    {
        Assert.Equal(2.2956f, KelmorBezier.Length(new Vector3(0, 0, 0), new Vector3(1, 1, 0), new Vector3(2, 0, 0)), 4);
        Assert.Equal(3f, KelmorBezier.Length(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(3, 0, 0)), 4);
        Assert.Equal(2.2956f, KelmorBezier.Length(new Vector2(0, 0), new Vector2(1, 1), new Vector2(2, 0)), 4);
        Assert.Equal(3f, KelmorBezier.Length(0f, 1f, 3f), 4);
        // Against a fine polyline of the same curve.
        Vector3 a = new(0, 0, 0), c = new(4, 3, -1), b = new(1, 5, 2);
        float poly = 0f;
        for (int i = 0; i < 20000; i++)
            poly += Vector3.Distance(KelmorBezier.Compute(a, c, b, i / 20000f), KelmorBezier.Compute(a, c, b, (i + 1) / 20000f));
        Assert.Equal(poly, KelmorBezier.Length(a, c, b), 3);
        Assert.False(float.IsFinite(KelmorBezier.Length(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0))));
    }

    [Fact]
    public void ValuesAndDerivativesAgreeAcrossForms()
    {
        Vector3 p0 = new(1, 2, 3), p1 = new(4, -1, 0), p2 = new(2, 2, 8);
        for (float t = 0; t <= 1f; t += 0.25f)
        {
            Assert.Equal(KelmorBezier.Compute(p0.X, p1.X, p2.X, t), KelmorBezier.Compute(p0, p1, p2, t).X, 4);
            Assert.Equal(KelmorBezier.Derivative(p0, p1, p2, t), KelmorBezier.DerivativePre(p1 - p0, p2 - p1, t));
            var numeric = (KelmorBezier.Compute(p0, p1, p2, t + 1e-3f) - KelmorBezier.Compute(p0, p1, p2, t - 1e-3f)) / 2e-3f;
            Assert.True(Vector3.Distance(numeric, KelmorBezier.Derivative(p0, p1, p2, t)) < 1e-2f);
        }
    }
}

[Collection(HostWorldCollection.Name)]
public sealed class KelmorBezierSplineTests : IDisposable
{
    public KelmorBezierSplineTests() => World.Reset();

    public void Dispose() => World.Reset();

    private static KelmorBezierSpline Spline(params (Vector3 Position, Vector3 Control, float Roll)[] nodes)
    {
        var spline = new SceneObject("Spline").AddComponent<KelmorBezierSpline>();
        foreach (var (p, c, r) in nodes) spline.GetNodes().Add(new KelmorBezierSpline.Node { position = p, ctrlPos = c, roll = r });
        spline.Refresh();
        return spline;
    }

    /// <summary>Straight segments along +x, each of the given length (control points midway).</summary>
    private static KelmorBezierSpline Straight(params float[] lengths)
    {
        var nodes = new List<(Vector3, Vector3, float)>();
        float x = 0;
        foreach (var l in lengths)
        {
            nodes.Add((new Vector3(x, 0, 0), new Vector3(x + l / 2, 0, 0), 0f));
            x += l;
        }
        nodes.Add((new Vector3(x, 0, 0), default, 0f));
        return Spline([.. nodes]);
    }

    [Fact]
    public void RefreshFallsBackToTheChordAndClearsTheLastNode()
    {
        var s = Spline((new(0, 0, 0), new(1.5f, 0, 0), 0), (new(3, 0, 0), default, 0));
        Assert.Equal(3f, s.GetNodes()[0].length);            // control point midway: the distance of the ends
        var back = Spline((new(0, 0, 0), new(3, 0, 0), 0), (new(1, 0, 0), default, 0));
        Assert.Equal(1f, back.GetNodes()[0].length);         // runs back along itself: the chord
        var one = Spline((new(1, 1, 1), new(2, 2, 2), 0));
        Assert.Equal((0, 0f), (one.GetSegmentCount(), one.GetLength()));
        Assert.Equal((0f, Vector3.Zero, 0f), (one.GetNodes()[0].length, one.GetNodes()[0].binormal, one.GetNodes()[0].binormalDiff));
    }

    [Theory]
    // distance, wrap, start segment, start fraction -> segment, fraction (two segments of length 2)
    [InlineData(5f, false, 0, 0f, 1, 1f)]      // past the end without wrap: the end
    [InlineData(5f, true, 0, 0f, 0, 0.5f)]     // wraps round
    [InlineData(3f, false, 0, 0f, 1, 0.5f)]
    [InlineData(-1f, false, 0, 0f, 0, 0f)]     // before the start without wrap: the start
    [InlineData(-1f, true, 0, 0f, 1, 0.5f)]    // one unit before the end of the last segment
    [InlineData(1f, false, 1, 0.5f, 1, 1f)]
    [InlineData(4e9f, true, 0, 0f, 0, 0f)]     // a huge walk takes off its whole laps
    public void WalkingADistance(float distance, bool wrap, int segment, float fraction, int expectedSegment, float expectedFraction)
    {
        var s = Straight(2, 2);
        Assert.Equal(expectedSegment, s.GetSegmentAtDistance(distance, out var t, wrap, segment, fraction));
        Assert.Equal(expectedFraction, t, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ZeroLengthSegmentsArePassedOverAndNeverHang(bool wrap)
    {
        var s = Straight(2, 0, 2);
        Assert.Equal(2, s.GetSegmentAtDistance(0f, out var t, wrap, 1, 0.5f)); // standing on the empty one: the next one's start
        Assert.Equal(0f, t, 4);
        Assert.Equal(2, s.GetSegmentAtDistance(3f, out t, wrap, 0, 0f));
        Assert.Equal(0.5f, t, 4);

        var empty = Straight(0, 0, 0);
        Assert.Equal(2, empty.GetSegmentAtDistance(1f, out t, wrap, 0, 0f));  // no length: the end it heads for
        Assert.Equal(1f, t);
        Assert.Equal(0, empty.GetSegmentAtDistance(-1f, out t, wrap, 2, 0f));
        Assert.Equal(0f, t);
        Assert.Throws<ArgumentOutOfRangeException>(() => empty.GetSegmentAtDistance(1f, out t, wrap, 3, 0f));
    }

    [Fact]
    public void SmoothTRunsAtConstantSpeed()
    {
        var s = Spline((new(0, 0, 0), new(2, 0, 1), 0), (new(4, 0, 3), default, 0));
        Assert.Equal(0f, s.GetSmoothT(0, 0f));
        Assert.Equal(1f, s.GetSmoothT(0, 1f), 5);
        // Equal fractions of the length cover nearly equal distances along the curve.
        float length = s.GetLength();
        for (float u = 0f; u < 1f; u += 0.1f)
        {
            float step = Vector3.Distance(s.GetPosition(0, s.GetSmoothT(0, u)), s.GetPosition(0, s.GetSmoothT(0, u + 0.1f)));
            Assert.InRange(step, length * 0.1f * 0.9f, length * 0.1f * 1.1f);
        }
    }

    [Fact]
    public void RollTurnsTheShortWayRound()
    {
        var s = Straight(2);
        s.GetNodes()[1].roll = 3f * MathF.PI / 2f;
        s.Refresh();
        Assert.Equal(0f, s.GetRollAngle(0, 0f));
        Assert.Equal(-MathF.PI / 2f, s.GetRollAngle(0, 1f), 4);
        Assert.Equal(-MathF.PI / 4f, s.GetRollAngle(0, 0.5f), 4);
    }

    [Fact]
    public void WorldQueriesFollowTheObjectAndRotationFollowsTheCurve()
    {
        var s = Spline((new(0, 0, 0), new(0, 0, 2), 0), (new(2, 0, 4), default, 0));
        s.Transform.Position = new Vector3(10, 0, 0);
        s.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(new Vector3(14, 0, 8), s.GetPosition(0, 1f));
        Assert.Equal(Vector3.UnitZ, s.GetTangent(0, 0f));
        var r = s.GetLocalRotation(0, 0f, MathF.PI / 2f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, r)) < 1e-5f); // roll keeps the forward axis
        Assert.Throws<IndexOutOfRangeException>(() => s.GetPosition(1, 0f));
    }

    [Fact]
    public void AddingAndRemovingSegments()
    {
        var s = Straight(2);
        s.AddSegment(new Vector3(5, 0, 0), new Vector3(3.5f, 0, 0));
        Assert.Equal((2, 5f), (s.GetSegmentCount(), s.GetLength()));
        s.RemoveSegments(1, 1);
        Assert.Equal(1, s.GetSegmentCount());
        Assert.Equal(5f, s.GetLength());
        var bare = new SceneObject("Bare").AddComponent<KelmorBezierSpline>();
        Assert.Throws<IndexOutOfRangeException>(() => bare.AddSegment(Vector3.One, Vector3.Zero));
    }

    [Fact]
    public void FollowerWithoutWrapComesToRestAtTheLastNode()
    {
        var s = Straight(2, 2);
        var follower = new SceneObject("Rider").AddComponent<KelmorSplineFollower>();
        follower.spline = s;
        follower.speed = 3f;
        follower.wrap = false;
        World.Current.Step(0.1f);
        for (int i = 0; i < 30; i++) World.Current.Step(0.1f);
        Assert.True(Vector3.Distance(new Vector3(4, 0, 0), follower.Transform.Position) < 1e-4f, $"{follower.Transform.Position}");
    }

    [Fact]
    public void HandleNamesItselfAfterItsNodeAndFindsItsSpline()
    {
        var s = Straight(2);
        var handle = new SceneObject("Handle").AddComponent<KelmorBezierSplineHandle>();
        handle.Transform.SetParent(s.Transform);
        Assert.Same(s, handle.GetSpline());
        handle.RefreshName();
        Assert.Equal("SplineNode[0]", handle.SceneObject.Name);
        handle.index = 5;
        handle.RefreshName();
        Assert.Equal("SplineNode[2]", handle.SceneObject.Name);
    }
}
