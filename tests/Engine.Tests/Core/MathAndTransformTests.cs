using System.Numerics;

namespace Brimlo.Engine.Tests.Core;

public class MathTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    private static void SameRotation(Quaternion a, Quaternion b)
        => Assert.True(MathX.Angle(a, b) < 0.05f, $"rotations differ by {MathX.Angle(a, b)} degrees");

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        var q = MathX.Euler(30, 40, 50);
        var expected = MathX.AngleAxis(40, Vector3.UnitY) * MathX.AngleAxis(30, Vector3.UnitX) * MathX.AngleAxis(50, Vector3.UnitZ);
        SameRotation(expected, q);
        // +90 about y turns forward (+z) to the right (+x); +90 about x pitches forward down.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, 90, 0)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathX.Euler(90, 0, 0)));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, -100)]
    [InlineData(80, 300, 15)]
    [InlineData(89.9, 45, 0)]
    [InlineData(90, 30, 0)]   // gimbal lock: the turn goes to y
    [InlineData(-90, 30, 0)]
    [InlineData(120, 10, 10)] // pitch past 90 comes back as another triple of the same rotation
    public void ToEulerRoundTrips(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var e = MathX.ToEuler(q);
        SameRotation(q, MathX.Euler(e));
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 360f);
        if (MathF.Abs(x) < 89f) Near(new Vector3(MathX.Wrap360(x), MathX.Wrap360(y), MathX.Wrap360(z)), e, 1e-2f);
    }

    [Fact]
    public void LookRotationPointsForwardWithUpKept()
    {
        var dir = Vector3.Normalize(new Vector3(1, 0.5f, 2));
        var q = MathX.LookRotation(dir, Vector3.UnitY);
        Near(dir, Vector3.Transform(Vector3.UnitZ, q));
        var up = Vector3.Transform(Vector3.UnitY, q);
        Assert.True(Vector3.Dot(up, Vector3.UnitY) > 0.8f);
        Assert.True(MathF.Abs(Vector3.Dot(up, dir)) < 1e-4f);
        // Right is x: looking along +x the right is -z.
        Near(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, MathX.LookRotation(Vector3.UnitX)));
        // Degenerate inputs still give a rotation.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathX.LookRotation(Vector3.UnitY, Vector3.UnitY)));
        Assert.Equal(Quaternion.Identity, MathX.LookRotation(Vector3.Zero));
    }

    [Theory]
    [InlineData(0, 1, 0, 1, 0, 0)]
    [InlineData(0, 0, 1, 0, 0, -1)]  // opposite
    [InlineData(1, 0, 0, 1, 0, 0)]   // same
    [InlineData(1, 2, 3, -2, 0.5f, 1)]
    public void FromToRotationMapsOneDirectionOntoTheOther(float ax, float ay, float az, float bx, float by, float bz)
    {
        var a = new Vector3(ax, ay, az); var b = new Vector3(bx, by, bz);
        Near(Vector3.Normalize(b), Vector3.Transform(Vector3.Normalize(a), MathX.FromToRotation(a, b)));
    }

    [Theory]
    [InlineData(5f, 3f, 2f)]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(7.5f, 5f, 2.5f)]
    public void RepeatAndPingPong(float t, float length, float repeat)
    {
        Assert.Equal(repeat, MathX.Repeat(t, length), 4);
        Assert.InRange(MathX.PingPong(t, length), 0f, length);
    }
}

public class TransformTests : WorldTest
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPlacementComposesParentTransforms()
    {
        var p = new SceneObject("p").Transform;
        p.LocalPosition = new Vector3(10, 0, 0);
        p.LocalRotation = MathX.Euler(0, 90, 0);
        p.LocalScale = new Vector3(2, 2, 2);
        var c = new SceneObject("c", p).Transform;
        c.LocalPosition = new Vector3(0, 0, 1);

        Near(new Vector3(12, 0, 0), c.Position);
        Near(Vector3.UnitX, c.Forward);
        Near(new Vector3(0, 0, 1), p.InverseTransformPoint(c.Position));
        Near(new Vector3(12, 0, 0), p.TransformPoint(new Vector3(0, 0, 1)));
        Near(Vector3.UnitX, p.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, p.InverseTransformDirection(Vector3.UnitX));
        Near(new Vector3(2, 0, 0), p.TransformVector(Vector3.UnitZ));

        // Moving the parent moves the child (cached matrices are refreshed).
        p.Position = Vector3.Zero;
        Near(new Vector3(2, 0, 0), c.Position);
        c.Position = new Vector3(0, 4, 0);
        Near(new Vector3(0, 2, 0), c.LocalPosition);
    }

    [Fact]
    public void SetPositionAndRotationMatchesSettingEachUnderATurnedScaledParent()
    {
        var p = new SceneObject("p").Transform;
        p.LocalPosition = new Vector3(5, 1, -2);
        p.LocalRotation = MathX.Euler(15, 70, -20);
        p.LocalScale = new Vector3(2, 0.5f, 3);
        var a = new SceneObject("a", p).Transform;
        var b = new SceneObject("b", p).Transform;
        var childOfB = new SceneObject("k", b).Transform;
        childOfB.LocalPosition = new Vector3(0, 0, 1);
        var at = new Vector3(-3, 4, 7);
        var turn = MathX.Euler(-30, 200, 45);
        int version = childOfB.Version;

        a.Position = at;
        a.Rotation = turn;
        b.SetPositionAndRotation(at, turn);

        Near(a.LocalPosition, b.LocalPosition, 1e-5f);
        Assert.True(MathX.Angle(a.LocalRotation, b.LocalRotation) < 1e-3f);
        Near(at, b.Position);
        Assert.True(MathX.Angle(turn, b.Rotation) < 0.05f);
        // The tree below follows and sees the change.
        Assert.NotEqual(version, childOfB.Version);
        Near(b.TransformPoint(new Vector3(0, 0, 1)), childOfB.Position);
    }

    [Fact]
    public void SetParentKeepsWorldOrLocalPlacement()
    {
        var p = new SceneObject("p").Transform;
        p.LocalPosition = new Vector3(5, 0, 0);
        p.LocalRotation = MathX.Euler(0, 90, 0);
        p.LocalScale = new Vector3(2, 2, 2);
        var a = new SceneObject("a").Transform;
        a.LocalPosition = new Vector3(1, 2, 3);
        a.LocalRotation = MathX.Euler(10, 20, 30);
        var worldRot = a.Rotation;

        a.SetParent(p, keepWorld: true);
        Near(new Vector3(1, 2, 3), a.Position);
        Assert.True(MathX.Angle(worldRot, a.Rotation) < 0.05f);
        Near(new Vector3(0.5f, 0.5f, 0.5f), a.LocalScale);

        var b = new SceneObject("b").Transform;
        b.LocalPosition = new Vector3(1, 0, 0);
        b.SetParent(p, keepWorld: false);
        Near(new Vector3(1, 0, 0), b.LocalPosition);
        Near(new Vector3(5, 0, -2), b.Position);
        Assert.Equal(1, b.SiblingIndex);

        Assert.Throws<InvalidOperationException>(() => p.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => p.SetParent(p));
    }

    [Fact]
    public void LookAtRotateAndUp()
    {
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(0, 0, -5);
        t.LookAt(new Vector3(0, 0, 5));
        Near(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(5, 0, -5));
        Near(Vector3.UnitX, t.Forward);
        t.Rotation = Quaternion.Identity;
        t.Rotate(new Vector3(0, 90, 0));
        Near(Vector3.UnitX, t.Forward);
        t.Rotate(new Vector3(0, 90, 0));
        Near(-Vector3.UnitZ, t.Forward);
        t.Up = Vector3.UnitX;
        Near(Vector3.UnitX, t.Up);
        t.LocalRotation = default; // zero quaternion: no rotation, not NaN
        Assert.Equal(Quaternion.Identity, t.LocalRotation);
        Assert.Throws<ArgumentException>(() => t.LocalRotation = new Quaternion(float.NaN, 0, 0, 1));
    }

    [Fact]
    public void FindByPathAndMissingPath()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var b = new SceneObject("b", a.Transform);
        b.SetActive(false);
        Assert.Same(b.Transform, root.Transform.Find("a/b"));
        Assert.Null(root.Transform.Find("a/c"));
        var e = Assert.Throws<KeyNotFoundException>(() => root.Transform.Get("a/c"));
        Assert.Contains("a/c", e.Message);
        // Empty parts are skipped; a part matches a whole name only.
        Assert.Same(b.Transform, root.Transform.Find("/a//b/"));
        Assert.Same(root.Transform, root.Transform.Find(""));
        Assert.Null(root.Transform.Find("a/bb"));
        Assert.Null(root.Transform.Find("b"));

        root.Transform.Find("a/b");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) root.Transform.Find("a/b");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void ComponentLookupsInChildrenAndParents()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var a1 = new SceneObject("a1", a.Transform);
        var b = new SceneObject("b", root.Transform);
        var pa1 = a1.AddComponent<Probe>();
        var pb = b.AddComponent<Probe>();
        var proot = root.AddComponent<Probe>();
        a.SetActive(false);

        Assert.Same(proot, root.GetComponentInChildren<Probe>());
        Assert.Equal([proot, pb], root.GetComponentsInChildren<Probe>());
        Assert.Equal([proot, pa1, pb], root.GetComponentsInChildren<Probe>(includeInactive: true)); // depth-first
        Assert.Null(a.GetComponentInChildren<Probe>());
        Assert.Same(pa1, a.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Same(pb, b.GetComponentInParent<Probe>()); // nearest first: the object itself
        Assert.Same(proot, a1.GetComponentInParent<Probe>()); // inactive objects are skipped
        Assert.Same(pa1, a1.GetComponentInParent<Probe>(includeInactive: true));
    }
}
