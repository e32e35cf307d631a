/*
 * Browsing here changes only the preview; the equipped costume changes in SelectCostume alone.
 * OnEnable starts from the saved costume, and NextCostume and PreviousCostume step currentIndex
 * through the owned ones, with NextIndex and PreviousIndex working out the step. Each of these
 * then calls SetCostume, which dresses the preview rider and lets UpdateScreen redraw the label,
 * the count and the buttons. currentIndex is an index into CostumeDataSet, not a position in
 * unlockedCostumes.
 */
using System.Globalization;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation;
using Brimlo.Game.Items;
using Brimlo.Game.Run;
using Brimlo.UI.Screens;

namespace Brimlo.Game.Screens;

/// <summary>Browses the owned costumes on a dressed preview rider and equips one; leaving dresses the player's rider.</summary>
public sealed class CostumeSelectScreen : UIScreen
{
    public CostumePreviewController? costumePreviewController;
    public Button? nextButton, previousButton, selectButton, backButton;
    public SceneObject? selectedText;
    public RichText? costumesCollectedText, costumeLabel;
    public List<CostumeSaveData> unlockedCostumes = [];
    public int currentIndex;

    protected override void OnCreate()
    {
        nextButton?.OnClick.AddListener(NextCostume);
        previousButton?.OnClick.AddListener(PreviousCostume);
        selectButton?.OnClick.AddListener(SelectCostume);
        backButton?.OnClick.AddListener(Back);
        // Taken once at creation; stepping and the arrows' visibility go by this list, while the
        // count label asks GameData again on each redraw.
        unlockedCostumes = GameData.GetUnlockedCostumes();
        costumesCollectedText ??= Transform.Find("CostumesCount")?.SceneObject.GetComponent<RichText>();
    }

    protected override void OnEnable()
    {
        CommonUI.instance?.ShowUpgrades(false);
        CommonUI.instance?.HideCoins();
        ScreenKit.Show(costumePreviewController, true);
        currentIndex = GameData.GetCharacter();
        SetCostume(currentIndex);
    }

    protected override void OnDisable() => ScreenKit.Show(costumePreviewController, false);

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Back();
        else if (Input.GetKeyDown(KeyCode.RightArrow) && unlockedCostumes.Count > 1) NextCostume();
        else if (Input.GetKeyDown(KeyCode.LeftArrow) && unlockedCostumes.Count > 1) PreviousCostume();
    }

    /// <summary>
    /// The argument reaches only the preview. UpdateScreen reads currentIndex, so callers set that
    /// field first or the label and buttons would describe another costume.
    /// </summary>
    public void SetCostume(int index)
    {
        costumePreviewController?.SetCostume(index);
        UpdateScreen();
    }

    public void UpdateScreen()
    {
        if (costumeLabel is not null && CostumeDataSet.instance is { } set && currentIndex >= 0 && currentIndex < set.Length)
            costumeLabel.Value = set.GetData(currentIndex).label.ToUpperInvariant();
        if (costumesCollectedText is not null)
            costumesCollectedText.Value = string.Format(CultureInfo.InvariantCulture, "{0}-{1}", GameData.GetUnlockedCostumes().Count, CostumeDataSet.instance?.Length ?? 0);
        // Compared with the saved costume, so exactly one of the select button and the selected
        // text is switched on.
        var equipped = currentIndex == GameData.GetCharacter();
        ScreenKit.Show(selectButton, !equipped);
        ScreenKit.Show(selectedText, equipped);
        ScreenKit.Show(nextButton, unlockedCostumes.Count > 1);
        ScreenKit.Show(previousButton, unlockedCostumes.Count > 1);
        if (!equipped && selectButton is not null && EventSystem.Current is { } events) events.SetSelected(selectButton.SceneObject);
    }

    /// <summary>The next owned costume by index, wrapping to the list's first.</summary>
    public static int NextIndex(IReadOnlyList<CostumeSaveData> owned, int current)
    {
        // Takes the first larger index in list order, which is the nearest one only while the list
        // ascends. With 0, 3, 7 owned, 3 gives 7, and 7 finds nothing larger and wraps to 0. An
        // empty list returns the current index.
        foreach (var c in owned)
            if (c.costumeIndex > current) return c.costumeIndex;
        return owned.Count > 0 ? owned[0].costumeIndex : current;
    }

    /// <summary>The previous owned costume by index, wrapping to the list's last.</summary>
    public static int PreviousIndex(IReadOnlyList<CostumeSaveData> owned, int current)
    {
        // Keeps the largest index below the current one, whatever the list order; only the wrap
        // relies on the last entry. With 0, 3, 7 owned, 7 gives 3, and 0 leaves best at -1 and
        // wraps to 7.
        var best = -1;
        foreach (var c in owned)
            if (c.costumeIndex < current && c.costumeIndex > best) best = c.costumeIndex;
        return best >= 0 ? best : owned.Count > 0 ? owned[^1].costumeIndex : current;
    }

    public void NextCostume()
    {
        currentIndex = NextIndex(unlockedCostumes, currentIndex);
        SetCostume(currentIndex);
    }

    public void PreviousCostume()
    {
        currentIndex = PreviousIndex(unlockedCostumes, currentIndex);
        SetCostume(currentIndex);
    }

    public void SelectCostume()
    {
        var shown = costumePreviewController?.currentIndex ?? currentIndex;
        if (CostumeDataSet.instance is { } set && shown >= 0 && shown < set.Length) Analytics.SelectCostume(set.GetData(shown).ID);
        GameData.SetCurrentCostume(currentIndex);
        GameData.Save(false);
        // Runs after the new costume is set, so the comparison with the saved one now swaps the
        // select button for the selected text.
        UpdateScreen();
    }

    public void Back() => ScreenFlow.FadeBack(ScreenHooks.ReequipPlayer);
}
