using System.Numerics;

namespace Brimlo.Engine.Tests.Physics;

/// <summary>Bodies at rest fall asleep, drag or no drag; a pushed or moving body stays awake.</summary>
public class SleepTests : PhysicsTest
{
    private static Rigidbody CrateOnFloor(float drag, float angularDrag, bool triangles = false)
    {
        if (triangles) TriangleSurfaceTests.Floor("floor", Vector3.Zero, 8);
        else Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crate = Box("crate", new Vector3(0, 0.5f, 0), Vector3.One).SceneObject.AddComponent<Rigidbody>();
        crate.Drag = drag;
        crate.AngularDrag = angularDrag;
        return crate;
    }

    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(0f, 0.05f, false)]   // the default angular drag
    [InlineData(2f, 2f, false)]
    [InlineData(0f, 0.05f, true)]    // on a surface of triangles, as the track's ground
    [InlineData(2f, 2f, true)]
    public void A_crate_at_rest_on_the_floor_falls_asleep_whatever_its_drag(float drag, float angularDrag, bool triangles)
    {
        var crate = CrateOnFloor(drag, angularDrag, triangles);
        Steps(240);
        Assert.True(crate.IsSleeping);
        Assert.InRange(crate.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Drag_still_slows_a_sliding_body_and_a_pushed_body_stays_awake()
    {
        Engine.Physics.Gravity = Vector3.Zero;
        Ball("slider", new Vector3(0, 10, 50), 0.5f, out var slider);
        slider.Drag = 1f;
        slider.Velocity = new Vector3(5, 0, 0);
        var pushed = CrateOnFloor(0f, 0.05f);
        var slowed = 0f;
        for (int i = 0; i < 240; i++)
        {
            pushed.AddForce(new Vector3(0, -1, 0));
            Steps(1);
            if (i == 119) slowed = slider.Velocity.X;
        }
        Assert.InRange(slowed, 0.6f, 0.7f);   // 5 × (1 - 1/60)^120
        Assert.False(pushed.IsSleeping);
    }
}
