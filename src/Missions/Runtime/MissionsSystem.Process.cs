/*
 * Advances the player's missions by one pass over the definitions in config_ and the record in
 * user_. Process refreshes the calendar, expires old assignments, then handles the sets, the ranks
 * and the offered reward in that order. ProcessSet finds or creates a set's record, asks Evaluate
 * whether an achievement's conditions hold, and hands completions to the delivery methods. Except
 * for companion statistics, progress counts from baselines kept in the in-progress entry, not from
 * raw totals. CancelAllMissions and Process call each other; emptying the mission lists first ends
 * that cycle.
 */
namespace Brimlo.Missions;

public partial class MissionsSystem
{
    private static readonly TimeSpan OneDay = TimeSpan.FromDays(1);

    /// <summary>
    /// One processing pass: expires assigned missions a day old, measures every active achievement, records
    /// completions, moves the player up the ranks and turns an offered reward set into an owed one.
    /// </summary>
    internal static void Process()
    {
        // Must come first: expiry, the live check and the calendar keys of recurring sets read the
        // time stored here.
        RefreshDate();
        var user = user_;
        if (user is null) return;
        var config = config_;

        int remaining = config.usingRewardSets ? GetAssignedMissionsRemaining() : 0;
        // One unfinished mission is enough to expire the whole assignment. CancelAllMissions runs
        // a full pass of its own, in which remaining is 0, so this pass stops after it.
        if (remaining > 0 && utcNow - user.lastAssignedMissions_ >= OneDay)
        {
            CancelAllMissions();
            return;
        }

        // Sets run before ranks, so a completion notice handled at once grants rewards for the
        // rank held before this pass's rank-up.
        foreach (var set in config.achSets_) ProcessSet(user, config, set);

        ProcessRanks(user, config);

        // Needs missions left at the start of the pass and none now, so the change happens once.
        // Cancelled missions do not get here, because the pass after a cancellation starts with
        // none remaining.
        if (config.usingRewardSets && remaining > 0 && user.rewardOffered is not null && GetAssignedMissionsRemaining() == 0)
        {
            user.rewardOwed = user.rewardOffered;
            user.rewardOfferedStr = "";
            onRewardOwed?.Invoke();
            Save();
        }

        user.lastProcessed_ = utcNow;
        onProcess?.Invoke();
    }

    private static void ProcessSet(User user, Config config, AchievementSet set)
    {
        string setId = set.id_ ?? "";
        if (user.achs_.TryGetValue(setId, out var record) && ShouldDiscard(set, record))
        {
            user.achs_.Remove(setId);
            record = null;
        }
        if (!set.IsLive(utcNow)) return;

        // Resets wait until the loop ends, so that achievements sharing a per-round statistic are
        // measured on the same value.
        var resets = new List<string>();
        foreach (var ach in set.achievements_)
        {
            record ??= CreateSetRecord(user, set);
            string id = ach.id_ ?? "";
            bool active = (!set.activeLimited || record.missions_.Contains(id)) && !record.completedAchs_.ContainsKey(id);
            if (!active) continue;

            var entry = InProgressEntry(record, id);
            bool allHold = Evaluate(user, config, ach, entry);
            // Several conditions must be met together within one stretch between passes. With
            // goals of at least 3 and 2 and baselines 10 and 5, values 13 and 6 fail the second
            // condition; the baselines become 13 and 6, and the first must gain 3 again. A single
            // condition keeps its baseline and accumulates.
            if (ach.conditions_.Count >= 2 && !allHold)
            {
                foreach (var c in ach.conditions_)
                {
                    string stat = c.stat_ ?? "";
                    if (!UserStat.IsCompanion(stat)) entry.statBases_[stat] = ValueOf(user, stat);
                    if (UserStat.IsPerRound(stat)) resets.Add(stat);
                }
            }
            if (!allHold) continue;

            foreach (var c in ach.conditions_)
                if (UserStat.IsPerRound(c.stat_ ?? "")) resets.Add(c.stat_!);
            // Recorded before the notice goes out, so a handler that looks at the record already
            // finds the achievement completed.
            record.completedAchs_[id] = new UserAch(utcNow);
            AddStatMod("achievements_completed", StatOp.Add, 1);
            MissionComplete(CreateMissionCompletion(ach));
        }

        foreach (var name in resets)
            if (user.stats_.TryGetValue(name, out var stat)) stat.value_ = 0;
    }

    /// <summary>Whether the player's record of the set is over, so that the set starts again.</summary>
    private static bool ShouldDiscard(AchievementSet set, UserAchSet record)
    {
        bool ended = utcNow.Ticks > set.ends_.Ticks;
        // Keys are compared for inequality, so a record stamped with day 500 is dropped on day 501
        // and also if the clock goes back to 499. A set without achievements counts as complete
        // under OnCompletion.
        return set.recurs_ switch
        {
            Recurs.OnCompletion => set.achievements_.All(a => record.completedAchs_.ContainsKey(a.id_ ?? "")) || ended,
            Recurs.Daily => record.dayWeekMonth_ != day || ended,
            Recurs.Weekly => record.dayWeekMonth_ != week || ended,
            Recurs.Monthly => record.dayWeekMonth_ != month || ended,
            _ => ended,
        };
    }

    private static UserAchSet CreateSetRecord(User user, AchievementSet set)
    {
        var record = new UserAchSet { dayWeekMonth_ = CalendarKeyOf(set.recurs_) };
        user.achs_[set.id_ ?? ""] = record;
        return record;
    }

    /// <summary>The calendar key a recurring set's record is stamped with; 0 for other sets.</summary>
    private static long CalendarKeyOf(Recurs recurs) => recurs switch
    {
        Recurs.Daily => day,
        Recurs.Weekly => week,
        Recurs.Monthly => month,
        _ => 0,
    };

    private static UserAch InProgressEntry(UserAchSet record, string id)
    {
        if (!record.inProgressAchs_.TryGetValue(id, out var entry))
        {
            entry = new UserAch();
            record.inProgressAchs_[id] = entry;
        }
        return entry;
    }

    /// <summary>Whether all the achievement's conditions hold on the statistics since it started.</summary>
    private static bool Evaluate(User user, Config config, Achievement ach, UserAch entry)
    {
        // An achievement without conditions holds at once and completes on its first active pass.
        bool allHold = true;
        foreach (var c in ach.conditions_)
        {
            string stat = c.stat_ ?? "";
            bool main = !UserStat.IsCompanion(stat);
            if (!user.stats_.TryGetValue(stat, out var current))
            {
                // A defined statistic with no value yet starts from 0, so its first recorded
                // amount counts in full.
                if (main && config.stats_.Contains(stat)) entry.statBases_[stat] = 0;
                allHold = false;
                continue;
            }
            long value = current.value_;
            if (main) value -= Baseline(entry, stat, current.value_);
            // Skips the comparison but not the loop, so later conditions still get their baselines
            // in this pass.
            if (!allHold) continue;
            allHold = Holds(c.comparison_, value, c.value_);
        }
        return allHold;
    }

    /// <summary>The entry's baseline for the statistic, recorded from the current value when missing.</summary>
    private static long Baseline(UserAch entry, string stat, long current)
    {
        // A statistic first seen at 40 gets baseline 40 and measures 0; at 45 it measures 5.
        if (!entry.statBases_.TryGetValue(stat, out long baseline))
        {
            baseline = current;
            entry.statBases_[stat] = baseline;
        }
        return baseline;
    }

    /// <summary>
    /// An unknown comparison holds and so does not block completion; Score leaves it out of the
    /// shown mean.
    /// </summary>
    private static bool Holds(Comparison comparison, long value, long goal) => comparison switch
    {
        Comparison.Equal => value == goal,
        Comparison.NotEqual => value != goal,
        Comparison.Greater => value > goal,
        Comparison.GreaterEqual => value >= goal,
        Comparison.Less => value < goal,
        Comparison.LessEqual => value <= goal,
        _ => true,
    };

    private static long ValueOf(User user, string stat) => user.stats_.TryGetValue(stat, out var s) ? s.value_ : 0;

    /// <summary>Moves the player to the highest rank after the current one whose threshold is met: one rank-up at most.</summary>
    private static void ProcessRanks(User user, Config config)
    {
        var ranks = config.ranks_;
        if (ranks is null || ranks.Count < 2) return;
        config.FindRank(user.rankId_, out int current);
        Rank? reached = null;
        // Goes on past a match, so the last rank met wins. With thresholds 0, 100, 200 and 300 and
        // a statistic of 250, a player at the first rank moves to the third, and the second rank's
        // reward is not granted.
        for (int i = current + 1; i < ranks.Count; i++)
        {
            var rank = ranks[i];
            if (rank.stat_ is not null && user.stats_.TryGetValue(rank.stat_, out var s) && s.value_ >= rank.value_) reached = rank;
        }
        if (reached is null) return;
        user.rankId_ = reached.id_ ?? "";
        RankUp(CreateRankCompletion(reached));
    }

    /// <summary>Assigned missions of limited sets not yet completed.</summary>
    public static int GetAssignedMissionsRemaining()
    {
        var user = user_;
        if (user is null) return 0;
        int remaining = 0;
        foreach (var set in config_.achSets_)
        {
            if (!set.activeLimited || !user.achs_.TryGetValue(set.id_ ?? "", out var record)) continue;
            // Ids the set no longer defines are not counted, so they cannot keep an assignment
            // open.
            foreach (var id in record.missions_)
                if (set.Find(id) is not null && !record.completedAchs_.ContainsKey(id)) remaining++;
        }
        return remaining;
    }

    /// <summary>Time since missions were last assigned; zero when never.</summary>
    public static TimeSpan GetTimeSinceAssignedMissionsLast()
    {
        RefreshDate();
        var user = user_;
        if (user is null || !user.hasHadMissionsAssignedBefore) return TimeSpan.Zero;
        return utcNow - user.lastAssignedMissions_;
    }

    /// <summary>
    /// Cancels every assigned mission: each counts as completed but grants nothing, notifies nobody and is not
    /// counted as an achievement completed. Then processes.
    /// </summary>
    public static void CancelAllMissions()
    {
        RefreshDate();
        var user = user_;
        if (user is null) return;
        bool removed = false;
        foreach (var set in config_.achSets_)
        {
            if (!user.achs_.TryGetValue(set.id_ ?? "", out var record)) continue;
            // Runs backwards because RemoveAt shifts the later entries down.
            for (int i = record.missions_.Count - 1; i >= 0; i--)
            {
                string id = record.missions_[i];
                if (set.Find(id) is not null) record.completedAchs_[id] = new UserAch(utcNow);
                record.missions_.RemoveAt(i);
                removed = true;
            }
        }
        // Save just raises a flag, so the record written later also holds what Process changes
        // next.
        if (removed) Save();
        Process();
    }
}
