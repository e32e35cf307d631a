/*
 * Shows one level in the level list and starts it when pressed. Setup binds the level and the
 * click, and must run once per button, since each call adds another listener. UpdateButtonState
 * draws the saved record; LoadLevel fades out and then either prepares the track in place or
 * reloads the scene.
 */
using System.Globalization;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.Game.Run;
using Brimlo.Game.Track;

namespace Brimlo.Game.Screens;

/// <summary>One level of the list: its colour, number and stars; locked levels cannot be pressed.</summary>
public sealed class LevelSelectButton : Component
{
    public Button? button;
    public RichText? levelNumberText, levelNameText;
    public Image? playButton, lockedFade, lockImage;
    public List<Image> stars = [];
    public Color fadedColor = new(0.25f, 0.28f, 0.36f, 0.9f);
    private LevelData? levelData;

    public LevelData? Level => levelData;

    public void Setup(LevelData level)
    {
        levelData = level;
        button?.OnClick.AddListener(LoadLevel);
        UpdateButtonState();
    }

    public void UpdateButtonState()
    {
        if (levelData is null) return;
        var record = GameData.GetLevelData(levelData.levelNumber);
        if (button?.Image is { } img && levelData.renderSettings is { } theme) img.Color = theme.buttonColor;
        ScreenKit.Show(playButton, record.unlocked);
        ScreenKit.Show(lockedFade, !record.unlocked);
        ScreenKit.Show(lockImage, !record.unlocked);
        // Level numbers count from 0, the label from 1.
        if (levelNumberText is not null) levelNumberText.Value = (levelData.levelNumber + 1).ToString(CultureInfo.InvariantCulture);
        if (levelNameText is not null) levelNameText.Value = Foundation.L10n.Translation.Str(levelData.name) ?? "";
        if (button is not null) button.Interactable = record.unlocked;
        // With 2 stars earned, images 0 and 1 turn white and image 2 takes the faded colour.
        for (var i = 0; i < stars.Count; i++) stars[i].Color = i < record.stars ? Color.White : fadedColor;
    }

    /// <summary>Reloads the game scene with this level handed over; no interstitial on this path.</summary>
    public void LoadLevel()
    {
        // The null test comes first so that a button without a level does not begin a scene change
        // it cannot finish.
        if (levelData is null || !ScreenFlow.BeginSceneChange()) return;
        var level = levelData;
        RunHooks.fadeOut(ScreenFlow.SceneFade, true, false, () =>
        {
            if (GameManager.instance is { currentLevelIndex: -1 } manager)
            {
                // The random-level mode prepares the track in place; the run manager outlives this button.
                ScreenFlow.sceneChanging = false;
                manager.StartRoutine(manager.PrepareTrack(level));
                return;
            }
            // Set before the load, since this static carries the level into the new scene. There
            // GameScreens.Build clears sceneChanging, which the branch above has to do by hand.
            GameManager.autoLoadLevelIndex = level.levelNumber;
            Scenes.Load(GameManager.GAME_SCENE);
        });
    }
}
