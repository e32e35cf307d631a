using BenchmarkDotNet.Attributes;
using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Game.Track;
using Brimlo.Game.Track.Content;

namespace Brimlo.Bench.Track;

/// <summary>
/// The build of the shipped catalogue's longest level in one frame, from pools that already exist
/// (grammar expansion, placing about a hundred pooled sections, the main spline, supports, rings and
/// coin rows), then the pools reset for the next build.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class TrackBuildBench
{
    private TrackBuilder builder = null!;
    private LevelData longest = null!;

    [GlobalSetup]
    public void Setup()
    {
        builder = TrackBenchContent.Start();
        float best = -1;
        foreach (var data in LevelDatabase.instance.data)
        {
            builder.StartRun(data);
            if (builder.trackLength > best) { best = builder.trackLength; longest = data; }
            TrackBenchContent.ClearBuild(builder);
        }
    }

    [Benchmark]
    public int BuildLongestLevel()
    {
        builder.StartRun(longest);
        return builder.activeSections.Count;
    }

    /// <summary>Puts the scene back as it was before the build: pools reset, the build's supports and level objects gone.</summary>
    [IterationCleanup]
    public void ClearBuild() => TrackBenchContent.ClearBuild(builder);

    [GlobalCleanup]
    public void Cleanup() => TrackBenchContent.Stop();
}

/// <summary>The cost of making one section template's pool of a single instance (instantiating and preparing it).</summary>
[MemoryDiagnoser, MedianColumn]
public class SectionPoolBench
{
    private SceneObject template = null!;
    private SharedPrefabPool? pool;

    public static IEnumerable<string> Sections()
    {
        TrackTemplates.Register();
        return TrackTemplates.SectionNames;
    }

    [ParamsSource(nameof(Sections))]
    public string Section { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        TrackTemplates.Register();
        template = Resources.Load<SceneObject>(TrackBuilder.SectionsFolder + "/" + Section)!;
    }

    [Benchmark]
    public int CreatePool()
    {
        pool = SharedPrefabPool.CreateObjectPool(template, Section, 1, false, true, false);
        return pool.ObjectList.Count;
    }

    [IterationCleanup]
    public void DropPool()
    {
        if (pool is null) return;
        pool.ClearPool();
        EngineObject.DestroyImmediate(pool.SceneObject);
        pool = null;
    }
}

internal static class TrackBenchContent
{
    /// <summary>A fresh world with the shipped templates registered and a builder whose pools exist.</summary>
    public static TrackBuilder Start()
    {
        World.Reset();
        TrackBuilder.ResetStatics();
        LevelDatabase.Unload();
        TrackTemplates.Register();
        var builder = new SceneObject("TrackBuilder").AddComponent<TrackBuilder>();
        builder.baseRules = Resources.Load<TextAsset>(TrackTemplates.BaseRulesPath);
        builder.trackSupport = Resources.Load<SceneObject>(TrackTemplates.SupportPath);
        for (int i = 0; i < 500 && !TrackBuilder.poolCreated; i++) World.Current.Step(1f / 60f);
        if (!TrackBuilder.poolCreated) throw new InvalidOperationException("the section pools were not made");
        return builder;
    }

    /// <summary>Resets the pools and destroys what a build instantiated (the level objects at the scene root); the supports
    /// under the builder are its own and reused by the next build.</summary>
    public static void ClearBuild(TrackBuilder builder)
    {
        builder.ResetPool();
        foreach (var root in Scenes.Active!.RootObjects.ToArray())
            if (root != builder.SceneObject && root != builder.originalStartSection?.SceneObject && root.GetComponent<SharedPrefabPool>() == null
                && root.Name != SharedPrefabPool.ContainerName)
                EngineObject.DestroyImmediate(root);
    }

    public static void Stop()
    {
        TrackBuilder.ResetStatics();
        World.Reset();
    }
}
