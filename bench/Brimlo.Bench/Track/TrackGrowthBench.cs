using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Game.Track;
using Brimlo.Game.Track.Content;

namespace Brimlo.Bench.Track;

/// <summary>
/// How the build grows with the sections: a level of <see cref="Sections"/> sections of one kind (all but its end
/// section, which comes fifth from last), for each kind of section. Before each build another level of 100
/// sections of a different kind is built and put away, as when the game builds one level after another: a build
/// repeated on its own keeps a short level's objects in the processor's caches and looks cheaper per section
/// than a long one, which is the machine and not the builder. The "Per section" column is the median over the
/// sections; it stays flat as the count grows when the build is linear.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[Config(typeof(PerSectionConfig))]
public class TrackGrowthBench
{
    private TrackBuilder builder = null!;
    private LevelData level = null!;
    private LevelData other = null!;

    /// <summary>Every kind of section the grammar can draw, except the end sections (a level ends at its first one).</summary>
    public static IEnumerable<string> Kinds()
    {
        TrackTemplates.Register();
        return TrackTemplates.SectionNames.Where(n =>
            !n.Contains(TrackBuilder.StartMarker, StringComparison.Ordinal) && !n.Contains(TrackBuilder.EndMarker, StringComparison.Ordinal));
    }

    [ParamsSource(nameof(Kinds))]
    public string Section { get; set; } = "Straight";

    [Params(25, 100)]
    public int Sections { get; set; } = 25;

    [GlobalSetup]
    public void Setup()
    {
        builder = TrackBenchContent.Start();
        level = TrackBenchContent.OneKindLevel(Section, Sections);
        other = TrackBenchContent.OneKindLevel(Section == "Canyon" ? "Straight" : "Canyon", 100);
        foreach (var l in new[] { level, other })
        {
            builder.StartRun(l);
            TrackBenchContent.ClearBuild(builder);
        }
    }

    [IterationSetup]
    public void BuildAnotherLevelFirst()
    {
        builder.StartRun(other);
        TrackBenchContent.ClearBuild(builder);
    }

    [Benchmark]
    public int BuildLevel()
    {
        builder.StartRun(level);
        return builder.activeSections.Count;
    }

    [IterationCleanup]
    public void ClearBuild() => TrackBenchContent.ClearBuild(builder);

    [GlobalCleanup]
    public void Cleanup() => TrackBenchContent.Stop();

    private sealed class PerSectionConfig : ManualConfig
    {
        public PerSectionConfig() => AddColumn(new PerSectionColumn());
    }

    /// <summary>The median build time divided by the level's sections.</summary>
    private sealed class PerSectionColumn : IColumn
    {
        public string Id => nameof(PerSectionColumn);
        public string ColumnName => "Per section";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Time;
        public string Legend => "Median build time divided by the sections after the start";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var median = summary[benchmarkCase]?.ResultStatistics?.Median;
            if (median is null || benchmarkCase.Parameters[nameof(Sections)] is not int sections) return "-";
            return $"{median.Value / sections / 1000:N1} us";
        }
    }
}
