/*
 * Pins down the byte layout of a save game record and the choice between the main, temporary and
 * backup files on disk. The record tests turn a GameData into bytes, patch them at fixed offsets
 * and hand them straight to the loader, with no file involved. The file tests put copies into the
 * test's own folder, call GameData.Load and Save, and use Relaunch to drop the static state, so
 * that GameData.current has to come from disk again. The patched offsets rest on the layout
 * asserted in the first test, so a format change moves them together.
 */
using System.Buffers.Binary;
using Brimlo.Foundation.Persistence;
using Brimlo.Game.Run;

namespace Brimlo.Game.Tests.Run.Save;

public class SaveFileTests : SaveGameTest
{
    /// <summary>
    /// Written out here and not taken from the game code, so a changed marker in the writer fails
    /// the layout test. The same four bytes open and close a record.
    /// </summary>
    private static readonly byte[] MagicBytes = [0xBD, 0xFA, 0x04, 0xA1];

    private static GameData Read(byte[] record)
    {
        // The loader fills this fresh instance through the LoadData callback. The last argument is
        // false because Record yields plain bytes, whereas WriteCopy passes true for an encrypted
        // file.
        var save = new GameData();
        Assert.True(Persist.LoadDataFromBytes(record, save.LoadData, false));
        return save;
    }

    /// <summary>
    /// Gives only the verdict; whatever a failed load left in the instance is thrown away with it.
    /// </summary>
    private static bool Reads(byte[] record) => Persist.LoadDataFromBytes(record, new GameData().LoadData, false);

    [Fact]
    public void A_new_save_game_has_the_fixed_layout_and_reads_back_field_for_field()
    {
        var save = new GameData { coins = 1234, currentSpeedUpgradeLevel = 3, currentMagnetUpgradeLevel = 2, currentBoardIndex = 1, levelIdx = 7 };
        save.levelSaveData[4] = new LevelSaveData(true, 3, 4);
        save.currentUnlockSaveData = new CurrentUnlockSaveData(CurrentUnlockType.Board, 5, 0.25f);
        // Taken from the default lists, so the expected length follows when boards or costumes are
        // added.
        int b = save.boardSaveData.Count, c = save.costumeSaveData.Count;
        var bytes = Record(save);

        // 2766 is 42 bytes up to the first level, 300 levels of 9 bytes, 4 bytes before the first
        // board and 20 for the rest, closing marker included. Each board and each costume adds 5.
        Assert.Equal(2766 + 5 * b + 5 * c, bytes.Length);
        Assert.Equal(MagicBytes, bytes[..4]);
        Assert.Equal(MagicBytes, bytes[^4..]);
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4)));
        Assert.Equal(4, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(6)));
        Assert.Equal(0L, BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(8)));
        Assert.Equal(25, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(20)));
        Assert.Equal(1234, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(32)));
        Assert.Equal(7, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(36)));
        Assert.Equal(300, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(38)));
        // Level record 4: flag first, then stars and index.
        Assert.Equal(new byte[] { 1, 3, 0, 0, 0, 4, 0, 0, 0 }, bytes[(42 + 36)..(42 + 45)]);
        // Board record 0 is owned: flag 1, index 0.
        Assert.Equal(new byte[] { 1, 0, 0, 0, 0 }, bytes[(46 + 2700)..(46 + 2700 + 5)]);

        var back = Read(bytes);
        // Comparing the two encodings covers every written field without naming it. The date's
        // kind needs its own check below, because the record holds bare ticks.
        Assert.Equal(Record(save), Record(back));
        Assert.Equal(DateTimeKind.Utc, back.creationDate.Kind);
        Assert.Equal((CurrentUnlockType.Board, 5, 0.25f), (back.currentUnlockSaveData.currentUnlockType, back.currentUnlockSaveData.index, back.currentUnlockSaveData.progress));
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, true)]
    [InlineData(0, 2, true)]
    [InlineData(0, 3, true)]
    [InlineData(0, 4, true)]
    [InlineData(0, 5, false)]
    [InlineData(1, 0, false)]
    [InlineData(1, 4, false)]
    public void Only_versions_0_0_to_0_4_are_read(ushort major, ushort minor, bool accepted)
    {
        // The body keeps its 0.4 form and only the version numbers change: 0.0 must accept that
        // same body, and 0.5 must refuse it on the number alone.
        var bytes = Record(new GameData { coins = 9 });
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), major);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(6), minor);
        Assert.Equal(accepted, Reads(bytes));
    }

    [Fact]
    public void A_flag_byte_of_2_reads_as_true_and_is_written_back_as_1()
    {
        var bytes = Record(new GameData());
        // Levels start at 42 and take 9 bytes each with the flag first, so 42 + 9 * 7 = 105 is the
        // flag of level 7.
        bytes[42 + 9 * 7] = 2;
        var save = Read(bytes);
        Assert.True(save.levelSaveData[7].unlocked);
        Assert.Equal(1, Record(save)[42 + 9 * 7]);
    }

    [Fact]
    public void A_record_cut_short_anywhere_or_with_a_foreign_frame_fails_as_a_whole()
    {
        var bytes = Record(new GameData());
        // The cuts fall inside and right after the opening marker (3, 4), inside the version (7),
        // one byte short of the whole level count (41), within level record 150 (1396) and inside
        // the closing marker (one byte off the end).
        foreach (var length in new[] { 0, 3, 4, 7, 20, 41, 42 + 9 * 150 + 4, bytes.Length - 20, bytes.Length - 5, bytes.Length - 1 })
            Assert.False(Reads(bytes[..length]), $"cut at {length}");

        var foreign = (byte[])bytes.Clone();
        foreign[0] ^= 0xFF;
        Assert.False(Reads(foreign));
        var badEnd = (byte[])bytes.Clone();
        badEnd[^1] ^= 0xFF;
        Assert.False(Reads(badEnd));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(301)]
    [InlineData(int.MaxValue)]
    public void A_level_count_that_does_not_fit_the_data_fails_without_reading_on(int count)
    {
        var bytes = Record(new GameData());
        // 301 levels would take 2709 bytes and at least 2724 follow the count, so that case is not
        // refused for want of level bytes; it would run into the board data instead.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(38), count);
        Assert.False(Reads(bytes));
    }

    [Fact]
    public void Creation_ticks_outside_the_date_range_fail_and_ticks_from_a_file_survive_later_saves()
    {
        var bytes = Record(new GameData());
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(8), -1);
        Assert.False(Reads(bytes));
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(8), DateTime.MaxValue.Ticks + 1);
        Assert.False(Reads(bytes));

        // Valid ticks go through a real file this time. Save must write back the date it loaded
        // and not stamp a new one, which the reload after Relaunch shows.
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(8), 638_000_000_000_000_000);
        WriteCopy(MainCopy, bytes);
        Assert.True(GameData.Load());
        Assert.True(GameData.Save(true));
        Relaunch();
        Assert.Equal(638_000_000_000_000_000, GameData.current.creationDate.Ticks);
    }

    [Fact]
    public void Board_and_costume_lists_of_any_length_are_kept_as_stored()
    {
        var save = new GameData();
        save.boardSaveData.RemoveRange(3, save.boardSaveData.Count - 3);
        save.costumeSaveData.Add(new CostumeSaveData(true, 99));
        // Read calls LoadData alone, so the counts in the record decide the list lengths and
        // nothing is filled up to the defaults.
        var back = Read(Record(save));
        Assert.Equal(3, back.boardSaveData.Count);
        Assert.Equal(99, back.costumeSaveData[^1].costumeIndex);
    }

    [Fact]
    public void A_stored_level_list_shorter_than_300_is_completed_with_locked_levels_on_load()
    {
        var stored = new GameData();
        // Leaves levels 0 to 4. Load has to add 5 to 299, each with its position as its index, and
        // leave the stored result of level 2 alone.
        stored.levelSaveData.RemoveRange(5, stored.levelSaveData.Count - 5);
        stored.levelSaveData[2] = new LevelSaveData(true, 3, 2);
        WriteCopy(MainCopy, Record(stored));

        Assert.True(GameData.Load());
        var levels = GameData.current.levelSaveData;
        Assert.Equal(GameData.MAX_LEVELS_V1, levels.Count);
        Assert.Equal((true, 3, 2), (levels[2].unlocked, levels[2].stars, levels[2].levelIndex));
        Assert.All(levels.Skip(5), l => Assert.Equal((false, 0), (l.unlocked, l.stars)));
        Assert.Equal(Enumerable.Range(0, GameData.MAX_LEVELS_V1), levels.Select(l => l.levelIndex));
        // A win on a level past the stored list is kept like any other.
        Assert.Equal(3, GameData.SetLevelStars(7, 1));
        // The win on level 7 unlocks the next one, and both lie past the five stored levels.
        Assert.True(GameData.GetLevelData(8).unlocked);
    }

    [Fact]
    public void A_damaged_main_copy_gives_way_to_the_temporary_copy_which_takes_its_place()
    {
        var good = Record(new GameData { coins = 50 });
        var damaged = Record(new GameData { coins = 10 });
        // Hits the closing marker before encryption, so the file itself is well formed and only
        // the record inside is refused.
        damaged[^2] ^= 0x55;
        WriteCopy(MainCopy, damaged);
        WriteCopy(TempCopy, good);
        // Taken before Load, to show that the refused main file ends up as the backup byte for
        // byte.
        var damagedFile = File.ReadAllBytes(MainCopy);

        Assert.True(GameData.Load());
        Assert.Equal(50, GameData.GetCoins());
        Assert.False(File.Exists(TempCopy));
        Assert.Equal(damagedFile, File.ReadAllBytes(BackupCopy));
        Relaunch();
        Assert.Equal(50, GameData.current.coins);
    }

    [Fact]
    public void With_only_the_backup_readable_it_is_read_and_every_file_stays_as_it_was()
    {
        File.WriteAllBytes(MainCopy, [1, 2, 3]);
        WriteCopy(BackupCopy, Record(new GameData { coins = 77 }));
        // Load may read the backup but not repair the main file from it: both must hold the same
        // bytes afterwards.
        var before = new[] { MainCopy, BackupCopy }.Select(File.ReadAllBytes).ToArray();

        Assert.True(GameData.Load());
        Assert.Equal(77, GameData.GetCoins());
        Assert.False(GameData.newSaveGame);
        Assert.Equal(before, new[] { MainCopy, BackupCopy }.Select(File.ReadAllBytes).ToArray());
    }

    [Fact]
    public void Unreadable_copies_give_the_defaults_and_are_kept_aside_through_later_saves()
    {
        var foreign = new byte[] { (byte)'P', (byte)'K', 3, 4, 0, 0, 0, 0, 9, 9 };
        File.WriteAllBytes(MainCopy, foreign);
        File.WriteAllBytes(BackupCopy, new byte[40]);

        Assert.False(GameData.Load());
        Assert.True(GameData.newSaveGame);
        Assert.Equal(0, GameData.GetCoins());
        Assert.Equal(25, GameData.GetCharacter());

        GameData.AddCoins(5);
        Assert.True(GameData.Save(true));
        // The second save must not replace the unreadable copies already set aside with good files
        // from the first.
        Assert.True(GameData.Save(true));
        Assert.Equal(foreign, File.ReadAllBytes(MainCopy + GameData.UnreadableSuffix));
        Assert.Equal(new byte[40], File.ReadAllBytes(BackupCopy + GameData.UnreadableSuffix));
        Relaunch();
        Assert.Equal(5, GameData.current.coins);
    }

    [Fact]
    public void No_file_at_all_starts_a_new_save_game_and_writes_nothing()
    {
        Assert.False(GameData.Load());
        Assert.True(GameData.newSaveGame);
        // The pattern also catches the temporary, backup and set-aside names, since they share the
        // prefix.
        Assert.Empty(Directory.GetFiles(Data, "savegame*"));
    }

    [Fact]
    public void Background_saves_capture_the_state_at_the_call_and_the_last_one_wins()
    {
        GameData.AddCoins(1);
        Assert.True(GameData.Save(false));
        GameData.AddCoins(1);
        Assert.True(GameData.Save(false));
        // Added after the last save and never saved. A writer that read the live state when its
        // turn came could store 102 instead of 2.
        GameData.AddCoins(100);
        // Quitting right after the results: the queued saves are finished before the process goes.
        Assert.True(GameData.FinishPendingSaves(TimeSpan.FromSeconds(10)));
        Relaunch();
        Assert.Equal(2, GameData.current.coins);
    }
}
