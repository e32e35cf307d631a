using BenchmarkDotNet.Attributes;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Rendering;
using Brimlo.Game.Run;
using Brimlo.Game.Run.Startup;

namespace Brimlo.Bench.Game;

/// <summary>
/// An autoplayed race on the catalogue's longest level with its four computer riders, as <c>--autoplay --headless</c>
/// runs it: the scene is loaded, built and started outside the measurement, then <see cref="Frames"/> frames of
/// 1/60 s are raced. Time and allocations are per frame (one operation is one frame), so simulated time over
/// wall-clock time is 16.67 ms divided by the mean. <c>DrawLists</c> true also builds the draw lists a headless
/// frame used to build for no one.
/// </summary>
[MemoryDiagnoser]
public class HeadlessRunBench
{
    public const int Frames = 600;
    private string data = "";
    private int longest;

    [Params(false, true)]
    public bool DrawLists;

    [GlobalSetup]
    public void Setup()
    {
        data = Directory.CreateTempSubdirectory("brimlo-bench-run-").FullName;
        DataFolders.Override(data);
        Prefs.Reload();
        longest = GameSceneLoadBench.LongestLevel();
    }

    [IterationSetup]
    public void StartRace()
    {
        GameSceneLoadBench.Fresh();
        Autoplay.Arm(longest + 1);
        GameSceneLoadBench.LoadAndBuild(longest);
        for (var i = 0; i < 600 && GameManager.instance is not { gameStarted: true }; i++) World.Current.Step(1f / 60f);
        // The countdown and the first pooled effects and contacts come before the measured frames.
        World.Current.Step(1f / 60f, 120);
        Renderer.BuildsDrawListsWithoutGpu = DrawLists;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void RaceFrames() => World.Current.Step(1f / 60f, Frames);

    [IterationCleanup]
    public void EndRace() => Renderer.BuildsDrawListsWithoutGpu = true;

    [GlobalCleanup]
    public void Cleanup()
    {
        Autoplay.Active = false;
        World.Reset();
        DataFolders.Override(null);
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
