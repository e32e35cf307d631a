using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Foundation;
using Brimlo.Foundation.Host;
using Brimlo.Foundation.Remote;

namespace Brimlo.Game.Run;

/// <summary>
/// The game's app host: the framework host with the game's start-up work, its mute and unmute,
/// and its extra translation files. <see cref="Create"/> is its only creator.
/// </summary>
public class BrimloGlobal : Global
{
    /// <summary>Ad pacing defaults, the ad configuration with the game's mute hooks, and the ad keys;
    /// the ad layer fills it in. Runs right after attribution and before the remote settings.</summary>
    public static Action? setupAds;

    /// <summary>Creates the quality manager; the quality layer fills it in. Runs last.</summary>
    public static Action? createQualityManager;

    private static readonly List<string> translationFiles = new() { "Leaderboards", "Online", "Shared" };

    /// <summary>Creates the host once: a new object "Global" with a <see cref="BrimloGlobal"/>. Does nothing while a host lives.</summary>
    public static void Create()
    {
        if (instance != null) return;
        ConnectGameServices();
        new SceneObject("Global").AddComponent<BrimloGlobal>();
    }

    /// <summary>Points the framework's view of the game at the game's mute, sound switch and sounds.</summary>
    internal static void ConnectGameServices()
    {
        GameServices.muteGame = GameManager.MuteGame;
        GameServices.unmuteGame = GameManager.UnmuteGame;
        GameServices.soundEnabled = AudioManager.SoundOn;
        GameServices.audioManagerSoundEnabled = static () => AudioManager.instance is { } m ? m.soundEnabled : null;
        GameServices.playSoundEffect = static (type, pitch, volume, positional, attach, parent)
            => AudioManager.PlaySoundEffect((AudioManager.SoundType)type, pitch, volume, positional, attach, parent);
        Track.TrackContent.Connect();
        Items.ItemContent.Register();
        ServicesHookup.Connect();
        Rider.Effects.EffectTemplates.Register();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        GameAnalyticsService.Initialize();
        KelmorAttribution.Setup(
            Settings.GetString("attribution.dev_key", ""),
            Settings.GetString("attribution.store_app_id", "com.kelmorgames.brimlo"),
            Settings.GetString("app.package_name", "com.kelmorgames.brimlo"));
        setupAds?.Invoke();
        CloudSettings.Setup();
        GameData.StartSession();
        createQualityManager?.Invoke();
    }

    /// <summary>How long quitting or going to the background waits for the save game's queued saves.</summary>
    public static readonly TimeSpan PendingSaveWait = TimeSpan.FromSeconds(3);

    // A save queued at the end of a run would be lost if the process ended before its write: quitting and
    // going to the background finish the queued saves first (bounded, so a stuck disk cannot hang the app).
    protected override void OnAppPause(bool paused)
    {
        base.OnAppPause(paused);
        if (paused) GameData.FinishPendingSaves(PendingSaveWait);
    }

    protected override void OnAppQuit()
    {
        base.OnAppQuit();
        GameData.FinishPendingSaves(PendingSaveWait);
    }

    protected override void MuteGame(string reason) => GameManager.MuteGame();

    protected override void UnmuteGame(string reason) => GameManager.UnmuteGame();

    public override List<string>? GetAdditionalTranslationFiles() => new(translationFiles);

    /// <summary>Setting that holds the game's store page address (empty: the store is not opened).</summary>
    public const string StoreUrlSetting = "app.store_url";

    /// <summary>Opens the game's store page with the system's handler; nothing while no address is set.</summary>
    public static void GoToStore()
    {
        var url = Settings.GetString(StoreUrlSetting, "");
        if (!string.IsNullOrWhiteSpace(url)) AppInfo.OpenUrl(url);
    }

    /// <summary>Gives the notification of every purchase pack valid now the pack's title and the expand subtitle.</summary>
    public static void RefreshPackNotificationTranslations()
    {
        foreach (var pack in Services.Store.PurchasePacks.GetAllValidPacks())
        {
            if (pack.productID is null || Services.Messages.KelmorMessages.GetNotification(pack.productID) is not { } note) continue;
            note.title = pack.title;
            note.sub = "t9n:notification.expand";
            note.OnUpdate();
        }
    }

    /// <summary>Notifications made in code: this game has none.</summary>
    public static void CodedNotifications() { }
}
