using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Foundation.Host;
using Brimlo.Game.Rider;
using Brimlo.Game.Run;
using Brimlo.Game.Run.Startup;
using Brimlo.Game.Tests.Run.Save;
using Brimlo.Game.Track;

namespace Brimlo.Game.Tests.Rider;

/// <summary>Whole levels raced headless by the autopilot through the game scene.</summary>
public class AutoplayRaceTests : SaveGameTest
{
    public override void Dispose()
    {
        if (Global.instance != null) EngineObject.DestroyImmediate(Global.instance!.SceneObject);
        Global.instance = null;
        base.Dispose();
    }

    /// <summary>Launches the game scene at a level, races it to the end of the run, answers what the run printed.</summary>
    private static (string Result, float Time, string[] Places, string[] Later, int Banked, int Ollies, int SectionsBack) Race(int level)
    {
        // A new world starts the run's statics (run manager, track builder, riders' flags, save game) afresh.
        World.Reset();
        Global.instance = null;
        EngineLoop.ClearQuitRequest();
        EngineLoop.Attach(World.Current);
        Autoplay.Arm(level);
        var ollies = 0;
        PlayerController.onOllie += () => ollies++;
        GameScenes.Register();
        Scenes.Load(GameManager.GAME_SCENE);
        for (var frame = 0; frame < 60 * 600 && Autoplay.Result is null; frame++) World.Current.Step(1f / 60f);
        var m = GameManager.instance!;
        Assert.NotNull(Autoplay.Result);
        Assert.True(m.gameOver);
        var banked = GameData.GetCoins();
        var (time, places) = (m.currentLevelTime, m.placements.ToArray());
        // The game goes on behind the results screen: the computer riders still ride to the finish.
        World.Current.Step(1f / 60f, 60 * 30);
        // The wall-clock part of the printed line differs from run to run.
        var result = Autoplay.Result![..Autoplay.Result.IndexOf(" ms=", StringComparison.Ordinal)];
        var sectionsBack = TrackBuilder.instance!.activeSections.Count(static s => !s.waitingToSwitchOn && !s.SceneObject.ActiveSelf);
        return (result, time, places, m.placements.ToArray(), banked, ollies, sectionsBack);
    }

    [Fact]
    public void The_first_level_is_raced_to_the_finish_the_same_way_every_time()
    {
        var first = Race(1);
        Assert.StartsWith("level=1 place=1 stars=3", first.Result);
        // The printed coins are the ones the run banked, not the count the results screen emptied.
        Assert.True(first.Banked > 0);
        Assert.Contains($" coins={first.Banked} ", first.Result);
        Assert.Equal("PLAYER", first.Later[0]);
        Assert.Equal(["AI0", "AI1"], first.Later[1..].Where(static p => p is not null).Order());
        var second = Race(1);
        Assert.Equal(first.Result, second.Result);
        Assert.Equal(first.Time, second.Time);
        Assert.Equal(first.Places, second.Places);
        // The computer riders reach the finish after the player in the same order too.
        Assert.Equal(first.Later, second.Later);
    }

    [Fact]
    public void A_level_of_hazards_is_ridden_round_and_over_to_the_finish()
    {
        // Level 8 has fire, glass, lasers, barriers and jumps, and the rider must ollie over a blocked road.
        var race = Race(8);
        Assert.StartsWith("level=8 place=1 stars=3", race.Result);
        Assert.True(race.Ollies > 0);
    }

    [Fact]
    public void Sections_left_far_behind_go_back_though_a_crashed_rider_lies_there()
    {
        // On level 9 a computer rider crashes early; its body comes to rest behind the camera and holds its pose,
        // so the track under it may go back to its pools with the rest of what everyone left behind.
        var race = Race(9);
        Assert.StartsWith("level=9 place=1", race.Result);
        Assert.True(race.SectionsBack > 0);
    }
}
