using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Rendering;
using Brimlo.Foundation.Host;
using Brimlo.Game.Run;
using Brimlo.Game.Run.Startup;
using Brimlo.Game.Track;

namespace Brimlo.Bench.Game;

/// <summary>
/// A whole headless race of the catalogue's longest level with four computer riders, the player's rider on the
/// autopilot's scripted input, from Play to the end of the run (the scene is loaded and the track built before
/// each race, outside the measurement). Extra columns: the simulated seconds over the wall-clock seconds of the
/// race, and the bytes allocated per frame while it runs.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(RaceConfig))]
public class HeadlessRaceBench
{
    public const int FrameLimit = 60 * 600;
    private string data = "";
    private static int longest = -1;

    [GlobalSetup]
    public void Setup()
    {
        data = Directory.CreateTempSubdirectory("brimlo-bench-race-").FullName;
        DataFolders.Override(data);
        Prefs.Reload();
        longest = GameSceneLoadBench.LongestLevel();
    }

    [IterationSetup]
    public void LoadLevel() => Prepare(longest);

    [Benchmark]
    public int RaceLongestLevel() => Race().Frames;

    /// <summary>A fresh launch of the game scene at a row, autopiloted, its track built.</summary>
    public static GameManager Prepare(int row)
    {
        World.Reset();
        TrackBuilder.ResetStatics();
        GameManager.ResetRunStatics();
        AudioManager.ResetForTests();
        GameData.ResetForTests();
        Global.instance = null;
        Autoplay.Active = true;
        Input.Source = new ScriptedInput();
        EngineLoop.Attach(World.Current);
        GameScenes.Register();
        GameSceneLoadBench.LoadAndBuild(row);
        // The driver presses Play itself; the race below does it at once.
        if (GameManager.instance!.GetComponent<AutoplayDriver>() is { } driver) driver.Enabled = false;
        return GameManager.instance!;
    }

    /// <summary>
    /// Plays from Play to the end of the run as <c>--autoplay --headless</c> does (no draw lists for cameras nobody
    /// reads); answers the frames, the simulated seconds and the bytes allocated.
    /// </summary>
    public static (int Frames, double Seconds, long Bytes) Race()
    {
        var manager = GameManager.instance!;
        var drawLists = Renderer.BuildsDrawListsWithoutGpu;
        Renderer.BuildsDrawListsWithoutGpu = false;
        try
        {
            manager.StartGame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var simulated = 0.0;
            var frames = 0;
            while (!manager.gameOver && frames < FrameLimit)
            {
                World.Current.Step(1f / 60f);
                simulated += Time.DeltaTime;
                frames++;
                if (manager.playerController is { Crashed: true } && manager.currentLevelTime > 0) EndAfterCrash(manager);
            }
            return (frames, simulated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        finally
        {
            Renderer.BuildsDrawListsWithoutGpu = drawLists;
        }
    }

    private static float crashedAt = -1;

    private static void EndAfterCrash(GameManager manager)
    {
        if (crashedAt < 0) crashedAt = Time.TimeSinceStart;
        if (Time.TimeSinceStart - crashedAt >= AutoplayDriver.CrashToResultsSeconds)
        {
            manager.EndGame();
            crashedAt = -1;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Autoplay.Active = false;
        TrackBuilder.ResetStatics();
        World.Reset();
        DataFolders.Override(null);
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private sealed class RaceConfig : BenchmarkDotNet.Configs.ManualConfig
    {
        public RaceConfig()
        {
            AddColumn(new RaceColumn("Sim/wall", "Simulated seconds of the race over its wall-clock seconds", static m => m.Speed.ToString("0", CultureInfo.InvariantCulture)));
            AddColumn(new RaceColumn("B/frame", "Bytes allocated per frame of the race", static m => m.BytesPerFrame.ToString("0.0", CultureInfo.InvariantCulture)));
            AddColumn(new RaceColumn("Frames", "Frames from Play to the end of the run", static m => m.Frames.ToString(CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>One race measured once in the reporting process, warm (a first race runs before it).</summary>
    private static (double Speed, double BytesPerFrame, int Frames)? measured;

    private static (double Speed, double BytesPerFrame, int Frames) Measure()
    {
        if (measured is { } m) return m;
        var folder = Directory.CreateTempSubdirectory("brimlo-bench-race-col-").FullName;
        DataFolders.Override(folder);
        try
        {
            var row = GameSceneLoadBench.LongestLevel();
            Prepare(row);
            Race();
            Prepare(row);
            var watch = Stopwatch.StartNew();
            var (frames, seconds, bytes) = Race();
            watch.Stop();
            measured = (seconds / watch.Elapsed.TotalSeconds, frames > 0 ? bytes / (double)frames : 0, frames);
            return measured.Value;
        }
        finally
        {
            Autoplay.Active = false;
            TrackBuilder.ResetStatics();
            World.Reset();
            DataFolders.Override(null);
        }
    }

    private sealed class RaceColumn(string name, string legend, Func<(double Speed, double BytesPerFrame, int Frames), string> value) : IColumn
    {
        public string Id => nameof(RaceColumn) + name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => legend;
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => value(Measure());
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => value(Measure());
    }
}
