using System.Text.Json;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Foundation.Host;
using Brimlo.Foundation.Remote;
using Brimlo.Game.Run;
using Brimlo.Game.Run.Startup;
using Brimlo.Game.Screens;
using Brimlo.Game.Tests.Run.Save;
using Brimlo.Game.Track;
using Brimlo.UI.Screens;
using Brimlo.UI.Testing;

namespace Brimlo.Game.Tests.Screens;

/// <summary>
/// The game scene driven through its screens headlessly: a fresh data folder, the screen harness's scripted
/// input, a scripted rewarded video and remote settings the test sets.
/// </summary>
public abstract class GameSceneScript : SaveGameTest
{
    protected readonly ScreenScript ui;
    protected readonly FakeRemoteSettings remote = new();
    private readonly IRemoteConfigService previousRemote;

    /// <summary>Whether a rewarded video is ready, and what the next one pays (none: it closes without paying).</summary>
    protected bool videoReady = true;
    protected int? videoPays = 1;
    protected readonly List<string> videoPlacements = [];

    protected GameSceneScript()
    {
        ui = new ScreenScript();
        ResetStatics();
        previousRemote = RemoteConfigService.DefaultInstance;
        RemoteConfigService.DefaultInstance = remote;
        Prefs.SetInt(Services.Ads.AgeEntry.KEY, 30);
        GameScenes.Register();
        RewardedVideo.isAvailable = () => videoReady;
        RewardedVideo.show = (onReward, onClosed, placement, _, _) =>
        {
            videoPlacements.Add(placement);
            if (videoPays is { } amount) onReward?.Invoke("Credits", amount);
            onClosed?.Invoke();
        };
    }

    private static void ResetStatics()
    {
        GameManager.ResetRunStatics();
        GameManager.ResetForTests();
        AudioManager.ResetForTests();
        TrackBuilder.ResetStatics();
        RunHooks.Reset();
        GameScreens.ResetStatics();
        Global.instance = null;
    }

    public override void Dispose()
    {
        if (Global.instance != null) EngineObject.DestroyImmediate(Global.instance!.SceneObject);
        ResetStatics();
        RemoteConfigService.DefaultInstance = previousRemote;
        ui.Dispose();
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static GameManager Manager => GameManager.instance!;

    protected static T Screen<T>() where T : UIScreen => UIScreenManager.Get<T>();

    protected static bool IsOpen<T>() where T : UIScreen => UIScreenManager.instance is { } m && m.current is T && m.current.SceneObject.ActiveInHierarchy;

    /// <summary>Loads the game scene and waits for the title screen over a built track.</summary>
    protected void LoadGameScene()
    {
        var before = GameManager.instance;
        if (before == null) Scenes.Load(GameScene.BuildIndex);
        WaitForTitle(before);
    }

    protected void WaitForTitle(GameManager? previous = null)
    {
        ui.WaitUntil("a new game scene", () => GameManager.instance != null && !ReferenceEquals(GameManager.instance, previous), 900);
        ui.WaitUntil("the track built", () => TrackBuilder.instance is { worldReady: true }, 900);
        ui.WaitUntil("the title screen", IsOpen<TitleScreen>, 120);
        ui.Frames(30);
    }

    /// <summary>Starts the run from the title screen with the space key.</summary>
    protected void Play()
    {
        ui.Tap(KeyCode.Space);
        ui.WaitUntil("the run display", IsOpen<GameScreen>, 60);
    }

    /// <summary>The player finishes at <paramref name="place"/> (from 0) with some coins, and the results open.</summary>
    protected GameOverScreen Finish(int coins, int place = 0)
    {
        Manager.coinsCollectedInRun = coins;
        var riders = Manager.AIPlayers.Where(a => a.ActiveSelf).Select(a => a.Components.OfType<IRunRider>().First()).ToList();
        for (var i = 0; i < place && i < riders.Count; i++) Manager.UpdatePlacements(riders[i]);
        Manager.UpdatePlacements(Manager.playerController!);
        Manager.EndGame();
        ui.Frames();
        Assert.True(IsOpen<GameOverScreen>());
        return Screen<GameOverScreen>();
    }

    protected sealed class FakeRemoteSettings : IRemoteConfigService
    {
        private readonly Dictionary<string, JsonElement> values = [];

        public void Set(string key, int value) => values[key] = JsonSerializer.SerializeToElement(value);

        public Task FetchAsync(TimeSpan cacheExpiration) => Task.CompletedTask;
        public Task ActivateAsync() => Task.CompletedTask;

        public ConfigValue GetValue(string key)
            => values.TryGetValue(key, out var v) ? new ConfigValue(ConfigValueSource.RemoteValue, v) : ConfigValue.Static;
    }
}
