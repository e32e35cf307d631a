using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Foundation.Host;
using Brimlo.Game.Run;
using Brimlo.Game.Run.Startup;
using Brimlo.Game.Track;

namespace Brimlo.Bench.Game;

/// <summary>
/// A first load of the game scene at the catalogue's longest level, as a launch makes it: the scene's objects
/// (run manager, riders, audio with its synthesised sounds, effect pools, interface), the section pools made one
/// per frame, and the level's whole track built in one frame, until the track is ready. The Frames column gives
/// the frames from the load to the built track; "Build frame" the time of the frame that builds the track (with
/// the riders dressed and switched on) and "Longest frame" the longest frame of the load, both in a process that
/// has run none of this code before (the reporting process), as on a launch of the game.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[Config(typeof(FramesConfig))]
public class GameSceneLoadBench
{
    public const int FrameLimit = 2000;
    private string data = "";
    private static int longest = -1;

    [GlobalSetup]
    public void Setup()
    {
        data = Directory.CreateTempSubdirectory("brimlo-bench-game-").FullName;
        DataFolders.Override(data);
        Prefs.Reload();
        longest = LongestLevel();
    }

    /// <summary>The catalogue row whose track is the longest.</summary>
    public static int LongestLevel()
    {
        if (longest >= 0) return longest;
        var builder = Track.TrackBenchContent.Start();
        float best = -1;
        var rows = LevelDatabase.instance.data;
        for (var i = 0; i < rows.Length; i++)
        {
            builder.StartRun(rows[i]);
            if (builder.trackLength > best) { best = builder.trackLength; longest = i; }
            Track.TrackBenchContent.ClearBuild(builder);
        }
        Track.TrackBenchContent.Stop();
        return longest;
    }

    /// <summary>A fresh process as far as the scene is concerned: no pools, no host, no save game loaded.</summary>
    [IterationSetup]
    public void FreshLaunch() => Fresh();

    internal static void Fresh()
    {
        // A new world also resets the game's run statics, the audio manager and the loaded save game.
        World.Reset();
        Global.instance = null;
        GameScenes.Register();
    }

    [Benchmark]
    public int LoadGameSceneAndBuildLongestLevel() => LoadAndBuild(longest);

    /// <summary>Loads the game scene at a catalogue row and steps frames until its track is built; answers the frames.</summary>
    public static int LoadAndBuild(int row) => LoadAndBuild(row, null);

    /// <summary>
    /// <see cref="LoadAndBuild(int)"/> that also gives the time of each frame in <paramref name="frameMilliseconds"/>;
    /// the last one is the frame that built the track.
    /// </summary>
    public static int LoadAndBuild(int row, List<double>? frameMilliseconds)
    {
        GameManager.autoLoadLevelIndex = row;
        Scenes.Load(GameManager.GAME_SCENE);
        for (var frame = 1; frame <= FrameLimit; frame++)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            World.Current.Step(1f / 60f);
            frameMilliseconds?.Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (TrackBuilder.instance is { worldReady: true }) return frame;
        }
        throw new InvalidOperationException($"the track of row {row} was not built within {FrameLimit} frames");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        World.Reset();
        DataFolders.Override(null);
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private sealed class FramesConfig : BenchmarkDotNet.Configs.ManualConfig
    {
        public FramesConfig()
        {
            AddColumn(new FramesColumn("Frames", "Frames from the scene load to the built track", UnitType.Dimensionless, static f => f.Count));
            AddColumn(new FramesColumn("Build frame", "Time of the frame that builds the track, first load in a process", UnitType.Time, static f => f[^1]));
            AddColumn(new FramesColumn("Longest frame", "Longest frame from the scene load to the built track, first load in a process", UnitType.Time, static f => f.Max()));
        }
    }

    /// <summary>A figure of the frames from the load to the built track, measured once in the reporting process.</summary>
    private sealed class FramesColumn(string name, string legend, UnitType unit, Func<List<double>, double> value) : IColumn
    {
        private static List<double>? frames;

        public string Id => nameof(FramesColumn) + name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => unit;
        public string Legend => legend;
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var measured = frames ??= Measure();
            double v = value(measured);
            return unit == UnitType.Time
                ? v.ToString("N1", System.Globalization.CultureInfo.InvariantCulture) + " ms"
                : v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        private static List<double> Measure()
        {
            var folder = Directory.CreateTempSubdirectory("brimlo-bench-frames-").FullName;
            DataFolders.Override(folder);
            try
            {
                // The catalogue's last level is its longest; finding it by building every level would run the
                // build's code before the measured load.
                Fresh();
                var row = LevelDatabase.instance.data.Length - 1;
                var times = new List<double>();
                LoadAndBuild(row, times);
                return times;
            }
            finally
            {
                World.Reset();
                DataFolders.Override(null);
            }
        }
    }
}
