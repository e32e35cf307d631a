/*
 * Checks the fly-through of a built track: the level option on the command line, the range of
 * levels it accepts, and the scene itself. The scene test steps the world by hand until the track
 * is ready, then looks at theme, camera movement and level of detail. World, track statics, run
 * seams and level database are shared by the whole process, so they are cleared around each test.
 */
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Game.App;
using Brimlo.Game.Tests.Run;
using Brimlo.Game.Track;

namespace Brimlo.Game.Tests.App;

[Collection(GameHostCollection.Name)]
public sealed class TrackFlythroughTests : IDisposable
{
    public TrackFlythroughTests()
    {
        World.Reset();
        TrackBuilder.ResetStatics();
        RunSeams.Reset();
    }

    public void Dispose()
    {
        TrackBuilder.ResetStatics();
        RunSeams.Reset();
        LevelDatabase.Unload();
        World.Reset();
    }

    [Theory]
    [InlineData("--level 5", 5)]
    [InlineData("--frames 3 --level 30", 30)]
    public void TheLevelOptionNamesALevel(string args, int level) =>
        Assert.Equal(level, AppOptions.Parse(args.Split(' '), out _)!.Level);

    [Theory]
    [InlineData("--level", "--level")]
    [InlineData("--level 0", "--level")]
    [InlineData("--level two", "--level")]
    public void ABadLevelOptionIsRefused(string args, string reason)
    {
        Assert.Null(AppOptions.Parse(args.Split(' '), out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void OnlyLevelsOfTheCatalogueCanBeFlown()
    {
        // The accepted range is read from the catalogue, so adding levels does not break this
        // test.
        var count = LevelDatabase.instance.data.Length;
        Assert.Null(TrackFlythrough.CheckLevel(1));
        Assert.Null(TrackFlythrough.CheckLevel(count));
        Assert.Contains($"levels 1 to {count}", TrackFlythrough.CheckLevel(count + 1));
    }

    [Fact]
    public void TheSceneBuildsTheLevelUnderItsThemeAndFliesDownIt()
    {
        TrackFlythrough.Start(3);
        var flight = SceneObject.FindAllOfType<TrackFlythrough.Flight>().Single();
        var builder = TrackBuilder.instance!;
        // The track is built over several frames, and the cap of 200 steps turns a build that
        // never ends into a failure instead of a hang.
        for (var i = 0; i < 200 && !builder.worldReady; i++) World.Current.Step(1f / 60f, 1);
        Assert.True(builder.worldReady);
        Assert.NotNull(builder.endSection);
        // Levels count from 1 and the database from 0, so level 3 is entry 2.
        var theme = LevelDatabase.instance.GetData(2).renderSettings!;
        Assert.Equal(theme.fogColor, RenderSettings.FogColor);
        Assert.Same(theme, RunSeams.getThemeSettings());

        var z = flight.Transform.Position.Z;
        World.Current.Step(1f / 60f, 60);
        // Sixty steps of 1/60 make one second, so the flight must cover more than 20 units per
        // second.
        Assert.True(flight.Transform.Position.Z > z + 20f);
        // The sections around the camera show their high detail, the others their low detail.
        var near = builder.activeSections.Where(s => s.lodStateHigh).ToList();
        Assert.NotEmpty(near);
        Assert.True(near.Count < builder.activeSections.Count / 2);
    }
}
