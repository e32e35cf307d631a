namespace Brimlo.Missions;

public partial class MissionsSystem
{
    /// <summary>One queued statistic change.</summary>
    public readonly record struct StatMod(string name_, StatOp op_, long amount_);

    // Changes may be reported from any thread; the queue's lock keeps every one of them.
    private static readonly Queue<StatMod> statMods_ = new();
    private static readonly Lock statModsLock = new();

    /// <summary>Last value reported per statistic through <see cref="UpdateProgressiveStat"/>.</summary>
    private static readonly Dictionary<string, int> progressiveStats = new(StringComparer.Ordinal);

    private static int PendingStatMods
    {
        get { lock (statModsLock) return statMods_.Count; }
    }

    /// <summary>Queues one change; nothing is applied until the next batch. Safe from any thread.</summary>
    internal static void AddStatMod(string stat, StatOp op, long amount)
    {
        ArgumentNullException.ThrowIfNull(stat);
        lock (statModsLock) statMods_.Enqueue(new StatMod(stat, op, amount));
    }

    protected static void IncrementStat(string name, int value)
    {
        if (value != 0) Stats.Add(name, value);
    }

    protected static void SetStat(string name, int value) => Stats.Set(name, value);

    /// <summary>
    /// Reports a running total: the first report of a name only opens the count; later reports add the
    /// difference from the last one. True when anything changed.
    /// </summary>
    protected static bool UpdateProgressiveStat(string name, int value)
    {
        if (!progressiveStats.TryGetValue(name, out int last))
        {
            progressiveStats[name] = 0;
            return true;
        }
        if (value == last) return false;
        IncrementStat(name, value - last);
        progressiveStats[name] = value;
        return true;
    }

    protected static void ClearProgressiveStats() => progressiveStats.Clear();

    /// <summary>Applies every queued change in order, with the companions of each statistic.</summary>
    internal static void ApplyStatMods()
    {
        RefreshDate();
        var user = user_;
        if (user is null) return;
        while (true)
        {
            StatMod mod;
            lock (statModsLock)
            {
                if (!statMods_.TryDequeue(out mod)) return;
            }
            Apply(user, mod);
        }
    }

    private static void Apply(User user, StatMod mod)
    {
        var stats = user.stats_;
        var perRound = Companion(stats, mod.name_ + UserStat.PER_ROUND_SUFFIX);
        var days = Companion(stats, mod.name_ + UserStat.FOR_DAYS_SUFFIX);
        var streak = Companion(stats, mod.name_ + UserStat.FOR_DAYS_STREAK_SUFFIX);
        bool inRound = user.roundActive_;
        long amount = mod.amount_;

        if (stats.TryGetValue(mod.name_, out var main))
        {
            main.value_ = mod.op_ == StatOp.Set ? amount : main.value_ + amount;
            if (inRound)
                perRound.value_ = perRound.roundDay_ != user.round_ || mod.op_ == StatOp.Set ? amount : perRound.value_ + amount;
            if (days.roundDay_ != day) days.value_++;
            if (streak.roundDay_ == day - 1) streak.value_++;
            else if (streak.roundDay_ < day - 1) streak.value_ = 1;
        }
        else
        {
            main = new UserStat(amount, 0);
            perRound.value_ = inRound ? amount : 0;
            days.value_ = 1;
            streak.value_ = 1;
            stats[mod.name_] = main;
        }
        main.roundDay_ = day;
        days.roundDay_ = day;
        streak.roundDay_ = day;
        perRound.roundDay_ = user.round_;
    }

    private static UserStat Companion(Dictionary<string, UserStat> stats, string name)
    {
        if (!stats.TryGetValue(name, out var stat))
        {
            stat = new UserStat();
            stats[name] = stat;
        }
        return stat;
    }

    /// <summary>
    /// The game's handle on the player's statistics. Readings show applied changes only; a change made
    /// through <see cref="Add"/> or <see cref="Set"/> is queued and visible after the next batch.
    /// </summary>
    public sealed class StatsCollection
    {
        private readonly Dictionary<string, UserStat> stats;

        internal StatsCollection(Dictionary<string, UserStat> stats) => this.stats = stats;

        /// <exception cref="KeyNotFoundException">The player has no statistic of that name.</exception>
        public long this[string name] => stats.TryGetValue(name, out var s)
            ? s.value_
            : throw new KeyNotFoundException($"the player has no statistic \"{name}\"");

        public bool TryGetValue(string name, out long value)
        {
            bool found = stats.TryGetValue(name, out var s);
            value = found ? s!.value_ : 0;
            return found;
        }

        public void Add(string name, long amount) => AddStatMod(name, StatOp.Add, amount);

        public void Set(string name, long amount) => AddStatMod(name, StatOp.Set, amount);
    }
}
