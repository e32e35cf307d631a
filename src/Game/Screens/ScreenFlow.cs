using Brimlo.Engine;
using Brimlo.Engine.Audio;
using Brimlo.Game.Run;
using Brimlo.UI.Screens;

namespace Brimlo.Game.Screens;

/// <summary>The fades the menus move with, and the reload of the game scene that starts a new run.</summary>
public static class ScreenFlow
{
    public const float MenuFade = 0.15f, SceneFade = 0.25f;

    /// <summary>Fades out briefly, does <paramref name="then"/> (opens a screen) and fades back in.</summary>
    public static void FadeSwap(Action then)
        => RunHooks.fadeOut(MenuFade, false, false, () =>
        {
            then();
            RunHooks.fadeIn(MenuFade, false, false, null);
        });

    /// <summary>Fades out and goes back in the screen history.</summary>
    public static void FadeBack(Action? after = null) => FadeSwap(() =>
    {
        UIScreenManager.instance?.Back();
        after?.Invoke();
    });

    public static void Open<T>() where T : UIScreen => UIScreenManager.Open<T>();

    /// <summary>Set once a reload of the game scene has begun; a second press (a key and its button in one frame) starts none.</summary>
    public static bool sceneChanging;

    /// <summary>True for the first caller of a scene change; false while one is under way.</summary>
    public static bool BeginSceneChange()
    {
        if (sceneChanging) return false;
        sceneChanging = true;
        return true;
    }

    /// <summary>Fades out with the sound, silences the game and loads the game scene at once with the level handed over.</summary>
    public static void ReloadNow(int levelIndex)
    {
        if (!BeginSceneChange()) return;
        GameManager.autoLoadLevelIndex = levelIndex;
        RunHooks.fadeOut(SceneFade, true, false, static () =>
        {
            SilenceForLoad();
            Scenes.Load(GameManager.GAME_SCENE);
        });
    }

    /// <summary>Listener volume 0, the music stopped and the audio manager's object switched off.</summary>
    public static void SilenceForLoad()
    {
        AudioListener.Volume = 0;
        if (AudioManager.instance is { } audio)
        {
            audio.StopMusic();
            audio.SceneObject.SetActive(false);
        }
    }
}
