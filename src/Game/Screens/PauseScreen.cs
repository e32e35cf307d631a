using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;
using Brimlo.Game.Run;
using Brimlo.UI.Screens;

namespace Brimlo.Game.Screens;

/// <summary>Over a paused run: resume, all sound on or off, the steering mode, and home.</summary>
public sealed class PauseScreen : UIScreen
{
    public Button? resumeButton, soundButton, homeButton;
    public SceneObject? soundOnObject, soundOffObject;
    public readonly SteeringModeButtons modes = new();

    protected override void OnCreate()
    {
        resumeButton?.OnClick.AddListener(Resume);
        soundButton?.OnClick.AddListener(ToggleSound);
        homeButton?.OnClick.AddListener(Home);
        modes.modeA?.OnClick.AddListener(() => modes.SetMode(true));
        modes.modeB?.OnClick.AddListener(() => modes.SetMode(false));
    }

    protected override void OnEnable()
    {
        CommonUI.instance?.HideCoins();
        ShowSoundIcon();
        ScreenKit.Show(homeButton, true);
        ScreenKit.Show(soundButton, true);
        modes.Reapply();
    }

    protected override void OnDisable()
    {
        ScreenKit.Show(soundButton, false);
        ScreenKit.Show(homeButton, false);
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Resume();
    }

    private void ShowSoundIcon()
    {
        var on = AudioManager.instance?.soundEnabled ?? AudioManager.SoundOn();
        ScreenKit.Show(soundOnObject, on);
        ScreenKit.Show(soundOffObject, !on);
    }

    /// <summary>Opens the run display again (which applies the music switch), then lifts the pause.</summary>
    public void Resume()
    {
        if (!GameManager.paused) return;
        ScreenFlow.Open<GameScreen>();
        GameManager.TogglePause();
    }

    /// <summary>Inverts both switches in place, each on its own; nothing is stored and no volume changes here.</summary>
    public void ToggleSound()
    {
        if (AudioManager.instance is not { } audio) return;
        audio.soundEnabled = !audio.soundEnabled;
        audio.musicEnabled = !audio.musicEnabled;
        ShowSoundIcon();
    }

    /// <summary>Reloads the game scene on the title screen; no level handed over and no interstitial.</summary>
    public void Home()
    {
        if (!ScreenFlow.BeginSceneChange()) return;
        RunHooks.fadeOut(ScreenFlow.SceneFade, false, false, static () =>
        {
            GameManager.autoLoadLevelIndex = -1;
            Scenes.Load(GameManager.GAME_SCENE);
        });
    }
}
