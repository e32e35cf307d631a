/*
 * Lets the player step through the unlocked boards and equip the one in view. Each time the screen
 * is enabled it reloads the list from GameData, starts at the equipped board and snaps the preview
 * camera there. The buttons and arrow keys go through Move, which changes currentIndex, redraws
 * with UpdateUI and then moves the camera. Equipping writes to GameData, and UpdateUI reads the
 * equipped board back from there to choose between the select button and the selected mark.
 */
using System.Globalization;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation;
using Brimlo.Game.Items;
using Brimlo.Game.Rider;
using Brimlo.Game.Run;
using Brimlo.Game.Track;
using Brimlo.UI.Screens;

namespace Brimlo.Game.Screens;

/// <summary>Browses the owned boards on the carousel and equips one; leaving puts the equipped board on the player's rider.</summary>
public sealed class DeckSelectScreen : UIScreen
{
    public Button? backButton, selectButton, nextButton, previousButton;
    public SceneObject? deckPreview;
    public DeckSelectCameraController? dscc;
    public RichText? boardname, starCount, boardsCollectedText, statText;
    public SceneObject? selectedText, locked, requirementsRoot;
    /// <summary>
    /// Position in unlockedBoards, not a board's own boardIndex: with boards 0, 4 and 7 unlocked,
    /// position 1 shows board 4.
    /// </summary>
    public int currentIndex;
    public List<BoardSaveData> unlockedBoards = [];
    /// <summary>
    /// False until the first update, which does the first UpdateUI; from then on OnEnable redraws
    /// by itself.
    /// </summary>
    public bool init;

    protected override void OnCreate()
    {
        backButton?.OnClick.AddListener(Back);
        dscc ??= deckPreview?.GetComponent<DeckSelectCameraController>();
        dscc?.Initialise();
        selectButton?.OnClick.AddListener(SelectBoard);
        nextButton?.OnClick.AddListener(NextBoard);
        previousButton?.OnClick.AddListener(PreviousBoard);
    }

    protected override void OnEnable()
    {
        CommonUI.instance?.ShowUpgrades(false);
        CommonUI.instance?.HideCoins();
        UpdateStarCounts();
        unlockedBoards = GameData.GetUnlockedBoards();
        ScreenKit.Show(deckPreview, true);
        var equipped = GameData.GetBoardIndex();
        // FindIndex gives -1 when the equipped board is not in the list; Max turns that into the
        // first position, 0.
        currentIndex = Math.Max(0, unlockedBoards.FindIndex(b => b.boardIndex == equipped));
        dscc?.SnapToIndex(currentIndex);
        if (init) UpdateUI();
    }

    protected override void OnDisable() => ScreenKit.Show(deckPreview, false);

    protected override void OnUpdate()
    {
        if (!init)
        {
            UpdateUI();
            init = true;
        }
        // One key is handled per frame, and Escape wins over the arrows.
        if (Input.GetKeyDown(KeyCode.Escape)) Back();
        else if (Input.GetKeyDown(KeyCode.RightArrow)) NextBoard();
        else if (Input.GetKeyDown(KeyCode.LeftArrow)) PreviousBoard();
    }

    public void UpdateStarCounts()
    {
        // Collected stars against three per level: 12 stars over 20 levels reads "12-60".
        if (starCount is not null)
            starCount.Value = string.Format(CultureInfo.InvariantCulture, "{0}-{1}", GameData.GetNumberOfStars(), 3 * LevelDatabase.instance.data.Length);
    }

    /// <summary>
    /// Null for an empty list, which lets UpdateUI and SelectBoard stop before they need a board.
    /// </summary>
    public BoardData? BoardUnderView => unlockedBoards.Count == 0 ? null : BoardDatabase.instance.GetData(unlockedBoards[currentIndex].boardIndex);

    public void UpdateUI()
    {
        var count = unlockedBoards.Count;
        // Each arrow hides at its end of the list: with three boards at position 0, only next
        // shows.
        ScreenKit.Show(previousButton, count > 1 && currentIndex > 0);
        ScreenKit.Show(nextButton, count > 1 && currentIndex < count - 1);
        if (boardsCollectedText is not null)
            boardsCollectedText.Value = string.Format(CultureInfo.InvariantCulture, "{0}-{1}", GameData.GetUnlockedBoards().Count, BoardDatabase.instance.data.Length);
        ScreenKit.Show(locked, false);
        ScreenKit.Show(requirementsRoot, false);
        if (BoardUnderView is not { } board) return;
        if (boardname is not null) boardname.Value = board.name;
        if (statText is not null) statText.Value = string.Format(CultureInfo.InvariantCulture, "+{0} SPEED", board.speedBonus);
        var equipped = board.boardIndex == GameData.GetBoardIndex();
        ScreenKit.Show(selectButton, !equipped);
        ScreenKit.Show(selectedText, equipped);
        if (!equipped && selectButton is not null && EventSystem.Current is { } events) events.SetSelected(selectButton.SceneObject);
    }

    public void NextBoard() => Move(+1);
    public void PreviousBoard() => Move(-1);

    private void Move(int step)
    {
        // Needed before the clamp: with no boards the upper bound would be -1, below the lower
        // one, and Math.Clamp throws.
        if (unlockedBoards.Count == 0) return;
        currentIndex = Math.Clamp(currentIndex + step, 0, unlockedBoards.Count - 1);
        UpdateUI();
        if (step > 0) dscc?.NextBoard();
        else dscc?.PreviousBoard();
    }

    public void SelectBoard()
    {
        if (BoardUnderView is not { } board) return;
        // Must come before UpdateUI, which compares the board in view with the equipped one in
        // GameData.
        GameData.SetCurrentBoard(board.boardIndex);
        Analytics.SelectBoard(board.prefabName);
        GameData.Save(false);
        ScreenKit.Show(selectButton, false);
        ScreenKit.Show(selectedText, true);
        UpdateUI();
    }

    public void Back() => ScreenFlow.FadeBack(ScreenHooks.ReequipPlayer);
}
