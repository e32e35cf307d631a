/*
 * Fills in static hooks through which the splash, the run and the game services reach sound, the
 * age gate, ads and the fader, and hands the scene system the builders it runs when a scene loads.
 */
using Brimlo.Engine;
using Brimlo.Foundation.Host;
using Brimlo.Services.Ads;
using Brimlo.UI.Screens;

namespace Brimlo.Game.Run.Startup;

/// <summary>Registers the boot scene (0) and the game scene (1) and joins the run to the UI kit's fader.</summary>
public static class GameScenes
{
    public static void Register()
    {
        BrimloGlobal.ConnectGameServices();
        GameServices.audioManagerSoundEnabled = static () => AudioManager.instance?.soundEnabled;
        Splash.tryShowAgeGate = AgeEntry.TryToShow;
        Splash.ageGateShowing = static () => AgeEntry.CurrentlyShowing;
        Splash.attachAdMediation = static () => AdMediation.Create();
        RunHooks.fadeIn = static (seconds, sound, white, done) =>
        {
            // Without a fader, done still runs, at once, so a scene load that waits on the fade
            // goes ahead.
            if (Fader.instance is { } f) f.FadeIn(seconds, sound, white, done);
            else done?.Invoke();
        };
        RunHooks.fadeOut = static (seconds, sound, white, done) =>
        {
            if (Fader.instance is { } f) f.FadeOut(seconds, sound, white, done);
            else done?.Invoke();
        };
        Scenes.Register(BootScene.BuildIndex, "Boot", static _ => BootScene.Build(withAgeGate: !Autoplay.Active));
        Scenes.Register(GameScene.BuildIndex, "Game", static _ =>
        {
            var manager = GameScene.Build();
            // Autoplay is read on each build, and the driver joins only after Build has returned
            // the finished manager.
            if (Autoplay.Active) manager.SceneObject.AddComponent<AutoplayDriver>();
        });
    }
}
