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
/// the frames from the load to the built track.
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
        World.Reset();
        TrackBuilder.ResetStatics();
        GameManager.ResetRunStatics();
        AudioManager.ResetForTests();
        GameData.ResetForTests();
        Global.instance = null;
        GameScenes.Register();
    }

    [Benchmark]
    public int LoadGameSceneAndBuildLongestLevel() => LoadAndBuild(longest);

    /// <summary>Loads the game scene at a catalogue row and steps frames until its track is built; answers the frames.</summary>
    public static int LoadAndBuild(int row)
    {
        GameManager.autoLoadLevelIndex = row;
        Scenes.Load(GameManager.GAME_SCENE);
        for (var frame = 1; frame <= FrameLimit; frame++)
        {
            World.Current.Step(1f / 60f);
            if (TrackBuilder.instance is { worldReady: true }) return frame;
        }
        throw new InvalidOperationException($"the track of row {row} was not built within {FrameLimit} frames");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TrackBuilder.ResetStatics();
        World.Reset();
        DataFolders.Override(null);
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private sealed class FramesConfig : BenchmarkDotNet.Configs.ManualConfig
    {
        public FramesConfig() => AddColumn(new FramesColumn());
    }

    /// <summary>The frames from the load to the built track, measured once in the reporting process.</summary>
    private sealed class FramesColumn : IColumn
    {
        private static int? frames;

        public string Id => nameof(FramesColumn);
        public string ColumnName => "Frames";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Frames from the scene load to the built track";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            if (frames is null)
            {
                var folder = Directory.CreateTempSubdirectory("brimlo-bench-frames-").FullName;
                DataFolders.Override(folder);
                try
                {
                    var row = LongestLevel();
                    Fresh();
                    frames = LoadAndBuild(row);
                }
                finally
                {
                    TrackBuilder.ResetStatics();
                    World.Reset();
                    DataFolders.Override(null);
                }
            }
            return frames.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
