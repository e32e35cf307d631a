using System.Numerics;

namespace Brimlo.Engine.Tests.Physics;

/// <summary>The broad phase's pair set starts small and still holds every pair of a crowded scene.</summary>
public class PairRoomTests : PhysicsTest
{
    [Fact]
    public void A_new_world_starts_its_pair_set_at_the_small_room()
    {
        Assert.True(PhysicsWorld.PairRoomSet);
        Assert.Equal(PhysicsWorld.PairRoom, PW.PairSlots);
    }

    [Fact]
    public void A_crowd_with_more_pairs_than_the_room_holds_pushes_every_body_apart()
    {
        // 48 balls overlapping one another: 1,128 pairs, more than half the room.
        Engine.Physics.Gravity = Vector3.Zero;
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 48; i++)
        {
            var at = new Vector3(i % 4, i / 4 % 4, i / 16) * 0.05f;
            Ball("ball" + i, at, 0.5f, out var body);
            body.UseGravity = false;
            bodies.Add(body);
        }
        var before = bodies.Select(b => b.Position).ToList();
        Steps(3);
        Assert.True(PW.PairSlots > PhysicsWorld.PairRoom);
        for (int i = 0; i < bodies.Count; i++) Assert.NotEqual(before[i], bodies[i].Position);
    }
}
