using Brimlo.Engine;
using Brimlo.Engine.Tests;
using Brimlo.Foundation.Host;
using Brimlo.Game.Run;
using Brimlo.Game.Run.Startup;
using Brimlo.Game.Tests.Run.Save;
using Brimlo.Game.Track;

namespace Brimlo.Game.Tests.Run.Startup;

public class StartupTests : SaveGameTest
{
    public StartupTests()
    {
        GameManager.ResetRunStatics();
        GameManager.ResetForTests();
        AudioManager.ResetForTests();
        TrackBuilder.ResetStatics();
        RunHooks.Reset();
        // A host left by an earlier test's world is not this launch's.
        Global.instance = null;
        GameScenes.Register();
    }

    public override void Dispose()
    {
        Splash.tryShowAgeGate = static () => false;
        Splash.ageGateShowing = static () => false;
        Splash.attachAdMediation = static () => { };
        if (Global.instance != null) EngineObject.DestroyImmediate(Global.instance!.SceneObject);
        GameManager.ResetRunStatics();
        TrackBuilder.ResetStatics();
        RunHooks.Reset();
        base.Dispose();
    }

    private static void Frame(int n = 1) => World.Current.Step(1f / 60f, n);

    private static Splash Boot()
    {
        Scenes.Load(BootScene.BuildIndex);
        Frame();
        return SceneObject.FindAllOfType<Splash>().Single();
    }

    [Fact]
    public void The_loader_takes_one_step_a_frame_and_holds_the_game_scene_until_the_splash_has_played()
    {
        // A player who has told the age gate already.
        Engine.Platform.Prefs.SetInt(Services.Ads.AgeEntry.KEY, 30);
        var splash = Boot();
        Assert.Equal(1, splash.step);
        Assert.False(GameData.IsLoaded());
        Frame(2);
        Assert.Equal(2, splash.step);
        Assert.True(GameData.IsLoaded());
        Assert.Null(Global.instance);
        Frame();
        Assert.Equal(3, splash.step);
        Assert.IsType<BrimloGlobal>(Global.instance);
        Frame();
        Assert.Equal(4, splash.step);
        Assert.True(splash.animator!.Enabled);
        Frame();
        Assert.Equal(5, splash.step);
        Assert.False(splash.load!.AllowActivation);
        Assert.True(splash.adMediationAttached);

        var bar = splash.loadingBar!;
        var last = bar.FillAmount;
        while (!splash.animComplete)
        {
            Frame();
            // Held until the animation's last event; allowed in the step that follows it.
            Assert.Equal(splash.animComplete, splash.load.AllowActivation);
            Assert.True(bar.FillAmount <= splash.fillTarget + 1e-4f && bar.FillAmount - last <= Splash.FillRate / 60f + 1e-4f);
            last = bar.FillAmount;
        }
        Assert.Null(GameManager.instance);
        for (var i = 0; i < 10 && GameManager.instance == null; i++) Frame();
        Assert.NotNull(GameManager.instance);
        Frame();
        Assert.False(EngineObject.IsAlive(splash));
    }

    [Fact]
    public void While_the_age_popup_is_open_the_scene_stays_held_and_ad_mediation_waits()
    {
        var showing = false;
        var attached = 0;
        Splash.tryShowAgeGate = () => showing = true;
        Splash.ageGateShowing = () => showing;
        Splash.attachAdMediation = () => attached++;
        var splash = Boot();
        Frame(10);
        Assert.Equal(5, splash.step);
        Assert.False(splash.animator!.Enabled);
        Assert.Equal(0, attached);
        Assert.False(splash.load!.AllowActivation);

        showing = false;
        Frame();
        Assert.Equal(1, attached);
        Assert.True(splash.animator.Enabled);
    }

    [Fact]
    public void The_game_scene_on_its_own_makes_the_host_once_builds_the_level_and_fades_in()
    {
        var fades = 0;
        RunHooks.fadeIn = (_, _, _, done) => { fades++; done?.Invoke(); };
        Scenes.Load(GameScene.BuildIndex);
        Frame();
        var host = Global.instance;
        Assert.IsType<BrimloGlobal>(host);
        BrimloGlobal.Create();
        Assert.Same(host, Global.instance);

        for (var i = 0; i < 600 && !(TrackBuilder.instance?.worldReady ?? false); i++) Frame();
        var manager = GameManager.instance!;
        Assert.True(TrackBuilder.instance!.worldReady);
        Assert.Equal(1, fades);
        Assert.Equal(0, manager.currentLevelIndex);
        var riders = LevelDatabase.instance.GetData(0).numAISkaters;
        Assert.Equal(riders, manager.AIPlayers.Count(a => a.ActiveSelf));
        Assert.Equal(riders, manager.AIcostumeIndexs.Length);
        Assert.NotNull(AudioManager.instance!.musicClip);

        // The live finish is the placed end section's, near the end of the main spline.
        var finish = EndTrigger.instance!;
        Assert.True(finish.SceneObject.ActiveInHierarchy);
        finish.UpdateEndPos();
        Assert.InRange(EndTrigger.endSplinePos, 0.7f, 1f);
    }

    [Fact]
    public void The_riders_templates_and_the_level_objects_are_made_in_the_loading_frames_before_the_track_is_built()
    {
        Scenes.Load(GameScene.BuildIndex);
        var paths = Brimlo.Game.Items.CostumeDataSet.instance!.data!.Select(c => c.TemplatePath(c.SkinFolder))
            .Concat(Brimlo.Game.Items.BoardDatabase.instance.data.Select(b => b.ModelPath)).ToArray();
        Assert.True(paths.Length > 20);
        Assert.NotNull(LevelDatabase.instance.GetData(0).levelObjectsPrefab);
        string[]? unmadeAtBuild = null;
        SceneObject? levelObjectsAtBuild = null;
        TrackBuilder.GetRNGSeed += () =>
        {
            unmadeAtBuild ??= paths.Where(p => !Engine.Content.Resources.IsTemplateMade(p)).ToArray();
            levelObjectsAtBuild ??= TrackBuilder.instance!.LevelObjects;
        };

        for (var i = 0; i < 600 && !(TrackBuilder.instance?.worldReady ?? false); i++) Frame();
        Assert.True(TrackBuilder.instance!.worldReady);
        Assert.NotNull(unmadeAtBuild);
        Assert.Empty(unmadeAtBuild);
        Assert.All(paths, p => Assert.True(Engine.Content.Resources.IsTemplateMade(p), p));
        // The build switched the prepared level objects on and placed their rings; it made no second set.
        Assert.NotNull(levelObjectsAtBuild);
        Assert.Same(levelObjectsAtBuild, TrackBuilder.instance.LevelObjects);
        Assert.True(levelObjectsAtBuild!.ActiveInHierarchy);
        Assert.All(levelObjectsAtBuild.GetComponentsInChildren<Brimlo.Game.Items.Pickup>(), p => Assert.True(p.SceneObject.ActiveInHierarchy));
        Assert.Single(Scenes.Active!.RootObjects, r => r.Name == levelObjectsAtBuild.Name);
    }

    /// <summary>Counts its switch-ons, switch-offs, frames and physics steps, and whether its rider wore a costume when it went off.</summary>
    private sealed class SwitchCounter : Component
    {
        public static int enables, disables, dressedAtDisable, steps;

        protected override void OnEnable() => enables++;

        protected override void OnUpdate() => steps++;

        protected override void OnPhysicsStep() => steps++;

        protected override void OnLateUpdate() => steps++;

        protected override void OnDisable()
        {
            disables++;
            var costume = SceneObject.GetComponentInChildren<Brimlo.Game.Items.Costume>(true);
            if (costume?.partRenderers[0]?.SharedMesh != null) dressedAtDisable++;
        }
    }

    [Fact]
    public void A_throwaway_copy_of_the_player_dresses_in_a_loading_frame_and_is_gone_before_that_frame_ends()
    {
        Scenes.Load(GameScene.BuildIndex);
        var manager = GameManager.instance!;
        var player = manager.playerXForm!.SceneObject;
        SwitchCounter.enables = SwitchCounter.disables = SwitchCounter.dressedAtDisable = SwitchCounter.steps = 0;
        player.AddComponent<SwitchCounter>();
        var riders = SceneObject.FindAllOfType<Brimlo.Game.Rider.PlayerController>().Count;
        var bodies = Engine.PhysicsWorld.Current.BodyCount;

        var warmUpFrames = 0;
        for (var i = 0; i < 600 && !(TrackBuilder.instance?.worldReady ?? false); i++)
        {
            var before = SwitchCounter.enables;
            Frame();
            if (TrackBuilder.instance!.worldReady) break;
            if (SwitchCounter.enables > before) warmUpFrames++;
            // Nothing of the copy outlives its frame: no sixth rider, no body, and the scene's own riders still wait.
            Assert.Equal(riders, SceneObject.FindAllOfType<Brimlo.Game.Rider.PlayerController>().Count);
            Assert.Equal(bodies, Engine.PhysicsWorld.Current.BodyCount);
            Assert.Equal(SwitchCounter.enables, SwitchCounter.disables);
            Assert.Equal(0, SwitchCounter.steps);
            Assert.False(player.ActiveInHierarchy);
        }
        Assert.True(TrackBuilder.instance!.worldReady);
        Assert.Equal(1, warmUpFrames);
        Assert.Equal(1, SwitchCounter.dressedAtDisable);
        // The build switched the player's own rider on, dressed like the copy was.
        Assert.Equal(2, SwitchCounter.enables);
        Assert.True(player.ActiveInHierarchy);
        Assert.NotNull(player.GetComponentInChildren<Brimlo.Game.Items.Costume>()!.partRenderers[0]!.SharedMesh);
    }

    /// <summary>Autoplays the last level up to its start (Play pressed) and hands the run manager to <paramref name="race"/>.</summary>
    private void RaceTheLastLevel(Action<GameManager> race)
    {
        Autoplay.Arm(30);
        try
        {
            Scenes.Load(GameScene.BuildIndex);
            for (var i = 0; i < 600 && !(GameManager.instance?.gameStarted ?? false); i++) Frame();
            var manager = GameManager.instance!;
            Assert.True(manager.gameStarted);
            race(manager);
        }
        finally
        {
            Autoplay.Active = false;
            Autoplay.Result = null;
        }
    }

    [Fact]
    public void An_autoplayed_race_on_the_last_level_allocates_nothing_per_frame() => RaceTheLastLevel(manager =>
    {
        Assert.Equal(4, manager.AIPlayers.Count(a => a.ActiveSelf));
        // The start (countdown, music, first contacts, first pooled effects) is made outside the measured frames.
        Frame(300);
        SteadyAllocations.AssertNone(300, _ => Frame());
        Assert.False(manager.gameOver);
    });

    [Fact]
    public void A_whole_autoplayed_race_on_the_last_level_allocates_only_a_few_one_offs_from_play_to_its_end() => RaceTheLastLevel(manager =>
    {
        // From the first frame after Play to the frame before the one that ends the run (results screen, save
        // game): the start, the crashes (the player's with its overlay) and the ragdolls coming to rest included.
        // Nothing is made in them but a few small one-offs (a list's first room in the event system, a contact
        // list's growth on the first pile-up); anything made every frame, or at every coin, trick, banner or crash,
        // shows in more frames. The bytes leave room for one block of the runtime's own on a loaded machine.
        var spikes = new List<(int Frame, long Bytes)>();
        long total = 0;
        for (var frame = 1; frame <= 30000; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (manager.gameOver) break;
            if (bytes == 0) continue;
            total += bytes;
            if (spikes.Count < 64) spikes.Add((frame, bytes));
        }
        Assert.True(manager.gameOver);
        var seen = string.Join(", ", spikes.Select(s => $"{s.Frame}:{s.Bytes} B"));
        Assert.True(spikes.Count <= 8 && total <= 16 * 1024, $"{spikes.Count} frames allocated {total} B: {seen}");
        Assert.True(manager.playerController is { Crashed: true } || manager.AIPlayers.Any(a => a.GetComponent<Brimlo.Game.Rider.PlayerController>() is { crashed: true }),
            "the window holds a crash");
    });

    [Fact]
    public void The_players_crash_frame_makes_next_to_nothing() => RaceTheLastLevel(manager =>
    {
        // The crash overlay, its caption and buttons, the camera's fly-by lens and the crash's effects are made while
        // loading; the frame the player crashes in only switches them on (a few hundred bytes at most remain).
        long bytes = -1;
        for (var frame = 1; frame <= 30000 && !manager.gameOver; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            if (manager.playerController is not { Crashed: true }) continue;
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            break;
        }
        Assert.True(bytes >= 0, "the player crashed in this fixture");
        Assert.True(bytes <= 1024, $"the crash frame allocated {bytes} B");
    });

    [Fact]
    public void Retry_reloads_the_game_scene_on_the_same_level_with_the_pools_kept_and_everything_else_fresh()
    {
        GameManager.autoLoadLevelIndex = 2;
        Scenes.Load(GameScene.BuildIndex);
        for (var i = 0; i < 600 && !(TrackBuilder.instance?.worldReady ?? false); i++) Frame();
        var first = GameManager.instance!;
        var pool = Brimlo.Game.Rider.Audio.AudioSourcePool.instance;
        first.StartGame();
        Frame(30);
        first.Retry();
        // The fade out runs first (a quarter second of real time), then the scene loads again.
        for (var i = 0; i < 600 && (GameManager.instance == first || !(TrackBuilder.instance?.worldReady ?? false)); i++) Frame();

        var second = GameManager.instance!;
        Assert.NotSame(first, second);
        Assert.False(EngineObject.IsAlive(first));
        Assert.Equal((2, 2), (second.currentLevelIndex, second.currentLevelIndexVisual));
        Assert.True(TrackBuilder.instance!.worldReady);
        Assert.False(second.gameStarted);
        Assert.NotSame(pool, Brimlo.Game.Rider.Audio.AudioSourcePool.instance);
        Assert.NotNull(Brimlo.Game.Rider.Audio.AudioSourcePool.instance);
        Assert.Equal(1f, Time.TimeScale);
    }
}
