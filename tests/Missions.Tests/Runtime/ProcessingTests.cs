/*
 * Checks what a processing pass does with applied statistics: completing achievements, raising the
 * rank, queueing notices and restarting or dropping sets. StartWith loads the definitions and
 * records each completed id, and Batch queues changes, applies them and runs one pass. How changes
 * are split over batches therefore matters, because conditions are judged per pass against base
 * values kept for each achievement. Tests on dates move Now by hand between batches.
 */
namespace Brimlo.Missions.Tests.Runtime;

public class ProcessingTests : MissionsFixture
{
    /// <summary>
    /// Filled by the handler that StartWith adds, so it shows completions in the order they were
    /// raised, whether or not a notification listener exists.
    /// </summary>
    private readonly List<string> completed = new();
    private readonly List<string> notified = new();

    /// <summary>
    /// A JSON member without outer braces, to be passed as the extra argument of StartWith, which
    /// supplies the braces and the comma. The xp thresholds are 0, 100 and 250.
    /// </summary>
    private const string Ranks = """
        "ranks": [
          { "id": "r0", "stat": "xp", "value": 0, "rewardId": "gems", "qty": 1 },
          { "id": "r1", "stat": "xp", "value": 100, "rewardId": "gems", "qty": 2 },
          { "id": "r2", "stat": "xp", "value": 250, "rewardId": "gems", "qty": 3 }
        ]
        """;

    /// <summary>
    /// The comma is written only when extra has text, since a leading comma would make the JSON
    /// invalid. The handler is added after Start, so a completion raised during start-up would not
    /// be recorded.
    /// </summary>
    private RecordingMissions StartWith(string sets, string extra = "")
    {
        var system = Start("{ " + (extra.Length > 0 ? extra + ", " : "") + "\"achSets\": [ " + sets + " ] }");
        MissionsSystem.onMissionComplete += p => completed.Add(p.id);
        return system;
    }

    /// <summary>
    /// "gems" is declared and counts from 0, so 5 meets the goal at once. "coins" is first seen at
    /// 5, which becomes its base: the first batch scores 5 - 5 = 0 and the second 10 - 5 = 5.
    /// </summary>
    [Fact]
    public void An_undeclared_statistic_counts_from_its_first_sight_and_a_declared_one_from_zero()
    {
        StartWith("""
            { "id": "s", "achievements": [
              { "id": "coins5", "conditions": [ { "stat": "coins", "comparison": "GreaterEqual", "value": 5 } ] },
              { "id": "gems5", "conditions": [ { "stat": "gems", "comparison": "GreaterEqual", "value": 5 } ] } ] }
            """, "\"stats\": [ \"gems\" ]");
        Batch(("coins", 5), ("gems", 5));
        Assert.Equal(new[] { "gems5" }, completed);
        Batch(("coins", 5));
        Assert.Equal(new[] { "gems5", "coins5" }, completed);
        // The completion count is a statistic changed through the queue, so the second completion
        // shows up only after one more apply.
        MissionsSystem.ApplyStatMods();
        Assert.Equal(2, Stat("achievements_completed"));
    }

    /// <summary>
    /// When a pass meets one condition but not the other, the met one loses its progress because
    /// its base moves up to the current value. Coins get base 12 and jumps base 3, so the last
    /// batch has to bring both: 22 - 12 = 10 coins and 5 - 3 = 2 jumps.
    /// </summary>
    [Fact]
    public void A_multi_condition_achievement_counts_only_when_one_pass_meets_all_conditions()
    {
        StartWith("""
            { "id": "s", "achievements": [ { "id": "both", "conditions": [
              { "stat": "coins", "comparison": "GreaterEqual", "value": 10 },
              { "stat": "jumps", "comparison": "GreaterEqual", "value": 2 } ] } ] }
            """, "\"stats\": [ \"coins\", \"jumps\" ]");
        Batch(("coins", 12));
        // The same dictionary is read again after the next batch, so the pass has to update it in
        // place for the later check on jumps to hold.
        var bases = User.achs_["s"].inProgressAchs_["both"].statBases_;
        Assert.Equal(12, bases["coins"]);
        Batch(("jumps", 3));
        Assert.Empty(completed);
        Assert.Equal(3, bases["jumps"]);
        Batch(("coins", 10), ("jumps", 2));
        Assert.Equal(new[] { "both" }, completed);
    }

    /// <summary>
    /// The pass that completes "first" also sets the statistic back to 0. Without that, 12 + 4 = 16
    /// would already meet the goal of 15 after the second batch; instead it takes 4 + 11 = 15 in
    /// the third.
    /// </summary>
    [Fact]
    public void Completing_on_a_per_round_statistic_zeroes_it_so_the_next_achievement_starts_over()
    {
        StartWith("""
            { "id": "s", "achievements": [
              { "id": "first", "conditions": [ { "stat": "coins_per_round", "comparison": "GreaterEqual", "value": 10 } ] },
              { "id": "second", "conditions": [ { "stat": "coins_per_round", "comparison": "GreaterEqual", "value": 15 } ] } ] }
            """);
        MissionsSystem.StartRound();
        Batch(("coins", 12));
        Assert.Equal(new[] { "first" }, completed);
        Assert.Equal(0, Stat("coins_per_round"));
        Batch(("coins", 4));
        Assert.Single(completed);
        Batch(("coins", 11));
        Assert.Equal(new[] { "first", "second" }, completed);
    }

    /// <summary>
    /// 300 xp passes both 100 and 250, and the user lands on r2 directly. Only r2's 3 gems are
    /// granted; r1's 2 are skipped, and holding r0 from start-up grants nothing.
    /// </summary>
    [Fact]
    public void Passing_two_thresholds_at_once_is_one_rank_up_and_without_a_handler_the_reward_is_granted()
    {
        var system = StartWith("", Ranks);
        Assert.Equal("r0", User.rankId_);
        Batch(("xp", 300));
        Assert.Equal("r2", User.rankId_);
        Assert.Equal(new[] { ("gems", 3) }, system.Grants);
    }

    /// <summary>
    /// The rank is cleared by hand to show that the pass does not assign the single rank either,
    /// although 50 xp meets its threshold of 0.
    /// </summary>
    [Fact]
    public void With_one_rank_there_is_no_rank_up()
    {
        StartWith("", """ "ranks": [ { "id": "only", "stat": "xp", "value": 0 } ] """);
        User.rankId_ = "";
        Batch(("xp", 50));
        Assert.Equal("", User.rankId_);
    }

    /// <summary>
    /// The toast and the new rank come at once, while the notices wait for the end of a round. The
    /// first EndRound has no listener, so it neither delivers nor grants; the notices stay queued,
    /// and a second round without any change delivers both.
    /// </summary>
    [Fact]
    public void During_a_round_completions_queue_with_a_toast_and_are_delivered_at_its_end_only_to_a_listener()
    {
        var system = StartWith("""
            { "id": "s", "achievements": [ { "id": "a", "conditions": [ { "stat": "coins", "comparison": "GreaterEqual", "value": 1 } ],
              "rewards": [ { "rankId": "r0", "rewardId": "gems", "qty": 5 } ] } ] }
            """ , Ranks + ", \"stats\": [ \"coins\" ]");
        var toasts = new List<string>();
        var rankUps = new List<string>();
        MissionsSystem.onMissionCompleteToastie += p => toasts.Add(p.id);
        MissionsSystem.StartRound();
        Batch(("coins", 1), ("xp", 120));
        Assert.Equal(new[] { "a" }, toasts);
        Assert.Equal("r1", User.rankId_);

        MissionsSystem.EndRound();
        Assert.Empty(system.Grants);

        // The handler runs the notice itself by calling onComplete. The rank-up handler below just
        // records the id, and no rank reward is granted.
        Action<MissionsSystem.CompletionStubContainer> show = p => { notified.Add(p.id); p.onComplete(); };
        MissionsSystem.onMissionCompleteNotification += show;
        MissionsSystem.onRankUpNotification += p => rankUps.Add(p.id);
        MissionsSystem.StartRound();
        MissionsSystem.EndRound();
        Assert.Equal(new[] { "a" }, notified);
        Assert.Equal(new[] { "r1" }, rankUps);
        // The rewards go to the rank held when the notice is run: r1 has none in this achievement.
        Assert.Empty(system.Grants);
    }

    /// <summary>
    /// Both completions are raised at once, but their notices wait until a listener exists and
    /// DoPendingMissionCompletes is called. One call works through both, as the handler calls
    /// onComplete each time, and a second call finds nothing left. The "{0}" in a title becomes the
    /// goal, 3, while a title that is no valid format string is shown unchanged.
    /// </summary>
    [Fact]
    public void Outside_a_round_a_completion_goes_to_the_notification_or_waits()
    {
        var system = StartWith("""
            { "id": "s", "achievements": [
              { "id": "a", "title": "Collect {0}", "conditions": [ { "stat": "coins", "comparison": "GreaterEqual", "value": 3 } ],
                "reward": { "rewardId": "gems", "qty": 4 } },
              { "id": "b", "title": "Bad {x}", "conditions": [ { "stat": "coins", "comparison": "GreaterEqual", "value": 3 } ] } ] }
            """, Ranks + ", \"stats\": [ \"coins\" ]");
        Batch(("coins", 3));
        Assert.Equal(new[] { "a", "b" }, completed);

        var titles = new List<string>();
        MissionsSystem.onMissionCompleteNotification += p => { titles.Add(p.title); p.onComplete(); };
        MissionsSystem.DoPendingMissionCompletes();
        Assert.Equal(new[] { "Collect 3", "Bad {x}" }, titles);
        Assert.Equal(new[] { ("gems", 4) }, system.Grants);
        MissionsSystem.DoPendingMissionCompletes();
        Assert.Equal(2, titles.Count);
    }

    /// <summary>
    /// From that Monday, 3 days later is Thursday of the same week, 7 days later is the next
    /// Monday, and 25 days later is 4 April, a new month.
    /// </summary>
    [Theory]
    [InlineData("Daily", 1, true)]
    [InlineData("Daily", 0, false)]
    [InlineData("Weekly", 3, false)]
    [InlineData("Weekly", 7, true)]
    [InlineData("Monthly", 25, true)]
    [InlineData("Never", 40, false)]
    public void Recurring_sets_start_over_in_a_new_period(string recurs, int daysLater, bool startsOver)
    {
        // 10 March 2025 is a Monday.
        StartWith($$"""
            { "id": "s", "recurs": "{{recurs}}", "achievements": [ { "id": "a", "conditions": [ { "stat": "coins", "comparison": "GreaterEqual", "value": 1 } ] } ] }
            """, "\"stats\": [ \"coins\" ]");
        Batch(("coins", 1));
        Now = Now.AddDays(daysLater);
        // A set that starts over counts from the statistics as they are when it does.
        Batch(("coins", 1));
        // In a new period the set restarts with base 2, so that pass completes nothing. The next
        // batch brings coins to 3, and 3 - 2 = 1 meets the goal again.
        Assert.Single(completed);
        Batch(("coins", 1));
        Assert.Equal(startsOver ? 2 : 1, completed.Count);
    }

    /// <summary>
    /// The restart of "loop" takes a pass of its own: the first batch completes it, the second
    /// renews it with the current coins as base, and the third completes it again. "old" ends at
    /// midnight on 11 March, so it survives until the clock moves from noon on the 10th to noon on
    /// the 11th, and then a pass without any change removes it.
    /// </summary>
    [Fact]
    public void An_on_completion_set_starts_over_once_all_are_done_and_an_ended_set_is_dropped()
    {
        StartWith("""
            { "id": "loop", "recurs": "OnCompletion", "achievements": [ { "id": "a", "conditions": [ { "stat": "coins", "comparison": "GreaterEqual", "value": 1 } ] } ] },
            { "id": "old", "ends": "2025-03-11T00:00:00Z", "achievements": [ { "id": "b", "conditions": [ { "stat": "coins", "comparison": "GreaterEqual", "value": 100 } ] } ] }
            """, "\"stats\": [ \"coins\" ]");
        Batch(("coins", 1));
        Assert.True(User.achs_.ContainsKey("old"));
        Batch(("coins", 1));
        Assert.Single(completed);
        Batch(("coins", 1));
        Assert.Equal(new[] { "a", "a" }, completed);
        Now = Now.AddDays(1);
        MissionsSystem.Process();
        Assert.False(User.achs_.ContainsKey("old"));
    }

    /// <summary>
    /// Start gets no text, so the resource reader returns null. The clock moves a minute on first,
    /// so that the stamp of this pass differs from one made at start-up.
    /// </summary>
    [Fact]
    public void Without_definitions_a_pass_only_stamps_the_time_and_reports()
    {
        Start();
        int passes = 0;
        MissionsSystem.onProcess = () => passes++;
        Now = Now.AddMinutes(1);
        Batch(("coins", 1));
        Assert.Equal(Now, User.lastProcessed_);
        Assert.Equal(1, passes);
        Assert.Empty(User.achs_);
    }
}
