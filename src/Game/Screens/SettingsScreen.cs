/*
 * Lets the player switch sound, music and steering mode. OnCreate wires the buttons once, while
 * OnEnable redraws icons and steering buttons from the live state at each showing. The toggles
 * change the audio manager first and then redraw from it, so the icons follow its flags and not a
 * copy kept here. Home and Escape both leave through the fading step back in the screen history.
 */
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;
using Brimlo.Game.Run;
using Brimlo.Services.Ads;
using Brimlo.Services.Quality;
using Brimlo.UI.Screens;

namespace Brimlo.Game.Screens;

/// <summary>Sound and music switches, the steering mode, and a hidden developer counter; returns where it was opened from.</summary>
public sealed class SettingsScreen : UIScreen
{
    /// <summary>Presses of the hidden button after which each further press shows the debug overlays.</summary>
    public const int OverlayPresses = 7;

    public Button? musicButton, soundButton, homeButton, adDebug;
    public SceneObject? soundOnObject, soundOffObject, musicOnObject, musicOffObject;
    public readonly SteeringModeButtons modes = new();
    public int presses;

    protected override void OnCreate()
    {
        // A button that is still null at this point gets no listener.
        musicButton?.OnClick.AddListener(ToggleMusic);
        soundButton?.OnClick.AddListener(ToggleSound);
        homeButton?.OnClick.AddListener(Home);
        modes.modeA?.OnClick.AddListener(() => modes.SetMode(true));
        modes.modeB?.OnClick.AddListener(() => modes.SetMode(false));
        adDebug?.OnClick.AddListener(PressDebug);
    }

    protected override void OnEnable()
    {
        CommonUI.instance?.ShowUpgrades(false);
        CommonUI.instance?.HideCoins();
        UpdateIcons();
        // Runs SetMode with the mode already in use, which sets the buttons and hints and stores
        // that mode again.
        modes.Reapply();
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Home();
    }

    private void UpdateIcons()
    {
        var audio = AudioManager.instance;
        // Without an audio manager, sound falls back to AudioManager.SoundOn() and music counts as
        // on.
        bool sound = audio?.soundEnabled ?? AudioManager.SoundOn(), music = audio?.musicEnabled ?? true;
        ScreenKit.Show(soundOnObject, sound);
        ScreenKit.Show(soundOffObject, !sound);
        ScreenKit.Show(musicOnObject, music);
        ScreenKit.Show(musicOffObject, !music);
    }

    public void ToggleSound()
    {
        if (AudioManager.instance is not { } audio) return;
        audio.ToggleSound();
        UpdateIcons();
        // Checked after the toggle, so switching sound on clicks and switching it off stays
        // silent.
        if (audio.soundEnabled) AudioManager.PlaySoundEffect(AudioManager.SoundType.UI_Select);
    }

    public void ToggleMusic()
    {
        if (AudioManager.instance is not { } audio) return;
        audio.ToggleMusic();
        UpdateIcons();
        if (audio.musicEnabled) AudioManager.PlaySoundEffect(AudioManager.SoundType.UI_Select);
    }

    public void Home() => ScreenFlow.FadeBack();

    public static void UnlockAllLevels() => GameData.UnlockEverything();

    private void PressDebug()
    {
        presses++;
        // The 7th press still returns here; the 8th is the first to activate both debuggers.
        if (presses <= OverlayPresses) return;
        AdsDebugger.Activate();
        QualityDebugger.Activate();
    }
}
