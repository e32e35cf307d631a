/*
 * Checks how a run picks its level, ranks its riders, ends and saves, and how pause, mute and time
 * effects share the global time scale and volume. Tests that need a scene get it from Run, which
 * wires a player, computer riders and a GameManager together before switching the manager on.
 * FakeRider has no motion: tests place it by hand, send it through EndTrigger.Cross and read back
 * what the manager told it. Frame steps the world where a result comes from updates. Since much of
 * the state is static, both the constructor and Dispose reset it.
 */
using Brimlo.Engine;
using Brimlo.Engine.Audio;
using Brimlo.Engine.Splines;
using Brimlo.Foundation.Host;
using Brimlo.Game.Run;
using Brimlo.Game.Tests.Run.Save;

namespace Brimlo.Game.Tests.Run;

/// <summary>A rider as the run sees it, without motion.</summary>
public sealed class FakeRider : Component, IRunRider
{
    public bool isPlayer;
    public bool crashed;
    /// <summary>
    /// Counts calls instead of holding a flag, so a test can tell one notification from several.
    /// </summary>
    public int gameOvers;
    /// <summary>
    /// Stays null until the run sets a face, which lets a test prove that a rider was given none.
    /// </summary>
    public FaceState? face;
    public bool IsPlayer => isPlayer;
    public bool Crashed => crashed;
    public void GameOver() => gameOvers++;
    public void SetFaceState(FaceState f) => face = f;
}

public class GameManagerTests : SaveGameTest
{
    public GameManagerTests()
    {
        GameManager.ResetRunStatics();
        GameManager.ResetForTests();
        RunHooks.Reset();
        AudioManager.ResetForTests();
        Time.TimeScale = 1;
        AudioListener.Volume = 1;
        // Service logs go to this test's data folder.
        Foundation.ServiceSinks.Current = null!;
        Global.instance = null;
    }

    /// <summary>
    /// Own teardown comes first and base.Dispose last, so the host is destroyed before the base
    /// class takes its set-up away.
    /// </summary>
    public override void Dispose()
    {
        if (Global.instance != null) EngineObject.DestroyImmediate(Global.instance!.SceneObject);
        GameManager.ResetRunStatics();
        RunHooks.Reset();
        Time.TimeScale = 1;
        AudioListener.Volume = 1;
        base.Dispose();
    }

    /// <summary>
    /// Builds a scene with the given number of computer riders, named AI0, AI1 and so on. The
    /// placement checks compare against these object names.
    /// </summary>
    private static (GameManager Manager, FakeRider Player, FakeRider[] Ai) Run(int ai = 4)
    {
        var player = new SceneObject("Player").AddComponent<FakeRider>();
        player.isPlayer = true;
        var riders = Enumerable.Range(0, ai).Select(i => new SceneObject("AI" + i).AddComponent<FakeRider>()).ToArray();
        var o = new SceneObject("GameManager");
        // The object stays inactive while components are added and fields filled, so the manager
        // finds its player and riders already set when it is switched on.
        o.SetActive(false);
        // As in the game scene: present for its reset, its smoothing switched off.
        o.AddComponent<TimeScaleController>().Enabled = false;
        var m = o.AddComponent<GameManager>();
        m.playerXForm = player.Transform;
        m.AIPlayers = riders.Select(r => r.SceneObject).ToArray();
        o.SetActive(true);
        return (m, player, riders);
    }

    /// <summary>
    /// Each step is 1/60 s, so Frame(40) passes about 0.67 s.
    /// </summary>
    private static void Frame(int n = 1) => World.Current.Step(1f / 60f, n);

    /// <summary>
    /// A hand-over of -1 means none, and one outside the table, such as 30 of 30 rows, is ignored
    /// in favour of the completed count. Past the end the cases fit 12 + (completed - rows) % 17:
    /// with 29 rows, 45 gives 12 + 16 = 28 and 46 wraps back to 12. The visual index keeps the
    /// unwrapped number, so the player sees level numbers go on rising.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 30, 0, 0)]
    [InlineData(-1, 29, 29, 12, 29)]
    [InlineData(-1, 46, 29, 12, 46)]
    [InlineData(-1, 45, 29, 28, 45)]
    [InlineData(-1, 30, 30, 12, 30)]
    [InlineData(3, 10, 30, 3, 3)]
    [InlineData(30, 5, 30, 5, 5)]
    public void The_level_is_the_handed_over_row_else_the_save_games_next_one_with_rows_12_to_28_past_the_end(
        int handedOver, int completed, int rows, int row, int visual)
    {
        var (m, _, _) = Run();
        // Assigned after Run, so switching the manager on cannot use up the value before
        // ChooseLevel reads it.
        GameManager.autoLoadLevelIndex = handedOver;
        m.ChooseLevel(completed, rows);
        Assert.Equal((row, visual), (m.currentLevelIndex, m.currentLevelIndexVisual));
    }

    [Fact]
    public void A_fresh_save_game_plays_row_0_and_the_hand_over_is_cleared_when_the_track_is_prepared()
    {
        // 400 lies outside the level table, so the choice falls back to the save game, where
        // nothing is completed yet.
        GameManager.autoLoadLevelIndex = 400;
        var (m, _, _) = Run();
        Frame();
        Assert.Equal((0, 0), (m.currentLevelIndex, m.currentLevelIndexVisual));
        Assert.Equal(-1, GameManager.autoLoadLevelIndex);
    }

    /// <summary>
    /// The first call has a spline without points: it is stored as the main path, but there is no
    /// start to move to. Once points exist, the same call puts the player on the first one, (0, 5,
    /// 10).
    /// </summary>
    [Fact]
    public void Setting_the_track_target_before_the_main_spline_has_points_keeps_the_player_where_it_is()
    {
        var (m, player, _) = Run();
        player.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
        var spline = new SceneObject("Spline").AddComponent<Spline>();
        m.SetTrackTarget(player.Transform, spline);
        Assert.Same(spline, m.mainPath);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), player.Transform.Position);
        spline.SetPoints([new SplinePoint(new(0, 5, 10), System.Numerics.Vector3.UnitY), new SplinePoint(new(0, 0, 60), System.Numerics.Vector3.UnitY)]);
        m.SetTrackTarget(player.Transform, spline);
        Assert.Equal(new System.Numerics.Vector3(0, 5, 10), player.Transform.Position);
        Assert.Equal(-1, m.lastPathPos);
    }

    [Fact]
    public void The_players_place_counts_the_racing_riders_ahead_in_the_finishs_frame()
    {
        var (m, player, ai) = Run();
        // The track runs toward -z: the finish at z -100 looks back along it.
        var finish = new SceneObject("Finish").AddComponent<EndTrigger>();
        finish.Transform.Position = new System.Numerics.Vector3(0, 0, -100);
        // Half a turn about Y makes the finish's forward axis point toward -z, so a rider with a
        // smaller world z is further along.
        finish.Transform.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI);
        player.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        ai[0].Transform.Position = new System.Numerics.Vector3(-2, 0, -20);
        ai[1].Transform.Position = new System.Numerics.Vector3(2, 0, 0);
        ai[2].Transform.Position = new System.Numerics.Vector3(0, 0, -50);
        ai[2].crashed = true;
        // A rider the level does not race, left switched off past the finish.
        ai[3].Transform.Position = new System.Numerics.Vector3(0, 0, -150);
        ai[3].SceneObject.SetActive(false);
        m.gameStarted = true;
        Frame();
        // Only AI0 at z -20 counts as ahead of the player at -10. AI1 is behind, AI2 has crashed
        // and AI3 is switched off, so the place is 1 + 1 = 2.
        Assert.Equal(2, m.playerPosition);
        ai[3].SceneObject.SetActive(true);
        Frame();
        // Switched on, AI3 at -150 counts as well, which gives 3. Comparing plain world z would
        // yield 2 both times, so this second check is the one that proves the finish's frame is
        // used.
        Assert.Equal(3, m.playerPosition);
    }

    /// <summary>
    /// Places are zero-based slots in order of crossing. The crashed AI3 crosses first but takes no
    /// slot and gets no face, though it still receives its GameOver call. The player lands in slot
    /// 2 and has not won.
    /// </summary>
    [Fact]
    public void The_finish_places_riders_in_order_with_their_faces_and_the_players_crossing_ends_the_run()
    {
        var (m, player, ai) = Run();
        var finish = new SceneObject("EndTrigger").AddComponent<EndTrigger>();
        ai[3].crashed = true;
        finish.Cross(ai[3]);
        finish.Cross(ai[0]);
        finish.Cross(ai[1]);
        Assert.False(m.gameOver);
        finish.Cross(player);
        // Crossing after the run is over still fills the next slot: AI2 gets slot 3 and the
        // matching Shock face.
        finish.Cross(ai[2]);

        Assert.Equal(new string?[] { "AI0", "AI1", "Player", "AI2", null }, m.placements);
        Assert.Equal((2, false, 4), (m.playerPlacement, m.playerWon, m.placementIndex));
        Assert.True(m.gameOver);
        Assert.Equal([1, 1, 1, 1], ai.Select(r => r.gameOvers));
        Assert.Equal([FaceState.Happy, FaceState.Happy, FaceState.Shock], new[] { ai[0].face, ai[1].face, ai[2].face }.Select(f => f!.Value));
        Assert.Equal(FaceState.Relief, player.face);
        Assert.Null(ai[3].face);
        Assert.Equal([FaceState.Happy, FaceState.Happy, FaceState.Relief, FaceState.Shock, FaceState.Wince], Enumerable.Range(0, 5).Select(GameManager.FaceFor));
    }

    /// <summary>
    /// Slots must go to riders, not to trigger entries. If the repeats counted, AI1 would land in
    /// slot 4 and wince; instead it takes slot 2 with Relief, and the next free slot is 3.
    /// </summary>
    [Fact]
    public void A_rider_that_touches_the_finish_again_keeps_its_first_place()
    {
        // A rider drifting out of the finish volume and back in raises a second trigger entry.
        var (m, player, ai) = Run();
        var finish = new SceneObject("EndTrigger").AddComponent<EndTrigger>();
        finish.Cross(ai[0]);
        finish.Cross(player);
        finish.Cross(ai[0]);
        finish.Cross(player);
        finish.Cross(ai[1]);

        Assert.Equal(new string?[] { "AI0", "Player", "AI1", null, null }, m.placements);
        Assert.Equal((1, 3), (m.playerPlacement, m.placementIndex));
        Assert.Equal(FaceState.Relief, ai[1].face);
    }

    [Fact]
    public void The_run_ends_once_with_stars_a_background_save_the_end_event_and_one_game_over_event()
    {
        var (m, player, _) = Run();
        // One frame lets the manager prepare the track and settle on level 0, the level under
        // which the stars and the event are checked below.
        Frame();
        var ends = 0;
        GameManager.onGameEnd += () => ends++;
        var sampling = new List<bool>();
        RunHooks.setFrameRateSampling = sampling.Add;
        m.StartGame();
        new SceneObject("EndTrigger").AddComponent<EndTrigger>().Cross(player);
        // The crossing has already ended the run, so this second call must not raise the end event
        // again.
        m.EndGame();
        Assert.Equal(1, ends);
        // One end event comes with two switch-offs, so whatever is set as this hook has to accept
        // false twice in a row.
        Assert.Equal([true, false, false], sampling);
        Assert.Equal(3, m.starsEarned);
        // Quitting right after the race: the queued save is finished before the process goes.
        World.Current.RaiseAppQuit();
        // Reloads the save game, so the star and level checks below read what was stored and not
        // what was still in memory.
        Relaunch();
        var gameOvers = File.ReadAllLines(Path.Combine(Data, "Analytics", "mobile-analytics.jsonl"))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("name").GetString() == "GameOver").ToArray();
        // Assert.Single also proves that ending the run twice logged a single GameOver event.
        var fields = Assert.Single(gameOvers).GetProperty("fields");
        Assert.Equal((3, 0, 0), (fields.GetProperty("stars").GetInt32(), fields.GetProperty("level").GetInt32(), fields.GetProperty("upgrade_level").GetInt32()));
        Assert.Equal(3, GameData.GetLevelData(0).stars);
        Assert.Equal(1, GameData.GetNumberOfCompletedLevels());
    }

    [Fact]
    public void A_crashed_player_earns_nothing_but_the_game_is_still_saved()
    {
        GameData.AddCoins(12);
        var (m, player, _) = Run();
        Frame();
        player.crashed = true;
        m.EndGame();
        Assert.Equal(0, m.starsEarned);
        // The save is queued in the background. Relaunching before it has finished could read the
        // older state, so the wait has to succeed first.
        Assert.True(GameData.FinishPendingSaves(TimeSpan.FromSeconds(10)));
        Relaunch();
        // The 12 coins were added before the run, so finding them after the relaunch shows that a
        // crash without stars still leads to a save.
        Assert.Equal(12, GameData.GetCoins());
        Assert.Equal(0, GameData.GetLevelData(0).stars);
    }

    /// <summary>
    /// Of 28 costumes the last, 27, and the worn one, 25, are left out, which leaves 26 candidates
    /// for 4 distinct picks.
    /// </summary>
    [Fact]
    public void Computer_riders_never_wear_the_players_costume_or_the_last_one()
    {
        for (var seed = 1; seed < 20; seed++)
        {
            GameRandom.Seed(seed);
            var picked = GameManager.ChooseAICostumes(28, 25, 4);
            Assert.Equal(4, picked.Distinct().Count());
            Assert.DoesNotContain(25, picked);
            Assert.DoesNotContain(27, picked);
            // The order of the draws: each candidate draws a key in index order, the lowest keys win.
            GameRandom.Seed(seed);
            // Repeats the draw from the same seed. Costume 25 is filtered out before Select, so it
            // uses up no random number; drawing for it would shift the keys of the candidates
            // after it.
            var keys = Enumerable.Range(0, 27).Where(i => i != 25).Select(i => (Key: GameRandom.Value, Index: i)).ToArray();
            Assert.Equal(keys.OrderBy(k => k.Key).Take(4).Select(k => k.Index), picked);
        }
        // A single costume is also the last one, so nothing is left to pick. With 4 costumes and 1
        // worn, only 0 and 2 remain, and asking for 5 returns those 2 without repeats.
        Assert.Empty(GameManager.ChooseAICostumes(1, 0, 4));
        Assert.Equal(2, GameManager.ChooseAICostumes(4, 1, 5).Length);
    }

    [Fact]
    public void Pause_silences_and_restores_only_with_the_sound_switch_on()
    {
        GameManager.Pause(true);
        Assert.Equal((0f, 0f), (Time.TimeScale, AudioListener.Volume));
        GameManager.TogglePause();
        Assert.Equal((1f, 1f), (Time.TimeScale, AudioListener.Volume));

        Engine.Platform.Prefs.SetInt(AudioManager.KEY_SOUND_OFF, 1);
        // 0.25 is neither the silent 0 nor the restored 1, so a write to the volume on resuming
        // would show.
        AudioListener.Volume = 0.25f;
        GameManager.Pause(true);
        GameManager.Pause(false);
        Assert.Equal(0.25f, AudioListener.Volume);
    }

    [Fact]
    public void Muting_twice_and_unmuting_once_restores_the_first_frame_rate()
    {
        Time.TargetFrameRate = 60;
        GameManager.MuteGame();
        // If the second mute stored this 30, the single unmute would bring back 30 instead of 60.
        Time.TargetFrameRate = 30;
        GameManager.MuteGame();
        Assert.Equal(0f, AudioListener.Volume);
        GameManager.UnmuteGame();
        Assert.Equal((60, 1f), (Time.TargetFrameRate, AudioListener.Volume));
    }

    /// <summary>
    /// 40 frames are about 0.67 s, longer than the 0.5 s dip. Counted in scaled time, at roughly a
    /// tenth of the speed, the dip would still be running, and during a pause it would not end at
    /// all.
    /// </summary>
    [Fact]
    public void The_time_dip_runs_in_real_time_and_leaves_the_time_scale_to_the_pause()
    {
        var (m, _, _) = Run();
        m.dipDuration = 0.5f;
        m.TimeDip();
        Assert.True(m.timeDip);
        Assert.InRange(Time.TimeScale, 0.09f, 0.2f);
        Frame(40);
        Assert.False(m.timeDip);
        Assert.Equal(1f, Time.TimeScale);

        m.TimeDip();
        GameManager.Pause(true);
        Frame(40);
        Assert.False(m.timeDip);
        // The dip has finished, but writing 1 here would resume a paused game, so the scale has to
        // stay at 0.
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void A_ring_raises_its_event_and_pays_25_coins()
    {
        var (m, _, _) = Run();
        var rings = 0;
        GameManager.ringCollected += () => rings++;
        // The ring pays 25 and the coin below 1, which makes 26. The coin must not raise the ring
        // event.
        m.CollectRing();
        m.CollectCoin(1, false);
        Assert.Equal((1, 26), (rings, m.coinsCollectedInRun));
    }

    [Fact]
    public void The_time_scale_controller_acts_only_on_a_change_of_pause_and_its_reset_puts_time_back_to_1()
    {
        var (m, _, _) = Run();
        var c = m.timeScale!;
        Time.TimeScale = 0.6f;
        c.Pause(true);
        Assert.Equal(0f, Time.TimeScale);
        Time.TimeScale = 0.3f;
        // Already paused, so the call is ignored and the 0.3 set from outside survives. The change
        // back to unpaused then sets 1, not the 0.6 from before the pause.
        c.Pause(true);
        Assert.Equal(0.3f, Time.TimeScale);
        c.Pause(false);
        Assert.Equal(1f, Time.TimeScale);

        // Run leaves the controller switched off, and its smoothing needs updates. Half a second
        // of frames brings the scale to slowSpeed within two decimals.
        c.Enabled = true;
        c.ToggleSlowSpeed();
        Frame(30);
        Assert.Equal(c.slowSpeed, Time.TimeScale, 2);
        EngineObject.DestroyImmediate(m.SceneObject);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_finish_shows_and_hides_its_objects_when_enabled_and_when_the_player_crosses()
    {
        var (_, player, _) = Run(0);
        var shown = new SceneObject("Banner");
        var hidden = new SceneObject("Confetti");
        var o = new SceneObject("EndTrigger");
        // The trigger is kept inactive until both lists are filled, because it applies them as it
        // is enabled: hideObjects are shown and enableObjects hidden until the player crosses.
        o.SetActive(false);
        var finish = o.AddComponent<EndTrigger>();
        finish.hideObjects = [shown];
        finish.enableObjects = [hidden];
        o.SetActive(true);
        Assert.Equal((true, false), (shown.ActiveSelf, hidden.ActiveSelf));
        finish.Cross(player);
        Assert.Equal((false, true), (shown.ActiveSelf, hidden.ActiveSelf));
        Assert.Same(finish, EndTrigger.instance);
    }
}
