/*
 * Checks who may collect a coin or a ring, what it pays, and how the magnet draws coins in. The
 * collecting tests call OnTriggerEnter themselves with a chosen collider, so the outcome depends
 * on which part of which rider touched the pickup and on whether that rider has crashed. The
 * magnet tests either call Magnet directly with a fixed aim or let a run step its frames. The
 * magnet radius, toScreen and spawnBling are static, so each test sets the ones it relies on.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Game.Items;
using Brimlo.Game.Rider;
using Brimlo.Game.Run;
using Brimlo.Game.Track.Content;

namespace Brimlo.Game.Tests.Rider;

public class PickupTests : RiderTest
{
    private static Pickup Make(Pickup.PickupType type, Vector3 at)
    {
        var o = new SceneObject(type.ToString()) { Layer = TrackLayers.Pickups };
        o.Transform.Position = at;
        var p = o.AddComponent<Pickup>();
        p.pickupType = type;
        var c = o.AddComponent<SphereCollider>();
        c.IsTrigger = true;
        new SceneObject("Mesh", o.Transform);
        return p;
    }

    /// <summary>
    /// The computer rider keeps to lane 4, far enough from the player not to be bumped into a crash
    /// before the test wants one.
    /// </summary>
    private (PlayerController Player, PlayerController Computer) Riders()
    {
        Track();
        MakeInput();
        var player = Rider(true);
        var ai = Rider(false, 4);
        StartRun(player, ai);
        On(player, ai);
        Frames(2);
        return (player, ai);
    }

    /// <summary>
    /// The capsule on the rider itself stands for touching while riding, and the pelvis collider
    /// below for touching as a thrown ragdoll. Pickups treat the two differently.
    /// </summary>
    private static Collider Body(PlayerController r) => r.GetComponent<CapsuleCollider>()!;

    private static Collider Limb(PlayerController r) => r.ragdollController!.pelvis!.SceneObject.GetComponent<Collider>()!;

    [Fact]
    public void The_player_collects_a_coin_and_a_ring_with_its_boost_and_a_coin_flies_to_the_counter()
    {
        var (player, _) = Riders();
        var flights = 0;
        // A screen position lets the coin fly to the counter, and the counts passed to spawnBling
        // are added up to prove it.
        Pickup.toScreen = static _ => Vector3.One;
        Pickup.spawnBling = (_, n) => flights += n;
        var coin = Make(Pickup.PickupType.Coin, new Vector3(0, 1, 30));
        coin.OnTriggerEnter(Body(player));
        Assert.Equal(1, Manager.coinsCollectedInRun);
        Assert.False(coin.SceneObject.ActiveSelf);
        Assert.Equal(1, flights);
        var ring = Make(Pickup.PickupType.Ring, new Vector3(0, 1, 40));
        ring.OnTriggerEnter(Body(player));
        // The coin paid 1 and the ring adds 25, which makes 26.
        Assert.Equal(26, Manager.coinsCollectedInRun);
        Assert.True(player.ringBoosting);
        Assert.False(ring.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Computer_riders_and_a_crashed_rider_collect_nothing_but_a_flying_ragdoll_pays_without_a_boost()
    {
        var (player, ai) = Riders();
        // With no screen position there is no place to fly from, yet the coin must still be paid.
        Pickup.toScreen = static _ => null;
        var coin = Make(Pickup.PickupType.Coin, new Vector3(4, 1, 30));
        coin.OnTriggerEnter(Body(ai));
        Assert.True(coin.SceneObject.ActiveSelf);

        ai.Crash(CrashType.Bip);
        // Once crashed, a computer rider's limb does collect, and the coin goes to the same run
        // total as the player's.
        coin.OnTriggerEnter(Limb(ai));
        Assert.Equal(1, Manager.coinsCollectedInRun);
        Assert.False(coin.SceneObject.ActiveSelf);

        player.Crash(CrashType.Wall);
        var ring = Make(Pickup.PickupType.Ring, new Vector3(0, 1, 40));
        // After the crash the capsule is refused and the ring stays, so the limb can still take
        // it: 1 + 25 = 26, without the boost.
        ring.OnTriggerEnter(Body(player));
        Assert.True(ring.SceneObject.ActiveSelf);
        ring.OnTriggerEnter(Limb(player));
        Assert.Equal(26, Manager.coinsCollectedInRun);
        Assert.False(player.ringBoosting);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(11, 18f)]
    [InlineData(5, 5f / 11 * 18)]
    public void The_magnet_reaches_by_its_upgrade_level(int level, float radius)
    {
        GameData.current.currentMagnetUpgradeLevel = level;
        // The radius is a stored value and has to be refreshed after the level changes. It grows
        // evenly to 18 at level 11, so level 5 gives 5 / 11 x 18, about 8.18.
        Pickup.UpdateMagnetRadius();
        Assert.Equal(radius, Pickup.magnetRadius, 4);
    }

    [Fact]
    public void A_coin_in_reach_is_pulled_then_pauses_when_it_gets_close()
    {
        Pickup.magnetRadius = 18;
        var coin = Make(Pickup.PickupType.Coin, new Vector3(0, 1, 10));
        var aim = new Vector3(0, 1, 0);
        coin.Magnet(aim, 0.1f);
        Assert.True(coin.magnetState.active);
        var before = coin.Transform.Position.Z;
        // Pulls for at most 40 steps of 0.1 s and stops as soon as the strength turns negative,
        // which marks the pause.
        for (var i = 0; i < 40 && coin.magnetState.strength >= 0; i++) coin.Magnet(aim, 0.1f);
        Assert.True(coin.Transform.Position.Z < before);
        Assert.True(coin.magnetState.strength < 0, "the pull pauses once the coin is within 0.8 of the aim");
        // At 19 from the aim this coin is just beyond the radius of 18, so it must not be caught.
        var far = Make(Pickup.PickupType.Coin, new Vector3(0, 1, 19));
        far.Magnet(aim, 0.1f);
        Assert.False(far.magnetState.active);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(11, true)]
    public void In_a_run_the_magnet_pulls_coins_near_the_player_each_frame_only_with_the_upgrade(int level, bool pulled)
    {
        var (player, _) = Riders();
        GameData.current.currentMagnetUpgradeLevel = level;
        Pickup.UpdateMagnetRadius();
        // The offset (3, 1, 8) is about 8.6 long, inside the radius of 18 at level 11 and outside
        // the radius of 0 at level 0. The ring and the inactive coin share the place, so distance
        // cannot be why they stay put.
        var near = player.xForm.Position + new Vector3(3, 1, 8);
        var coin = Make(Pickup.PickupType.Coin, near);
        var ring = Make(Pickup.PickupType.Ring, near);
        var switchedOff = Make(Pickup.PickupType.Coin, near);
        switchedOff.SceneObject.SetActive(false);
        Frames(3);
        Assert.Equal(pulled, coin.magnetState.active);
        Assert.Equal(pulled, coin.Transform.Position != near);
        Assert.Equal(near, ring.Transform.Position);
        Assert.Equal(near, switchedOff.Transform.Position);
    }
}
