using Brimlo.Engine.Platform;
using Brimlo.Game.Items;
using Brimlo.Game.Track;

namespace Brimlo.Game.Run;

/// <summary>
/// The save game in memory: coins, upgrade levels, equipped board and costume, one record per level,
/// board and costume, and the unlock progress. One instance per process (<see cref="current"/>), loaded on
/// first use; nothing here saves by itself: callers call <see cref="Save"/> at the moments that matter.
/// </summary>
public sealed partial class GameData
{
    public const int MAX_LEVELS_V1 = 300;
    /// <summary>The costume a new player wears.</summary>
    public const int NewPlayerCostume = 25;

    public DateTime creationDate;
    public List<LevelSaveData> levelSaveData;
    public List<BoardSaveData> boardSaveData;
    public List<CostumeSaveData> costumeSaveData;
    public CurrentUnlockSaveData currentUnlockSaveData = new();
    public int currentBoardIndex;
    public int currentSpeedUpgradeLevel;
    public int currentMagnetUpgradeLevel;
    public int currentCharacterIndex = NewPlayerCostume;
    public int coins;
    public ushort levelIdx;

    private static GameData? _current;

    /// <summary>True when the last load found no readable copy.</summary>
    public static bool newSaveGame;
    /// <summary>Never set by the game: no purchases exist.</summary>
    public static bool adsRemoved, hasCoinDoubler, hasCoinMagnet;

    /// <summary>Raised after every load.</summary>
    public static event Action? gameLoaded;

    /// <summary>The default save game: 300 locked levels, one locked record per board and per costume of the
    /// first character; level 0, board 0 and costume 25 owned, costume 25 worn.</summary>
    public GameData()
    {
        levelSaveData = new List<LevelSaveData>(MAX_LEVELS_V1);
        for (var i = 0; i < MAX_LEVELS_V1; i++) levelSaveData.Add(new LevelSaveData(false, 0, i));
        var boards = BoardDatabase.instance.data;
        boardSaveData = new List<BoardSaveData>(boards.Length);
        for (var i = 0; i < boards.Length; i++) boardSaveData.Add(new BoardSaveData(false, i));
        var costumes = CostumeDataSet.instance?.GetCostumeIndices(CharacterDataSet.Character.Drobb, false) ?? [];
        costumeSaveData = new List<CostumeSaveData>(costumes.Count);
        for (var i = 0; i < costumes.Count; i++) costumeSaveData.Add(new CostumeSaveData(false, i));
        levelSaveData[0].unlocked = true;
        if (boardSaveData.Count > 0) boardSaveData[0].unlocked = true;
        if (costumeSaveData.Count > NewPlayerCostume) costumeSaveData[NewPlayerCostume].unlocked = true;
    }

    /// <summary>The save game; loaded from the save file on first use.</summary>
    public static GameData current
    {
        get
        {
            if (_current is null) Load();
            return _current!;
        }
    }

    public static bool IsLoaded() => _current is not null;

    /// <summary>Forgets the loaded save game and the save folder (tests).</summary>
    internal static void ResetForTests()
    {
        _current = null;
        androidSavePath = null;
        newSaveGame = false;
        gameLoaded = null;
    }

    public static DateTime GetCreationDate() => current.creationDate;

    /// <summary>Counts launches under "sessions": 0 on the first, then one more each time.</summary>
    public static void StartSession()
    {
        Prefs.SetInt("sessions", Prefs.HasKey("sessions") ? Prefs.GetInt("sessions") + 1 : 0);
        Prefs.Save();
    }

    // ---- coins and upgrades

    public static int GetCoins() => current.coins;
    public static void AddCoins(int amount) => current.coins += amount;
    public static void SpendCoins(int amount) => current.coins -= amount;
    public static int GetSpeedUpgradeLevel() => current.currentSpeedUpgradeLevel;
    public static void SetSpeedUpgradeLevel(int level) => current.currentSpeedUpgradeLevel = level;
    public static int GetMaxSpeedUpgradeLevel() => 21;
    public static int GetMagnetUpgradeLevel() => current.currentMagnetUpgradeLevel;
    public static void SetMagnetUpgradeLevel(int level) => current.currentMagnetUpgradeLevel = level;
    public static int GetMaxMagnetUpgradeLevel() => 11;
    public static bool HasCoinmagnet() => current.currentMagnetUpgradeLevel > 0;
    public static bool HasPaidToRemoveAds() => adsRemoved;
    public static bool HasCoinDoubler() => hasCoinDoubler;

    // ---- levels and stars

    public static LevelSaveData GetLevelData(int index) => current.levelSaveData[index];
    public static int GetNumberOfUnlockedLevels() => current.levelSaveData.Count(static l => l.unlocked);

    /// <summary>Unlocked levels with stars, plus the wins past the end of the level table.</summary>
    public static int GetNumberOfCompletedLevels()
        => current.levelSaveData.Count(static l => l.unlocked && l.stars > 0) + current.levelIdx;

    public static int GetNumberOfStars() => current.levelSaveData.Where(static l => l.unlocked).Sum(static l => l.stars);

    /// <summary>
    /// Stores a finished level's stars (3 for first place, else 0; a record keeps its best) and opens the next
    /// level on a win. Past the level table a win only counts in <see cref="levelIdx"/>. Answers the stars earned.
    /// </summary>
    public static int SetLevelStars(int levelIndex, int place)
    {
        var earned = 4 - place > 2 ? 4 - place : 0;
        var save = current;
        if (levelIndex >= LevelDatabase.instance.data.Length)
        {
            if (earned > 0) save.levelIdx++;
            return earned;
        }
        var record = save.levelSaveData[levelIndex];
        record.stars = Math.Max(record.stars, earned);
        if (levelIndex <= MAX_LEVELS_V1 - 2 && earned == 3) save.levelSaveData[levelIndex + 1].unlocked = true;
        return earned;
    }

    // ---- boards

    public static int GetBoardIndex() => current.currentBoardIndex;
    public static void SetCurrentBoard(int boardIndex) => current.currentBoardIndex = boardIndex;
    public static BoardData GetBoard() => BoardDatabase.instance.GetData(current.currentBoardIndex);
    public static List<BoardData> GetBoards() => BoardDatabase.instance.data.ToList();

    public static void UnlockBoard(int boardIndex)
    {
        foreach (var b in current.boardSaveData)
            if (b.boardIndex == boardIndex) b.unlocked = true;
    }

    public static List<BoardSaveData> GetUnlockedBoards() => current.boardSaveData.Where(static b => b.unlocked).ToList();
    public static List<BoardSaveData> GetUnlockableBoards() => current.boardSaveData.Where(static b => !b.unlocked).ToList();

    private static BoardSaveData? BoardRecord(int boardIndex) => current.boardSaveData.Find(b => b.boardIndex == boardIndex);

    private static IEnumerable<BoardData> BoardsByRequirement() => BoardDatabase.instance.data.OrderBy(static b => b.starRequirement);

    /// <summary>The star requirement of the first board (by requirement) not yet owned; 0 when all are owned.</summary>
    public static int GetNumberOfStarsRequiredToUnlockNextBoard()
        => BoardsByRequirement().FirstOrDefault(b => BoardRecord(b.boardIndex) is { unlocked: false })?.starRequirement ?? 0;

    /// <summary>The first board (by requirement) that the player's stars reach and that is not owned; none when
    /// there is none, or as soon as a board without a record is met.</summary>
    public static BoardData? GetUnlockedBoard()
    {
        var stars = GetNumberOfStars();
        foreach (var board in BoardsByRequirement())
        {
            if (board.starRequirement > stars) continue;
            var record = BoardRecord(board.boardIndex);
            if (record is null) return null;
            if (!record.unlocked) return board;
        }
        return null;
    }

    // ---- costumes

    public static int GetCharacter() => current.currentCharacterIndex;
    public static void SetCurrentCostume(int costumeIndex) => current.currentCharacterIndex = costumeIndex;

    public static void UnlockCostume(int costumeIndex)
    {
        foreach (var c in current.costumeSaveData)
            if (c.costumeIndex == costumeIndex) c.unlocked = true;
    }

    public static List<CostumeSaveData> GetUnlockedCostumes() => current.costumeSaveData.Where(static c => c.unlocked).ToList();

    /// <summary>The records of the offered costumes that are not owned, in table order.</summary>
    public static List<CostumeSaveData> GetUnlockableCostumes()
    {
        var result = new List<CostumeSaveData>();
        var set = CostumeDataSet.instance;
        if (set is null) return result;
        var records = current.costumeSaveData;
        foreach (var costume in set.GetValues(true))
        {
            var record = records.Find(r => r.costumeIndex == costume.index);
            if (record is { unlocked: false }) result.Add(record);
        }
        return result;
    }

    public static int[] GetCostumeForPart(int costume, int part) => throw new NotImplementedException();

    // ---- unlock progress

    public static CurrentUnlockSaveData GetUnlockData() => current.currentUnlockSaveData;

    public static void AddProgressToUnlock(float progress)
    {
        var u = current.currentUnlockSaveData;
        u.progress = Math.Clamp(u.progress + progress, 0f, 1f);
    }

    public static void UnlockCurrentProgress() => current.currentUnlockSaveData.Unlock();
    public static void SetToNewUnlock() => current.currentUnlockSaveData.InitialiseToRandomUnlock();

    /// <summary>Refreshes the coin counter after the coin total changed; the coin widget fills it in.</summary>
    public static Action<int>? updateCoinCount;

    /// <summary>Developer: stars on every level but the last, every level, board and costume open, 27,346 coins; saved.</summary>
    public static void UnlockEverything()
    {
        var save = current;
        var n = LevelDatabase.instance.data.Length;
        for (var i = 0; i < n && i < save.levelSaveData.Count; i++)
        {
            if (i <= n - 2) save.levelSaveData[i].stars = 3;
            save.levelSaveData[i].unlocked = true;
        }
        save.coins = 27346;
        foreach (var b in save.boardSaveData) b.unlocked = true;
        foreach (var c in save.costumeSaveData) c.unlocked = true;
        updateCoinCount?.Invoke(save.coins);
        Save(false);
    }

    private static void RaiseLoaded() => gameLoaded?.Invoke();
}
