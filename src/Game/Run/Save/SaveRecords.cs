using Brimlo.Engine;

namespace Brimlo.Game.Run;

/// <summary>The kind of item the unlock progress bar is filling toward.</summary>
public enum CurrentUnlockType { Costume = 0, Board = 1, Nothing = 2 }

/// <summary>One level's record: unlocked, best stars, and its own position.</summary>
public sealed class LevelSaveData
{
    public bool unlocked;
    public int stars;
    public int levelIndex;

    public LevelSaveData() { }

    public LevelSaveData(bool unlocked, int stars, int levelIndex)
    {
        this.unlocked = unlocked;
        this.stars = stars;
        this.levelIndex = levelIndex;
    }

    /// <summary>9 bytes: flag, stars, level index.</summary>
    public void Serialize(BinaryWriter writer)
    {
        writer.Write(unlocked);
        writer.Write(stars);
        writer.Write(levelIndex);
    }

    public static LevelSaveData Deserialize(BinaryReader reader)
        => new(reader.ReadByte() != 0, reader.ReadInt32(), reader.ReadInt32());
}

/// <summary>Ownership of one board.</summary>
public sealed class BoardSaveData
{
    public int boardIndex;
    public bool unlocked;

    public BoardSaveData() { }

    public BoardSaveData(bool unlocked, int boardIndex)
    {
        this.unlocked = unlocked;
        this.boardIndex = boardIndex;
    }

    /// <summary>5 bytes: the flag first, then the index.</summary>
    public void Serialize(BinaryWriter writer)
    {
        writer.Write(unlocked);
        writer.Write(boardIndex);
    }

    public static BoardSaveData Deserialize(BinaryReader reader) => new(reader.ReadByte() != 0, reader.ReadInt32());
}

/// <summary>Ownership of one costume.</summary>
public sealed class CostumeSaveData
{
    public int costumeIndex;
    public bool unlocked;

    public CostumeSaveData() { }

    public CostumeSaveData(bool unlocked, int costumeIndex)
    {
        this.unlocked = unlocked;
        this.costumeIndex = costumeIndex;
    }

    /// <summary>5 bytes: the flag first, then the index.</summary>
    public void Serialize(BinaryWriter writer)
    {
        writer.Write(unlocked);
        writer.Write(costumeIndex);
    }

    public static CostumeSaveData Deserialize(BinaryReader reader) => new(reader.ReadByte() != 0, reader.ReadInt32());
}

/// <summary>The progress toward the next random unlock: what is being unlocked and how far the bar is (0 to 1).</summary>
public sealed class CurrentUnlockSaveData
{
    public CurrentUnlockType currentUnlockType = CurrentUnlockType.Costume;
    public int index;
    public float progress;

    public CurrentUnlockSaveData() { }

    public CurrentUnlockSaveData(CurrentUnlockType type, int index, float progress)
    {
        currentUnlockType = type;
        this.index = index;
        this.progress = progress;
    }

    /// <summary>12 bytes: type, index, progress.</summary>
    public void Serialize(BinaryWriter writer)
    {
        writer.Write((int)currentUnlockType);
        writer.Write(index);
        writer.Write(progress);
    }

    public static CurrentUnlockSaveData Deserialize(BinaryReader reader)
        => new((CurrentUnlockType)reader.ReadInt32(), reader.ReadInt32(), reader.ReadSingle());

    /// <summary>
    /// Draws a new target with progress 0: a board or a costume when both are left (even odds), else whichever
    /// kind is left; <see cref="CurrentUnlockType.Nothing"/> (index kept) when nothing is.
    /// </summary>
    public void InitialiseToRandomUnlock()
    {
        var boards = GameData.GetUnlockableBoards();
        var costumes = GameData.GetUnlockableCostumes();
        progress = 0;
        if (boards.Count > 0 && costumes.Count > 0)
        {
            currentUnlockType = GameRandom.Range(0, 2) == 0 ? CurrentUnlockType.Costume : CurrentUnlockType.Board;
        }
        else if (costumes.Count > 0) currentUnlockType = CurrentUnlockType.Costume;
        // With only boards left the bar still has something to win.
        else if (boards.Count > 0) currentUnlockType = CurrentUnlockType.Board;
        else
        {
            currentUnlockType = CurrentUnlockType.Nothing;
            return;
        }
        index = currentUnlockType == CurrentUnlockType.Board
            ? boards[GameRandom.Range(0, boards.Count)].boardIndex
            : costumes[GameRandom.Range(0, costumes.Count)].costumeIndex;
    }

    /// <summary>Unlocks and equips the target; <see cref="CurrentUnlockType.Nothing"/> does nothing. Progress stays.</summary>
    public void Unlock()
    {
        var save = GameData.current;
        switch (currentUnlockType)
        {
            case CurrentUnlockType.Costume:
                GameData.UnlockCostume(index);
                save.currentCharacterIndex = index;
                break;
            case CurrentUnlockType.Board:
                GameData.UnlockBoard(index);
                save.currentBoardIndex = index;
                break;
        }
    }
}
