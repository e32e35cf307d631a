using System.Numerics;

namespace Brimlo.Engine.Tests.Physics;

public class RagdollTests : PhysicsTest
{
    private readonly List<Rigidbody> limbs = new();
    private readonly List<(Transform A, Vector3 LocalA, Transform B, Vector3 LocalB)> sockets = new();

    private Rigidbody Limb(string name, Transform root, Vector3 at, CapsuleDirection direction, float radius, float height, float mass)
    {
        var o = At(name, root.TransformPoint(at), root, layer: 11);
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Direction = direction;
        capsule.Radius = radius;
        capsule.Height = height;
        var body = o.AddComponent<Rigidbody>();
        body.Mass = mass;
        limbs.Add(body);
        return body;
    }

    private void Join<T>(Rigidbody child, Rigidbody parent, Vector3 worldAnchor, Action<T> setup) where T : Joint, new()
    {
        var joint = child.SceneObject.AddComponent<T>();
        joint.ConnectedBody = parent;
        joint.Anchor = child.Transform.InverseTransformPoint(worldAnchor);
        setup(joint);
        sockets.Add((child.Transform, joint.Anchor, parent.Transform, parent.Transform.InverseTransformPoint(worldAnchor)));
    }

    private void BuildRagdoll(Vector3 at) => BuildRagdoll(At("ragdoll", at).Transform);

    private void BuildRagdoll(Transform root)
    {
        Vector3 P(float x, float y) => root.TransformPoint(new Vector3(x, y, 0));
        var pelvis = Limb("pelvis", root, new(0, 1.0f, 0), CapsuleDirection.X, 0.15f, 0.4f, 10);
        var spine = Limb("spine", root, new(0, 1.25f, 0), CapsuleDirection.Y, 0.13f, 0.35f, 8);
        var chest = Limb("chest", root, new(0, 1.5f, 0), CapsuleDirection.X, 0.15f, 0.45f, 10);
        var head = Limb("head", root, new(0, 1.8f, 0), CapsuleDirection.Y, 0.12f, 0.3f, 5);
        Join<BallSocketJoint>(spine, pelvis, P(0, 1.1f), j => { j.SwingLimit = 30; j.SetTwistLimits(-20, 20); });
        Join<BallSocketJoint>(chest, spine, P(0, 1.4f), j => { j.SwingLimit = 30; j.SetTwistLimits(-20, 20); });
        Join<BallSocketJoint>(head, chest, P(0, 1.65f), j => { j.SwingLimit = 40; j.SetTwistLimits(-45, 45); });
        foreach (float side in new[] { -1f, 1f })
        {
            var upperArm = Limb("upper arm", root, new(0.4f * side, 1.5f, 0), CapsuleDirection.X, 0.06f, 0.3f, 2);
            var forearm = Limb("forearm", root, new(0.7f * side, 1.5f, 0), CapsuleDirection.X, 0.05f, 0.3f, 1.5f);
            var thigh = Limb("thigh", root, new(0.12f * side, 0.7f, 0), CapsuleDirection.Y, 0.08f, 0.45f, 7);
            var shin = Limb("shin", root, new(0.12f * side, 0.25f, 0), CapsuleDirection.Y, 0.06f, 0.45f, 4);
            Join<BallSocketJoint>(upperArm, chest, P(0.25f * side, 1.5f), j => { j.Axis = Vector3.UnitX; j.SwingLimit = 80; j.SetTwistLimits(-60, 60); });
            Join<HingeJoint>(forearm, upperArm, P(0.55f * side, 1.5f), j => { j.Axis = Vector3.UnitY; j.SetLimits(side < 0 ? 0 : -130, side < 0 ? 130 : 0); });
            Join<BallSocketJoint>(thigh, pelvis, P(0.12f * side, 0.95f), j => { j.Axis = -Vector3.UnitY; j.SwingLimit = 60; j.SetTwistLimits(-30, 30); });
            Join<HingeJoint>(shin, thigh, P(0.12f * side, 0.475f), j => { j.Axis = Vector3.UnitX; j.SetLimits(-130, 0); });
        }
    }

    [Theory]
    [InlineData(false, 60)]
    [InlineData(true, 60)]
    [InlineData(true, 30)]   // the low-quality fixed step
    public void RagdollOfCapsulesSettlesOnASlopeWithoutExploding(bool meshGround, int stepsPerSecond)
    {
        float dt = 1f / stepsPerSecond;

        // A 20 degree slope falling away toward +z through the origin.
        var slope = At("slope", Vector3.Zero, layer: 4);
        slope.Transform.Rotation = MathX.Euler(20, 0, 0);
        if (meshGround)
        {
            var mesh = slope.AddComponent<MeshCollider>();
            mesh.SetMesh([new(-10, 0, -30), new(10, 0, -30), new(10, 0, 30), new(-10, 0, 30)], [0, 2, 1, 0, 3, 2]);
        }
        else
        {
            var box = slope.AddComponent<BoxCollider>();
            box.Size = new Vector3(20, 1, 60);
            box.Center = new Vector3(0, -0.5f, 0);
        }
        BuildRagdoll(new Vector3(0, 2.5f, 0));
        Assert.True(limbs.Count >= 10);

        float peak = 0f;
        for (int i = 0; i < 8 * stepsPerSecond; i++)
        {
            PW.Step(dt);
            foreach (var limb in limbs)
            {
                var p = limb.Position;
                Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"{limb.SceneObject.Name} left the world at step {i}");
                peak = MathF.Max(peak, limb.Velocity.Length());
            }
        }

        Assert.True(peak > 5f && peak < 15f, $"a limb reached {peak} units per second (a drop of 2.5 gives about 7)");
        Assert.True(limbs[0].Position.Y < 1f, "the pelvis came down onto the slope");
        foreach (var limb in limbs)
        {
            Assert.True(limb.Velocity.Length() < 0.5f, $"{limb.SceneObject.Name} still moves at {limb.Velocity.Length()}");
            // On the slope, not through it: the surface height at z is -z tan 20.
            var p = limb.Position;
            Assert.True(p.Y > -p.Z * MathF.Tan(20 * MathX.Deg2Rad) - 0.05f, $"{limb.SceneObject.Name} sank into the slope");
            Assert.True(p.Z < 10f, $"{limb.SceneObject.Name} slid away to z {p.Z}");
        }
        foreach (var (a, localA, b, localB) in sockets)
            Assert.True(Vector3.Distance(a.TransformPoint(localA), b.TransformPoint(localB)) < 0.05f, $"joint of {a.SceneObject.Name} came apart");
    }

    /// <summary>A rider's ragdoll as the game keeps it until a crash: limbs kinematic, colliders off, their shapes made ahead.</summary>
    private (List<Rigidbody> Limbs, List<CapsuleCollider> Capsules) SwitchedOffRagdoll(Vector3 at)
    {
        int from = limbs.Count;
        var root = At("rider", at);
        root.SetActive(false);
        BuildRagdoll(root.Transform);
        var own = limbs.GetRange(from, limbs.Count - from);
        var capsules = own.Select(l => l.GetComponent<CapsuleCollider>()!).ToList();
        foreach (var limb in own) limb.IsKinematic = true;
        foreach (var c in capsules) c.Enabled = false;
        root.SetActive(true);
        foreach (var c in capsules) c.PrepareShapes();
        return (own, capsules);
    }

    /// <summary>The crash: colliders on, limbs loose and thrown down the road at speed (every limb is swept).</summary>
    private static void Throw((List<Rigidbody> Limbs, List<CapsuleCollider> Capsules) ragdoll)
    {
        foreach (var c in ragdoll.Capsules) c.Enabled = true;
        foreach (var limb in ragdoll.Limbs)
        {
            limb.IsKinematic = false;
            limb.Velocity = new Vector3(0f, -14f, 22f);
            limb.AngularVelocity = new Vector3(6f, 0f, 3f);
        }
    }

    [Fact]
    public void Ragdolls_switched_on_at_a_crash_onto_a_thin_road_allocate_nothing_until_they_rest()
    {
        // As on a track, the world's own lists have their room: other colliders came and went before.
        var markers = Enumerable.Range(0, 64).Select(i => Box("marker" + i, new Vector3(i, 5, -20), Vector3.One, trigger: true)).ToList();
        foreach (var marker in markers) marker.Enabled = false;
        Box("road", new Vector3(0, -0.1f, 60), new Vector3(30, 0.2f, 160));
        var warm = SwitchedOffRagdoll(new Vector3(-8, 0.5f, 0));
        var both = new[] { SwitchedOffRagdoll(new Vector3(0, 0.5f, 0)), SwitchedOffRagdoll(new Vector3(8, 0.5f, 0)) };
        Steps(10);
        // A first crash pays what is made once for the code and this thread; then two riders crash at once, with
        // twice as many limbs swept, touching and joining the world.
        Throw(warm);
        Steps(300);

        var spikes = new List<string>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var ragdoll in both) Throw(ragdoll);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (bytes != 0) spikes.Add($"crash:{bytes} B");
        for (int i = 0; i < 300; i++)
        {
            before = GC.GetAllocatedBytesForCurrentThread();
            PW.Step(Step);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) spikes.Add($"step {i}:{bytes} B");
        }
        Assert.True(spikes.Count == 0, "allocated: " + string.Join(", ", spikes));
        foreach (var limb in both.SelectMany(r => r.Limbs))
            Assert.True(limb.Position.Y > -0.05f && limb.Velocity.Length() < 1f, $"{limb.SceneObject.Name} at {limb.Position} moving {limb.Velocity.Length()}");
    }
}
