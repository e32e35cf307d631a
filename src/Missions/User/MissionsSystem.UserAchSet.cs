/*
 * Keeps the player's state in one achievement set and reads it back from any of five binary
 * layouts. The leading version selects a loader; the loaders share helpers for achievements and
 * missions, and fields a layout lacks keep their initial values. Saving writes only the newest
 * layout, in the order LoadV5 reads it. Loaders expect a fresh object, since the helpers add to
 * the collections without clearing them.
 */
namespace Brimlo.Missions;

public partial class MissionsSystem
{
    /// <summary>The player's record of one achievement set.</summary>
    public sealed class UserAchSet
    {
        public const byte Version = 5;
        /// <summary>
        /// Size of the smallest layout, version 1 with no achievements: 1 version byte + 4 for the
        /// count + 4 for the calendar key = 9. The user record adds 1 for the id's length byte, so
        /// it counts on at least 10 bytes per set.
        /// </summary>
        internal const int MinBytes = 9;

        public Dictionary<string, UserAch> completedAchs_ = new(StringComparer.Ordinal);
        public Dictionary<string, UserAch> inProgressAchs_ = new(StringComparer.Ordinal);
        public long dayWeekMonth_;
        public List<string> missions_ = new();
        public int missionsCompletedToday;
        /// <summary>
        /// Layouts before version 5 do not store this, so such a set starts with the time it was
        /// loaded.
        /// </summary>
        public DateTime missionsCompletedDate = MissionsEnvironment.UtcNow();

        public UserAchSet() { }

        public UserAchSet(RecordReader r)
        {
            switch (r.ReadVersion("achievement set", Version))
            {
                case 1: LoadV1(r); break;
                case 2: LoadV2(r); break;
                case 3: LoadV3(r); break;
                case 4: LoadV4(r); break;
                // Takes version 5; a newer version needs its own case, or it would be read with
                // this layout.
                default: LoadV5(r); break;
            }
        }

        public void LoadV1(RecordReader r)
        {
            ReadAchs(r, completedAchs_, "completed");
            // Version 1 holds the key in 32 bits; reading 64 here would run into the bytes that
            // follow.
            dayWeekMonth_ = r.ReadInt32("a set's calendar key");
        }

        public void LoadV2(RecordReader r)
        {
            ReadAchs(r, completedAchs_, "completed");
            dayWeekMonth_ = r.ReadInt64("a set's calendar key");
        }

        public void LoadV3(RecordReader r)
        {
            ReadAchs(r, completedAchs_, "completed");
            ReadAchs(r, inProgressAchs_, "in-progress");
            dayWeekMonth_ = r.ReadInt64("a set's calendar key");
        }

        public void LoadV4(RecordReader r)
        {
            ReadAchs(r, completedAchs_, "completed");
            ReadAchs(r, inProgressAchs_, "in-progress");
            ReadMissions(r);
            dayWeekMonth_ = r.ReadInt64("a set's calendar key");
        }

        public void LoadV5(RecordReader r)
        {
            ReadAchs(r, completedAchs_, "completed");
            ReadAchs(r, inProgressAchs_, "in-progress");
            ReadMissions(r);
            missionsCompletedDate = r.ReadFileTime("a set's mission window");
            missionsCompletedToday = r.ReadInt32("a set's missions completed today");
            dayWeekMonth_ = r.ReadInt64("a set's calendar key");
        }

        private static void ReadAchs(RecordReader r, Dictionary<string, UserAch> map, string kind)
        {
            // Each entry: an id (at least its length byte) and an achievement record.
            int count = r.ReadCount($"the {kind} achievement count", 1 + UserAch.MinBytes);
            for (int i = 0; i < count; i++)
            {
                string id = r.ReadString("an achievement id");
                map[id] = new UserAch(r);
            }
        }

        private void ReadMissions(RecordReader r)
        {
            // An id takes at least one byte, the length prefix of an empty string.
            int count = r.ReadCount("the assigned mission count", 1);
            for (int i = 0; i < count; i++) missions_.Add(r.ReadString("an assigned mission"));
        }

        public void Save(BinaryWriter w)
        {
            w.Write(Version);
            WriteAchs(w, completedAchs_);
            WriteAchs(w, inProgressAchs_);
            w.Write(missions_.Count);
            foreach (var id in missions_) w.Write(id);
            w.WriteFileTime(missionsCompletedDate);
            w.Write(missionsCompletedToday);
            w.Write(dayWeekMonth_);
        }

        private static void WriteAchs(BinaryWriter w, Dictionary<string, UserAch> map)
        {
            // The count goes first because entries carry no end mark and ReadAchs reads exactly
            // that many.
            w.Write(map.Count);
            foreach (var (id, ach) in map)
            {
                w.Write(id);
                ach.Save(w);
            }
        }
    }
}
