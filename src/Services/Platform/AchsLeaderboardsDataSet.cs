/*
 * Maps achievement and leaderboard ids, and the ids of statistics, to positions in the two arrays
 * read from the asset, so a getter finds an entry without scanning. The first read of instance
 * runs LoadPackaged and caches the result; loading ends in OnLoaded, which calls BuildLookups. The
 * lookups hold array positions, not entries, so they are valid only for the arrays they were built
 * from. A getter returns null when its array or lookup is missing or the id is unknown.
 */
using System.Text.Json.Serialization;
using Brimlo.Engine.Content;
using Brimlo.Foundation.Host;

namespace Brimlo.Services.Platform;

/// <summary>
/// The desktop stores' achievements and leaderboards, a packaged data asset "AchsLeaderboardsDataSet" under the
/// resource root, loaded on first use. Achievements and leaderboards are found by their id; an achievement
/// also by any statistic it lists. A repeated id keeps the later entry.
/// </summary>
public sealed class AchsLeaderboardsDataSet : DataAsset
{
    public enum AggregationType { SUM = 0, MIN = 1, MAX = 2, LATEST = 3 }

    public sealed class StatData
    {
        public string? ID;
        public int threshold;
        public AggregationType aggregationType;
    }

    public sealed class AchievementData
    {
        /// <summary>
        /// JsonInclude lets the serializer fill these private fields; other code reads them through
        /// ID and SteamID.
        /// </summary>
        [JsonInclude] private string? epicID;
        [JsonInclude] private string? steamID;
        public int index;
        public bool isHidden;
        public List<StatData>? stats;

        /// <summary>
        /// The id used as lookup key is the epicID, so GetAchievement does not find an achievement
        /// by its steamID.
        /// </summary>
        [JsonIgnore] public string? ID => epicID;

        public AchievementData() { }

        public AchievementData(string? epicID, string? steamID = null)
        {
            this.epicID = epicID;
            this.steamID = steamID;
        }

        [JsonIgnore] public string? SteamID => steamID;
    }

    public sealed class LeaderboardData
    {
        [JsonInclude] private string? epicID;
        [JsonInclude] private string? steamID;
        public StatData? stat;

        [JsonIgnore] public string? ID => epicID;

        public LeaderboardData() { }

        public LeaderboardData(string? epicID, string? steamID = null)
        {
            this.epicID = epicID;
            this.steamID = steamID;
        }

        [JsonIgnore] public string? SteamID => steamID;
    }

    private static AchsLeaderboardsDataSet? _instance;

    /// <summary>The packaged asset, or an empty one when the game packages none.</summary>
    public static AchsLeaderboardsDataSet instance => _instance ??= LoadPackaged();

    public AchievementData[]? achievementData;
    public LeaderboardData[]? leaderboardData;
    /// <summary>
    /// The three lookups are derived from the arrays, so they are kept out of the JSON and rebuilt
    /// after loading.
    /// </summary>
    [JsonIgnore] public Dictionary<string, int>? statIndexLookup;
    [JsonIgnore] public Dictionary<string, int>? achIndexLookup;
    [JsonIgnore] public Dictionary<string, int>? boardsIndexLookup;

    internal static void ResetForTests() => _instance = null;

    private static AchsLeaderboardsDataSet LoadPackaged()
    {
        var root = Global.ResourceRoot;
        var asset = Resources.Load<AchsLeaderboardsDataSet>(string.IsNullOrEmpty(root) ? "AchsLeaderboardsDataSet" : root + "/AchsLeaderboardsDataSet");
        if (asset is null)
        {
            // An asset made with new has not been through loading, so OnLoaded is called by hand.
            // With both arrays null it builds no lookup, and the getters return null.
            asset = new AchsLeaderboardsDataSet();
            asset.OnLoaded();
        }
        return asset;
    }

    protected override void OnLoaded() => BuildLookups();

    /// <summary>Builds the lookups that are not built yet (an entry without an id is not entered).</summary>
    public void BuildLookups()
    {
        // A lookup that exists is left alone, so a repeated call costs nothing, but after
        // replacing achievementData both its lookups must be set to null before calling again.
        if (achievementData is not null && achIndexLookup is null)
        {
            achIndexLookup = new Dictionary<string, int>(StringComparer.Ordinal);
            statIndexLookup ??= new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < achievementData.Length; i++)
            {
                var achievement = achievementData[i];
                if (achievement is null) continue;
                // Ids "a", "b", "a" give a=2 and b=1; entry 0 then stays in the array but is not
                // found by id.
                if (achievement.ID is { } id) achIndexLookup[id] = i;
                // Set even for an achievement without an id, replacing whatever index the asset
                // held.
                achievement.index = i;
                if (achievement.stats is null) continue;
                // When achievements 0 and 3 list the same statistic, it leads to 3 only.
                foreach (var stat in achievement.stats)
                    if (stat?.ID is { } statId) statIndexLookup[statId] = i;
            }
        }
        if (leaderboardData is not null && boardsIndexLookup is null)
        {
            boardsIndexLookup = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < leaderboardData.Length; i++)
                if (leaderboardData[i]?.ID is { } id) boardsIndexLookup[id] = i;
        }
    }

    /// <summary>
    /// The position is used unchecked, which holds while the array keeps the length it had when the
    /// lookup was built.
    /// </summary>
    public AchievementData? GetAchievement(string ID) =>
        achievementData is not null && achIndexLookup is not null && achIndexLookup.TryGetValue(ID, out int i) ? achievementData[i] : null;

    public AchievementData? GetAchievementWithStat(string statID) =>
        achievementData is not null && statIndexLookup is not null && statIndexLookup.TryGetValue(statID, out int i) ? achievementData[i] : null;

    public LeaderboardData? GetLeaderboard(string ID) =>
        leaderboardData is not null && boardsIndexLookup is not null && boardsIndexLookup.TryGetValue(ID, out int i) ? leaderboardData[i] : null;
}
