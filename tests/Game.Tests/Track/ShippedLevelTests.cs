using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Game.Tests.Run;
using Brimlo.Game.Track;
using Brimlo.Game.Track.Content;

namespace Brimlo.Game.Tests.Track;

/// <summary>Every level of the shipped catalogue builds from the shipped content, the same way twice.</summary>
[Collection(GameHostCollection.Name)]
public sealed class ShippedLevelTests : IDisposable
{
    private readonly List<Exception> errors = new();
    private readonly Action<Exception, EngineObject?> previousHandler = World.UnhandledException;

    public ShippedLevelTests()
    {
        World.Reset();
        TrackBuilder.ResetStatics();
        RunSeams.Reset();
        LevelDatabase.Unload();
        World.UnhandledException = (e, _) => errors.Add(e);
    }

    public void Dispose()
    {
        World.UnhandledException = previousHandler;
        TrackBuilder.ResetStatics();
        LevelDatabase.Unload();
        World.Reset();
    }

    [Fact]
    public void ConnectingTheTrackRegistersTheShippedTemplates()
    {
        Resources.UnregisterTemplate(TrackTemplates.SupportPath);
        Resources.UnregisterTemplate("Sections/Start");
        TrackContent.Connect();
        Assert.True(Resources.Exists("Sections/Start"));
        Assert.NotNull(Resources.Load<SceneObject>(TrackTemplates.SupportPath));
    }

    /// <summary>
    /// Every level builds, ends with an end section and repeats its sections; a rebuild from the pools and switching
    /// on its far sections allocate nothing.
    /// </summary>
    [Fact]
    public void EveryLevelBuildsEndsWithAnEndSectionAndRepeatsItsSectionsWithoutAllocating()
    {
        Assert.True(TrackTemplates.Register() > 20);
        var builder = new SceneObject("TrackBuilder").AddComponent<TrackBuilder>();
        builder.baseRules = Resources.Load<TextAsset>(TrackTemplates.BaseRulesPath);
        builder.trackSupport = Resources.Load<SceneObject>(TrackTemplates.SupportPath);
        Assert.NotNull(builder.baseRules);
        for (int i = 0; i < 200 && !TrackBuilder.poolCreated; i++) World.Current.Step(1f / 60f);
        Assert.True(TrackBuilder.poolCreated);

        var db = LevelDatabase.instance;
        Assert.True(db.data.Length >= 29);
        for (int level = 0; level < db.data.Length; level++)
        {
            var data = db.GetData(level);
            var names = new string[2][];
            for (int run = 0; run < 2; run++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                builder.StartRun(data);
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (run == 1) Assert.True(allocated == 0, $"level {level + 1}: a rebuild allocated {allocated} B");
                // The sections beyond the first stretch come on in the frames after the build, allocating nothing either.
                before = GC.GetAllocatedBytesForCurrentThread();
                builder.SwitchOnWaitingSections();
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (run == 1) Assert.True(allocated == 0, $"level {level + 1}: switching on the far sections allocated {allocated} B");
                Assert.All(builder.activeSections, s => Assert.False(s.waitingToSwitchOn));
                Assert.True(builder.worldReady);
                Assert.NotNull(builder.endSection);
                Assert.Equal(TrackBuilder.SectionsAfterEnd, builder.activeSections.Count - 1 - builder.activeSections.IndexOf(builder.endSection!));
                names[run] = builder.activeSections.Select(s => s.SceneObject.Name).ToArray();
                builder.ResetPool();
            }
            Assert.Equal(names[0], names[1]);
        }

        // No pool had to grow during a build: each template's pool is big enough for the longest track.
        foreach (var template in builder.repeatSections)
            Assert.Equal(template.GetComponent<TrackSection>()!.poolInstances, SharedPrefabPool.Get(template.Name)!.ObjectList.Count);
        Assert.Empty(errors);
    }
}
