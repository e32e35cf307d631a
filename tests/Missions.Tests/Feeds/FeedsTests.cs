/*
 * Checks what MissionsSystem reports about the current user's ranks and achievements through its
 * three stub methods. Each test loads JSON definitions with Start, writes the user's statistics,
 * rank or sets straight into User without running a batch, then calls a stub method. The callbacks
 * store their arguments in locals or as formatted strings, which the assertions read as soon as
 * the call returns. Since no pass runs in between, the results depend on the state written by
 * hand.
 */
namespace Brimlo.Missions.Tests.Feeds;

public class FeedsTests : MissionsFixture
{
    /// <summary>
    /// Returns null when the callback is not run, which is how a test tells "no stub" from a stub
    /// full of zeros.
    /// </summary>
    private static (int Index, float Progress, long Value, long ToNext)? RankStub()
    {
        (int, float, long, long)? stub = null;
        MissionsSystem.CreateRankStub((i, _, _, p, v, n) => stub = (i, p, v, n));
        return stub;
    }

    /// <summary>
    /// Progress is counted from the held rank's threshold to the next one. For "b" at 175 xp the
    /// thresholds are 100 and 250, so value is 175 - 100 = 75, the span is 250 - 100 = 150 and
    /// progress is 75 / 150 = 0.5. For "c" at 400 the span is 0 while value is still 400 - 250 =
    /// 150.
    /// </summary>
    [Theory]
    [InlineData("b", 175, 1, 0.5f, 75, 150)]
    // The last rank is full.
    [InlineData("c2", 250, 3, 1f, 0, 0)]
    // Two ranks with one threshold: reached, not a division by zero.
    [InlineData("c", 400, 2, 1f, 150, 0)]
    public void Rank_progress_toward_the_next(string rank, long xp, int index, float progress, long value, long toNext)
    {
        Start("""
            { "ranks": [ { "id": "a", "stat": "xp", "value": 0 }, { "id": "b", "stat": "xp", "value": 100 },
                         { "id": "c", "stat": "xp", "value": 250 }, { "id": "c2", "stat": "xp", "value": 250 } ] }
            """);
        User.stats_["xp"] = new MissionsSystem.UserStat(xp, 0);
        User.rankId_ = rank;
        var stub = RankStub();
        Assert.NotNull(stub);
        Assert.Equal(index, stub.Value.Index);
        Assert.Equal(progress, stub.Value.Progress, 3);
        Assert.Equal((value, toNext), (stub.Value.Value, stub.Value.ToNext));
    }

    /// <summary>
    /// The span between the ranks is 0 here too, but the statistic, 4, is below the shared
    /// threshold of 10, so progress is 0 and not 1. A rank id that matches no definition leaves the
    /// callback uncalled.
    /// </summary>
    [Fact]
    public void Equal_thresholds_below_the_statistic_show_no_progress_and_unknown_ranks_show_nothing()
    {
        Start("""{ "ranks": [ { "id": "a", "stat": "xp", "value": 10 }, { "id": "b", "stat": "xp", "value": 10 } ] }""");
        User.stats_["xp"] = new MissionsSystem.UserStat(4, 0);
        User.rankId_ = "a";
        Assert.Equal(0f, RankStub()!.Value.Progress);
        User.rankId_ = "zzz";
        Assert.Null(RankStub());
    }

    /// <summary>
    /// Rank "a" leaves out its value and "b" its title and reward, so the expected rows also pin
    /// the defaults: 0 for value and quantity, a text key built from the id for the title, and a
    /// reward that prints as nothing. The count callback comes before the first row.
    /// </summary>
    [Fact]
    public void All_ranks_are_listed_in_order_with_their_rewards()
    {
        Start("""{ "ranks": [ { "id": "a", "title": "Rookie", "rewardId": "gems", "qty": 2 }, { "id": "b", "value": 50 } ] }""");
        var rows = new List<string>();
        MissionsSystem.CreateOtherRankStubs(n => rows.Add("n" + n), (i, name, _, v, reward, qty) => rows.Add($"{i}:{name}:{v}:{reward}:{qty}"));
        Assert.Equal(new[] { "n2", "0:Rookie:0:gems:2", "1:rank.b.title:50::0" }, rows);
    }

    /// <summary>
    /// The count callback splits the list: "fresh" precedes it, and its 2 covers "done" and "half"
    /// after it. The sets "limited", which has number-active, and "future", which starts in 2030
    /// while the clock stands in 2025, add no row.
    /// </summary>
    [Fact]
    public void Achievements_not_started_come_first_then_the_count_then_the_rest_in_set_order()
    {
        Start("""
            { "stats": [ "coins", "flag" ], "achSets": [
              { "id": "open", "achievements": [
                { "id": "done", "conditions": [ { "stat": "coins", "comparison": "GreaterEqual", "value": 1 } ] },
                { "id": "half", "title": "Get {0}", "conditions": [
                    { "stat": "coins", "comparison": "GreaterEqual", "value": 10 },
                    { "stat": "flag", "comparison": "Equal", "value": 1 } ],
                  "rewards": [ { "rankId": "x", "rewardId": "gems", "qty": 2 }, { "rankId": "y", "rewardId": "gems", "qty": 4 } ] },
                { "id": "fresh", "conditions": [ { "stat": "coins", "comparison": "GreaterEqual", "value": 1 } ] } ] },
              { "id": "limited", "number-active": 1, "achievements": [ { "id": "hidden" } ] },
              { "id": "future", "starts": "2030-01-01T00:00:00Z", "achievements": [ { "id": "later" } ] } ] }
            """);
        // "done" gets a completed entry and "fresh" loses its in-progress one, so "fresh" is in
        // neither map and counts as not started. "half" stays in progress as start-up left it.
        var set = User.achs_["open"];
        set.completedAchs_["done"] = new MissionsSystem.UserAch(Now);
        set.inProgressAchs_.Remove("fresh");
        User.stats_["coins"] = new MissionsSystem.UserStat(5, 0);
        User.stats_["flag"] = new MissionsSystem.UserStat(1, 0);

        var rows = new List<string>();
        // Reward ids and quantities arrive as parallel lists, so Zip pairs them by position.
        // "half" scores 5 / 10 = 0.5 for coins and 1 for the flag, a mean of 0.75, and its title
        // takes the first condition's goal, 10.
        MissionsSystem.CreateAchievementStubs(n => rows.Add("n" + n),
            (id, name, _, ratio, rewards, qtys, _) => rows.Add($"{id}:{name}:{ratio:0.00}:{string.Join("+", rewards.Zip(qtys, (r, q) => r + q))}"));
        Assert.Equal(new[] { "fresh:ach.fresh.title:0.00:", "n2", "done:ach.done.title:1.00:", "half:Get 10:0.75:gems2+gems4" }, rows);
    }

    /// <summary>
    /// The expected number is the first condition's score alone. Greater and GreaterEqual give
    /// value / goal without clamping, so 6 of 4 is 1.5 and -2 of 4 is -0.5; the other comparisons
    /// listed give 1 when met and 0 when not.
    /// </summary>
    [Theory]
    [InlineData("NotEqual", 0, 3, 1f)]
    [InlineData("LessEqual", 5, 5, 1f)]
    [InlineData("Less", 5, 5, 0f)]
    [InlineData("Greater", 4, 6, 1.5f)]
    [InlineData("GreaterEqual", 4, -2, -0.5f)]
    // A goal of 0 is met or not.
    [InlineData("GreaterEqual", 0, 0, 1f)]
    [InlineData("Greater", 0, 0, 0f)]
    [InlineData("Greater", 0, 2, 1f)]
    public void Condition_scores(string comparison, long goal, long value, float expected)
    {
        Start($$"""
            { "stats": [ "s" ], "achSets": [ { "id": "set", "achievements": [
                { "id": "a", "conditions": [ { "stat": "s", "comparison": "{{comparison}}", "value": {{goal}} },
                                             { "stat": "never", "comparison": "Equal", "value": 99 } ] } ] } ] }
            """);
        User.stats_["s"] = new MissionsSystem.UserStat(value, 0);
        // NaN equals none of the expected numbers, so the test also fails if the callback is not
        // run.
        float ratio = float.NaN;
        MissionsSystem.CreateAchievementStubs(_ => { }, (_, _, _, r, _, _, _) => ratio = r);
        // The second condition's statistic does not exist: it scores 0 and halves the mean.
        Assert.Equal(expected / 2, ratio, 3);
    }

    /// <summary>
    /// The statistic stands at 5 against a goal of 2, which would score 2.5 as a plain ratio, yet 0
    /// is expected. The start value of -1 keeps a callback that did not run from passing as that 0.
    /// </summary>
    [Fact]
    public void A_per_round_condition_scores_nothing_while_in_progress()
    {
        Start("""{ "achSets": [ { "id": "set", "achievements": [ { "id": "a", "conditions": [ { "stat": "c_per_round", "comparison": "GreaterEqual", "value": 2 } ] } ] } ] }""");
        User.achs_["set"] = new MissionsSystem.UserAchSet();
        User.achs_["set"].inProgressAchs_["a"] = new MissionsSystem.UserAch();
        User.stats_["c_per_round"] = new MissionsSystem.UserStat(5, 1);
        float ratio = -1;
        MissionsSystem.CreateAchievementStubs(_ => { }, (_, _, _, r, _, _, _) => ratio = r);
        Assert.Equal(0f, ratio);
    }
}
