using System.Numerics;

namespace Brimlo.Engine.Tests.Physics;

public class JointTests : PhysicsTest
{
    /// <summary>A 2-long bar along +x from the world origin, pinned there by a joint, left to hang under gravity.</summary>
    private (Rigidbody Bar, T Joint) PinnedBar<T>() where T : Joint, new()
    {
        var bar = At("bar", new Vector3(1, 0, 0));
        var capsule = bar.AddComponent<CapsuleCollider>();
        capsule.Direction = CapsuleDirection.X;
        capsule.Radius = 0.1f;
        capsule.Height = 2f;
        var body = bar.AddComponent<Rigidbody>();
        var joint = bar.AddComponent<T>();
        joint.Anchor = new Vector3(-1, 0, 0);   // the bar's end at the world origin
        return (body, joint);
    }

    // Bleeds the pendulum so it comes to rest within the test.
    private static void Settle(Rigidbody bar)
    {
        bar.Velocity *= 0.97f;
        bar.AngularVelocity *= 0.97f;
    }

    private static float DropDegrees(Rigidbody bar) => MathF.Atan2(-bar.Position.Y, bar.Position.X) * MathX.Rad2Deg;

    [Theory]
    [InlineData(180f, 90f)]   // free swing: hangs straight down
    [InlineData(30f, 30f)]    // the cone stops it
    public void BallSocketPinnedToTheWorldHoldsItsAnchorAndSwingLimit(float swingLimit, float expectedDrop)
    {
        var (bar, joint) = PinnedBar<BallSocketJoint>();
        joint.Axis = Vector3.UnitX;
        joint.SwingLimit = swingLimit;
        for (int i = 0; i < 300; i++)
        {
            PW.Step(Step);
            Settle(bar);
        }
        Assert.Equal(1f, bar.Position.Length(), 1);
        Assert.InRange(DropDegrees(bar), expectedDrop - 4f, expectedDrop + 4f);
    }

    [Fact]
    public void HingeTurnsOnlyAboutItsAxisWithinItsLimits()
    {
        var (bar, joint) = PinnedBar<HingeJoint>();
        joint.Axis = Vector3.UnitZ;
        joint.SetLimits(-45f, 45f);
        bar.AddForce(new Vector3(0, 0, 50), ForceMode.Impulse);   // a kick out of the hinge plane
        for (int i = 0; i < 300; i++)
        {
            PW.Step(Step);
            Settle(bar);
        }
        Assert.InRange(bar.Position.Z, -0.05f, 0.05f);
        Assert.InRange(DropDegrees(bar), 41f, 49f);

        // Without limits it falls to hang straight down.
        joint.UseLimits = false;
        for (int i = 0; i < 300; i++)
        {
            PW.Step(Step);
            Settle(bar);
        }
        Assert.InRange(DropDegrees(bar), 86f, 94f);
    }

    private static int Constraints() => PW.Jitter.RawData.Constraints.Length + PW.Jitter.RawData.SmallConstraints.Length;

    [Fact]
    public void A_joint_built_on_request_before_the_first_step_swings_as_one_the_step_builds_and_goes_without_a_trace()
    {
        var (bar, joint) = PinnedBar<BallSocketJoint>();
        Assert.False(joint.Live!.Built);
        Engine.Physics.BuildPendingJoints();
        Assert.True(joint.Live!.Built);
        var constraints = Constraints();
        Assert.True(constraints > 0);
        for (int i = 0; i < 60; i++) PW.Step(Step);
        var early = (bar.Position, bar.Rotation);

        // The same bar whose joint the first step builds.
        bar.SceneObject.SetActive(false);
        Assert.Equal(0, Constraints());
        EngineObject.DestroyImmediate(bar.SceneObject);
        var (again, _) = PinnedBar<BallSocketJoint>();
        for (int i = 0; i < 60; i++) PW.Step(Step);
        Assert.Equal(constraints, Constraints());
        Assert.Equal(early.Position, again.Position);
        Assert.Equal(early.Rotation, again.Rotation);
    }
}
