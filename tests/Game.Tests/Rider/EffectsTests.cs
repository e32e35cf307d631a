/*
 * Checks the rider's visual effects: the pooled particle bursts, the smoke emitter and the boost
 * mesh. FXManager finds an effect either by its type number or by its ParticleFX object, and plays
 * it on an instance from that effect's fixed pool. The tests therefore look both at which instance
 * comes back and at what an earlier play left on it. The world is shared static state, so it is
 * reset and the templates registered before each test.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Engine.Rendering;
using Brimlo.Game.Rider.Effects;
using Brimlo.Game.Tests.Run;

namespace Brimlo.Game.Tests.Rider;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because
/// World is static.
/// </summary>
[Collection(GameHostCollection.Name)]
public sealed class EffectsTests : IDisposable
{
    public EffectsTests()
    {
        World.Reset();
        EffectTemplates.Register();
    }

    public void Dispose() => World.Reset();

    private static FXManager Manager() => new SceneObject("FX").AddComponent<FXManager>();

    [Fact]
    public void The_three_bursts_are_pooled_and_a_pool_reuses_its_oldest_instance_at_the_new_place()
    {
        var fx = Manager();
        Assert.Equal([0, 1, 2], fx.effectLookupByID.Keys.Order());
        var size = fx.effectLookupByID[FXManager.CoinBurst].pool.Length;
        var first = fx.CreateFX(FXManager.CoinBurst, new Vector3(1, 0, 0), Quaternion.Identity, Vector3.Zero)!;
        // Plays the rest of the pool, from 1 to size - 1, so the first instance becomes the oldest
        // and is the next to be reused while still playing.
        for (var i = 1; i < size; i++) fx.CreateFX(FXManager.CoinBurst, Vector3.Zero, Quaternion.Identity, Vector3.Zero);
        Assert.True(first.IsPlaying);
        var again = fx.CreateFX(FXManager.CoinBurst, new Vector3(0, 0, 50), Quaternion.Identity, Vector3.Zero);
        Assert.Same(first, again);
        Assert.Equal(new Vector3(0, 0, 50), first.Transform.Position);
        // An unknown type number gives null rather than an exception.
        Assert.Null(fx.CreateFX(7, Vector3.Zero, Quaternion.Identity, Vector3.Zero));
    }

    [Fact]
    public void A_play_adds_only_its_own_force_to_the_authored_velocity()
    {
        var fx = Manager();
        var e = fx.effectLookupByID[FXManager.RingBurst];
        e.startVelocityYCmin = 1;
        e.startVelocityYCmax = 2;
        // Goes once round the pool with a force of (0, 10, 5), so the next play lands on a used
        // instance. Its force of 3 on the authored 1 to 2 must give 4 to 5, and z must be back at
        // 0; forces that piled up would give 14 to 15 and 5.
        for (var i = 0; i < e.pool.Length; i++) fx.CreateFX(FXManager.RingBurst, Vector3.Zero, Quaternion.Identity, new Vector3(0, 10, 5));
        var ps = fx.CreateFX(FXManager.RingBurst, Vector3.Zero, Quaternion.Identity, new Vector3(0, 3, 0))!;
        Assert.Equal(new ParticleRange(4, 5), ps.VelocityOverLifetime.Y);
        Assert.Equal(new ParticleRange(0, 0), ps.VelocityOverLifetime.Z);
        Assert.True(ps.VelocityOverLifetime.Enabled);
    }

    [Fact]
    public void Effects_sharing_a_type_number_are_reached_by_asset_each_and_by_number_the_later()
    {
        var fx = Manager();
        var root = new SceneObject("Extra").Transform;
        var a = new ParticleFX { prefabPath = new AssetRef<SceneObject>(EffectTemplates.CoinBurstPath), poolSize = 2, typeID = 9 };
        var b = new ParticleFX { prefabPath = new AssetRef<SceneObject>(EffectTemplates.RingBurstPath), poolSize = 3, typeID = 9 };
        fx.Load(a, root);
        fx.Load(b, root);
        // The second Load takes over number 9 in the lookup, while the first effect keeps its own
        // pool under its own object.
        Assert.Same(b, fx.GetFX(9));
        Assert.Same(fx.effectLookup[a].pool[0], fx.CreateFX(a, Vector3.Zero, Quaternion.Identity));
        Assert.Same(fx.effectLookup[b].pool[0], fx.CreateFX(9, Vector3.Zero, Quaternion.Identity, Vector3.Zero));
    }

    [Fact]
    public void Smoke_bursts_add_to_the_particles_still_alive()
    {
        var o = new SceneObject("Smoke");
        o.SetActive(false);
        // The emitter is switched on after defaultSmoke is set, so it has its template when it
        // becomes active.
        var smoke = o.AddComponent<SmokeEmitter>();
        smoke.defaultSmoke = Resources.Load<SceneObject>(EffectTemplates.SmokePath);
        o.SetActive(true);
        // No time passes between the two bursts, so 30 + 4 = 34 particles are alive, and the one
        // instance now stands where the second burst was.
        smoke.Emit(new Vector3(0, 1, 2), Quaternion.Identity, new Vector3(0, 0, 20), 30);
        smoke.Emit(new Vector3(0, 1, 4), Quaternion.Identity, Vector3.Zero, 4);
        Assert.Equal(34, smoke.effectInstance!.ParticleCount);
        Assert.Equal(new Vector3(0, 1, 4), smoke.effectXForm!.Position);
    }

    [Fact]
    public void A_second_boost_halfway_restarts_the_pulse_and_extends_its_end()
    {
        var rider = new SceneObject("Rider");
        var boost = EffectTemplates.BoostMesh(rider.Transform);
        Assert.Equal(Vector3.Zero, boost.Transform.LocalScale);
        boost.BoostTriggered(1f);
        // Ten steps of 0.05 s come to 0.5 s, halfway through a boost of 1 s.
        World.Current.Step(0.05f, 10);
        var firstEnd = boost.endBoostTime;
        boost.BoostTriggered(1f);
        Assert.Equal(0f, boost.progress);
        Assert.True(boost.endBoostTime > firstEnd);
        World.Current.Step(0.05f, 10);
        Assert.True(boost.boosting && boost.meshRenderer!.Enabled);
        // Twelve more steps bring the time since the second trigger to 1.1 s, past its end, so the
        // mesh is hidden again.
        World.Current.Step(0.05f, 12);
        Assert.False(boost.boosting || boost.meshRenderer!.Enabled);
    }
}
