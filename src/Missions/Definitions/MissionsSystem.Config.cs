using Brimlo.Engine.Content;
using Brimlo.Engine.Platform;
using static Brimlo.Missions.DefinitionJson;

namespace Brimlo.Missions;

public partial class MissionsSystem
{
    /// <summary>
    /// The whole missions definitions: ranks, rewards, reward sets, achievement sets and declared statistics.
    /// Read once and never changed afterwards. A read that fails changes nothing, so the model is either the
    /// empty one it was constructed as or a complete one.
    /// </summary>
    public sealed class Config
    {
        public List<Rank>? ranks_;
        public List<Reward>? rewards_;
        public List<RewardSet>? rewardSets;
        public List<AchievementSet> achSets_ = new();
        public List<string> stats_ = new();
        public string? rawJson;
        public DateTime lastUpdated_ = DateTime.MinValue;
        public Version? minimumVersion;
        public Version? maximumVersion;

        public bool usingRanks => ranks_ is { Count: > 0 };
        public bool usingRewards => rewards_ is { Count: > 0 };
        public bool usingRewardSets => rewardSets is not null;
        public bool hasAchievementSets => achSets_ is not null;

        /// <summary>Parses and reads the text; false (with a logged reason) when it is not a usable definitions object.</summary>
        public bool Setup(string text)
        {
            object? root;
            try
            {
                root = Json.Parse(text);
            }
            catch (JsonParseException e)
            {
                Log.Error($"Missions definitions are not JSON (line {e.Line}, column {e.Column}): {e.Reason}");
                return false;
            }
            if (root is not JsonObject map)
            {
                Log.Error("Missions definitions must be a JSON object at the top level.");
                return false;
            }
            if (!Setup(map)) return false;
            rawJson = text;
            return true;
        }

        /// <summary>Reads the root object; false (with a logged reason) when a key has the wrong type or value.</summary>
        public bool Setup(JsonObject root)
        {
            try
            {
                // Ranks first: the achievements' reward shorthand expands over them.
                var ranks = Objects(root, "ranks", r => new Rank(r));
                var rewards = Objects(root, "rewards", r => new Reward(r));
                var rewardSets = Objects(root, "rewardSets", r => new RewardSet(r));
                var sets = Objects(root, "achSets", s => new AchievementSet(s, ranks));
                var stats = ReadStats(root);
                var updated = Date(root, "updated", DateTime.MinValue);
                var minimum = VersionText(root, "minimum-version");
                var maximum = VersionText(root, "maximum-version");

                ranks_ = ranks;
                rewards_ = rewards;
                this.rewardSets = rewardSets;
                if (sets is not null) achSets_.AddRange(sets);
                stats_.AddRange(stats);
                lastUpdated_ = updated;
                minimumVersion = minimum;
                maximumVersion = maximum;
                return true;
            }
            catch (DefinitionsException e)
            {
                Log.Error("Missions definitions not used: " + e.Message);
                return false;
            }
        }

        private static List<string> ReadStats(JsonObject root)
        {
            var list = List(root, "stats");
            var result = new List<string>();
            if (list is null) return result;
            for (int i = 0; i < list.Count; i++)
                result.Add(list[i] as string ?? throw new DefinitionsException($"\"stats\"[{i}] must be a text"));
            return result;
        }

        /// <summary>True when the text is exactly the one these definitions were read from.</summary>
        public bool JsonStringMatches(string text) => rawJson is not null && string.Equals(text, rawJson, StringComparison.Ordinal);

        internal Rank? FindRank(string? id, out int index)
        {
            if (ranks_ is not null)
                for (index = 0; index < ranks_.Count; index++)
                    if (string.Equals(ranks_[index].id_, id, StringComparison.Ordinal)) return ranks_[index];
            index = -1;
            return null;
        }

        internal RewardSet? FindRewardSet(string? id)
        {
            if (rewardSets is null || string.IsNullOrEmpty(id)) return null;
            foreach (var set in rewardSets)
                if (string.Equals(set.id, id, StringComparison.Ordinal)) return set;
            return null;
        }
    }

    /// <summary>
    /// The text of a packaged text resource under the game's resource root: the path as given first, then cut
    /// before its last "."; none when neither exists.
    /// </summary>
    public static string? LoadResourceJson(string fileName)
    {
        string path = (MissionsEnvironment.ResourceRoot() ?? "") + "/" + fileName;
        var text = MissionsEnvironment.LoadText(path);
        if (text is not null) return text;
        int dot = path.LastIndexOf('.');
        return dot < 0 ? null : MissionsEnvironment.LoadText(path[..dot]);
    }
}
