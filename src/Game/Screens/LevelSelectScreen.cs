using System.Globalization;
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;
using Brimlo.Game.Run;
using Brimlo.Game.Track;
using Brimlo.UI.Screens;

namespace Brimlo.Game.Screens;

/// <summary>Every level as a button with its number, lock and stars; the star and completion totals; back where it came from.</summary>
public sealed class LevelSelectScreen : UIScreen
{
    /// <summary>Height of one level's row: the list opens scrolled by this much per unlocked level beyond the first.</summary>
    public const float RowStep = 136;

    public Button? backButton;
    public RectTransform? levelSelectContentParent;
    public Func<Transform, LevelSelectButton>? levelSelectButtonPrefab;
    public readonly List<LevelSelectButton> levelSelectButtons = [];
    public RichText? levelCompleteText, starCount;

    protected override void OnCreate() => backButton?.OnClick.AddListener(Back);

    protected override void OnEnable()
    {
        CommonUI.instance?.ShowUpgrades(false);
        CommonUI.instance?.HideCoins();
        var rows = LevelDatabase.instance.data;
        if (levelSelectContentParent is not null && levelSelectButtonPrefab is not null)
            foreach (var level in rows)
            {
                var button = levelSelectButtonPrefab(levelSelectContentParent);
                button.Setup(level);
                levelSelectButtons.Add(button);
            }
        // Scrolled so the newest unlocked level's row is at the top (the offset from the list's top edge).
        if (levelSelectContentParent is not null)
            levelSelectContentParent.AnchoredPosition = new Vector2(0, RowStep * GameData.GetNumberOfUnlockedLevels() - RowStep);
        UpdateStarCounts();
        if (levelCompleteText is not null)
            levelCompleteText.Value = string.Format(CultureInfo.InvariantCulture, "{0}-{1}", GameData.GetNumberOfCompletedLevels(), rows.Length);
        var newest = levelSelectButtons.LastOrDefault(static b => b.button is { Interactable: true });
        if (newest?.button is { } nb && EventSystem.Current is { } events) events.SetSelected(nb.SceneObject);
    }

    protected override void OnDisable()
    {
        foreach (var b in levelSelectButtons)
            if (IsAlive(b)) Destroy(b.SceneObject);
        levelSelectButtons.Clear();
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Back();
    }

    public void UpdateStarCounts()
    {
        if (starCount is not null)
            starCount.Value = string.Format(CultureInfo.InvariantCulture, "{0}-{1}", GameData.GetNumberOfStars(), 3 * LevelDatabase.instance.data.Length);
    }

    public void Back() => ScreenFlow.FadeBack();
}
