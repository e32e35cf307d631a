using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Brimlo.Bench.Track;
using Brimlo.Engine;
using Brimlo.Game.Track;

namespace Brimlo.Bench.Physics;

/// <summary>
/// A physics step on the built track of the longest level: 30 dynamic bodies (spheres, boxes, capsules) and a
/// jointed ragdoll of 10 capsules tumbling down its first sections, among the ground and coins of every placed
/// section. Every 5 seconds of simulation they are thrown in again from the top, so the measured steps always
/// have bodies tumbling. The last two are the mean of the first 60 steps after the bodies are thrown in: on a track
/// built 120 steps (2 s) before, and right after a fresh build of it. Both do the same work before their measured
/// steps, only in another order: a build (the pools reset and the level built again), a throw, 120 steps, a throw;
/// or a throw, 120 steps, a build, a throw. Each row runs in its own processes, so without that the row after a build
/// would be the only one whose process ever ran a build, and the two would be compiled, collected and cached
/// differently (separate processes measured 307-332 against 410-439 µs while one process alternating the two gave
/// the same mean: the physics does the same work after a build, with the same bodies awake and the same proxies).
/// </summary>
[MemoryDiagnoser, MedianColumn]
[Config(typeof(PercentileColumns))]
public class TrackPhysicsStepBench
{
    private const float Dt = 1f / 60f;
    private const int Cycle = 300;
    private TrackBuilder builder = null!;
    private LevelData level = null!;
    private readonly List<(Rigidbody Body, Vector3 Position, Quaternion Rotation, Vector3 Velocity)> thrown = new();
    private PhysicsWorld physics = null!;
    private SceneObject bodies = null!;
    private int steps;

    private sealed class PercentileColumns : ManualConfig
    {
        public PercentileColumns() => AddColumn(StatisticColumn.P95);
    }

    [GlobalSetup]
    public void Setup()
    {
        builder = TrackBenchContent.Start();
        level = TrackBenchContent.LevelFor(builder, TrackBenchContent.Longest);
        builder.StartRun(level);
        physics = PhysicsWorld.Current;
        physics.SyncTransforms();

        var spline = builder.mainSpline!;
        var random = new Random(3);
        bodies = new SceneObject("bodies");
        for (int i = 0; i < 30; i++)
        {
            var on = spline.EvaluatePosition(0.01 + 0.0015 * (i / 6));
            var o = new SceneObject("prop" + i, bodies.Transform);
            o.Transform.Position = on + new Vector3((i % 6) * 2.5f - 6f, 1.5f + (i % 3), 0);
            switch (i % 3)
            {
                case 0: o.AddComponent<SphereCollider>().Radius = 0.5f; break;
                case 1: o.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f); break;
                default: var c = o.AddComponent<CapsuleCollider>(); c.Radius = 0.3f; c.Height = 1.2f; c.Direction = CapsuleDirection.X; break;
            }
            var body = o.AddComponent<Rigidbody>();
            Keep(body, new Vector3(random.NextSingle() * 4 - 2, 0, 8 + random.NextSingle() * 6));
        }
        Ragdoll(spline.EvaluatePosition(0.012) + new Vector3(0, 2.5f, 0));
        Throw();
        for (int i = 0; i < 120; i++) Step();
    }

    private void Keep(Rigidbody body, Vector3 velocity)
        => thrown.Add((body, body.Transform.Position, body.Transform.Rotation, velocity));

    /// <summary>Pelvis, spine, chest, head, arms and legs of capsules, joined by ball-socket and hinge joints.</summary>
    private void Ragdoll(Vector3 at)
    {
        var root = new SceneObject("ragdoll", bodies.Transform).Transform;
        root.Position = at;
        Rigidbody Limb(string name, Vector3 local, CapsuleDirection direction, float radius, float height, float mass)
        {
            var o = new SceneObject(name, root);
            o.Transform.Position = at + local;
            o.Layer = 11;
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.Direction = direction;
            capsule.Radius = radius;
            capsule.Height = height;
            var body = o.AddComponent<Rigidbody>();
            body.Mass = mass;
            Keep(body, new Vector3(1f, 2f, 10f));
            return body;
        }
        void Join<T>(Rigidbody child, Rigidbody parent, Vector3 local, Action<T> setup) where T : Joint, new()
        {
            var joint = child.SceneObject.AddComponent<T>();
            joint.ConnectedBody = parent;
            joint.Anchor = child.Transform.InverseTransformPoint(at + local);
            setup(joint);
        }
        var pelvis = Limb("pelvis", new(0, 1.0f, 0), CapsuleDirection.X, 0.15f, 0.4f, 10);
        var spine = Limb("spine", new(0, 1.25f, 0), CapsuleDirection.Y, 0.13f, 0.35f, 8);
        var chest = Limb("chest", new(0, 1.5f, 0), CapsuleDirection.X, 0.15f, 0.45f, 10);
        var head = Limb("head", new(0, 1.8f, 0), CapsuleDirection.Y, 0.12f, 0.3f, 5);
        Join<BallSocketJoint>(spine, pelvis, new(0, 1.1f, 0), j => { j.SwingLimit = 30; j.SetTwistLimits(-20, 20); });
        Join<BallSocketJoint>(chest, spine, new(0, 1.4f, 0), j => { j.SwingLimit = 30; j.SetTwistLimits(-20, 20); });
        Join<BallSocketJoint>(head, chest, new(0, 1.65f, 0), j => { j.SwingLimit = 40; j.SetTwistLimits(-45, 45); });
        foreach (float side in new[] { -1f, 1f })
        {
            var upperArm = Limb("upper arm", new(0.4f * side, 1.5f, 0), CapsuleDirection.X, 0.06f, 0.3f, 2);
            var forearm = Limb("forearm", new(0.7f * side, 1.5f, 0), CapsuleDirection.X, 0.05f, 0.3f, 1.5f);
            var thigh = Limb("thigh", new(0.12f * side, 0.7f, 0), CapsuleDirection.Y, 0.08f, 0.45f, 7);
            Join<BallSocketJoint>(upperArm, chest, new(0.25f * side, 1.5f, 0), j => { j.Axis = Vector3.UnitX; j.SwingLimit = 80; j.SetTwistLimits(-60, 60); });
            Join<HingeJoint>(forearm, upperArm, new(0.55f * side, 1.5f, 0), j => { j.Axis = Vector3.UnitY; j.SetLimits(side < 0 ? 0 : -130, side < 0 ? 130 : 0); });
            Join<BallSocketJoint>(thigh, pelvis, new(0.12f * side, 0.95f, 0), j => { j.Axis = -Vector3.UnitY; j.SwingLimit = 60; j.SetTwistLimits(-30, 30); });
        }
    }

    /// <summary>Every body back at its starting place and speed.</summary>
    private void Throw()
    {
        foreach (var (body, position, rotation, velocity) in thrown)
        {
            body.Transform.SetPositionAndRotation(position, rotation);
            body.Velocity = velocity;
            body.AngularVelocity = new Vector3(velocity.Z * 0.3f, 0, velocity.X);
        }
        steps = 0;
    }

    [Benchmark]
    public void Step()
    {
        if (++steps == Cycle) Throw();
        physics.Step(Dt);
    }

    /// <summary>Steps between the build and the throw before <see cref="StepAfterThrow"/>, and before the build of <see cref="StepAfterBuild"/>.</summary>
    private const int Settle = 120;

    /// <summary>The level built again, the bodies thrown in and tumbling for a while, then thrown in again.</summary>
    [IterationSetup(Target = nameof(StepAfterThrow))]
    public void BuildThenThrow()
    {
        Rebuild();
        Throw();
        for (int i = 0; i < Settle; i++) physics.Step(Dt);
        Throw();
    }

    /// <summary>The mean of the 60 steps after the bodies are thrown in, on a track built <see cref="Settle"/> steps before.</summary>
    [Benchmark]
    [InvocationCount(60)]
    public void StepAfterThrow() => physics.Step(Dt);

    /// <summary>The same work as <see cref="BuildThenThrow"/>, the build last: the bodies thrown in and tumbling, then the level built again and the bodies thrown in.</summary>
    [IterationSetup(Target = nameof(StepAfterBuild))]
    public void ThrowThenBuild()
    {
        Throw();
        for (int i = 0; i < Settle; i++) physics.Step(Dt);
        Rebuild();
        Throw();
    }

    /// <summary>The pools reset and the level built again, the bodies left where they are.</summary>
    private void Rebuild()
    {
        TrackBenchContent.ClearBuild(builder, bodies);
        builder.StartRun(level);
    }

    /// <summary>The mean of the 60 steps after the bodies are thrown in, right after a fresh build of the track.</summary>
    [Benchmark]
    [InvocationCount(60)]
    public void StepAfterBuild() => physics.Step(Dt);

    [GlobalCleanup]
    public void Cleanup() => TrackBenchContent.Stop();
}
