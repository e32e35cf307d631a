/*
 * Runs the menu shown before a run and leads to the run or to another screen. OnEnable sets up
 * cameras, buttons, coins and the level text at each showing, while the first update does a step
 * that happens once per instance. Play hands over to the game manager when the track is ready. The
 * other buttons go through Shortcut, which swaps screens and cameras inside a fade, and OnEnable
 * switches both cameras on again on return.
 */
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation.L10n;
using Brimlo.Game.Run;
using Brimlo.Game.Track;
using Brimlo.UI.Screens;

namespace Brimlo.Game.Screens;

/// <summary>The home of the game between runs: the level Play starts, and the way to the costumes, boards and settings.</summary>
public sealed class TitleScreen : UIScreen
{
    public Button? playButton, levelSelectButton, decksButton, settingsButton, charactersButton;
    public SceneObject? titlecamera;
    public RichText? currentLevel;
    private bool firstFrameDone;

    protected override void OnCreate()
    {
        playButton?.OnClick.AddListener(Play);
        levelSelectButton?.OnClick.AddListener(OpenLevelSelect);
        decksButton?.OnClick.AddListener(OpenDecks);
        settingsButton?.OnClick.AddListener(OpenSettings);
        charactersButton?.OnClick.AddListener(OpenCharacterSelect);
        Time.TimeScale = 1;
    }

    protected override void OnEnable()
    {
        ScreenKit.Show(titlecamera, true);
        ScreenHooks.SwitchRunCamera(true);
        ScreenKit.Show(levelSelectButton, false);
        // With a single unlocked level, the boards, costumes and upgrades stay hidden.
        var firstLevelOnly = GameData.GetNumberOfUnlockedLevels() == 1;
        ScreenKit.Show(decksButton, !firstLevelOnly);
        ScreenKit.Show(charactersButton, !firstLevelOnly);
        CommonUI.instance?.ShowUpgrades(!firstLevelOnly);
        CommonUI.instance?.ShowCoins();
        // Shows the level after the completed ones: 4 completed gives 5.
        if (currentLevel is not null)
            currentLevel.Value = Translation.Format("level", (GameData.GetNumberOfCompletedLevels() + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    protected override void OnUpdate()
    {
        // Waits for the first update instead of OnEnable; showing the screen again does not repeat
        // it.
        if (!firstFrameDone)
        {
            firstFrameDone = true;
            if (GameData.GetNumberOfUnlockedLevels() == 1)
            {
                CommonUI.instance?.ShowUpgrades(false);
                GameData.SetToNewUnlock();
            }
            else CommonUI.instance?.ShowUpgrades(true);
        }
        if (Input.GetKeyDown(KeyCode.Space)) Play();
    }

    /// <summary>Starts the run once the track is built; the run display then replaces this screen.</summary>
    public void Play()
    {
        // The pattern fails for a missing manager as well as for a run already started.
        if (GameManager.instance is not { gameStarted: false } manager) return;
        // A press before the track is ready is dropped, not queued, and the button stays visible
        // for another try.
        if (TrackBuilder.instance is not { worldReady: true }) return;
        ScreenKit.Show(playButton, false);
        manager.StartGame();
    }

    private void OpenLevelSelect() => Shortcut<LevelSelectScreen>(false);
    private void OpenCharacterSelect() => Shortcut<CostumeSelectScreen>(true);
    private void OpenDecks() => Shortcut<DeckSelectScreen>(true);
    private void OpenSettings() => Shortcut<SettingsScreen>(true);

    /// <summary>
    /// The swap runs as the fade's callback, between fading out and fading in. Level select passes
    /// false and so leaves the run camera on.
    /// </summary>
    private void Shortcut<T>(bool runCameraOff) where T : UIScreen => ScreenFlow.FadeSwap(() =>
    {
        ScreenFlow.Open<T>();
        ScreenKit.Show(titlecamera, false);
        if (runCameraOff) ScreenHooks.SwitchRunCamera(false);
    });
}
