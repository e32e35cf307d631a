/*
 * Guards the packaged mission content against changes that would stop it loading or make a day's
 * missions impossible to finish. The constructor points the environment at the real resources, and
 * the test then checks the shape of the definitions, assigns missions, plays three equal rounds
 * and reads back the last save. Many expected numbers come from the content itself, so editing the
 * missions can require changing them here.
 */
namespace Brimlo.Missions.Tests.Content;

/// <summary>The definitions the game ships, read from its packaged content and played through a day.</summary>
public class ShippedMissionsTests : MissionsFixture
{
    public ShippedMissionsTests()
    {
        MissionsEnvironment.ResourceRoot = () => Brimlo.Foundation.Host.Global.ResourceRoot;
        MissionsEnvironment.ReadResourceText = path => Brimlo.Engine.Content.Resources.LoadText(path);
    }

    [Fact]
    public void The_shipped_definitions_load_and_a_day_of_runs_completes_the_daily_missions()
    {
        var system = Start();
        var config = MissionsSystem.config_;
        Assert.Equal(new[] { "rookie", "rider", "pro", "legend" }, config.ranks_!.Select(r => r.id_));
        Assert.Equal(new[] { "daily", "weekly", "career" }, config.achSets_.Select(s => s.id_));
        Assert.All(config.achSets_.SelectMany(s => s.achievements_), a =>
        {
            Assert.NotEmpty(a.conditions_);
            Assert.All(a.conditions_, c => Assert.NotEmpty(c.value__));
            // One reward for each of the four ranks.
            Assert.Equal(4, a.rewards_!.Count);
        });
        Assert.Equal("rookie", User.rankId_);

        var notices = new List<string>();
        MissionsSystem.onMissionCompleteNotification += p => { notices.Add(p.desc); p.onComplete(); };
        MissionsSystem.RefreshActiveMissions(true);
        MissionsSystem.SetOfferedReward("daily_bonus");
        // Copied, because finished missions leave missions_ and are looked up afterwards by these
        // ids.
        var daily = User.achs_["daily"].missions_.ToList();
        Assert.Equal(3, daily.Count);
        Assert.Equal(2, User.achs_["weekly"].missions_.Count);

        // Each run adds 200 coins, enough for the mission of 120 in one run, and three runs make
        // the 600 checked in the save. Both clocks move two minutes a run, so the whole day takes
        // six minutes and no mission expires.
        for (int run = 0; run < 3; run++)
        {
            MissionsSystem.StartRound();
            foreach (var (stat, amount) in new[] { ("coins", 200), ("rings", 10), ("jumps", 20), ("bumps", 3), ("levels_completed", 1), ("stars", 2) })
                MissionsSystem.Stats.Add(stat, amount);
            Now = Now.AddMinutes(2);
            GameSeconds += 120;
            system.Update();
            MissionsSystem.EndRound();
        }

        Assert.All(daily, id => Assert.True(User.achs_["daily"].completedAchs_.ContainsKey(id), id));
        Assert.Contains("Collect 120 coins in one run", notices);
        Assert.Equal(4, notices.Count);
        Assert.All(system.Grants, g => Assert.Equal("coins", g.Product));
        Assert.Contains(("coins", 150), system.Grants);
        Assert.Equal(2, MissionsSystem.GetAssignedMissionsRemaining());
        // Two assigned missions are still open, so the offered reward has not become owed.
        Assert.True(MissionsSystem.RewardOffered());

        int listed = 0, shown = 0;
        MissionsSystem.CreateAchievementStubs(n => listed = n, (_, _, _, _, _, _, _) => shown++);
        // Three daily, two weekly and five career missions.
        Assert.Equal(3 + 2 + 5, shown);
        Assert.Equal(3 + 2 + 5, listed);

        system.Update();
        // Builds a second user from the last bytes saved, which shows that the round and stat
        // counts survive writing and reading.
        var saved = new MissionsSystem.User(new RecordReader(File.Saved[^1]));
        Assert.Equal(3, saved.round_);
        Assert.Equal(600, saved.stats_["coins"].value_);
    }
}
