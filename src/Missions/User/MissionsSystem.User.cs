/*
 * Holds the player's mission record and converts it to and from one binary layout. Reading checks
 * the mark, then the version, and passes the same reader on to the matching loader, so fields must
 * be taken in exactly the order they were written. Saving uses only the current version, which
 * upgrades an older record the next time it is written. Rewards are kept as ids and looked up in
 * the definitions in force.
 */
namespace Brimlo.Missions;

public partial class MissionsSystem
{
    /// <summary>Everything the missions engine knows about the player.</summary>
    public sealed class User
    {
        public const uint Magic = 0xFA117800;
        /// <summary>
        /// Raising this needs a loader for the new layout and a branch in the reading constructor,
        /// where every accepted version but 1 goes to LoadV2.
        /// </summary>
        public const byte Version = 2;

        public string uuid_ = Guid.Empty.ToString("N");
        public string rankId_ = "";
        public long round_;
        public bool roundActive_;
        /// <summary>
        /// The statistics view wraps this very dictionary, so change entries in place: a new
        /// dictionary assigned after start-up would not show in that view.
        /// </summary>
        public Dictionary<string, UserStat> stats_ = new(StringComparer.Ordinal);
        public Dictionary<string, UserAchSet> achs_ = new(StringComparer.Ordinal);
        public DateTime lastProcessed_ = DateTime.MinValue;
        public DateTime lastAssignedMissions_ = DateTime.MinValue;
        public string rewardOfferedStr = "";
        public string rewardOwedStr = "";

        /// <summary>A fresh user: nil identifier, no rank, no statistics, never processed or assigned.</summary>
        public User() { }

        /// <summary>Reads a whole user record.</summary>
        /// <exception cref="RecordFormatException">The record is cut short, of another format or of an unknown version.</exception>
        public User(RecordReader r)
        {
            uint magic = r.ReadUInt32("the file's mark");
            if (magic != Magic) throw new RecordFormatException($"not a user missions record (mark {magic:X8})");
            if (r.ReadVersion("user", Version) == 1) LoadV1(r);
            else LoadV2(r);
        }

        public void LoadV1(RecordReader r)
        {
            uuid_ = r.ReadString("the identifier");
            rankId_ = r.ReadString("the rank");
            round_ = r.ReadInt64("the round");
            roundActive_ = r.ReadBool("the round flag");
            // An entry takes at least one length byte for its name plus the smallest statistic
            // record.
            int stats = r.ReadCount("the statistic count", 1 + UserStat.MinBytes);
            for (int i = 0; i < stats; i++)
            {
                string name = r.ReadString("a statistic's name");
                // A repeated name replaces the earlier entry instead of failing.
                stats_[name] = new UserStat(r);
            }
            int sets = r.ReadCount("the set count", 1 + UserAchSet.MinBytes);
            for (int i = 0; i < sets; i++)
            {
                string id = r.ReadString("a set's id");
                achs_[id] = new UserAchSet(r);
            }
            lastProcessed_ = r.ReadTicks("the last processing time");
        }

        public void LoadV2(RecordReader r)
        {
            // Version 2 is the version 1 layout with three fields appended, so a version 1 record
            // leaves those three at their initial values.
            LoadV1(r);
            lastAssignedMissions_ = r.ReadTicks("the last assignment time");
            rewardOwedStr = r.ReadString("the owed reward");
            rewardOfferedStr = r.ReadString("the offered reward");
        }

        public void Save(BinaryWriter w)
        {
            w.Write(Magic);
            w.Write(Version);
            w.Write(uuid_);
            w.Write(rankId_);
            w.Write(round_);
            w.Write(roundActive_);
            w.Write(stats_.Count);
            foreach (var (name, stat) in stats_)
            {
                w.Write(name);
                stat.Save(w);
            }
            w.Write(achs_.Count);
            foreach (var (id, set) in achs_)
            {
                w.Write(id);
                set.Save(w);
            }
            w.WriteTicks(lastProcessed_);
            w.WriteTicks(lastAssignedMissions_);
            // Owed goes before offered, as LoadV2 reads them; both are plain strings, so a swap on
            // one side would load without error and exchange the rewards.
            w.Write(rewardOwedStr);
            w.Write(rewardOfferedStr);
        }

        /// <summary>The record's bytes in the current version.</summary>
        public byte[] ToBytes()
        {
            var buffer = new MemoryStream();
            using (var w = new BinaryWriter(buffer, System.Text.Encoding.UTF8, leaveOpen: true)) Save(w);
            return buffer.ToArray();
        }

        /// <summary>
        /// Also false after loading a version 1 record, which does not carry the time.
        /// </summary>
        public bool hasHadMissionsAssignedBefore => lastAssignedMissions_ != DateTime.MinValue;

        public RewardSet? rewardOffered
        {
            get => config_.FindRewardSet(rewardOfferedStr);
            set => rewardOfferedStr = value?.id ?? "";
        }

        public RewardSet? rewardOwed
        {
            get => config_.FindRewardSet(rewardOwedStr);
            set => rewardOwedStr = value?.id ?? "";
        }
    }
}
