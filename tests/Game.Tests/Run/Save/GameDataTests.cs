/*
 * Pins down the save game's rules: what a new game owns, how places turn into stars and open
 * levels, how unlock targets are chosen and granted, and how sessions are counted. GameData's
 * static methods work on the shared GameData.current, which tests also edit directly to reach
 * states that would take long to play to. Level and board tables come from their databases, so
 * limits are read from there instead of being written in. Where stored data matters, a test waits
 * for pending saves and relaunches before it reads.
 */
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Game.Items;
using Brimlo.Game.Run;
using Brimlo.Game.Track;

namespace Brimlo.Game.Tests.Run.Save;

public class GameDataTests : SaveGameTest
{
    /// <summary>
    /// Valid level indices run from 0 to Levels - 1, so passing Levels itself addresses the first
    /// level past the table.
    /// </summary>
    private static int Levels => LevelDatabase.instance.data.Length;

    [Fact]
    public void A_new_save_game_owns_and_wears_the_first_board_and_costume_25_and_plays_level_0()
    {
        var save = GameData.current;
        Assert.Equal(1, GameData.GetNumberOfUnlockedLevels());
        Assert.Equal(0, GameData.GetNumberOfCompletedLevels());
        Assert.Equal(0, GameData.GetNumberOfStars());
        Assert.Equal((0, 25, 0, 0, 0), (save.currentBoardIndex, save.currentCharacterIndex, save.coins, save.currentSpeedUpgradeLevel, save.currentMagnetUpgradeLevel));
        Assert.Equal([0], GameData.GetUnlockedBoards().Select(b => b.boardIndex));
        Assert.Equal([25], GameData.GetUnlockedCostumes().Select(c => c.costumeIndex));
        Assert.Equal(BoardDatabase.instance.data.Length, save.boardSaveData.Count);
        // Costume 25 is worn from the start, so records 0 to 25 have to exist, which makes at
        // least 26.
        Assert.True(save.costumeSaveData.Count >= 26);
        Assert.Equal((CurrentUnlockType.Costume, 0, 0f), (save.currentUnlockSaveData.currentUnlockType, save.currentUnlockSaveData.index, save.currentUnlockSaveData.progress));
    }

    /// <summary>
    /// The second argument is a place counted from 1. The return value is what this result earned,
    /// not the stored best: a second place after a win returns 0 while the level keeps its 3 stars.
    /// </summary>
    [Fact]
    public void Stars_go_only_to_a_first_place_a_level_keeps_its_best_and_a_win_opens_the_next_level()
    {
        Assert.Equal(0, GameData.SetLevelStars(0, 2));
        Assert.False(GameData.GetLevelData(1).unlocked);
        Assert.Equal(3, GameData.SetLevelStars(0, 1));
        Assert.True(GameData.GetLevelData(1).unlocked);
        Assert.Equal(1, GameData.GetNumberOfCompletedLevels());
        Assert.Equal(0, GameData.SetLevelStars(0, 2));
        Assert.Equal(3, GameData.GetLevelData(0).stars);
        foreach (var place in new[] { 2, 3, 4, 5 }) Assert.Equal(0, GameData.SetLevelStars(1, place));
    }

    [Fact]
    public void Wins_past_the_level_table_only_count_in_the_extra_completed_levels()
    {
        // Copied into value tuples before the wins, so a change to the records cannot alter the
        // snapshot as well.
        var before = GameData.current.levelSaveData.Select(l => (l.unlocked, l.stars)).ToArray();
        Assert.Equal(3, GameData.SetLevelStars(Levels, 1));
        Assert.Equal(3, GameData.SetLevelStars(Levels + 40, 1));
        Assert.Equal(0, GameData.SetLevelStars(Levels, 2));
        // Two wins past the table count as 2 whatever their level index, and the second place adds
        // nothing. The completed total then comes from this counter alone, as no level in the
        // table has been won.
        Assert.Equal(2, GameData.current.levelIdx);
        Assert.Equal(2, GameData.GetNumberOfCompletedLevels());
        Assert.Equal(before, GameData.current.levelSaveData.Select(l => (l.unlocked, l.stars)));
    }

    /// <summary>
    /// A new target starts at 0. 0.7 + 0.7 = 1.4 is held at 1, 0.3 - 0.5 = -0.2 is held at 0, and
    /// 0.2 + 0.1 stays as it is, compared to 5 decimals because of float rounding.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 0.7f, 1f)]
    [InlineData(0.3f, -0.5f, 0f)]
    [InlineData(0.2f, 0.1f, 0.3f)]
    public void Unlock_progress_stays_between_0_and_1(float first, float second, float expected)
    {
        GameData.AddProgressToUnlock(first);
        GameData.AddProgressToUnlock(second);
        Assert.Equal(expected, GameData.GetUnlockData().progress, 5);
    }

    [Fact]
    public void The_random_target_comes_from_what_is_left_boards_included_once_every_costume_is_owned()
    {
        // The fixed seed makes the 40 draws repeatable, so meeting both kinds in the loop does not
        // depend on luck.
        GameRandom.Seed(5);
        var kinds = new HashSet<CurrentUnlockType>();
        for (var i = 0; i < 40; i++)
        {
            // Set to a value other than 0, so the check below proves that choosing a target resets
            // the progress.
            GameData.GetUnlockData().progress = 0.5f;
            GameData.SetToNewUnlock();
            var u = GameData.GetUnlockData();
            kinds.Add(u.currentUnlockType);
            Assert.Equal(0f, u.progress);
            var owned = u.currentUnlockType == CurrentUnlockType.Board
                ? GameData.current.boardSaveData.Single(b => b.boardIndex == u.index).unlocked
                : GameData.current.costumeSaveData.Single(c => c.costumeIndex == u.index).unlocked;
            Assert.False(owned);
        }
        Assert.Equal([CurrentUnlockType.Costume, CurrentUnlockType.Board], kinds.Order());

        // With no costume left, only boards can be drawn. This makes the next result certain
        // without relying on the seed.
        foreach (var c in GameData.current.costumeSaveData) c.unlocked = true;
        GameData.SetToNewUnlock();
        Assert.Equal(CurrentUnlockType.Board, GameData.GetUnlockData().currentUnlockType);
        Assert.Contains(GameData.GetUnlockData().index, GameData.GetUnlockableBoards().Select(b => b.boardIndex));

        foreach (var b in GameData.current.boardSaveData) b.unlocked = true;
        var index = GameData.GetUnlockData().index;
        GameData.SetToNewUnlock();
        // With everything owned the kind becomes Nothing but the index keeps its old value, so
        // code has to check the kind before using the index.
        Assert.Equal((CurrentUnlockType.Nothing, index), (GameData.GetUnlockData().currentUnlockType, GameData.GetUnlockData().index));
    }

    [Fact]
    public void Unlocking_the_target_owns_and_equips_it()
    {
        GameData.current.currentUnlockSaveData = new CurrentUnlockSaveData(CurrentUnlockType.Board, 4, 1);
        GameData.UnlockCurrentProgress();
        Assert.Equal(4, GameData.GetBoardIndex());
        Assert.Contains(4, GameData.GetUnlockedBoards().Select(b => b.boardIndex));

        GameData.current.currentUnlockSaveData = new CurrentUnlockSaveData(CurrentUnlockType.Costume, 3, 1);
        GameData.UnlockCurrentProgress();
        Assert.Equal(3, GameData.GetCharacter());
        Assert.Contains(3, GameData.GetUnlockedCostumes().Select(c => c.costumeIndex));
        // Unlocking leaves the progress at 1. Choosing the next target, which resets it to 0, is a
        // separate call to SetToNewUnlock.
        Assert.Equal(1f, GameData.GetUnlockData().progress);
    }

    [Fact]
    public void The_next_board_by_stars_follows_the_requirements_in_order()
    {
        var boards = BoardDatabase.instance.data;
        Assert.Equal(boards[1].starRequirement, GameData.GetNumberOfStarsRequiredToUnlockNextBoard());
        Assert.Null(GameData.GetUnlockedBoard());

        // Wins levels from 0 upward, 3 stars each, until the requirement of board 2 is met. Board
        // 1 is still the answer, because the first locked board in order comes first.
        for (var level = 0; GameData.GetNumberOfStars() < boards[2].starRequirement; level++) GameData.SetLevelStars(level, 1);
        Assert.Same(boards[1], GameData.GetUnlockedBoard());
        GameData.UnlockBoard(1);
        Assert.Same(boards[2], GameData.GetUnlockedBoard());
        Assert.Equal(boards[2].starRequirement, GameData.GetNumberOfStarsRequiredToUnlockNextBoard());

        // A board the save file has no record for stops the search.
        GameData.current.boardSaveData.RemoveAll(b => b.boardIndex == 2);
        Assert.Null(GameData.GetUnlockedBoard());

        foreach (var b in GameData.current.boardSaveData) b.unlocked = true;
        // Board 2 returns as an owned record. With no locked board left, the required number of
        // stars is 0.
        GameData.current.boardSaveData.Add(new BoardSaveData(true, 2));
        Assert.Equal(0, GameData.GetNumberOfStarsRequiredToUnlockNextBoard());
    }

    [Fact]
    public void Unlock_everything_opens_all_and_saves()
    {
        GameData.UnlockEverything();
        Assert.True(GameData.FinishPendingSaves(TimeSpan.FromSeconds(10)));
        Relaunch();
        Assert.Equal(27346, GameData.GetCoins());
        // The last level is opened but gets no stars, so it is still there to play and the
        // completed count is one below the table's length.
        Assert.Equal(Levels - 1, GameData.GetNumberOfCompletedLevels());
        Assert.Equal(0, GameData.GetLevelData(Levels - 1).stars);
        Assert.Empty(GameData.GetUnlockableBoards());
        Assert.Empty(GameData.GetUnlockableCostumes());
    }

    /// <summary>
    /// The first session stores 0, not 1. The -1 default tells a stored 0 from a missing key.
    /// </summary>
    [Fact]
    public void Sessions_are_counted_from_0()
    {
        GameData.StartSession();
        Assert.Equal(0, Prefs.GetInt("sessions", -1));
        GameData.StartSession();
        Assert.Equal(1, Prefs.GetInt("sessions", -1));
    }
}
