using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Tests;
using Brimlo.Game.Rider;
using Brimlo.Game.Run;

namespace Brimlo.Game.Tests.Rider;

public class RiderMotionTests : RiderTest
{
    /// <summary>Speed gained on a steep slope over a second of riding at a physics rate.</summary>
    private float GainOverOneSecond(float physicsStep)
    {
        Track(degrees: 5);
        MakeInput();
        var settings = PlayerControllerSettings.Game();
        settings.collisionMagLossScale = new Curve(new Keyframe(0, 1), new Keyframe(1, 1));
        settings.minSpeed = settings.maxSpeed = 150;
        var rider = Rider(true, settings: settings);
        rider.maxXOffset = 10;
        StartRun(rider);
        // The quality level sets the physics step when the app host starts: the test's step comes after it.
        Frames(1);
        Time.FixedDeltaTime = physicsStep;
        On(rider);
        // The first touchdown damps the push for (1 - ramp gravity) x 2.5 s: measure after it.
        Seconds(1.6f, physicsStep);
        var before = rider.currentMag;
        Seconds(0.5f, physicsStep);
        Assert.True(rider.grounded, $"at {rider.xForm.Position}, {rider.distanceFromSpline} above, sample {rider.sample.Position}, speed {rider.currentMag}");
        return rider.currentMag - before;
    }

    [Fact]
    public void The_slope_push_is_added_per_physics_step_so_60_hz_gains_about_twice_the_speed_of_30_hz()
    {
        var at30 = GainOverOneSecond(1f / 30f);
        FreshWorld();
        var at60 = GainOverOneSecond(1f / 60f);
        // A 5 degree slope has ramp gravity 0.478: that much speed per step.
        Assert.InRange(at30, 15 * 0.478f * 0.95f, 15 * 0.478f * 1.05f);
        Assert.InRange(at60 / at30, 1.8f, 2.2f);
    }

    [Theory]
    [InlineData(0, 0, 56f)]
    [InlineData(21, 0, 68.8f)]
    [InlineData(0, 9, 58.88f)]
    [InlineData(21, 9, 71.68f)]
    public void The_speed_cap_rises_with_the_upgrade_and_the_board(int level, float boardBonus, float cap)
    {
        Track();
        var rider = Rider(true);
        // 50 + 6 + 16 x (0.8 L / 21 + 0.2 B / N), with N = 10 boards.
        Assert.Equal(cap, rider.PlayerSpeedCap(level, boardBonus, 10), 3);
        rider.ringBoosting = true;
        Assert.Equal(cap + 5, rider.PlayerSpeedCap(level, boardBonus, 10), 3);
    }

    [Fact]
    public void Steering_stays_inside_the_band_and_the_line_holds_without_steering()
    {
        Track(degrees: 5);
        MakeInput();
        var rider = Rider(true);
        StartRun(rider);
        On(rider);
        Keys.Press(KeyCode.D);
        Seconds(8);
        Assert.Equal(10, rider.targetXOffset, 3);
        Assert.InRange(rider.currentXOffset, 5, 10);
        Assert.InRange(rider.xForm.Position.X, 5, 10.001f);
        Keys.Release(KeyCode.D).Press(KeyCode.A);
        Seconds(8);
        Assert.Equal(-10, rider.targetXOffset, 3);
        Assert.InRange(rider.currentXOffset, -10.001f, -5);
        // Let go: the steering value returns to centre and the line stays where it is.
        Keys.ReleaseAll();
        Seconds(2);
        var held = rider.currentXOffset;
        Seconds(2);
        Assert.Equal(held, rider.currentXOffset, 3);
    }

    [Fact]
    public void An_ollie_lifts_the_rider_once_and_not_again_within_its_delay()
    {
        Track();
        MakeInput();
        var rider = Rider(true);
        StartRun(rider);
        On(rider);
        var ollies = 0;
        PlayerController.onOllie += () => ollies++;
        Seconds(1);
        Assert.True(rider.grounded);
        // Both halves (A and D) arm the ollie; it fires when they are let go.
        Keys.Press(KeyCode.A, KeyCode.D);
        Frames(2);
        Assert.Equal(0, ollies);
        Keys.ReleaseAll();
        Frames(2);
        Assert.Equal(1, ollies);
        Assert.True(rider.airBorne);
        Frames(10);
        Assert.True(rider.distanceFromSpline > rider.settings.groundedHeight);
        // A second press in the air after half a second, high up, is used up; one within the delay does nothing.
        Keys.Press(KeyCode.A, KeyCode.D);
        Frames(2);
        Keys.ReleaseAll();
        Frames(2);
        Assert.Equal(1, ollies);
    }

    [Theory]
    [InlineData(1.49f, "")]
    [InlineData(1.5f, "small")]
    [InlineData(2.74f, "small")]
    [InlineData(2.75f, "huge")]
    [InlineData(3.99f, "huge")]
    [InlineData(4f, "brimlo")]
    public void Air_time_awards_fall_into_their_bands(float airTime, string award)
    {
        var heard = "";
        PlayerController.onSmallJump += () => heard += "small";
        PlayerController.onHugeJump += () => heard += "huge";
        PlayerController.onBrimlo += () => heard += "brimlo";
        PlayerController.AirTimeAward(airTime);
        Assert.Equal(award, heard);
    }

    [Fact]
    public void Riding_allocates_nothing_per_frame()
    {
        Track(degrees: 8);
        MakeInput();
        var player = Rider(true);
        var ai = Rider(false, -8);
        StartRun(player, ai);
        On(player, ai);
        Keys.Press(KeyCode.D);
        Seconds(2);
        // The scripted key changes themselves allocate: they are made outside the measured frames.
        var frame = 0;
        SteadyAllocations.AssertNone(120, i =>
        {
            Frames(1);
            frame++;
        });
        Assert.Equal(120, frame);
        Assert.False(ai.crashed);
    }
}
