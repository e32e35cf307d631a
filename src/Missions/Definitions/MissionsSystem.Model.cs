using Brimlo.Engine.Content;
using static Brimlo.Missions.DefinitionJson;

namespace Brimlo.Missions;

public partial class MissionsSystem
{
    /// <summary>A player rank, reached when its statistic is at least its threshold.</summary>
    public sealed class Rank
    {
        public string? id_;
        public string? title_;
        public string? desc_;
        public string? stat_;
        public long value_;
        public string? rewardId_;
        public long qty_;
        public string? image_;
        public double multiplier = 1;

        public Rank() { }

        public Rank(JsonObject o)
        {
            id_ = Text(o, "id");
            title_ = Text(o, "title", $"t9n:rank.{id_}.title");
            desc_ = Text(o, "desc", $"t9n:rank.{id_}.desc");
            stat_ = Text(o, "stat");
            value_ = Integer(o, "value");
            rewardId_ = Text(o, "rewardId");
            qty_ = Integer(o, "qty");
            image_ = Text(o, "image");
            multiplier = Number(o, "multiplier", 1);
        }
    }

    /// <summary>A catalogue entry of the rewards; kept, never looked up.</summary>
    public sealed class Reward
    {
        public string? id_;
        public string? title_;

        public Reward() { }

        public Reward(JsonObject o)
        {
            id_ = Text(o, "id");
            title_ = Text(o, "title");
        }

        public JsonObject ToDictionary() => new() { ["id"] = id_, ["title"] = title_ };
    }

    /// <summary>A bundle of rewards that is offered, then owed, then awarded.</summary>
    public sealed class RewardSet
    {
        public string? id;
        public List<AchReward> rewards = new();

        public RewardSet() { }

        public RewardSet(JsonObject o)
        {
            if (!o.ContainsKey("id") || !o.ContainsKey("rewards"))
                throw new DefinitionsException("a reward set needs both \"id\" and \"rewards\"");
            id = Text(o, "id");
            rewards = Objects(o, "rewards", r => new AchReward(r))
                ?? throw new DefinitionsException($"reward set \"{id}\" has no \"rewards\" list");
        }
    }

    /// <summary>One reward entry: a product and its quantity, for one rank or for any.</summary>
    public sealed class AchReward
    {
        public string? rankId_;
        public string? rewardId_;
        public long qty_;

        public AchReward() { }

        public AchReward(string? rankId, string? rewardId, long qty)
        {
            rankId_ = rankId;
            rewardId_ = rewardId;
            qty_ = qty;
        }

        public AchReward(JsonObject o)
        {
            rankId_ = Text(o, "rankId");
            rewardId_ = Text(o, "rewardId");
            qty_ = Integer(o, "qty");
        }

        public JsonObject ToDictionary() => new() { ["rankId"] = rankId_, ["rewardId"] = rewardId_, ["qty"] = qty_ };
    }

    /// <summary>A group of achievements, live between its dates, handed out all at once or a few at a time.</summary>
    public sealed class AchievementSet
    {
        public string? id_;
        public string? name_;
        public DateTime starts_ = DateTime.MinValue;
        public DateTime ends_ = DateTime.MaxValue;
        public Recurs recurs_;
        public List<Achievement> achievements_ = new();
        public int activeCount_ = -1;

        public bool activeLimited => activeCount_ != -1;

        public AchievementSet() { }

        internal AchievementSet(JsonObject o, IReadOnlyList<Rank>? ranks)
        {
            id_ = Text(o, "id");
            name_ = Text(o, "name");
            starts_ = Date(o, "starts", DateTime.MinValue);
            ends_ = Date(o, "ends", DateTime.MaxValue);
            recurs_ = EnumValue(o, "recurs", Recurs.Never);
            double active = Number(o, "number-active", -1);
            if (double.IsNaN(active) || Math.Truncate(active) is < int.MinValue or > int.MaxValue)
                throw new DefinitionsException($"set \"{id_}\" has an unusable \"number-active\": {active}");
            activeCount_ = (int)Math.Truncate(active);
            achievements_ = Objects(o, "achievements", a => new Achievement(a, ranks)) ?? new List<Achievement>();
        }

        /// <summary>True while <paramref name="utcNow"/> lies within the set's dates (tick counts compared).</summary>
        public bool IsLive(DateTime utcNow) => starts_.Ticks <= utcNow.Ticks && utcNow.Ticks <= ends_.Ticks;

        internal Achievement? Find(string id)
        {
            foreach (var a in achievements_)
                if (string.Equals(a.id_, id, StringComparison.Ordinal)) return a;
            return null;
        }
    }

    /// <summary>A goal made of conditions on statistics, with its rewards.</summary>
    public sealed class Achievement
    {
        public string? id_;
        public string? title_;
        public string? desc_;
        public List<Condition> conditions_ = new();
        public List<AchReward>? rewards_;
        public string? image_;
        public int tier_;

        public bool hasRewards => rewards_ is { Count: > 0 };

        public Achievement() { }

        internal Achievement(JsonObject o, IReadOnlyList<Rank>? ranks)
        {
            id_ = Text(o, "id");
            title_ = Text(o, "title", $"t9n:ach.{id_}.title");
            desc_ = Text(o, "desc", $"t9n:ach.{id_}.desc");
            conditions_ = Objects(o, "conditions", c => new Condition(c, this)) ?? new List<Condition>();
            rewards_ = Objects(o, "rewards", r => new AchReward(r)) ?? ExpandShorthand(Object(o, "reward"), ranks);
            image_ = Text(o, "image", "");
        }

        /// <summary>The "reward" shorthand: one entry per rank, its quantity scaled by the rank's multiplier.</summary>
        private static List<AchReward> ExpandShorthand(JsonObject? shorthand, IReadOnlyList<Rank>? ranks)
        {
            var result = new List<AchReward>();
            if (shorthand is null || ranks is null) return result;
            string rewardId = Text(shorthand, "rewardId", "") ?? "";
            long qty = Integer(shorthand, "qty");
            foreach (var rank in ranks)
                result.Add(new AchReward(rank.id_, rewardId, (long)Math.Truncate(qty * rank.multiplier)));
            return result;
        }

        /// <summary>The goal of the first condition at its tier, truncated to 32 bits; 0 without conditions.</summary>
        internal int FirstGoal => conditions_.Count == 0 ? 0 : (int)conditions_[0].value_;
    }

    /// <summary>One comparison of a statistic with a goal; the goal in force is the one at the parent's tier.</summary>
    public sealed class Condition
    {
        public string? stat_;
        public Comparison comparison_;
        public long[] value__ = [];
        public Achievement? parent;

        /// <summary>The goal at the parent's tier; 0 when the list has no goal there.</summary>
        public long value_
        {
            get
            {
                int tier = parent?.tier_ ?? 0;
                return tier >= 0 && tier < value__.Length ? value__[tier] : 0;
            }
        }

        public Condition() { }

        internal Condition(JsonObject o, Achievement parent)
        {
            this.parent = parent;
            stat_ = Text(o, "stat");
            comparison_ = EnumValue(o, "comparison", Comparison.Equal);
            value__ = o.Get("value") switch
            {
                null => [],
                long single => [single],
                List<object?> list => list.Select((v, i) => v as long? ?? throw new DefinitionsException(
                    $"goal {i} of a condition on \"{stat_}\" must be an integer")).ToArray(),
                _ => throw new DefinitionsException($"the goal of a condition on \"{stat_}\" must be an integer or a list of integers"),
            };
        }

        public JsonObject ToDictionary() => new() { ["stat"] = stat_, ["comparison"] = comparison_.ToString(), ["value"] = value_ };
    }
}
