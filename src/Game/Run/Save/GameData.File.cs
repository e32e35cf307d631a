using System.Text;
using Brimlo.Foundation.Persistence;
using Brimlo.Foundation.Util;

namespace Brimlo.Game.Run;

/// <summary>
/// The save file: one little-endian record inside the encrypted container, framed by a magic word at both
/// ends, kept as a main, a temporary and a backup copy ("savegame.dat", ".tmp", ".old").
/// </summary>
public sealed partial class GameData
{
    public const uint MAGIC_NONCE = 0xA104FABD;
    public const ushort VERSION_MAJOR = 0;
    public const ushort VERSION_MINOR = 4;

    /// <summary>A save record is a few kilobytes; anything longer than this is not one.</summary>
    private const int MaxRecordBytes = 1 << 20;
    /// <summary>Ending given to copies that could not be read, so the first new save does not replace them.</summary>
    public const string UnreadableSuffix = ".unreadable";

    /// <summary>The save folder, asked for once per process.</summary>
    public static string? androidSavePath;

    /// <summary>The folder the save game lives in (the app's private data folder).</summary>
    public static string GetSaveGamePath() => androidSavePath ??= KelmorIO.PersistentDataPath;

    private static (string Main, string Temp, string Backup) Paths()
    {
        var basePath = GetSaveGamePath() + "/savegame";
        return (basePath + ".dat", basePath + ".tmp", basePath + ".old");
    }

    /// <summary>
    /// Loads the save game: the main copy, else the temporary copy (promoted), else the backup; with none
    /// readable, a fresh default. Copies that exist but cannot be read are set aside first. True when a stored
    /// copy was read.
    /// </summary>
    public static bool Load()
    {
        var (main, temp, backup) = Paths();
        _current = null;
        var save = new GameData();
        var read = Persist.LoadDataOrBackup(main, temp, backup, save.LoadData, true);
        if (!read)
        {
            SetAsideUnreadable(main, temp, backup);
            save = new GameData();
        }
        else save.CompleteLevelList();
        _current = save;
        newSaveGame = !read;
        RaiseLoaded();
        return read;
    }

    /// <summary>Copies unreadable save files to the same name with <see cref="UnreadableSuffix"/> (once: an older
    /// set-aside copy is kept), so that a damaged file can still be looked at after new saves rotate the copies.</summary>
    private static void SetAsideUnreadable(params string[] paths)
    {
        foreach (var path in paths)
        {
            try
            {
                if (File.Exists(path) && !File.Exists(path + UnreadableSuffix)) File.Copy(path, path + UnreadableSuffix);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Setting aside is a courtesy; the start-up goes on with the defaults.
            }
        }
    }

    /// <summary>Levels are looked up by list position up to the end of the level table, so a stored list shorter
    /// than the game's 300 gets locked records for the missing levels (the game itself always writes 300).</summary>
    private void CompleteLevelList()
    {
        for (var i = levelSaveData.Count; i < MAX_LEVELS_V1; i++) levelSaveData.Add(new LevelSaveData(false, 0, i));
    }

    /// <summary>Saves the current save game: in the background (the record is taken now), or at once with
    /// <paramref name="sync"/>. True when queued, or, with sync, when written.</summary>
    public static bool Save(bool sync)
    {
        var (main, temp, backup) = Paths();
        var save = current;
        return sync
            ? Persist.SaveDataWithBackupSync(main, temp, backup, save.SaveData, true)
            : Persist.SaveDataWithBackup(main, temp, backup, save.SaveData, true);
    }

    /// <summary>Waits, at most <paramref name="timeout"/>, for the background saves queued so far; true when all finished.</summary>
    public static bool FinishPendingSaves(TimeSpan timeout) => Persist.WaitForSaves(Paths().Main, timeout);

    /// <summary>Writes the record into the stream (neither flushed nor closed).</summary>
    public void SaveData(Stream stream)
    {
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(MAGIC_NONCE);
        w.Write(VERSION_MAJOR);
        w.Write(VERSION_MINOR);
        w.Write(creationDate.Ticks);
        w.Write(currentBoardIndex);
        w.Write(currentCharacterIndex);
        w.Write(currentSpeedUpgradeLevel);
        w.Write(currentMagnetUpgradeLevel);
        w.Write(coins);
        w.Write(levelIdx);
        w.Write(levelSaveData.Count);
        foreach (var l in levelSaveData) l.Serialize(w);
        w.Write(boardSaveData.Count);
        foreach (var b in boardSaveData) b.Serialize(w);
        w.Write(costumeSaveData.Count);
        foreach (var c in costumeSaveData) c.Serialize(w);
        currentUnlockSaveData.Serialize(w);
        w.Write(MAGIC_NONCE);
    }

    /// <summary>Reads a record into this save game. False for a foreign magic, an unknown version or a damaged
    /// closing magic; a short or inconsistent record throws (the persist layer counts it as a failed copy).</summary>
    public bool LoadData(Stream stream)
    {
        // The whole record is read first, so counts can be checked against what is really there.
        var bytes = new MemoryStream();
        var chunk = new byte[4096];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            bytes.Write(chunk, 0, n);
            if (bytes.Length > MaxRecordBytes) throw new InvalidDataException("the save record is too long");
        }
        bytes.Position = 0;
        using var r = new BinaryReader(bytes, Encoding.UTF8);
        if (r.ReadUInt32() != MAGIC_NONCE) return false;
        var major = r.ReadUInt16();
        var minor = r.ReadUInt16();
        if (major != 0 || minor > VERSION_MINOR) return false;
        if (!Load_v_0_X(r, major, minor)) return false;
        return r.ReadUInt32() == MAGIC_NONCE;
    }

    /// <summary>Reads everything after the version words (every accepted version has the same layout).</summary>
    public bool Load_v_0_X(BinaryReader r, int major, int minor)
    {
        var ticks = r.ReadInt64();
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
            throw new InvalidDataException($"creation ticks {ticks} are not a date");
        creationDate = new DateTime(ticks, DateTimeKind.Utc);
        currentBoardIndex = r.ReadInt32();
        currentCharacterIndex = r.ReadInt32();
        currentSpeedUpgradeLevel = r.ReadInt32();
        currentMagnetUpgradeLevel = r.ReadInt32();
        coins = r.ReadInt32();
        levelIdx = r.ReadUInt16();
        levelSaveData = ReadList(r, 9, LevelSaveData.Deserialize);
        boardSaveData = ReadList(r, 5, BoardSaveData.Deserialize);
        costumeSaveData = ReadList(r, 5, CostumeSaveData.Deserialize);
        currentUnlockSaveData = CurrentUnlockSaveData.Deserialize(r);
        return true;
    }

    private static List<T> ReadList<T>(BinaryReader r, int recordBytes, Func<BinaryReader, T> read)
    {
        var count = r.ReadInt32();
        var left = r.BaseStream.Length - r.BaseStream.Position;
        if (count < 0 || (long)count * recordBytes > left)
            throw new InvalidDataException($"a count of {count} records does not fit the {left} bytes left");
        var list = new List<T>(count);
        for (var i = 0; i < count; i++) list.Add(read(r));
        return list;
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes.</summary>
    /// <exception cref="EndOfStreamException">Fewer arrived.</exception>
    public static void BufferRead(BinaryReader reader, byte[] buffer, int count)
    {
        var read = 0;
        while (read < count)
        {
            var n = reader.Read(buffer, read, count - read);
            if (n <= 0) throw new EndOfStreamException($"{read} of {count} bytes");
            read += n;
        }
    }

    /// <summary>The destination with the source copied to its start, or the source when the destination is shorter.</summary>
    public static T[] ReconcileArrays<T>(T[] source, T[] destination)
    {
        if (destination.Length < source.Length) return source;
        Array.Copy(source, destination, source.Length);
        return destination;
    }
}
