/*
 * Tests timed chests and the manager that holds them: countdown text and progression, consuming,
 * counting, the binary record and the save a countdown triggers. The constructor resets the
 * manager and installs open times of one hour per tier and 24 hours for the daily chest, plus
 * hooks that log events and count saves. Expected times therefore follow from the tier and the
 * fixture's Now. The static import lets Status and the static hooks of RewardChest be used without
 * a prefix. Those hooks are shared state, so Dispose clears them after each test.
 */
using static Brimlo.Missions.RewardChest;

namespace Brimlo.Missions.Tests.Chests;

public class RewardChestTests : MissionsFixture
{
    private readonly List<string> events = new();
    private int saves;

    /// <summary>
    /// The log and counter are new for each test, as xUnit creates an instance per test, but the
    /// hooks set here are static and must be set again each time.
    /// </summary>
    public RewardChestTests()
    {
        RewardChestManager.ResetForTests();
        TierChestOpenTimeFunc = tier => TimeSpan.FromHours(tier);
        DailyChestOpenTimeFunc = () => TimeSpan.FromHours(24);
        onConsume = () => events.Add("consumed");
        RewardChestManager.onChestAdded += c => events.Add("added " + c.tier);
        RewardChestManager.onChestRemoved += c => events.Add("removed " + c.tier);
        // Counts save requests instead of writing a file; the last test puts the default writer
        // back.
        MissionsEnvironment.SaveGameInBackground = () => saves++;
    }

    public override void Dispose()
    {
        RewardChestManager.ResetForTests();
        TierChestOpenTimeFunc = null;
        DailyChestOpenTimeFunc = null;
        onConsume = null;
        base.Dispose();
    }

    private static RewardChestManager Manager => RewardChestManager.instance;

    /// <summary>
    /// 3909 seconds is 1 h 5 min 9 s, shown as 1:05.09. Hours do not roll over into days, so 26
    /// hours stays 26:00.00. Below zero only the text stops at 0; GetTimeToUnlock still returns -65
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData(3909, "1:05.09")]
    [InlineData(26 * 3600, "26:00.00")]
    [InlineData(59, "0:00.59")]
    [InlineData(0, "0:00.00")]
    [InlineData(-65, "0:00.00")]
    public void Countdown_text_counts_every_hour_and_stops_at_zero(int secondsLeft, string expected)
    {
        var chest = new RewardChest(1, Now.AddSeconds(secondsLeft), Status.CountingDown);
        Assert.Equal(expected, chest.GetStringTimeToUnlock());
        Assert.Equal(TimeSpan.FromSeconds(secondsLeft), chest.GetTimeToUnlock());
    }

    [Fact]
    public void Countdown_sets_the_open_date_saves_the_game_and_runs_down_its_progression()
    {
        var chest = new RewardChest(2);
        Assert.True(chest.isReady);
        Manager.AddChest(chest);
        chest.StartCountdown();
        Assert.Equal(Status.CountingDown, chest.status);
        Assert.Equal(Now.AddHours(2), chest.openDate);
        Assert.Equal(1, saves);
        Assert.Equal(1f, chest.GetProgressionNormalized());
        // Of two hours, half an hour is left: 0.5 / 2 = 0.25. Taking off one more hour gives -0.5
        // / 2 = -0.25, so progression is not held at zero.
        Now = Now.AddHours(1.5);
        Assert.Equal(0.25f, chest.GetProgressionNormalized(), 4);
        chest.DecrementHatchDate(TimeSpan.FromHours(1));
        Assert.True(chest.isReady);
        Assert.Equal(-0.25f, chest.GetProgressionNormalized(), 4);
        // Readiness comes from the open date and not from the status, which stays CountingDown.
        Assert.Equal(Status.CountingDown, chest.status);
    }

    [Fact]
    public void A_zero_duration_gives_full_progression_and_a_missing_duration_is_a_clear_error()
    {
        // A duration of zero leaves nothing to divide by, so full progression is the defined
        // answer.
        Assert.Equal(1f, new RewardChest(0).GetProgressionNormalized());
        TierChestOpenTimeFunc = null;
        var e = Assert.Throws<InvalidOperationException>(() => new RewardChest(3).StartCountdown());
        Assert.Contains("open time", e.Message);
        // The error comes before the save request, so a failed countdown saves nothing.
        Assert.Equal(0, saves);
    }

    [Fact]
    public void Consuming_removes_a_tier_chest_and_reschedules_the_daily_one()
    {
        var daily = Manager.dailyChest;
        Assert.True(daily.isDaily);
        daily.status = Status.ReadyToOpen;
        daily.Consume();
        Assert.Equal(Now.AddHours(24), daily.openDate);
        // Consuming the daily chest moves its date 24 hours on but leaves the status as it was.
        Assert.Equal(Status.ReadyToOpen, daily.status);

        var chest = new RewardChest(1);
        Manager.AddChest(chest);
        chest.Consume();
        Assert.Empty(Manager.chests);
        Manager.RemoveChest(chest);
        // The first "consumed" is the daily chest's. For the tier chest, removal is announced
        // before consumption. The last "removed 1" shows that RemoveChest raises its event even
        // for a chest no longer in the list.
        Assert.Equal(new[] { "consumed", "added 1", "removed 1", "consumed", "removed 1" }, events);
    }

    [Fact]
    public void Untimed_chests_are_those_not_counting_down_or_ready()
    {
        foreach (var s in new[] { Status.New, Status.PreCountdown, Status.CountingDown, Status.ReadyToOpen, Status.New })
            Manager.AddChest(new RewardChest(1, DateTime.MinValue, s));
        Assert.Equal(3, Manager.GetUntimedChestsCount());
    }

    [Fact]
    public void The_manager_record_is_16_bytes_a_chest_after_a_count_and_loads_back_with_events()
    {
        Manager.dailyChest.StartCountdown();
        Manager.AddChest(new RewardChest(4, Now.AddHours(1), Status.CountingDown));
        Manager.AddChest(new RewardChest(7, DateTime.MinValue, Status.PreCountdown));
        var kept = Manager.dailyChest;

        var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, System.Text.Encoding.UTF8, leaveOpen: true)) Manager.Save(w);
        byte[] bytes = buffer.ToArray();
        // The daily chest comes first with 16 bytes, then a 4-byte count, then 16 bytes for each
        // of the two listed chests. Within a chest record the date's ticks start at byte 4.
        // Changing this layout breaks reading of existing records.
        Assert.Equal(16 + 4 + 2 * 16, bytes.Length);
        Assert.Equal(Now.AddHours(24).Ticks, BitConverter.ToInt64(bytes, 4));
        Assert.Equal(2, BitConverter.ToInt32(bytes, 16));

        events.Clear();
        Manager.Load(new BinaryReader(new MemoryStream(bytes)), 0, 1);
        Assert.Equal(new[] { "added 4", "added 7" }, events);
        // Loading puts another object in place as the daily chest, and the old one loses its daily
        // mark. A reference held across a load is therefore out of date.
        Assert.False(kept.isDaily);
        Assert.True(Manager.dailyChest.isDaily);
        Assert.Equal(Now.AddHours(24), Manager.dailyChest.openDate);
        // Ticks carry no kind, so loading has to mark the date as UTC itself.
        Assert.Equal(DateTimeKind.Utc, Manager.dailyChest.openDate.Kind);
        Assert.Equal(new[] { (4, Status.CountingDown), (7, Status.PreCountdown) }, Manager.chests.Select(c => (c.tier, c.status)));

        // Without its last 4 bytes the second chest is incomplete. The load throws, but the first
        // chest has already replaced the old list and stays.
        Assert.Throws<EndOfStreamException>(() => Manager.Load(new BinaryReader(new MemoryStream(bytes[..^4])), 0, 1));
        Assert.Equal(new[] { 4 }, Manager.chests.Select(c => c.tier));
    }

    [Fact]
    public void By_default_a_countdown_writes_the_game_save_in_the_background()
    {
        string folder = Directory.CreateTempSubdirectory("chest-save").FullName;
        string? before = Brimlo.Game.Run.GameData.androidSavePath;
        try
        {
            Brimlo.Game.Run.GameData.androidSavePath = folder;
            MissionsEnvironment.SaveGameInBackground = MissionsEnvironmentDefaults.SaveGame;
            new RewardChest(1).StartCountdown();
            // The write happens on another thread, so the test polls for the file for up to 30
            // seconds.
            Assert.True(SpinWait.SpinUntil(() => System.IO.File.Exists(Path.Combine(folder, "savegame.dat")), TimeSpan.FromSeconds(30)));
        }
        finally
        {
            // Pending saves must finish before the path is restored and the folder deleted, or a
            // late write could go to the wrong place or get in the way of the delete.
            Brimlo.Game.Run.GameData.FinishPendingSaves(TimeSpan.FromSeconds(30));
            Brimlo.Game.Run.GameData.androidSavePath = before;
            Directory.Delete(folder, recursive: true);
        }
    }
}
