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
/// each race, outside the measurement). Extra columns, from races in the reporting process: the simulated seconds
/// over the wall-clock seconds of the race, and the bytes allocated per frame while it runs, from Play and after its
/// first 300 frames, and the bytes of the frame that ends the run.
/// <para>
/// The bytes are those the game's own thread allocates (the frame loop, the physics, every component): other
/// threads (the remote settings' fetch, audio) are not counted. Counted as run frames: every frame from the first
/// after Play up to the last one before the run ends. The frame in which it ends (the finish line's trigger or the
/// end after a crash: the results screen opens, the save game is written) is the "End frame B" column. Each race is
/// a fresh launch, so the launch's one-off remote settings steps (on the game's thread about 10 and 20 seconds of
/// real time after the launch: activating the fetched values, reading the install id) fall inside the race and are
/// counted, as they would be in a race started within 20 seconds of launching the game.
/// </para>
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
        GameSceneLoadBench.Fresh();
        Autoplay.Active = true;
        Input.Source = new ScriptedInput();
        EngineLoop.Attach(World.Current);
        GameSceneLoadBench.LoadAndBuild(row);
        // The driver presses Play itself; the race below does it at once.
        if (GameManager.instance!.GetComponent<AutoplayDriver>() is { } driver) driver.Enabled = false;
        return GameManager.instance!;
    }

    /// <summary>What one race measured.</summary>
    /// <param name="Frames">Frames from Play to the end of the run.</param>
    /// <param name="Seconds">Simulated seconds (the game clock, slowed by the crash's time dip).</param>
    /// <param name="Bytes">Bytes allocated in the run frames (from Play up to the frame that ends the run).</param>
    /// <param name="SteadyBytes">The same after the first <see cref="SteadyFrom"/> frames (the start's countdown, first contacts and first pooled effects).</param>
    /// <param name="EndFrameBytes">Bytes allocated in the frame that ends the run (results screen, save game).</param>
    public readonly record struct RaceResult(int Frames, double Seconds, long Bytes, long SteadyBytes, long EndFrameBytes = 0);

    /// <summary>The frame from which allocations count as steady, as in the game's steady-allocation test.</summary>
    public const int SteadyFrom = 300;

    /// <summary>
    /// Plays from Play to the end of the run as <c>--autoplay --headless</c> does (no draw lists for cameras nobody
    /// reads).
    /// </summary>
    public static RaceResult Race()
    {
        var manager = GameManager.instance!;
        var drawLists = Renderer.BuildsDrawListsWithoutGpu;
        Renderer.BuildsDrawListsWithoutGpu = false;
        try
        {
            manager.StartGame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var steady = before;
            var simulated = 0.0;
            var frames = 0;
            long run = 0, steadyRun = 0, end = 0;
            while (!manager.gameOver && frames < FrameLimit)
            {
                if (frames == SteadyFrom) steady = GC.GetAllocatedBytesForCurrentThread();
                var start = GC.GetAllocatedBytesForCurrentThread();
                World.Current.Step(1f / 60f);
                simulated += Time.DeltaTime;
                frames++;
                if (manager.playerController is { Crashed: true } && manager.currentLevelTime > 0) EndAfterCrash(manager);
                var now = GC.GetAllocatedBytesForCurrentThread();
                if (manager.gameOver) end = now - start;
                else
                {
                    run = now - before;
                    if (frames > SteadyFrom) steadyRun = now - steady;
                }
            }
            return new RaceResult(frames, simulated, run, steadyRun, end);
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
        World.Reset();
        DataFolders.Override(null);
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private sealed class RaceConfig : BenchmarkDotNet.Configs.ManualConfig
    {
        public RaceConfig()
        {
            AddColumn(new RaceColumn("Sim/wall", "Simulated seconds of the race over its wall-clock seconds (median of 3 races after 4 warm ones)", static m => m.Speed.ToString("0", CultureInfo.InvariantCulture)));
            AddColumn(new RaceColumn("B/frame", "Bytes allocated per frame of the race, from Play", static m => m.BytesPerFrame.ToString("0.0", CultureInfo.InvariantCulture)));
            AddColumn(new RaceColumn("B/frame steady", "Bytes allocated per frame after the first 300 frames of the race", static m => m.SteadyBytesPerFrame.ToString("0.0", CultureInfo.InvariantCulture)));
            AddColumn(new RaceColumn("End frame B", "Bytes allocated in the frame that ends the run (results screen, save game)", static m => m.EndFrameBytes.ToString(CultureInfo.InvariantCulture)));
            AddColumn(new RaceColumn("Frames", "Frames from Play to the end of the run", static m => m.Frames.ToString(CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>Races run in the reporting process before the measured ones: the JIT's tiers settle over a process's first races.</summary>
    public const int WarmRaces = 4;

    /// <summary>Races measured after the warm ones; the columns show the median by speed.</summary>
    public const int MeasuredRaces = 3;

    private static Measured? measured;

    private static Measured Measure()
    {
        if (measured is { } m) return m;
        var folder = Directory.CreateTempSubdirectory("brimlo-bench-race-col-").FullName;
        DataFolders.Override(folder);
        try
        {
            var row = GameSceneLoadBench.LongestLevel();
            for (var i = 0; i < WarmRaces; i++)
            {
                Prepare(row);
                Race();
            }
            var runs = new Measured[MeasuredRaces];
            for (var i = 0; i < runs.Length; i++)
            {
                Prepare(row);
                var watch = Stopwatch.StartNew();
                var r = Race();
                watch.Stop();
                // The run frames are all but the last, which ends the run.
                runs[i] = new Measured(r.Seconds / watch.Elapsed.TotalSeconds, PerFrame(r.Bytes, r.Frames - 1),
                    PerFrame(r.SteadyBytes, r.Frames - 1 - SteadyFrom), r.EndFrameBytes, r.Frames);
            }
            Array.Sort(runs, static (a, b) => a.Speed.CompareTo(b.Speed));
            measured = runs[runs.Length / 2];
            return measured.Value;
        }
        finally
        {
            World.Reset();
            DataFolders.Override(null);
        }
    }

    private static double PerFrame(long bytes, int frames) => frames > 0 ? bytes / (double)frames : 0;

    private readonly record struct Measured(double Speed, double BytesPerFrame, double SteadyBytesPerFrame, long EndFrameBytes, int Frames);

    private sealed class RaceColumn(string name, string legend, Func<Measured, string> value) : IColumn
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
