/*
 * Checks how statistics are queued, applied in batches and turned into companion values for the
 * round, the days and the streak, and what the frame update does with them. Reported changes wait
 * in a queue until ApplyStatMods runs, either directly, through Batch, or from Update when one is
 * due. Two clocks matter and the tests move both by hand: Now drives batches and calendar days,
 * GameSeconds drives polling within a round. Further tests use the queues and events from several
 * threads, and the last class measures allocations per frame.
 */
namespace Brimlo.Missions.Tests.Runtime;

public class StatisticsTests : MissionsFixture
{
    /// <summary>
    /// One change creates the whole family. The per-round value stays 0 because no round is
    /// running, and "logged_in" appears although it was not reported.
    /// </summary>
    [Fact]
    public void A_new_statistic_outside_a_round_gets_its_companions()
    {
        Start();
        Batch(("coins", 7));
        Assert.Equal(7, Stat("coins"));
        Assert.Equal(0, Stat("coins_per_round"));
        Assert.Equal(1, Stat("coins_days"));
        Assert.Equal(1, Stat("coins_day_streak"));
        Assert.Equal(1, Stat("logged_in"));
    }

    /// <summary>
    /// Add 5 then Set 2 gives 2; in the reverse order the result would be 7. Before the batch
    /// TryGetValue returns false with 0, while the indexer throws for a name it does not know.
    /// </summary>
    [Fact]
    public void Changes_apply_in_queue_order_and_stay_invisible_until_the_batch()
    {
        Start();
        MissionsSystem.Stats.Add("coins", 5);
        MissionsSystem.Stats.Set("coins", 2);
        Assert.False(MissionsSystem.Stats.TryGetValue("coins", out long before));
        Assert.Equal(0, before);
        MissionsSystem.ApplyStatMods();
        Assert.Equal(2, Stat("coins"));
        Assert.Throws<KeyNotFoundException>(() => MissionsSystem.Stats["missing"]);
    }

    /// <summary>
    /// The gap on 2 January puts the streak back to 1 but leaves the day count alone, and the
    /// second change on 1 January raises neither. A change on 4 January then makes the streak 2.
    /// </summary>
    [Fact]
    public void Days_and_streak_count_days_of_change_across_a_year_end()
    {
        Start();
        // Start ran with the fixture's clock in March 2025. The clock goes back before "coins" is
        // first reported, so its day history begins in December.
        Now = new DateTime(2024, 12, 30, 9, 0, 0, DateTimeKind.Utc);
        foreach (var step in new[] { 0, 1, 1, 0, 2 })
        {
            Now = Now.AddDays(step);
            Batch(("coins", 1));
        }
        // 30 and 31 December, 1 January (twice), then 3 January.
        Assert.Equal(4, Stat("coins_days"));
        Assert.Equal(1, Stat("coins_day_streak"));

        Now = Now.AddDays(1);
        Batch(("coins", 1));
        Assert.Equal(2, Stat("coins_day_streak"));
    }

    /// <summary>
    /// The 4 coins from before the round count in the total but not in the round. Inside it 3 + 2 =
    /// 5, and a Set to 10 overwrites the total and the per-round value alike. The next round starts
    /// at 0 again, so 6 more give 6 for the round and 16 in total.
    /// </summary>
    [Fact]
    public void Per_round_value_restarts_with_each_round_and_takes_a_set()
    {
        Start();
        Batch(("coins", 4));
        MissionsSystem.StartRound();
        Batch(("coins", 3));
        Batch(("coins", 2));
        Assert.Equal(5, Stat("coins_per_round"));
        MissionsSystem.Stats.Set("coins", 10);
        MissionsSystem.ApplyStatMods();
        Assert.Equal(10, Stat("coins_per_round"));
        MissionsSystem.StartRound();
        Batch(("coins", 6));
        Assert.Equal(6, Stat("coins_per_round"));
        Assert.Equal(16, Stat("coins"));
    }

    /// <summary>
    /// Compares differences between keys, not the keys themselves, so their starting point is free.
    /// 2024 is a leap year, hence 366 days from one 31 December to the next; that is 52 weeks and 2
    /// days, from a Sunday to a Tuesday.
    /// </summary>
    [Theory]
    [InlineData("2024-12-31", "2025-01-01", 1, 0)]
    [InlineData("2024-02-28", "2024-02-29", 1, 0)]
    [InlineData("2024-02-29", "2024-03-01", 1, 0)]
    [InlineData("2023-12-31", "2024-12-31", 366, 52)]
    // Saturday to Sunday starts a new week; Sunday to Saturday stays in it, across the year end too.
    [InlineData("2024-12-28", "2024-12-29", 1, 1)]
    [InlineData("2024-12-29", "2025-01-04", 6, 0)]
    [InlineData("2024-01-06", "2025-01-04", 364, 52)]
    public void Day_and_week_keys_are_true_counts(string from, string to, long days, long weeks)
    {
        var a = MissionsSystem.CalendarKeys(DateTime.Parse(from, System.Globalization.CultureInfo.InvariantCulture));
        var b = MissionsSystem.CalendarKeys(DateTime.Parse(to, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(days, b.Day - a.Day);
        Assert.Equal(weeks, b.Week - a.Week);
    }

    /// <summary>
    /// The wait is measured from the pass time set at start-up and has to be exceeded: at exactly 3
    /// seconds nothing happens, at 3.5 the batch runs. Ten seconds later the queue is empty, so no
    /// pass follows.
    /// </summary>
    [Fact]
    public void The_frame_applies_a_waiting_batch_only_three_seconds_after_the_last_pass()
    {
        var system = Start();
        int passes = 0;
        MissionsSystem.onProcess = () => passes++;
        MissionsSystem.Stats.Add("coins", 1);
        Now = Now.AddSeconds(3);
        system.Update();
        Assert.Equal(0, passes);
        Now = Now.AddSeconds(0.5);
        system.Update();
        Assert.Equal(1, passes);
        Assert.Equal(1, Stat("coins"));
        Now = Now.AddSeconds(10);
        system.Update();
        Assert.Equal(1, passes);
    }

    /// <summary>
    /// A progressive report gives the value so far, and the difference from the last report is what
    /// gets added: 10, 25, 25, 40 adds 10 + 15 + 15 = 40. Repeating a value returns false because
    /// nothing changed.
    /// </summary>
    [Fact]
    public void A_round_polls_progressive_statistics_every_two_and_a_half_seconds_of_game_time()
    {
        var system = Start();
        system.Progressive = () => RecordingMissions.Progress("speed", (int)GameSeconds);
        MissionsSystem.StartRound();
        Assert.True(RecordingMissions.Progress("distance", 10));
        Assert.True(RecordingMissions.Progress("distance", 25));
        Assert.False(RecordingMissions.Progress("distance", 25));
        Assert.True(RecordingMissions.Progress("distance", 40));
        MissionsSystem.ApplyStatMods();
        Assert.Equal(40, Stat("distance"));

        // Exactly 2.5 seconds is not yet enough. The poll at 2.6 reports 2 and the one at 6, which
        // is 3.4 seconds later, reports 6. No apply call follows, so the polling frame itself
        // makes the result readable, although Now has not moved.
        GameSeconds = 2.5f;
        system.Update();
        Assert.DoesNotContain("progressive", system.Hooks);
        GameSeconds = 2.6f;
        system.Update();
        GameSeconds = 6f;
        system.Update();
        Assert.Equal(2, system.Hooks.Count(h => h == "progressive"));
        // The first report opens the count at 0; the second adds what came since.
        Assert.Equal(6, Stat("speed"));
    }

    /// <summary>
    /// Four of the eight threads report each name, so each total must be 4 * 2000 = 8000; a lost or
    /// doubled change would show as another number.
    /// </summary>
    [Fact]
    public void Changes_reported_from_many_threads_are_all_applied()
    {
        Start();
        const int threads = 8, each = 2000;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < each; i++) MissionsSystem.Stats.Add(t % 2 == 0 ? "even" : "odd", 1);
        })).ToList();
        workers.ForEach(w => w.Start());
        // The main thread applies batches while the workers are still reporting.
        while (workers.Any(w => w.IsAlive)) MissionsSystem.ApplyStatMods();
        // A worker may queue its last changes after the loop's final batch and end before the loop
        // checks again, so one more apply is needed once all have stopped.
        MissionsSystem.ApplyStatMods();
        Assert.Equal(threads / 2 * each, Stat("even"));
        Assert.Equal(threads / 2 * each, Stat("odd"));
    }

    /// <summary>
    /// Even indexes add a counting handler; odd ones add a throwing handler and remove it again. A
    /// lost add would leave the count under 200, and a lost removal would throw when the event is
    /// raised.
    /// </summary>
    [Fact]
    public void Handlers_added_and_removed_from_many_threads_are_all_kept_track_of()
    {
        Start();
        int calls = 0;
        var keep = Enumerable.Range(0, 200).Select(_ => (Action<MissionsSystem.CompletionStubContainer>)(_ => Interlocked.Increment(ref calls))).ToArray();
        var drop = Enumerable.Range(0, 200).Select(_ => (Action<MissionsSystem.CompletionStubContainer>)(_ => throw new InvalidOperationException())).ToArray();
        Parallel.For(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            if (i % 2 == 0) MissionsSystem.onMissionComplete += keep[i / 2];
            else
            {
                MissionsSystem.onMissionComplete += drop[i / 2];
                MissionsSystem.onMissionComplete -= drop[i / 2];
            }
        });
        // An achievement without conditions completes in the first pass, which raises the event
        // once and so runs each kept handler once.
        MissionsSystem.InstallConfig(Parse("""{ "achSets": [ { "achievements": [ { "id": "any" } ] } ] }"""));
        MissionsSystem.Process();
        Assert.Equal(200, calls);
    }

    /// <summary>
    /// Which 32 of the 40 actions get a place depends on thread timing, so just their number is
    /// checked. The list needs no lock because the actions run inside Update on the test's thread.
    /// Once the queue is drained, posting works again.
    /// </summary>
    [Fact]
    public void Actions_posted_from_other_threads_run_one_a_frame_and_at_most_32_wait()
    {
        var system = Start();
        var ran = new List<int>();
        Parallel.For(0, 40, i => MissionsSystem.RunOnMainThread(() => ran.Add(i)));
        Assert.False(MissionsSystem.RunOnMainThread(() => ran.Add(-1)));
        for (int frame = 0; frame < 40; frame++) system.Update();
        Assert.Equal(32, ran.Count);
        Assert.DoesNotContain(-1, ran);
        Assert.True(MissionsSystem.RunOnMainThread(() => ran.Add(99)));
        system.Update();
        Assert.Equal(99, ran[^1]);
    }
}

public class FrameCostTests : MissionsFixture
{
    /// <summary>
    /// Now stands still, so no batch falls due and the reports pile up in the queue. The 600
    /// warm-up changes exceed the 500 frames measured, so the queue has room for them.
    /// </summary>
    [Fact]
    public void Reporting_a_statistic_every_frame_allocates_nothing_once_warm()
    {
        var system = Start();
        // Warm: the queue grows to its working size once, then is drained by a batch.
        for (int i = 0; i < 600; i++) MissionsSystem.Stats.Add("distance", 1);
        MissionsSystem.ApplyStatMods();
        MissionsSystem.StartRound();
        // Game time advances about 8.3 seconds over 500 frames, so the round polls a few times and
        // each poll adds a hook entry. Reserving space keeps the test's own list from allocating.
        system.Hooks.Capacity = 64;
        Brimlo.Engine.Tests.SteadyAllocations.AssertNone(500, frame =>
        {
            MissionsSystem.Stats.Add("distance", 1);
            GameSeconds += 1f / 60;
            system.Update();
        });
    }
}
