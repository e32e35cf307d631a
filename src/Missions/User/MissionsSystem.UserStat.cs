namespace Brimlo.Missions;

public partial class MissionsSystem
{
    /// <summary>One statistic of the player: its value and the day key (or round) of its last change.</summary>
    public sealed class UserStat
    {
        public const byte Version = 1;
        public const string PER_ROUND_SUFFIX = "_per_round";
        public const string FOR_DAYS_SUFFIX = "_days";
        public const string FOR_DAYS_STREAK_SUFFIX = "_day_streak";

        // Smallest stored record: version byte and two 64-bit numbers.
        internal const int MinBytes = 17;

        public long value_;
        public long roundDay_;

        public UserStat() { }

        public UserStat(long value, long roundDay)
        {
            value_ = value;
            roundDay_ = roundDay;
        }

        public UserStat(RecordReader r)
        {
            r.ReadVersion("statistic", Version);
            LoadV1(r);
        }

        public void LoadV1(RecordReader r)
        {
            value_ = r.ReadInt64("a statistic's value");
            roundDay_ = r.ReadInt64("a statistic's day");
        }

        public void Save(BinaryWriter w)
        {
            w.Write(Version);
            w.Write(value_);
            w.Write(roundDay_);
        }

        /// <summary>True for a companion name (per round, days, day streak); every other name is a main name.</summary>
        public static bool IsCompanion(string name) =>
            name.EndsWith(PER_ROUND_SUFFIX, StringComparison.Ordinal)
            || name.EndsWith(FOR_DAYS_SUFFIX, StringComparison.Ordinal)
            || name.EndsWith(FOR_DAYS_STREAK_SUFFIX, StringComparison.Ordinal);

        public static bool IsPerRound(string name) => name.EndsWith(PER_ROUND_SUFFIX, StringComparison.Ordinal);
    }

    /// <summary>An achievement's state: when it was completed (minimum while in progress) and its statistic baselines.</summary>
    public sealed class UserAch
    {
        public const byte Version = 2;
        internal const int MinBytes = 9;

        public DateTime date_ = DateTime.MinValue;
        public Dictionary<string, long> statBases_ = new(StringComparer.Ordinal);

        public UserAch() { }

        public UserAch(DateTime date) => date_ = date;

        public UserAch(RecordReader r)
        {
            byte version = r.ReadVersion("achievement", Version);
            if (version == 1) LoadV1(r);
            else LoadV2(r);
        }

        public void LoadV1(RecordReader r) => date_ = r.ReadTicks("an achievement's date");

        public void LoadV2(RecordReader r)
        {
            LoadV1(r);
            int count = r.ReadCount("an achievement's baseline count", 9);
            for (int i = 0; i < count; i++)
            {
                string name = r.ReadString("a baseline's statistic");
                statBases_[name] = r.ReadInt64("a baseline");
            }
        }

        public void Save(BinaryWriter w)
        {
            w.Write(Version);
            w.WriteTicks(date_);
            w.Write(statBases_.Count);
            foreach (var (name, value) in statBases_)
            {
                w.Write(name);
                w.Write(value);
            }
        }
    }
}
