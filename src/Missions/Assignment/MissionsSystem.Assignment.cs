namespace Brimlo.Missions;

public partial class MissionsSystem
{
    /// <summary>
    /// Renews each limited set's 24-hour window, drops assigned ids the set no longer has, moves completed
    /// missions off the assigned lists and, when asked, fills the lists again from a shuffled pool, never
    /// handing out more in one window than the set has achievements.
    /// </summary>
    public static void RefreshActiveMissions(bool shouldAssignNewMissions)
    {
        RefreshDate();
        var user = user_;
        if (user is null) return;
        bool reachedAssignment = false;
        foreach (var set in config_.achSets_)
        {
            if (!set.activeLimited || !user.achs_.TryGetValue(set.id_ ?? "", out var record)) continue;
            if (record.missionsCompletedDate + OneDay < utcNow)
            {
                record.missionsCompletedDate = utcNow;
                record.missionsCompletedToday = 0;
            }

            for (int i = record.missions_.Count - 1; i >= 0; i--)
                if (set.Find(record.missions_[i]) is null) record.missions_.RemoveAt(i);

            var justCompleted = new List<string>();
            foreach (var id in record.completedAchs_.Keys)
            {
                if (!record.missions_.Remove(id)) continue;
                justCompleted.Add(id);
                record.missionsCompletedToday++;
            }

            int assigned = record.missions_.Count;
            if (assigned >= set.activeCount_ || !shouldAssignNewMissions) continue;

            var candidates = set.achievements_
                .Where(a => !record.missions_.Contains(a.id_ ?? "") && !record.completedAchs_.ContainsKey(a.id_ ?? ""))
                .ToList();
            if (Math.Min(candidates.Count, set.activeCount_ - assigned) < set.activeCount_)
            {
                // Recycle: the pool starts over, leaving out what is assigned or was just finished.
                record.completedAchs_.Clear();
                candidates = set.achievements_
                    .Where(a => !record.missions_.Contains(a.id_ ?? "") && !justCompleted.Contains(a.id_ ?? ""))
                    .ToList();
            }
            Shuffle(candidates);

            int count = Math.Min(candidates.Count, set.activeCount_ - assigned);
            count = Math.Max(0, Math.Min(count, set.achievements_.Count - record.missionsCompletedToday));
            if (count > 0)
            {
                user.lastAssignedMissions_ = utcNow;
                for (int i = 0; i < count; i++) Assign(user, record, candidates[i]);
            }
            reachedAssignment = true;
        }
        if (reachedAssignment) Save();
        onMissionsRefreshed?.Invoke();
    }

    /// <summary>Each position swaps with one drawn uniformly from the whole list.</summary>
    private static void Shuffle<T>(List<T> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            int j = MissionsEnvironment.RandomRange(0, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>Assigns one mission: it counts from the statistics as they are now.</summary>
    private static void Assign(User user, UserAchSet record, Achievement ach)
    {
        string id = ach.id_ ?? "";
        record.missions_.Add(id);
        var entry = InProgressEntry(record, id);
        foreach (var c in ach.conditions_)
        {
            string stat = c.stat_ ?? "";
            if (!UserStat.IsCompanion(stat)) entry.statBases_[stat] = ValueOf(user, stat);
        }
    }

    /// <summary>
    /// Cancels one mission: it counts as completed without reward, notice or count. Nothing happens when it
    /// was already completed.
    /// </summary>
    public static void CancelMission(string name)
    {
        RefreshDate();
        var user = user_;
        if (user is null) return;
        bool changed = false;
        foreach (var set in config_.achSets_)
        {
            if (set.Find(name) is null) continue;
            if (user.achs_.TryGetValue(set.id_ ?? "", out var record))
            {
                if (record.completedAchs_.ContainsKey(name)) return;
            }
            else record = CreateSetRecord(user, set);
            record.completedAchs_[name] = new UserAch(utcNow);
            changed = true;
        }
        if (changed) Save();
        Process();
    }

    public static bool AreAssignedMissionsCompleted() => HasHadMissionsAssignedBefore() && GetAssignedMissionsRemaining() == 0;

    public static bool HasHadMissionsAssignedBefore() => user_ is { hasHadMissionsAssignedBefore: true };

    /// <summary>Time until the assigned missions expire (a day after they were assigned); negative once past, zero when never assigned.</summary>
    public static TimeSpan GetTimeTillAssignedMissionsRefresh()
    {
        RefreshDate();
        var user = user_;
        if (user is null || !user.hasHadMissionsAssignedBefore) return TimeSpan.Zero;
        return user.lastAssignedMissions_ + OneDay - utcNow;
    }
}
