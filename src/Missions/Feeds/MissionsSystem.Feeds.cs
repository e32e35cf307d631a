/*
 * Reports ranks and achievements to caller-supplied callbacks, one call per entry, from the
 * definitions in config_ and the player's record in user_. The achievement method refreshes the
 * date first, then uses the record to split entries into those reported at once and those
 * deferred. Ratio and Score measure started achievements against the baselines the processing pass
 * uses. That measuring can write a missing baseline into the record, so building the feed is not
 * purely a read.
 */
namespace Brimlo.Missions;

public partial class MissionsSystem
{
    public delegate void RankStubDelegate(int index, string name, string description, float progress, long value, long valueToNext);

    public delegate void OtherRankStubDelegate(int rank, string name, string description, long value, string reward, long rewardQty);

    /// <summary>
    /// rewards and qtys are parallel lists: entry i of one belongs to entry i of the other.
    /// </summary>
    public delegate void AchievementStubsDelegate(string id, string name, string desc, float ratio, List<string> rewards, List<int> qtys, string image);

    /// <summary>The player's rank and the progress toward the next; nothing without ranks or a known current rank.</summary>
    public static void CreateRankStub(RankStubDelegate onCreateStub)
    {
        var ranks = config_.ranks_;
        var user = user_;
        if (user is null || ranks is null) return;
        var rank = config_.FindRank(user.rankId_, out int index);
        if (rank is null) return;
        string name = GetText(rank.title_), description = GetText(rank.desc_);
        // The last rank has no successor at index + 1 to measure against, so it is reported as
        // full with no distance left.
        if (index == ranks.Count - 1)
        {
            onCreateStub(index, name, description, 1f, 0, 0);
            return;
        }
        // Figures count from the current rank's threshold: with thresholds 100 and 300 and a
        // statistic of 150, value is 50, valueToNext 200 and progress 0.25. Without the statistic,
        // value and progress stay 0.
        long valueToNext = ranks[index + 1].value_ - rank.value_;
        long value = 0;
        float progress = 0;
        if (rank.stat_ is not null && user.stats_.TryGetValue(rank.stat_, out var stat))
        {
            value = stat.value_ - rank.value_;
            // Two ranks with one threshold: the next is reached as soon as this one is.
            progress = valueToNext == 0 ? (value >= 0 ? 1f : 0f) : (float)value / valueToNext;
        }
        onCreateStub(index, name, description, progress, value, valueToNext);
    }

    /// <summary>Every rank of the definitions, lowest first.</summary>
    public static void CreateOtherRankStubs(Action<int> onCreateList, OtherRankStubDelegate onCreateStub)
    {
        var ranks = config_.ranks_;
        if (ranks is not { Count: > 0 }) return;
        onCreateList(ranks.Count);
        for (int i = 0; i < ranks.Count; i++)
        {
            var r = ranks[i];
            onCreateStub(i, GetText(r.title_), GetText(r.desc_), r.value_, r.rewardId_ ?? "", r.qty_);
        }
    }

    /// <summary>
    /// Every achievement the player can see now: those not yet started at once, then the list's size, then the
    /// completed and in-progress ones in set order with their progress.
    /// </summary>
    public static void CreateAchievementStubs(Action<int> onCreateList, AchievementStubsDelegate onCreateStub)
    {
        RefreshDate();
        var user = user_;
        var deferred = new List<(Achievement Ach, float Ratio)>();
        foreach (var set in config_.achSets_)
        {
            // Stays null without a user or a stored record; a limited set then shows nothing, and
            // another set's achievements count as not started.
            UserAchSet? record = null;
            user?.achs_.TryGetValue(set.id_ ?? "", out record);
            if (!set.IsLive(utcNow)) continue;
            foreach (var ach in set.achievements_)
            {
                string id = ach.id_ ?? "";
                if (set.activeLimited && (record is null || !record.missions_.Contains(id))) continue;
                // Completed is tested first because the processing pass leaves the in-progress
                // entry in place when it records a completion.
                if (record is not null && record.completedAchs_.ContainsKey(id)) deferred.Add((ach, 1f));
                else if (record is not null && record.inProgressAchs_.TryGetValue(id, out var entry)) deferred.Add((ach, Ratio(user!, ach, entry)));
                else Report(onCreateStub, ach, 0f);
            }
        }
        onCreateList(deferred.Count);
        foreach (var (ach, ratio) in deferred) Report(onCreateStub, ach, ratio);
    }

    private static void Report(AchievementStubsDelegate onCreateStub, Achievement ach, float ratio)
    {
        int goal = ach.FirstGoal;
        var rewards = new List<string>();
        var qtys = new List<int>();
        // Lists the rewards of every rank, whereas the completion notice grants just those
        // matching the player's rank.
        if (ach.rewards_ is not null)
            foreach (var r in ach.rewards_)
            {
                rewards.Add(r.rewardId_ ?? "");
                qtys.Add((int)r.qty_);
            }
        onCreateStub(ach.id_ ?? "", GetText(ach.title_, goal), GetText(ach.desc_, goal), ratio, rewards, qtys, ach.image_ ?? "");
    }

    /// <summary>The mean score of an in-progress achievement's conditions.</summary>
    private static float Ratio(User user, Achievement ach, UserAch entry)
    {
        float sum = 0;
        int counted = 0;
        foreach (var c in ach.conditions_)
        {
            float? score = Score(user, c, entry);
            // A condition without a score is left out of both sum and count; scores of 0.5 and 1
            // give 0.75.
            if (score is not { } s) continue;
            sum += s;
            counted++;
        }
        return counted == 0 ? 0 : sum / counted;
    }

    /// <summary>
    /// Gives a share of a non-zero goal for the two greater comparisons, 1 or 0 for the other known
    /// ones, and null for an unknown one. The share is not clamped: 30 against a goal of 20 gives
    /// 1.5.
    /// </summary>
    private static float? Score(User user, Condition c, UserAch entry)
    {
        string stat = c.stat_ ?? "";
        if (UserStat.IsPerRound(stat) || !user.stats_.TryGetValue(stat, out var current)) return 0;
        long value = current.value_;
        // Baseline records the current value when the entry has none, so such a condition starts
        // from 0 here.
        if (!UserStat.IsCompanion(stat)) value -= Baseline(entry, stat, current.value_);
        long goal = c.value_;
        return c.comparison_ switch
        {
            Comparison.Equal => value == goal ? 1 : 0,
            Comparison.NotEqual => value != goal ? 1 : 0,
            Comparison.Less => value < goal ? 1 : 0,
            Comparison.LessEqual => value <= goal ? 1 : 0,
            // A goal of 0 is met or not: no share of it to show.
            Comparison.Greater when goal == 0 => value > 0 ? 1 : 0,
            Comparison.GreaterEqual when goal == 0 => value >= 0 ? 1 : 0,
            Comparison.Greater or Comparison.GreaterEqual => (float)value / goal,
            _ => null,
        };
    }
}
