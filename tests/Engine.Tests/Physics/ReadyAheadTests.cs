using System.Numerics;

namespace Brimlo.Engine.Tests.Physics;

/// <summary>A ragdoll's limb shapes made ready while loading: kept while switched off, or made ahead.</summary>
public class ReadyAheadTests : PhysicsTest
{
    /// <summary>A kinematic limb: a body with a capsule on its own object and a box on an offset child (the centre of mass moves).</summary>
    private static (Rigidbody Body, CapsuleCollider Capsule) Limb(bool switchedOff)
    {
        var o = At("limb", new Vector3(0, 1, 0));
        o.SetActive(false);
        var body = o.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.2f;
        capsule.Height = 1f;
        capsule.Enabled = !switchedOff;
        var foot = At("foot", new Vector3(1, 1, 0), o.Transform).AddComponent<BoxCollider>();
        foot.Size = new Vector3(0.4f, 0.4f, 0.4f);
        o.SetActive(true);
        return (body, capsule);
    }

    private static bool Hits(Vector3 from, Collider expected)
        => Engine.Physics.Raycast(from, -Vector3.UnitY, out var hit, 5f) && hit.Collider == expected;

    [Fact]
    public void A_limb_collider_prepared_while_off_comes_on_without_new_shapes_where_it_belongs_and_keeps_them_after()
    {
        // Other bodies about, so the world's own lists have their room.
        for (int i = 0; i < 8; i++) Ball("prop" + i, new Vector3(10 + i, 0, 0), 0.2f, out _).AttachedRigidbody!.IsKinematic = true;
        var (_, capsule) = Limb(switchedOff: true);
        Steps(1);
        Assert.False(Hits(new Vector3(0, 3, 0), capsule));
        capsule.PrepareShapes();
        long before = GC.GetAllocatedBytesForCurrentThread();
        capsule.Enabled = true;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(Hits(new Vector3(0, 3, 0), capsule));
        Assert.False(Hits(new Vector3(0.3f, 3, 0), capsule));

        // Frozen out of sight and thrown again, over and over: the same shapes, at the same place.
        void Toggle()
        {
            capsule.Enabled = false;
            Steps(1);
            capsule.Enabled = true;
            Steps(1);
        }
        SteadyAllocations.AssertNone(100, _ => Toggle());
        Assert.True(Hits(new Vector3(0, 3, 0), capsule));
        Assert.False(Hits(new Vector3(0.3f, 3, 0), capsule));
    }

    [Fact]
    public void A_new_size_given_while_off_or_on_holds_over_kept_and_prepared_shapes()
    {
        var (_, capsule) = Limb(switchedOff: false);
        Steps(1);
        capsule.Enabled = false;
        capsule.Radius = 0.5f;
        capsule.Enabled = true;
        Assert.True(Hits(new Vector3(0.4f, 3, 0), capsule));
        capsule.Radius = 0.2f;
        Assert.False(Hits(new Vector3(0.4f, 3, 0), capsule));

        capsule.Enabled = false;
        capsule.PrepareShapes();
        capsule.Radius = 0.5f;
        capsule.Enabled = true;
        Assert.True(Hits(new Vector3(0.4f, 3, 0), capsule));
    }

    [Fact]
    public void The_first_catch_up_after_every_body_moved_allocates_nothing()
    {
        // As a race's first frame: the riders' limbs, boards and props all placed anew since the last step.
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 150; i++)
        {
            Ball("prop" + i, new Vector3(i * 2, 5, 0), 0.2f, out var body);
            bodies.Add(body);
        }
        Steps(1);
        foreach (var body in bodies) body.Transform.Position += new Vector3(0, 1, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Engine.Physics.SyncTransforms();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(bodies[^1].Transform.Position, bodies[^1].Position);
    }
}
