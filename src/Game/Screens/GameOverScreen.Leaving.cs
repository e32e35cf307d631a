using System.Collections;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Foundation.Host;
using Brimlo.Game.Run;
using Brimlo.Services.Ads;
using Brimlo.UI.Screens;

namespace Brimlo.Game.Screens;

/// <summary>Leaving the results: home (with the rating prompt from the third time on), retry, next, replay and the menu shortcuts.</summary>
public sealed partial class GameOverScreen
{
    public const string KEY_ROUNDS = "rounds", KEY_RATEUS = "rateus";
    /// <summary>Home exits from which on the rating prompt is offered.</summary>
    public const int PromptFromRound = 3;

    /// <summary>Counts the exit and goes home, through the rating prompt when it is due.</summary>
    public void GoHome()
    {
        var rounds = Prefs.GetInt(KEY_ROUNDS, 0) + 1;
        Prefs.SetInt(KEY_ROUNDS, rounds);
        skip = false;
        bool mayPrompt;
        if (Prefs.HasKey(KEY_RATEUS)) mayPrompt = Prefs.GetInt(KEY_RATEUS, 0) == 0;
        else
        {
            Prefs.SetInt(KEY_RATEUS, 0);
            mayPrompt = true;
        }
        Prefs.Save();
        if (mayPrompt && rounds >= PromptFromRound && likeUsPopup is not null) rateGamePopup();
        else restartGame();
    }

    /// <summary>Home without the prompt: the next load plays the level the save game reaches.</summary>
    public void restartGame()
    {
        GameManager.autoLoadLevelIndex = -1;
        StartReload();
    }

    public void Retry()
    {
        GameManager.autoLoadLevelIndex = GameManager.instance?.currentLevelIndex ?? -1;
        StartReload();
    }

    public void PlayNext()
    {
        GameManager.autoLoadLevelIndex = (GameManager.instance?.currentLevelIndex ?? -2) + 1;
        StartReload();
    }

    /// <summary>Retries at once after a fourth or fifth place on a level without stars; otherwise shows the play choices.</summary>
    public void Replay()
    {
        var manager = GameManager.instance;
        var place = manager?.playerPlacement ?? -1;
        var stars = manager is { currentLevelIndex: >= 0 } m ? GameData.GetLevelData(m.currentLevelIndex).stars : 0;
        if (place < 3 || stars > 0) ScreenKit.Show(playOptions, true);
        else Retry();
    }

    private void MenuShortcut<T>() where T : UIScreen => ScreenFlow.FadeSwap(() =>
    {
        ScreenFlow.Open<T>();
        ScreenHooks.SwitchRunCamera(false);
    });

    private static void StartReload()
    {
        if (!ScreenFlow.BeginSceneChange()) return;
        if (Global.instance is { } host) host.StartRoutine(ReloadGame());
        else Scenes.Load(GameManager.GAME_SCENE);
    }

    /// <summary>On the app host: fade out with the sound, silence, load in the background, give the interstitial its chance, then activate.</summary>
    public static IEnumerator ReloadGame()
    {
        var faded = false;
        RunHooks.fadeOut(ScreenFlow.SceneFade, true, false, () => faded = true);
        while (!faded) yield return Wait.NextFrame;
        ScreenFlow.SilenceForLoad();
        var load = Scenes.LoadInBackground(GameManager.GAME_SCENE);
        load.AllowActivation = false;
        AdConfiguration.ProcessInterstitial(true, false);
        yield return Global.instance!.StartRoutine(AdConfiguration.TryShowInterstitial());
        yield return Wait.NextFrame;
        load.AllowActivation = true;
        while (!load.IsDone) yield return Wait.NextFrame;
    }
}
