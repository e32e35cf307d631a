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

    [Theory]
    [InlineData(0f, false, false)]   // flat on a box
    [InlineData(0.2f, true, true)]   // swept, on a slope of triangles, as a loose board on the track
    [InlineData(0.1f, true, false)]
    public void A_board_at_rest_with_the_default_angular_drag_falls_asleep(float slopeAngle, bool triangles, bool swept)
    {
        // At rest the solver leaves a trace of spin that is not quite zero; handed back slowed by the drag each step,
        // it restarted the board's sleep clock every step.
        var slope = Quaternion.CreateFromAxisAngle(Vector3.UnitX, slopeAngle);
        if (triangles) TriangleSurfaceTests.Floor("floor", Vector3.Zero, 8).Transform.Rotation = slope;
        else Box("floor", Vector3.Transform(new Vector3(0, -0.5f, 0), slope), new Vector3(20, 1, 20)).Transform.Rotation = slope;
        var board = Box("board", Vector3.Transform(new Vector3(0.3f, 0.2f, 0.1f), slope), new Vector3(0.25f, 0.05f, 0.8f)).SceneObject.AddComponent<Rigidbody>();
        board.Transform.Rotation = slope * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        board.Mass = 2;
        if (swept) board.CollisionDetection = CollisionDetectionMode.Continuous;
        Steps(400);
        Assert.True(board.IsSleeping, $"still awake at {board.Velocity} / {board.AngularVelocity}");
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
