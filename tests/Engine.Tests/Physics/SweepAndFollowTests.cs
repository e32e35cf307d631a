using System.Numerics;

namespace Brimlo.Engine.Tests.Physics;

/// <summary>Which pairs fast bodies are swept against.</summary>
public class SweepAndFollowTests : PhysicsTest
{
    /// <summary>A small ball shot along +x at 60 units a second (a unit a step) toward a plate 0.02 thick at x = 1.5.</summary>
    private static Rigidbody ShootAtPlate(CollisionDetectionMode mode, bool plateMoves)
    {
        Engine.Physics.Gravity = Vector3.Zero;
        var plate = Box("plate", new Vector3(1.5f, 0, 0), new Vector3(0.02f, 2, 2));
        if (plateMoves)
        {
            var body = plate.SceneObject.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.Mass = 1000;
        }
        Ball("ball", Vector3.Zero, 0.05f, out var ball);
        ball.UseGravity = false;
        ball.CollisionDetection = mode;
        ball.Velocity = new Vector3(60, 0, 0);
        return ball;
    }

    [Theory]
    [InlineData(CollisionDetectionMode.Continuous, false, true)]          // the world stops a swept body
    [InlineData(CollisionDetectionMode.ContinuousDynamic, false, true)]
    [InlineData(CollisionDetectionMode.ContinuousDynamic, true, true)]    // asked to, it is swept against moving bodies too
    [InlineData(CollisionDetectionMode.Continuous, true, false)]          // otherwise two moving bodies meet at the step's poses
    public void A_fast_body_is_swept_against_the_world_and_against_moving_bodies_when_asked(CollisionDetectionMode mode, bool plateMoves, bool stopped)
    {
        var ball = ShootAtPlate(mode, plateMoves);
        Steps(4);
        Assert.Equal(stopped, ball.Position.X < 1.5f);
    }

    [Fact]
    public void The_continuous_pass_can_be_told_from_the_overlap_test() => Assert.True(PhysicsWorld.SweepPairsFiltered);
}
