using System.Numerics;
using Brimlo.Engine.Splines;
using Brimlo.Engine.Tests.Core;

namespace Brimlo.Engine.Tests.Splines;

public class SplineComponentTests : WorldTest
{
    private static SplinePoint[] Line(params float[] zs) => zs.Select(z => new SplinePoint(new Vector3(0, 0, z))).ToArray();

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void PointsAreStoredLocallyAndQueriedInWorldSpace()
    {
        var o = new SceneObject("track");
        o.Transform.Position = new Vector3(10, 0, 0);
        o.Transform.Rotation = MathX.Euler(0, 90, 0); // local +z runs along world +x
        var spline = o.AddComponent<Spline>();
        spline.SetPoints(Line(0, 5, 10));

        Assert.Equal(3, spline.PointCount);
        Near(new Vector3(15, 0, 0), spline.EvaluatePosition(0.5));
        Near(Vector3.UnitX, spline.Evaluate(0.5).Direction);
        Near(new Vector3(15, 0, 0), spline.GetPoint(1, SplineSpace.World).Position);
        Assert.Equal(10, spline.CalculateLength(), 4);
        Assert.Equal(0.3, spline.Project(new Vector3(13, 4, 1)), 4);

        // Written in world space, read back in both spaces.
        spline.SetPoints([new SplinePoint(new Vector3(10, 0, 0)), new SplinePoint(new Vector3(30, 0, 0), Vector3.UnitX)], SplineSpace.World);
        var local = spline.GetPoints();
        Near(new Vector3(0, 0, 20), local[1].Position);
        Near(new Vector3(0, 0, 1), local[1].Normal);
        Near(new Vector3(30, 0, 0), spline.GetPoints(SplineSpace.World)[1].Position);
        Near(new Vector3(20, 0, 0), spline.EvaluatePosition(0.5));
    }

    [Fact]
    public void AutomaticUpdateFollowsChangesAndManualUpdateWaitsForRebuild()
    {
        var o = new SceneObject("s");
        var spline = o.AddComponent<Spline>();
        spline.SetPoints(Line(0, 10));
        Near(new Vector3(0, 0, 5), spline.EvaluatePosition(0.5));

        o.Transform.Position = new Vector3(0, 3, 0);
        Near(new Vector3(0, 3, 5), spline.EvaluatePosition(0.5));
        spline.SetPoint(1, new SplinePoint(new Vector3(0, 0, 20)));
        Near(new Vector3(0, 3, 10), spline.EvaluatePosition(0.5));

        spline.AutoUpdate = false;
        spline.SetPoints(Line(0, 40));
        o.Transform.Position = Vector3.Zero;
        Near(new Vector3(0, 3, 10), spline.EvaluatePosition(0.5)); // still the last build
        spline.Rebuild();
        Near(new Vector3(0, 0, 20), spline.EvaluatePosition(0.5));

        // A disabled component still answers queries (the track's main spline is kept disabled).
        spline.Enabled = false;
        Assert.Equal(40, spline.CalculateLength(), 4);
    }

    [Fact]
    public void AnInstantiatedSplineHasItsOwnCurve()
    {
        var template = W.CreateTemplate("section");
        template.AddComponent<Spline>().SetPoints(Line(0, 10));
        Assert.Equal(10, template.GetComponent<Spline>()!.CalculateLength(), 4);

        var a = EngineObject.Instantiate(template, new Vector3(0, 0, 100), Quaternion.Identity).GetComponent<Spline>()!;
        var b = EngineObject.Instantiate(template, new Vector3(0, 0, 200), Quaternion.Identity).GetComponent<Spline>()!;
        a.SetPoints(Line(0, 30));
        Near(new Vector3(0, 0, 115), a.EvaluatePosition(0.5));
        Near(new Vector3(0, 0, 205), b.EvaluatePosition(0.5));
        Assert.Equal(10, template.GetComponent<Spline>()!.CalculateLength(), 4);
    }

    [Fact]
    public void FewerPointsThanBeforeAreTheWholeCurveAndReuseTheArray()
    {
        var spline = new SceneObject("s").AddComponent<Spline>();
        var longer = Line(0, 10, 20, 30, 40, 50);
        var shorter = Line(0, 5, 10);
        spline.SetPoints(longer);
        spline.SetPoints(shorter);

        Assert.Equal(3, spline.PointCount);
        Assert.Equal(10, spline.CalculateLength(), 4);
        Assert.Equal(3, spline.GetPoints().Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => spline.GetPoint(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => spline.SetPoint(3, default));
        var copy = EngineObject.Instantiate(spline.SceneObject).GetComponent<Spline>()!;
        Assert.Equal(3, copy.PointCount);
        Assert.Equal(10, copy.CalculateLength(), 4);

        // Going back and forth between the two lengths allocates nothing.
        spline.SetPoints(longer);
        spline.Rebuild();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            spline.SetPoints(i % 2 == 0 ? shorter : longer);
            spline.Rebuild();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(50, spline.CalculateLength(), 4);
    }

    [Fact]
    public void BadPointIndexAndEmptySpline()
    {
        var spline = new SceneObject("s").AddComponent<Spline>();
        Assert.Throws<InvalidOperationException>(() => spline.EvaluatePosition(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => spline.GetPoint(0));
        spline.SetPoints(Line(0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => spline.SetPoint(2, default));
    }
}
