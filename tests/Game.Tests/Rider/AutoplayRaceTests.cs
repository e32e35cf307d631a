using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Foundation.Host;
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
        Autoplay.Active = false;
        if (Global.instance != null) EngineObject.DestroyImmediate(Global.instance!.SceneObject);
        GameManager.ResetRunStatics();
        TrackBuilder.ResetStatics();
        Input.Source = new ScriptedInput();
        base.Dispose();
    }

    /// <summary>Launches the game scene at a level, races it to the end of the run, answers what the run printed.</summary>
    private static (string Result, float Time, string[] Places, string[] Later, int Banked) Race(int level)
    {
        World.Reset();
        TrackBuilder.ResetStatics();
        GameManager.ResetRunStatics();
        AudioManager.ResetForTests();
        GameData.ResetForTests();
        Global.instance = null;
        Input.Source = new ScriptedInput();
        EngineLoop.ClearQuitRequest();
        EngineLoop.Attach(World.Current);
        Autoplay.Arm(level);
        GameScenes.Register();
        Scenes.Load(GameManager.GAME_SCENE);
        for (var frame = 0; frame < 60 * 300 && Autoplay.Result is null; frame++) World.Current.Step(1f / 60f);
        var m = GameManager.instance!;
        Assert.NotNull(Autoplay.Result);
        Assert.True(m.gameOver);
        var banked = GameData.GetCoins();
        var (time, places) = (m.currentLevelTime, m.placements.ToArray());
        // The game goes on behind the results screen: the computer riders still ride to the finish.
        World.Current.Step(1f / 60f, 60 * 30);
        // The wall-clock part of the printed line differs from run to run.
        var result = Autoplay.Result![..Autoplay.Result.IndexOf(" ms=", StringComparison.Ordinal)];
        return (result, time, places, m.placements.ToArray(), banked);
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
    }
}
