/*
 * Checks how computer riders pace themselves against the player and react to what is near them.
 * The speed tests call RubberBandCap directly on a rider placed by ComputerAt, so the caps come
 * out as exact numbers. The steering and bumping tests start a run, put the riders on the track
 * and step frames, then read the state the riders reached. Cooling off builds up inside the rider
 * from call to call, so the order of calls matters there.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Game.Rider;
using Brimlo.Game.Track.Content;

namespace Brimlo.Game.Tests.Rider;

public class ComputerRiderTests : RiderTest
{
    /// <summary>
    /// Zeroes speedVariance, which would otherwise shift the cap and spoil the exact comparisons.
    /// </summary>
    private PlayerController ComputerAt(float z)
    {
        Track();
        var ai = Rider(false);
        On(ai);
        ai.Transform.Position = new Vector3(0, 0, z);
        ai.speedVariance = 0;
        return ai;
    }

    [Theory]
    // level, player z, cap: behind or at most 1.5 ahead gets f; farther ahead loses the lead x m.
    [InlineData(0, 100, 40)]   // f = 50 - 10 + 0 at level index 0
    [InlineData(5, 100, 50)]   // the -10 term is gone from index 5
    [InlineData(0, 99, 40)]    // 1 ahead: within the allowance
    [InlineData(0, 98, 39)]    // 2 ahead: m = 0.5 over 1.5..2.5, cap 40 - 2 x 0.5
    [InlineData(0, 90, 30)]    // 10 ahead: m = 1
    public void The_rubber_band_holds_a_rider_back_by_its_lead_and_never_pushes_it(int level, float playerZ, float cap)
    {
        var ai = ComputerAt(100);
        Assert.Equal(cap, ai.RubberBandCap(level, 1, 0, 0, playerZ, false, null, 1f / 60f), 3);
    }

    [Fact]
    public void Near_the_end_the_cap_never_falls_below_the_lowest_speed_even_with_the_variance()
    {
        // With the rider at 100, passing 100 + endGap as the end gives gaps of 149, 142 and so on
        // down to 2.
        var ai = ComputerAt(100);
        ai.speedVariance = -5;
        // 140 from the end the band's factor is far below zero; the variance would push it lower still.
        for (var endGap = 149f; endGap > 0; endGap -= 7)
            Assert.True(ai.RubberBandCap(10, 1, 0, 0, 100, false, 100 + endGap, 1f / 60f) >= ai.minMag);
        // And the motion keeps the rider going forward.
        ai.currentMaxMag = -30;
        Manager = StartRun(Rider(true), ai);
        Assert.True(ai.velocity.Z >= 0);
    }

    [Fact]
    public void Staying_ahead_cools_a_rider_down_to_three_quarters()
    {
        var ai = ComputerAt(100);
        float cap = 0;
        // A lead of 0.5 is inside the allowance, so the lead itself costs nothing and the cap
        // starts at 40. The rider adds up the time it is passed, and within 1.6 s cooling sets in
        // and leaves 40 x 0.75 = 30.
        for (var t = 0f; t < 1.6f; t += 1f / 60f) cap = ai.RubberBandCap(0, 1, 0, 0, 99.5f, false, null, 1f / 60f);
        Assert.True(ai.coolingOff);
        Assert.Equal(40 * 0.75f, cap, 3);
        // The player at 101 is now ahead of the rider at 100, and a single call ends the cooling.
        ai.RubberBandCap(0, 1, 0, 0, 101, false, null, 1f / 60f);
        Assert.False(ai.coolingOff);
    }

    [Fact]
    public void A_computer_rider_steers_away_from_a_hazard_ahead_to_the_other_side_of_the_track()
    {
        Track();
        var player = Rider(true);
        var ai = Rider(false, lane: 2);
        StartRun(player, ai);
        On(player, ai);
        var hazard = new SceneObject("Hazard_Wall") { Layer = TrackLayers.Hazards };
        hazard.Transform.Position = new Vector3(2, 0, 40);
        var box = hazard.AddComponent<BoxCollider>();
        // The trigger is 4 wide around x = 2, so it covers x 0 to 4 with the rider's lane in its
        // middle, and it stands from the ground up to 3.
        box.IsTrigger = true;
        box.Size = new Vector3(4, 3, 1);
        box.Center = new Vector3(0, 1.5f, 0);
        Frames(2);
        Assert.True(ai.steeringLeft);
        Assert.False(ai.steeringRight);
        Seconds(3);
        Assert.True(ai.xForm.Position.X < 1.7f, $"at x {ai.xForm.Position.X}");
    }

    [Fact]
    public void A_computer_rider_within_a_metre_of_the_player_is_bumped_off_once_and_the_player_only_grabs()
    {
        Track();
        var player = Rider(true);
        var ai = Rider(false, lane: 0.9f);
        StartRun(player, ai);
        var bumps = 0;
        PlayerController.onBipped += () => bumps++;
        On(player, ai);
        Frames(3);
        Assert.True(ai.crashed);
        Assert.False(player.crashed);
        Assert.Equal(1, bumps);
        // The riders may still be close after the crash, so half a second more shows that the bump
        // is not raised again.
        Frames(30);
        Assert.Equal(1, bumps);
        Assert.True(ai.ragdollController!.isEjected);
    }

    [Fact]
    public void A_rider_a_metre_and_a_half_away_is_not_bumped()
    {
        Track();
        var player = Rider(true);
        var ai = Rider(false, lane: 1.5f);
        StartRun(player, ai);
        On(player, ai);
        Frames(10);
        Assert.False(ai.crashed);
    }
}
