using System.Numerics;

namespace Brimlo.Engine.Tests.Physics;

/// <summary>Which pairs fast bodies are swept against, and kinematic bodies that follow their transforms lazily.</summary>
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

    [Fact]
    public void A_kinematic_body_nothing_touches_answers_and_collides_where_its_transform_went()
    {
        var limb = At("limb", Vector3.Zero);
        var capsule = limb.AddComponent<CapsuleCollider>();
        capsule.Enabled = false;
        var body = limb.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        Steps(1);
        for (int i = 1; i <= 5; i++)
        {
            limb.Transform.Position = new Vector3(i, 0, 0);
            Steps(1);
        }
        Assert.Equal(new Vector3(5, 0, 0), body.Position);

        limb.Transform.Position = new Vector3(7, 0, 0);
        capsule.Enabled = true;
        Assert.True(Engine.Physics.Raycast(new Vector3(7, 5, 0), -Vector3.UnitY, out var hit, 10));
        Assert.Equal(7f, hit.Point.X, 3);
    }

    [Fact]
    public void A_move_asked_of_a_lazily_following_body_starts_from_where_its_transform_is()
    {
        var limb = At("limb", Vector3.Zero);
        var body = limb.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        Steps(1);
        limb.Transform.Position = new Vector3(5, 0, 0);
        Steps(1);
        body.MovePosition(new Vector3(6, 0, 0));
        Steps(1);
        Assert.Equal(6f, limb.Transform.Position.X, 3);
        Assert.Equal(60f, body.Velocity.X, 1);   // one unit in one step, not six
    }

    [Fact]
    public void A_kinematic_body_without_colliders_still_leads_a_moving_body_on_a_joint()
    {
        Engine.Physics.Gravity = Vector3.Zero;
        var anchor = At("anchor", Vector3.Zero);
        var holder = anchor.AddComponent<Rigidbody>();
        holder.IsKinematic = true;
        var bob = At("bob", new Vector3(0, -1, 0));
        bob.AddComponent<SphereCollider>().Radius = 0.1f;
        var body = bob.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var joint = bob.AddComponent<BallSocketJoint>();
        joint.ConnectedBody = holder;
        joint.SwingLimit = 180;
        Steps(1);
        for (int i = 1; i <= 60; i++)
        {
            anchor.Transform.Position = new Vector3(i * 0.05f, 0, 0);
            Steps(1);
        }
        Assert.InRange(body.Position.X, 2.5f, 3.5f);
    }

    [Fact]
    public void Joints_between_lazily_following_bodies_rest_at_the_pose_shown_when_they_are_built()
    {
        var upper = At("upper", Vector3.Zero);
        var upperBody = upper.AddComponent<Rigidbody>();
        upperBody.IsKinematic = true;
        var lower = At("lower", new Vector3(0, -1, 0));
        var lowerBody = lower.AddComponent<Rigidbody>();
        lowerBody.IsKinematic = true;
        var joint = lower.AddComponent<BallSocketJoint>();
        joint.ConnectedBody = upperBody;
        joint.SwingLimit = 180;
        Steps(2);
        // The lower one is animated away while nothing simulates them; then the joint is made again and both are let go.
        lower.Transform.Position = new Vector3(0, -2, 0);
        Steps(1);
        joint.Anchor = new Vector3(0, 0.5f, 0);
        Steps(1);
        upperBody.UseGravity = lowerBody.UseGravity = false;
        upperBody.IsKinematic = false;
        lowerBody.IsKinematic = false;
        Steps(30);
        Assert.Equal(2f, Vector3.Distance(upperBody.Position, lowerBody.Position), 2);
    }
}
