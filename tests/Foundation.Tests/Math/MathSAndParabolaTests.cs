using System.Numerics;
using Brimlo.Engine;

namespace Brimlo.Foundation.Tests;

public class MathSTests
{
    [Fact]
    public void RangeTests()
    {
        Assert.True(MathS.Within(5, 5, 10));
        Assert.False(MathS.Between(5, 5, 10));
        Assert.True(MathS.Between(7f, 5f, 10f));
        Assert.False(MathS.Within(float.NaN, 0f, 1f));
        Assert.False(MathS.Between(float.NaN, 0f, 1f));
        Assert.True(MathS.Within((byte)255, (byte)0, (byte)255));
    }

    [Fact]
    public void SampledCircleStartsOnXAndTurnsTowardZ()
    {
        var c = MathS.GetSampledCircle(4, 2f);
        Vector3[] expected = [new(2, 0, 0), new(0, 0, 2), new(-2, 0, 0), new(0, 0, -2)];
        for (int i = 0; i < 4; i++) Assert.True(Vector3.Distance(expected[i], c[i]) < 1e-5f, $"{i}: {c[i]}");
        var array = new Vector3[3];
        Assert.Same(array, MathS.GetSampledCircle(array, 1f));
    }

    [Fact]
    public void WeightedAndExcludingPicks()
    {
        GameRandom.Seed(133);
        Assert.Equal(-1, MathS.WeightedRandomIndex(null));
        Assert.Equal(-1, MathS.WeightedRandomIndex([]));
        Assert.Equal(0, MathS.WeightedRandomIndex([5f]));
        Assert.Equal(-1, MathS.WeightedRandomIndex([float.NaN, float.NaN]));
        var seen = new int[5];
        for (int i = 0; i < 3000; i++)
        {
            Assert.Equal(1, MathS.WeightedRandomIndex([0f, 1f, 0f]));
            Assert.InRange(MathS.WeightedRandomIndex([1f, 1f]), 0, 1);
            seen[MathS.RandomIndexExcluding(5, [1, 3])]++;
        }
        Assert.Equal(0, seen[1] + seen[3]);
        foreach (var i in new[] { 0, 2, 4 }) Assert.InRange(seen[i], 850, 1150); // about a third each
    }

    [Fact]
    public void FastInverseSquareRoot()
    {
        Assert.InRange(MathS.Q_rsqrt(4f), 0.4999f, 0.5001f);
        Assert.InRange(MathS.fsqrt(9f), 2.999f, 3.001f);
    }
}

public class ParabolaTests : IDisposable
{
    private const float G = 9.81f;
    private readonly float saved = Parabola.gravity;

    public ParabolaTests() => Parabola.gravity = -G;

    public void Dispose()
    {
        Parabola.gravity = saved;
        GC.SuppressFinalize(this);
    }

    private static readonly float Deg45 = MathF.PI / 4f;

    [Fact]
    public void LevelLaunchMatchesTheClosedForms()
    {
        // 45 degrees at 10 m/s over level ground: range v²/g, time 2 v sin a / g, apex v² sin² a / 2g.
        Assert.Equal(100f / G, Parabola.SolveDistance(Deg45, 10f, 0f), 3);
        Assert.Equal(2f * 10f * MathF.Sin(Deg45) / G, Parabola.SolveFlightTime(Deg45, 0f, 10f), 4);
        Assert.Equal(100f * 0.5f / (2f * G), Parabola.SolveMaximumHeight(Deg45, 10f), 4);
        Assert.Equal(10f, Parabola.SolveSpeed(Deg45, 0f, 100f / G), 3);
        Assert.Equal(Deg45, Parabola.SolveAngle(10f, 100f / G), 3);
    }

    [Fact]
    public void ALaunchDownToALowerTargetLandsOnIt()
    {
        // 30 degrees to a target 20 along and 5 below: fly the solved speed for the solved time.
        float a = MathF.PI / 6f, v = Parabola.SolveSpeed(a, -5f, 20f);
        float t = Parabola.SolveFlightTime(a, -5f, v);
        Assert.Equal(20f, MathF.Cos(a) * v * t, 2);
        Assert.Equal(-5f, MathF.Sin(a) * v * t - G * t * t / 2f, 2);
        Assert.Equal(20f, Parabola.SolveDistance(a, v, -5f), 2);
    }

    [Fact]
    public void StraightUpRisesToTheApexAndComesBack()
    {
        float up = MathF.PI / 2f;
        Assert.Equal(20f * 20f / (2f * G), Parabola.SolveMaximumHeight(up, 20f), 3);
        Assert.Equal(2f * 20f / G, Parabola.SolveFlightTime(up, 0f, 20f), 3);
        Assert.Equal(0f, Parabola.SolveDistance(up, 20f, 0f), 3);
    }

    [Fact]
    public void UnreachableTargetsHaveNoRealAnswer()
    {
        Assert.True(float.IsNaN(Parabola.SolveAngle(5f, 100f)));                     // beyond the longest range
        Assert.False(float.IsFinite(Parabola.SolveSpeed(Deg45, 12f, 10f)));           // above the launch line
        Assert.False(float.IsFinite(Parabola.SolveFlightTime(Deg45, 30f, 5f)));       // higher than the apex
        var v = Parabola.FindLaunchVelocity(Vector3.Zero, new Vector3(0, 20, 10), 45f);
        Assert.False(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z));
    }

    [Fact]
    public void LaunchVelocityHeadsForTheTargetAndReachesIt()
    {
        var start = new Vector3(1, 2, 3);
        var end = start + new Vector3(6, -1, 8);
        var v = Parabola.FindLaunchVelocity(start, end, 40f);
        float horizontal = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        Assert.Equal(40f, MathF.Atan2(v.Y, horizontal) * 180f / MathF.PI, 3);
        float t = 10f / horizontal;
        var landing = start + v * t + new Vector3(0, -G * t * t / 2f, 0);
        Assert.True(Vector3.Distance(end, landing) < 1e-3f, $"{landing}");
    }

    [Fact]
    public void PropertiesSolveOnceFromWhatIsKnown()
    {
        var p = new Parabola(0f) { angle = Deg45 };
        Assert.Equal(0f, p.speed);
        Assert.Equal(0f, p.distance);
        p.speed = 10f;
        Assert.Equal(100f / G, p.distance, 3);
        Assert.Equal(2.548f, p.maximumHeight, 2);
        Assert.True(p.flightTime > 0f);
        p.speed = 20f; // a solved distance stays
        Assert.Equal(100f / G, p.distance, 3);

        var q = new Parabola(0f) { speed = 10f, distance = 100f / G };
        Assert.Equal(Deg45, q.angle, 3);
    }
}
