using BenchmarkDotNet.Attributes;
using Brimlo.Bench.Track;
using Brimlo.Engine;

namespace Brimlo.Bench.Physics;

/// <summary>
/// The build of a level followed by the physics catching up with it, as the frame's first query or physics step
/// does: the static ground and the coins of every placed section join the simulation. The track build benchmark
/// alone leaves that part to whoever looks first.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class TrackColliderBench
{
    private readonly TrackBuildBench build = new();

    [Params(TrackBenchContent.Longest, TrackBenchContent.Cap)]
    public string Level { get; set; } = TrackBenchContent.Longest;

    [GlobalSetup]
    public void Setup()
    {
        build.Level = Level;
        build.Setup();
        Engine.Physics.SyncTransforms();
    }

    [Benchmark]
    public int BuildLevelAndSync()
    {
        build.BuildLevel();
        Engine.Physics.SyncTransforms();
        return PhysicsWorld.Current.ColliderCount;
    }

    /// <summary>The pools reset, and the physics caught up with that too (outside the measurement).</summary>
    [IterationCleanup]
    public void ClearBuild()
    {
        build.ClearBuild();
        Engine.Physics.SyncTransforms();
    }

    [GlobalCleanup]
    public void Cleanup() => build.Cleanup();
}
