/*
 * Checks the platform services at two levels: identifier lookups read from packaged JSON, and
 * stand-alone stubs that answer without doing any work. Most of these services sit behind static
 * instances, so the constructor and Dispose reset them around each test; xUnit makes a new object
 * of this class for every test. A test that needs data packages its JSON first and only then
 * touches the static instance. Tests that create service components also need a world and a Global
 * component, which the last test proves by leaving the latter out.
 */
using Brimlo.Engine;
using Brimlo.Foundation.Host;
using Brimlo.Services.Platform;
using Brimlo.Services.Tests.Support;
using Brimlo.UI.Testing;

namespace Brimlo.Services.Tests.Platform;

public sealed class GameServicesTests : IDisposable
{
    private readonly ContentScope content = new();

    /// <summary>
    /// The resets also run before the test, because static state left by another test class in the
    /// same process would otherwise answer the lookups.
    /// </summary>
    public GameServicesTests()
    {
        GameCenter_GPGSConfig.ResetForTests();
        AchsLeaderboardsDataSet.ResetForTests();
        Steam_EpicSocial.ResetForTests();
        KelmorCloudSave.ResetForTests();
    }

    public void Dispose()
    {
        GameCenter_GPGSConfig.ResetForTests();
        AchsLeaderboardsDataSet.ResetForTests();
        Steam_EpicSocial.ResetForTests();
        KelmorCloudSave.ResetForTests();
        content.Dispose();
    }

    [Fact]
    public void The_configuration_numbers_its_entries_in_text_order_and_finds_them_by_either_identifier()
    {
        // The entries are deliberately out of alphabetical order, and two are malformed: "odd" is
        // a text instead of an object, and "mid" has a number as its gpgsID.
        content.Package("config.json", """
            {
              "achievements": {
                "zeta":  { "gcID": "gc.zeta",  "gpgsID": "Cgk_zeta" },
                "alpha": { "gcID": "gc.alpha", "gpgsID": "Cgk_alpha" },
                "odd":   "not an object",
                "mid":   { "gcID": "gc.mid",   "gpgsID": 7 }
              },
              "leaderboards": { "distance": { "gcID": "gc.distance", "gpgsID": "Cgk_distance" } }
            }
            """);

        var config = GameCenter_GPGSConfig.instance;
        Assert.Equal(["zeta", "alpha", "odd", "mid"], config.achievements.Keys);
        // Numbers follow the position in the text, so zeta is 0 although alpha sorts before it.
        // Malformed entries still take a number; dropping "odd" would shift "mid" from 3 to 2.
        Assert.Equal([0, 1, 2, 3], config.achievements.Values.Select(a => a.id));
        Assert.Null(config.achievements["odd"].gpgsID);
        Assert.Null(config.achievements["mid"].gpgsID); // not a text
        Assert.Equal("gc.distance", config.leaderboards["distance"].gamecenterID);

        Assert.Equal(1, Achievements.GetAchievementFromGPGSID("Cgk_alpha")?.id);
        Assert.Equal(0, Achievements.GetAchievementFromGCID("gc.zeta")?.id);
        Assert.Null(Achievements.GetAchievementFromGPGSID("Cgk_unknown"));
        Assert.Null(Achievements.GetAchievementFromGPGSID("cgk_alpha")); // ordinal
    }

    [Fact]
    public void Without_a_packaged_configuration_nothing_is_known()
    {
        Assert.Empty(GameCenter_GPGSConfig.instance.achievements);
        Assert.Empty(GameCenter_GPGSConfig.instance.leaderboards);
        Assert.Null(Achievements.GetAchievementFromGCID("gc.zeta"));
        // With nothing packaged the array may be null or empty, and the fallback accepts both.
        Assert.Empty(AchsLeaderboardsDataSet.instance.achievementData ?? []);
        Assert.Null(AchsLeaderboardsDataSet.instance.GetAchievement("ach_first_run"));
    }

    [Fact]
    public void The_store_data_set_finds_achievements_by_id_and_by_statistic_and_leaderboards_by_id()
    {
        // The data repeats on purpose: "ach_coins" is the id of entries 0 and 2, and "coins_total"
        // is a statistic of entries 0 and 1. The aggregation type appears as a name, as a number
        // and not at all, and all three forms must load.
        content.Package("AchsLeaderboardsDataSet.json", """
            {
              "achievementData": [
                { "epicID": "ach_coins", "steamID": "COINS", "isHidden": false,
                  "stats": [ { "ID": "coins_total", "threshold": 1000, "aggregationType": "SUM" } ] },
                { "epicID": "ach_jumps", "steamID": "JUMPS", "isHidden": true,
                  "stats": [ { "ID": "jumps", "threshold": 50, "aggregationType": 2 }, { "ID": "coins_total", "threshold": 5 } ] },
                { "epicID": "ach_coins", "steamID": "COINS_AGAIN" }
              ],
              "leaderboardData": [ { "epicID": "lb_distance", "steamID": "DISTANCE", "stat": { "ID": "distance", "aggregationType": "MAX" } } ]
            }
            """);

        var data = AchsLeaderboardsDataSet.instance;
        Assert.Equal([0, 1, 2], data.achievementData!.Select(a => a.index));
        Assert.Equal("COINS_AGAIN", data.GetAchievement("ach_coins")!.SteamID); // a repeated id keeps the later entry
        Assert.Equal("ach_jumps", data.GetAchievementWithStat("jumps")!.ID);
        // Two achievements list this statistic, and the later one answers, the same rule as for a
        // repeated id.
        Assert.Equal("ach_jumps", data.GetAchievementWithStat("coins_total")!.ID);
        Assert.Equal(AchsLeaderboardsDataSet.AggregationType.MAX, data.GetLeaderboard("lb_distance")!.stat!.aggregationType);
        Assert.Null(data.GetAchievement("ACH_COINS"));
        Assert.Null(data.GetLeaderboard("lb_time"));
    }

    [Fact]
    public void The_stubs_answer_at_once_without_storing_reporting_or_calling_back()
    {
        using var s = new ScreenScript();
        // Create needs the Global component in the world and throws InvalidOperationException
        // without it.
        new SceneObject("Global").AddComponent<Global>();
        try
        {
            var save = KelmorCloudSave.Create();
            // A second Create hands back the existing component instead of adding another.
            Assert.Same(save, KelmorCloudSave.Create());
            Assert.True(KelmorCloudSave.active);
            // Taken after Create, so that only the file calls below can change the listing. They
            // report success, yet the names in the data folder must stay the same.
            var before = Directory.GetFileSystemEntries(content.DataFolder, "*", SearchOption.AllDirectories);
            Assert.True(KelmorCloudSave.SaveFile("save.dat", [1, 2, 3]));
            Assert.True(KelmorCloudSave.ResolveFile("save.dat", [1]));
            Assert.True(KelmorCloudSave.DeleteFile("save.dat"));
            Assert.Equal(before, Directory.GetFileSystemEntries(content.DataFolder, "*", SearchOption.AllDirectories));

            KelmorCloudSave.AddFileHandler("save.dat", _ => { });
            // A file name takes one handler; a second registration for the same name is refused
            // even if it does the same thing.
            Assert.Throws<InvalidOperationException>(() => KelmorCloudSave.AddFileHandler("save.dat", _ => { }));

            Assert.Same(GameCenter_GPGSManager.Create(), GameCenter_GPGSManager.instance);
            GameCenter_GPGSManager.SignIn();
            Assert.False(GameCenter_GPGSManager.UserSignedIn);
            Steam_EpicManager.Create();
            Assert.Empty(Steam_EpicSocial.instance.GetFriends());
            // The friends are put in by hand to show that lookups read the current data.
            // UpdateFriendsList then leaves the list empty, so "u1" is gone afterwards.
            Steam_EpicSocial.current = new Steam_EpicSocial.SocialData();
            Steam_EpicSocial.current.friends["u1"] = new Steam_EpicSocial.SocialData.Friend { userID = "u1" };
            Assert.Equal("u1", Steam_EpicSocial.instance.GetFriend("u1")?.userID);
            Assert.Null(Steam_EpicSocial.instance.GetFriend("u2"));
            Steam_EpicSocial.instance.UpdateFriendsList();
            Assert.Empty(Steam_EpicSocial.instance.GetFriends());

            // Both calls share one flag, so a callback from either of them fails the check.
            bool called = false;
            Leaderboards.ReportScore("lb_distance", 1200, true, _ => called = true);
            Leaderboards.GetScores("lb_distance", false, GKLeaderboardTimeScope.AllTime, 0, 10, _ => called = true);
            Assert.False(called);
            Achievements.SetProgress(0, 0.5f); // outside the empty arrays: nothing happens
            Assert.Empty(Achievements.progress);
            // An unknown achievement id reads as zero progress and does not throw.
            Assert.Equal(0, Achievements.GetProgress("ach_coins"));
            Assert.False(ReplayManager.IsStarting() || ReplayManager.canRecord);
        }
        finally
        {
            // The instance is static and must be cleared even when an assertion fails, or later
            // tests would find a host that belongs to a disposed world.
            Global.instance = null;
        }
    }

    [Fact]
    public void Components_of_the_services_need_the_app_host()
    {
        using var s = new ScreenScript();
        // Cleared here as well, so the outcome does not depend on which test ran before.
        Global.instance = null;
        Assert.Throws<InvalidOperationException>(() => KelmorCloudSave.Create());
    }
}
