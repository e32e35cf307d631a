using BenchmarkDotNet.Attributes;
using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Game.Track;
using Brimlo.Game.Track.Content;

namespace Brimlo.Bench.Track;

/// <summary>
/// The build of a level in one frame, from pools that already exist (grammar expansion, placing and joining every
/// pooled section, the main spline, supports, rings and coin rows, the ground and coins of the sections within reach
/// of the start joining the physics; the far sections come on in later frames, see <see cref="SectionSwitchOnBench"/>):
/// the shipped catalogue's longest level, and a level at the builder's cap of 104 sections. Each iteration starts from
/// pools reset after the previous build.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class TrackBuildBench
{
    private TrackBuilder builder = null!;
    private LevelData level = null!;

    [Params(TrackBenchContent.Longest, TrackBenchContent.Cap)]
    public string Level { get; set; } = TrackBenchContent.Longest;

    [GlobalSetup]
    public void Setup()
    {
        builder = TrackBenchContent.Start();
        level = TrackBenchContent.LevelFor(builder, Level);
    }

    [Benchmark]
    public int BuildLevel()
    {
        builder.StartRun(level);
        return builder.activeSections.Count;
    }

    /// <summary>Puts the scene back as it was before the build: pools reset, the build's level objects gone.</summary>
    [IterationCleanup]
    public void ClearBuild() => TrackBenchContent.ClearBuild(builder);

    [GlobalCleanup]
    public void Cleanup() => TrackBenchContent.Stop();
}

/// <summary>
/// Resetting the section pools after a build of the longest level (every placed section back in its pool), in the
/// three states a level can be left in: right after the build (the far sections still waiting to come on); a run
/// left half-way (every rider and camera at the middle of the track: the sections ahead within reach switched on as
/// they came near, those far behind already back, the rest still waiting); and after a race that every rider and
/// camera ended at the finish (every section came on, those far behind it went back during the race).
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class PoolResetBench
{
    private TrackBuilder builder = null!;
    private LevelData level = null!;

    public const string AfterBuild = "after the build", HalfWay = "left half-way", AfterRace = "all at the finish";

    [Params(AfterBuild, HalfWay, AfterRace)]
    public string Track { get; set; } = AfterBuild;

    [GlobalSetup]
    public void Setup()
    {
        builder = TrackBenchContent.Start();
        level = TrackBenchContent.LevelFor(builder, TrackBenchContent.Longest);
    }

    [IterationSetup]
    public void Build()
    {
        builder.StartRun(level);
        if (Track != AfterBuild)
        {
            // Where the riders and cameras are when the level is left.
            float at = Track == HalfWay ? builder.mainSpline!.EvaluatePosition(0.5).Z : builder.endSection!.endNode!.Position.Z;
            // What the frames of the race did on the way there (the sections coming on near it, those far behind going back).
            builder.SwitchOnSectionsNear(at);
            builder.PutBackSectionsBefore(at - builder.putBackBehind);
        }
        Engine.Physics.SyncTransforms();
    }

    [Benchmark]
    [InvocationCount(1)]
    public void ResetPool()
    {
        builder.ResetPool();
        Engine.Physics.SyncTransforms();
    }

    [IterationCleanup]
    public void ClearBuild() => TrackBenchContent.ClearBuild(builder);

    [GlobalCleanup]
    public void Cleanup() => TrackBenchContent.Stop();
}

/// <summary>
/// A frame's share of switching on the far sections after a build of the longest level (each build after a forced
/// collection, caches cold, as the first frames after the game's own build): the waiting section with the most
/// objects and components (the costliest frame), and all of them one after another (the frames' sum), each with the
/// physics catching up on its new ground and coins.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class SectionSwitchOnBench
{
    private TrackBuilder builder = null!;
    private LevelData level = null!;
    private int heaviest;

    public const string Heaviest = "most objects", All = "all waiting";

    [Params(Heaviest, All)]
    public string Sections { get; set; } = Heaviest;

    [GlobalSetup]
    public void Setup()
    {
        builder = TrackBenchContent.Start();
        level = TrackBenchContent.LevelFor(builder, TrackBenchContent.Longest);
        builder.StartRun(level);
        int most = -1;
        for (int i = 0; i < builder.activeSections.Count; i++)
        {
            var s = builder.activeSections[i];
            if (!s.waitingToSwitchOn) continue;
            int size = Size(s.Transform);
            if (size > most) (most, heaviest) = (size, i);
        }
        if (most < 0) throw new InvalidOperationException("no section of the longest level waits to come on");
        TrackBenchContent.ClearBuild(builder);
    }

    /// <summary>Objects and components beneath <paramref name="t"/>.</summary>
    private static int Size(Transform t)
    {
        int n = 1 + t.SceneObject.GetComponents<Component>().Length;
        for (int i = 0; i < t.ChildCount; i++) n += Size(t.GetChild(i));
        return n;
    }

    [IterationSetup]
    public void Build()
    {
        builder.StartRun(level);
        Engine.Physics.SyncTransforms();
    }

    [Benchmark]
    [InvocationCount(1)]
    public void SwitchOn()
    {
        if (Sections == Heaviest) builder.activeSections[heaviest].SwitchOnPlaced();
        else builder.SwitchOnWaitingSections();
        Engine.Physics.SyncTransforms();
    }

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
    public const string Longest = "longest";
    public const string Cap = "104 sections";

    /// <summary>The rules of a level at the builder's cap: the end section drawn 100th, then the four after it.</summary>
    private const string CapRules = "Level\nIntro Straights:98 Finish\n";
    private const string CapRulesPath = "Bench/Rules/Level_Cap";

    private static string? contentCopy;
    private static string? shippedRoot;

    /// <summary>A fresh world with the shipped templates registered and a builder whose pools exist.</summary>
    public static TrackBuilder Start()
    {
        World.Reset();
        TrackBuilder.ResetStatics();
        LevelDatabase.Unload();
        UseContentWithCapLevel();
        TrackTemplates.Register();
        var builder = new SceneObject("TrackBuilder").AddComponent<TrackBuilder>();
        builder.baseRules = Resources.Load<TextAsset>(TrackTemplates.BaseRulesPath);
        builder.trackSupport = Resources.Load<SceneObject>(TrackTemplates.SupportPath);
        for (int i = 0; i < 500 && !TrackBuilder.poolCreated; i++) World.Current.Step(1f / 60f);
        if (!TrackBuilder.poolCreated) throw new InvalidOperationException("the section pools were not made");
        return builder;
    }

    /// <summary>
    /// The level to build: the catalogue's longest (by track length), or one at the builder's cap of 104 sections.
    /// Each is built once here, so the pools have grown to it before anything is measured.
    /// </summary>
    public static LevelData LevelFor(TrackBuilder builder, string which)
    {
        LevelData? chosen = null;
        if (which == Cap) chosen = new LevelData { name = "Cap", seed = 7, sequenceRulesName = CapRulesPath };
        else
        {
            float best = -1;
            foreach (var data in LevelDatabase.instance.data)
            {
                builder.StartRun(data);
                if (builder.trackLength > best) { best = builder.trackLength; chosen = data; }
                ClearBuild(builder);
            }
        }
        builder.StartRun(chosen!);
        ClearBuild(builder);
        return chosen!;
    }

    /// <summary>
    /// A level of <paramref name="sections"/> sections after the start, all of kind <paramref name="kind"/> but the end
    /// section fifth from last (its rules text is written into the content copy; call after <see cref="Start"/>).
    /// </summary>
    public static LevelData OneKindLevel(string kind, int sections)
    {
        var path = $"Bench/Rules/{kind}_{sections}";
        var file = Path.Combine(contentCopy ?? throw new InvalidOperationException("call Start first"), path + ".txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, $"Level\n{kind}:{sections - 1 - TrackBuilder.SectionsAfterEnd} EndValley {kind}:{TrackBuilder.SectionsAfterEnd}\n");
        return new LevelData { name = kind, seed = 7, sequenceRulesName = path };
    }

    /// <summary>Reads the content from a copy of the shipped folder that also holds the cap level's rules.</summary>
    private static void UseContentWithCapLevel()
    {
        shippedRoot ??= Resources.Root;
        if (contentCopy is null)
        {
            contentCopy = Path.Combine(Path.GetTempPath(), $"brimlo-bench-content-{Environment.ProcessId}");
            foreach (var file in Directory.EnumerateFiles(shippedRoot, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(contentCopy, Path.GetRelativePath(shippedRoot, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, overwrite: true);
            }
            var rules = Path.Combine(contentCopy, CapRulesPath + ".txt");
            Directory.CreateDirectory(Path.GetDirectoryName(rules)!);
            File.WriteAllText(rules, CapRules);
        }
        Resources.Root = contentCopy;
    }

    /// <summary>Resets the pools and destroys anything else a build left at the scene root; the supports and level objects
    /// are the builder's own and reused by its next build.</summary>
    public static void ClearBuild(TrackBuilder builder, SceneObject? keep = null)
    {
        builder.ResetPool();
        foreach (var root in Scenes.Active!.RootObjects.ToArray())
            if (root != builder.SceneObject && root != builder.originalStartSection?.SceneObject && root.GetComponent<SharedPrefabPool>() == null
                && root.Name != SharedPrefabPool.ContainerName && root != keep && root != builder.LevelObjects)
                EngineObject.DestroyImmediate(root);
    }

    public static void Stop()
    {
        TrackBuilder.ResetStatics();
        World.Reset();
        if (shippedRoot is not null) Resources.Root = shippedRoot;
        if (contentCopy is not null)
        {
            try { Directory.Delete(contentCopy, true); } catch (IOException) { }
            contentCopy = null;
        }
    }
}
