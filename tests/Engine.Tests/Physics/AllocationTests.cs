using System.Numerics;

namespace Brimlo.Engine.Tests.Physics;

public class AllocationTests : PhysicsTest
{
    /// <summary>Counts messages without keeping anything.</summary>
    private sealed class Counter : Component, ITriggerEnterHandler, ITriggerExitHandler, ICollisionEnterHandler, ICollisionStayHandler
    {
        public static int Count;
        public void OnTriggerEnter(Collider other) => Count++;
        public void OnTriggerExit(Collider other) => Count++;
        public void OnCollisionEnter(Collision collision) => Count += collision.ContactCount;
        public void OnCollisionStay(Collision collision) => Count++;
    }

    [Fact]
    public void SteadyStepsWithTriggersContactsAndQueriesAllocateNothing()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        for (int i = 0; i < 40; i++)
        {
            var coin = Box("coin", new Vector3((i % 8) * 2f - 8f, 0.5f, (i / 8) * 3f), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
            coin.SceneObject.AddComponent<Counter>();
        }
        // Props resting on the ground, away from the rider's path (so the set of touching pairs settles).
        for (int i = 0; i < 20; i++)
        {
            var ball = Ball("ball", new Vector3((i % 5) * 1.5f + 20f, 1f + i * 0.3f, (i / 5) * 1.5f), 0.4f, out _);
            ball.SceneObject.AddComponent<Counter>();
        }
        var rider = At("rider", new Vector3(-8, 0.5f, -5));
        var body = rider.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        rider.AddComponent<SphereCollider>().Radius = 0.5f;

        void Run(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                var p = body.Position;
                body.MovePosition(new Vector3(p.X + 0.05f > 8f ? -8f : p.X + 0.05f, 0.5f, p.Z + 0.02f > 12f ? -5f : p.Z + 0.02f));
                PW.Step(Step);
                Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f);
            }
        }

        Run(600);   // warm up: contacts, pools and the library's buffers reach their working size
        Counter.Count = 0;
        SteadyAllocations.AssertNone(600, _ => Run(1));
        Assert.True(Counter.Count > 0, "the rider set off coins and the props touched the ground");
    }
    [Fact]
    public void A_static_box_switched_off_and_on_keeps_its_shapes_until_its_size_changes()
    {
        // Pooled scenery is switched off and on with every track build: the box must come back solid, without
        // new shapes, and a new size must still take effect.
        var wall = Box("wall", new Vector3(0, 1, 0), new Vector3(4, 2, 1));
        bool Hits(float x) => Engine.Physics.Raycast(new Vector3(x, 1, -5), Vector3.UnitZ, out var hit, 10f) && hit.Collider == wall;
        void Toggle()
        {
            wall.Enabled = false;
            Steps(1);
            wall.Enabled = true;
            Steps(1);
        }
        for (var i = 0; i < 3; i++) Toggle();
        SteadyAllocations.AssertNone(200, _ => Toggle());
        Assert.True(Hits(1.5f));
        Assert.False(Hits(3f));

        // A new size given while it is switched off holds when it comes back; the same for a trigger.
        wall.Enabled = false;
        wall.Size = new Vector3(8, 2, 1);
        wall.Enabled = true;
        Assert.True(Hits(3f));
        var gate = Box("gate", new Vector3(0, 1, 20), new Vector3(1, 1, 1), trigger: true);
        bool Crosses(float x) => Engine.Physics.Raycast(new Vector3(x, 1, 15), Vector3.UnitZ, out var hit, 10f, ~0, QueryTriggers.Collide) && hit.Collider == gate;
        Steps(1);
        Assert.False(Crosses(3f));
        gate.Enabled = false;
        gate.Size = new Vector3(8, 1, 1);
        gate.Enabled = true;
        Steps(1);
        Assert.True(Crosses(3f));

        // A ball dropped on the wall after the toggles rests on it.
        var ball = Ball("ball", new Vector3(3, 4, 0), 0.3f, out var body);
        Steps(120);
        Assert.InRange(body.Position.Y, 2.2f, 2.4f);
        Assert.NotNull(ball);
    }
}
