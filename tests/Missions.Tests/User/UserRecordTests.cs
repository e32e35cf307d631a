using System.Text;
using static Brimlo.Missions.MissionsSystem;

namespace Brimlo.Missions.Tests.User;

public class UserRecordTests : MissionsFixture
{
    private static MissionsSystem.User Read(byte[] bytes) => new(new RecordReader(bytes));

    /// <summary>Hand-written bytes of the older record versions.</summary>
    public sealed class Bytes
    {
        private readonly MemoryStream buffer = new();
        private readonly BinaryWriter w;
        public Bytes() => w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true);
        public Bytes B(byte v) { w.Write(v); return this; }
        public Bytes I(int v) { w.Write(v); return this; }
        public Bytes L(long v) { w.Write(v); return this; }
        public Bytes U(uint v) { w.Write(v); return this; }
        public Bytes S(string v) { w.Write(v); return this; }
        public byte[] ToArray() { w.Flush(); return buffer.ToArray(); }
        public Bytes UserV1Head(int stats) =>
            U(MissionsSystem.User.Magic).B(1).S("id").S("r").L(3).B(1).I(stats);
    }

    [Fact]
    public void A_fresh_user_is_74_bytes_and_reads_back_the_same()
    {
        var fresh = new MissionsSystem.User();
        byte[] bytes = fresh.ToBytes();
        Assert.Equal(74, bytes.Length);
        Assert.Equal(new byte[] { 0x00, 0x78, 0x11, 0xFA, 0x02 }, bytes[..5]);
        var back = Read(bytes);
        Assert.Equal(new string('0', 32), back.uuid_);
        Assert.Equal("", back.rankId_);
        Assert.Equal(0, back.round_);
        Assert.Empty(back.stats_);
        Assert.Empty(back.achs_);
        Assert.Equal(DateTime.MinValue, back.lastProcessed_);
        Assert.False(back.hasHadMissionsAssignedBefore);
        Assert.Equal(bytes, back.ToBytes());
    }

    [Fact]
    public void A_full_user_round_trips_with_utc_dates()
    {
        var user = new MissionsSystem.User { rankId_ = "silver", round_ = 9, roundActive_ = true, rewardOfferedStr = "o", rewardOwedStr = "w" };
        user.stats_["coins"] = new UserStat(120, 739000);
        var set = new UserAchSet { dayWeekMonth_ = 1L << 40, missionsCompletedToday = 2, missionsCompletedDate = Now };
        set.completedAchs_["a"] = new UserAch(Now);
        set.inProgressAchs_["b"] = new UserAch { statBases_ = { ["coins"] = 40 } };
        set.missions_.AddRange(["b", "c"]);
        user.achs_["daily"] = set;
        user.lastProcessed_ = Now;
        user.lastAssignedMissions_ = Now.AddHours(-1);

        var back = Read(user.ToBytes());
        Assert.Equal(user.ToBytes(), back.ToBytes());
        var s = back.achs_["daily"];
        Assert.Equal(DateTimeKind.Utc, s.missionsCompletedDate.Kind);
        Assert.Equal(Now, s.missionsCompletedDate);
        Assert.Equal(DateTimeKind.Utc, back.lastProcessed_.Kind);
        Assert.Equal(40, s.inProgressAchs_["b"].statBases_["coins"]);
        Assert.Equal(new[] { "b", "c" }, s.missions_);
        Assert.True(back.roundActive_);
    }

    [Fact]
    public void Version_1_user_has_no_assignment_time_nor_rewards_and_a_repeated_statistic_keeps_the_later_value()
    {
        byte[] bytes = new Bytes().UserV1Head(2)
            .S("coins").B(1).L(5).L(1)
            .S("coins").B(1).L(8).L(2)
            .I(0).L(Now.Ticks).ToArray();
        var user = Read(bytes);
        Assert.Equal(8, user.stats_["coins"].value_);
        Assert.Equal(Now, user.lastProcessed_);
        Assert.False(user.hasHadMissionsAssignedBefore);
        Assert.Equal("", user.rewardOfferedStr);
        Assert.Equal("", user.rewardOwedStr);
    }

    public static TheoryData<byte, Func<Bytes, Bytes>, long, int, int> SetVersions => new()
    {
        // version, body, calendar key, in-progress entries, assigned missions
        { 1, b => b.I(0).I(-7), -7, 0, 0 },
        { 2, b => b.I(0).L(1L << 35), 1L << 35, 0, 0 },
        { 3, b => b.I(0).I(1).S("p").B(1).L(0).L(44), 44, 1, 0 },
        { 4, b => b.I(0).I(1).S("p").B(2).L(0).I(1).S("coins").L(3).I(2).S("x").S("y").L(45), 45, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(SetVersions))]
    public void Older_set_records_read_their_own_body_and_open_a_window_at_load_time(byte version, Func<Bytes, Bytes> body, long key, int inProgress, int assigned)
    {
        var bytes = body(new Bytes().B(version)).ToArray();
        var set = new UserAchSet(new RecordReader(bytes));
        Assert.Equal(key, set.dayWeekMonth_);
        Assert.Equal(inProgress, set.inProgressAchs_.Count);
        Assert.Equal(assigned, set.missions_.Count);
        Assert.Equal(0, set.missionsCompletedToday);
        Assert.Equal(Now, set.missionsCompletedDate);
    }

    [Fact]
    public void The_mission_window_is_stored_as_a_file_time()
    {
        var set = new UserAchSet { missionsCompletedDate = new DateTime(1601, 1, 1, 0, 0, 1, DateTimeKind.Utc) };
        var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer)) set.Save(w);
        // version, three empty counts, then the window: one second after 1601 is 10 000 000 units.
        Assert.Equal(10_000_000L, BitConverter.ToInt64(buffer.ToArray(), 13));
    }

    public static TheoryData<string, byte[]> BadRecords()
    {
        byte[] good = new MissionsSystem.User { rankId_ = "r" }.ToBytes();
        var data = new TheoryData<string, byte[]>
        {
            { "truncated", good[..^3] },
            { "empty", [] },
            { "wrong mark", [0x01, .. good[1..]] },
            { "unknown user version", [.. good[..4], 3, .. good[5..]] },
            { "statistic count beyond the bytes", new Bytes().UserV1Head(50_000_000).ToArray() },
            { "negative set count", new Bytes().UserV1Head(0).I(-1).L(0).ToArray() },
            { "unknown set version", new Bytes().UserV1Head(0).I(1).S("s").B(6).ToArray() },
            { "unknown statistic version", new Bytes().UserV1Head(1).S("c").B(2).L(0).L(0).ToArray() },
            { "bad text", new Bytes().U(MissionsSystem.User.Magic).B(2).B(2).B(0xC3).B(0x28).ToArray() },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void Bad_records_fail_with_a_format_error(string why, byte[] bytes)
    {
        var e = Assert.Throws<RecordFormatException>(() => Read(bytes));
        Assert.False(string.IsNullOrEmpty(e.Message), why);
    }

    [Fact]
    public void Failed_copies_are_logged_and_skipped_and_the_next_good_copy_is_read()
    {
        var backup = new MissionsSystem.User { rankId_ = "from-backup", round_ = 4 }.ToBytes();
        File.Copies.Add([0xFF, 0xFF, 0xFF, 0xFF, 2]);
        File.Copies.Add(backup[..10]);
        File.Copies.Add(backup);
        Start("""{ "ranks": [ { "id": "first" } ] }""");
        Assert.Equal("from-backup", User.rankId_);
        Assert.Equal(4, User.round_);
        Assert.Equal(2, Logs.Lines.Count(l => l.StartsWith("User missions file not used", StringComparison.Ordinal)));
        Assert.Empty(File.Saved);
    }

    [Fact]
    public void No_readable_copy_gives_a_fresh_user_at_the_first_rank_and_a_later_failed_reload_keeps_the_record()
    {
        File.Copies.Add([1, 2, 3]);
        Start("""{ "ranks": [ { "id": "first" }, { "id": "second" } ] }""");
        Assert.Equal("first", User.rankId_);
        Assert.Equal(0, User.round_);
        Assert.Equal(1, File.SetAside);

        User.round_ = 6;
        Start();
        Assert.Equal(6, User.round_);
        Assert.Empty(File.Saved);
    }

    [Fact]
    public void Save_requests_within_a_frame_write_once_and_the_persisted_file_reads_back() => WithFilesOnDisk(file =>
    {
        var system = Start();
        User.round_ = 12;
        MissionsSystem.Save();
        MissionsSystem.Save();
        MissionsSystem.Save();
        system.Update();
        system.Update();
        // The write runs in the background; the main copy appears once it is complete.
        Assert.True(SpinWait.SpinUntil(() => System.IO.File.Exists(file.BasePath + ".dat"), TimeSpan.FromSeconds(30)));
        Assert.False(System.IO.File.Exists(file.BasePath + ".old"), "one save leaves no backup behind");

        MissionsSystem.ResetState();
        Start();
        Assert.Equal(12, User.round_);
    });

    [Fact]
    public void Reward_ids_resolve_through_the_definitions_and_empty_means_none()
    {
        MissionsSystem.InstallConfig(Parse("""{ "rewardSets": [ { "id": "", "rewards": [] }, { "id": "pack", "rewards": [] } ] }"""));
        var user = new MissionsSystem.User();
        Assert.Null(user.rewardOffered);
        Assert.Null(user.rewardOwed);
        user.rewardOfferedStr = "pack";
        Assert.Equal("pack", user.rewardOffered!.id);
        user.rewardOfferedStr = "gone";
        Assert.Null(user.rewardOffered);
        user.rewardOwed = MissionsSystem.config_.rewardSets![1];
        Assert.Equal("pack", user.rewardOwedStr);
        user.rewardOwed = null;
        Assert.Equal("", user.rewardOwedStr);
    }

    [Fact]
    public void An_unreadable_stored_copy_is_set_aside_before_new_saves_rotate_the_copies() => WithFilesOnDisk(file =>
    {
        byte[] foreign = [9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9];
        System.IO.File.WriteAllBytes(file.BasePath + ".dat", foreign);
        var system = Start();
        Assert.Equal(0, User.round_);
        for (int i = 0; i < 2; i++)
        {
            User.round_ = i + 1;
            MissionsSystem.Save();
            system.Update();
        }
        // Both saves done: the second one's record is the main copy and the first one's the backup.
        Assert.True(SpinWait.SpinUntil(() => System.IO.File.Exists(file.BasePath + ".old") && RoundOnDisk(file) == 2, TimeSpan.FromSeconds(30)));
        Assert.Equal(foreign, System.IO.File.ReadAllBytes(file.BasePath + ".dat" + PersistUserFile.UnreadableSuffix));
    });

    /// <summary>Runs the engine on the real encrypted copies in a scratch folder.</summary>
    private static void WithFilesOnDisk(Action<PersistUserFile> test)
    {
        string folder = Directory.CreateTempSubdirectory("missions").FullName;
        try
        {
            var file = new PersistUserFile(Path.Combine(folder, "user-missions"));
            MissionsEnvironment.UserFile = file;
            test(file);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static long RoundOnDisk(IMissionsUserFile file)
    {
        long round = -1;
        file.Load(s =>
        {
            var bytes = new MemoryStream();
            s.CopyTo(bytes);
            round = new MissionsSystem.User(new RecordReader(bytes.ToArray())).round_;
            return true;
        });
        return round;
    }
}
