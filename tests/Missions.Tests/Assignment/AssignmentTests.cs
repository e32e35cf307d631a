/*
 * Covers how missions are assigned, replaced, expired and cancelled, and how rounds and reward
 * sets follow from them. Each test writes its definitions as JSON with Set, loads them through
 * StartSets, drives the static MissionsSystem, and reads the outcome from the user's record
 * through Record. Time is the fixture's Now, which a test moves by hand to cross a daily window
 * without waiting. The definitions have to be loaded first, because the records are looked up by
 * the set ids they contain.
 */
namespace Brimlo.Missions.Tests.Assignment;

public class AssignmentTests : MissionsFixture
{
    /// <summary>
    /// Ids are the set id plus an index and goals rise from 1, so Set("m", 3, 10) gives m0 to m9
    /// with goals 1 to 10 and three active places. An active count of -1 means no limit. The $$
    /// form makes double braces the interpolation marks, so single braces stay plain JSON.
    /// </summary>
    private static string Set(string id, int active, int count, string stat = "coins") =>
        $$"""{ "id": "{{id}}", "number-active": {{active}}, "achievements": [ {{string.Join(", ", Enumerable.Range(0, count).Select(i =>
            $$"""{ "id": "{{id}}{{i}}", "conditions": [ { "stat": "{{stat}}", "comparison": "GreaterEqual", "value": {{i + 1}} } ] }"""))}} ] }""";

    /// <summary>
    /// The rewardSets key is left out when its text is empty, because its presence alone, even with
    /// an empty list, turns reward sets on. The caller passes a whole JSON array for it, but only
    /// the bare elements for sets.
    /// </summary>
    private RecordingMissions StartSets(string sets, string rewardSets = "")
    {
        var system = Start("{ " + (rewardSets.Length > 0 ? "\"rewardSets\": " + rewardSets + ", " : "") + "\"achSets\": [ " + sets + " ] }");
        system.Update();
        return system;
    }

    /// <summary>
    /// Looks the record up afresh on each call, so an assertion sees the state after the latest
    /// refresh.
    /// </summary>
    private static MissionsSystem.UserAchSet Record(string id) => User.achs_[id];

    [Fact]
    public void Assigns_distinct_missions_up_to_the_active_count_with_their_baselines()
    {
        var system = StartSets(Set("m", 3, 10));
        // Coins stand at 4 before anything is assigned, so the baseline checked below is a real
        // figure and not a default of zero.
        Batch(("coins", 4));
        int refreshed = 0;
        MissionsSystem.onMissionsRefreshed = () => refreshed++;
        MissionsSystem.RefreshActiveMissions(true);
        var missions = Record("m").missions_;
        Assert.Equal(3, missions.Distinct().Count());
        Assert.Equal(Now, User.lastAssignedMissions_);
        Assert.True(MissionsSystem.HasHadMissionsAssignedBefore());
        Assert.All(missions, id => Assert.Equal(4, Record("m").inProgressAchs_[id].statBases_["coins"]));
        Assert.Equal(3, MissionsSystem.GetAssignedMissionsRemaining());
        Assert.Equal(1, refreshed);
        system.Update();
        Assert.Single(File.Saved);
    }

    [Fact]
    public void Completed_missions_move_off_and_are_replaced_by_others_than_the_remaining_and_just_completed()
    {
        StartSets(Set("m", 3, 10));
        MissionsSystem.RefreshActiveMissions(true);
        // A copy is needed because the refresh below rewrites missions_, while the old ids are
        // still compared afterwards.
        var first = Record("m").missions_.ToList();
        // Cancelling counts as completing here, which finishes chosen missions without having to
        // reach their coin goals.
        MissionsSystem.CancelMission(first[0]);
        MissionsSystem.CancelMission(first[1]);
        MissionsSystem.RefreshActiveMissions(true);

        var record = Record("m");
        // The refresh empties completedAchs_, so the day's counter is what still remembers the two
        // finished missions.
        Assert.Equal(2, record.missionsCompletedToday);
        Assert.Empty(record.completedAchs_);
        // The mission still open moves to the front and the new ones follow it. That is why the
        // checks below skip the first entry. Ten missions less the three first assigned leave
        // seven to fill two places.
        Assert.Equal(first[2], record.missions_[0]);
        Assert.Equal(3, record.missions_.Count);
        Assert.DoesNotContain(first[0], record.missions_.Skip(1));
        Assert.DoesNotContain(first[1], record.missions_.Skip(1));
        Assert.Equal(3, record.missions_.Distinct().Count());
    }

    [Fact]
    public void The_daily_cap_holds_until_the_window_has_passed()
    {
        // The set has just two missions for two places, so finishing both uses up the whole set
        // for the day.
        StartSets(Set("m", 2, 2));
        MissionsSystem.RefreshActiveMissions(true);
        // Loops over a copy, since changing a list while it is being enumerated makes the
        // enumeration throw.
        foreach (var id in Record("m").missions_.ToList()) MissionsSystem.CancelMission(id);
        MissionsSystem.RefreshActiveMissions(true);
        Assert.Equal(2, Record("m").missionsCompletedToday);
        Assert.Empty(Record("m").missions_);

        // At 23 hours the finished missions still hold the places empty. The two hours added
        // further down make 25, past the window, and then both missions return and the day's
        // counter goes back to 0.
        Now = Now.AddHours(23);
        MissionsSystem.RefreshActiveMissions(true);
        Assert.Empty(Record("m").missions_);

        Now = Now.AddHours(2);
        MissionsSystem.RefreshActiveMissions(true);
        Assert.Equal(2, Record("m").missions_.Count);
        Assert.Equal(0, Record("m").missionsCompletedToday);
    }

    [Fact]
    public void Refresh_without_assigning_only_tidies_and_a_full_first_set_does_not_stop_the_second()
    {
        var system = StartSets(Set("a", 1, 3) + ", " + Set("b", 2, 3));
        MissionsSystem.RefreshActiveMissions(true);
        // An id with no definition, which also puts set a one over its limit of 1, gives the
        // tidying something to remove.
        Record("a").missions_.Add("unknown");
        // Lets any save still due happen now, then clears the list, so the later check sees only
        // what the tidying refresh causes.
        system.Update();
        File.Saved.Clear();

        int refreshed = 0;
        MissionsSystem.onMissionsRefreshed = () => refreshed++;
        // With false the unknown id goes and the callback fires, but no save follows on the next
        // update.
        MissionsSystem.RefreshActiveMissions(false);
        Assert.Single(Record("a").missions_);
        Assert.Equal(2, Record("b").missions_.Count);
        Assert.Equal(1, refreshed);
        system.Update();
        Assert.Empty(File.Saved);

        // Set a is still full, so the refresh must go on to set b. There, one of three missions is
        // kept and one is just finished, which leaves a single candidate for the free place.
        var gone = Record("b").missions_[0];
        MissionsSystem.CancelMission(gone);
        MissionsSystem.RefreshActiveMissions(true);
        Assert.Equal(2, Record("b").missions_.Count);
        Assert.DoesNotContain(gone, Record("b").missions_);
    }

    [Fact]
    public void Cancelling_a_completed_mission_again_does_nothing()
    {
        StartSets(Set("m", 1, 2));
        int passes = 0;
        MissionsSystem.RefreshActiveMissions(true);
        var id = Record("m").missions_[0];
        MissionsSystem.CancelMission(id);
        // Hooked up after the first cancel, so only a pass caused by the second one would be
        // counted.
        MissionsSystem.onProcess = () => passes++;
        MissionsSystem.CancelMission(id);
        Assert.Equal(0, passes);
        // Applies pending changes first, so a completion counted by either cancel would show up in
        // the stat.
        MissionsSystem.ApplyStatMods();
        Assert.False(MissionsSystem.Stats.TryGetValue("achievements_completed", out _));
    }

    [Fact]
    public void Assigned_missions_expire_a_day_after_assignment_when_reward_sets_are_used()
    {
        StartSets(Set("m", 2, 4), """[ { "id": "pack", "rewards": [] } ]""");
        MissionsSystem.RefreshActiveMissions(true);
        // Missions last 24 hours, so after 25 the time left is -1 hour; it is not held at zero.
        Now = Now.AddHours(25);
        Assert.Equal(TimeSpan.FromHours(-1), MissionsSystem.GetTimeTillAssignedMissionsRefresh());
        Assert.Equal(TimeSpan.FromHours(25), MissionsSystem.GetTimeSinceAssignedMissionsLast());
        MissionsSystem.Process();
        Assert.Empty(Record("m").missions_);
        // Expired missions go to completedAchs_ and are not dropped, so they count as completed
        // although no coins were collected.
        Assert.Equal(2, Record("m").completedAchs_.Count);
        Assert.True(MissionsSystem.AreAssignedMissionsCompleted());
    }

    [Fact]
    public void Rounds_count_once_each_and_a_cancelled_round_counts_nothing()
    {
        var system = StartSets(Set("m", -1, 1));
        MissionsSystem.StartRound();
        // Starting while a round is running ends that round first, hence "end" before the second
        // "start". round_ counts the two starts, while the "rounds" stat counts the one that
        // finished.
        MissionsSystem.StartRound();
        Assert.Equal(2, User.round_);
        Assert.Equal(1, Stat("rounds"));
        Assert.Equal(new[] { "analytics", "start", "session", "end", "start" }, system.Hooks);

        MissionsSystem.CancelRound();
        Assert.False(MissionsSystem.roundActive);
        MissionsSystem.ApplyStatMods();
        Assert.Equal(1, Stat("rounds"));
        // No round is running any more. The two cancels and this end add just one "end" hook
        // between them.
        MissionsSystem.EndRound();
        MissionsSystem.CancelRound();
        Assert.Equal(new[] { "analytics", "start", "session", "end", "start", "end" }, system.Hooks);
    }

    [Fact]
    public void The_end_of_a_round_applies_its_last_changes_inside_it()
    {
        StartSets(Set("m", -1, 1));
        MissionsSystem.StartRound();
        // No update runs between this and EndRound, so the 3 coins reach coins_per_round only if
        // EndRound applies them before it closes the round.
        MissionsSystem.Stats.Add("coins", 3);
        MissionsSystem.EndRound();
        Assert.Equal(3, Stat("coins_per_round"));
        Assert.False(MissionsSystem.roundActive);
    }

    [Fact]
    public void A_reward_set_goes_from_offered_to_owed_when_the_missions_are_done_and_is_awarded_once()
    {
        // Of the four rewards in "pack", the last two have a zero quantity or an empty id. All
        // four are listed when offered, but only the first two are granted.
        const string packs = """
            [ { "id": "pack", "rewards": [
                { "rankId": "a", "rewardId": "gems", "qty": 3 }, { "rankId": "b", "rewardId": "coins", "qty": 100 },
                { "rewardId": "gems", "qty": 0 }, { "rewardId": "", "qty": 5 } ] },
              { "id": "other", "rewards": [] } ]
            """;
        var system = StartSets(Set("m", 1, 3), packs);
        int offered = 0, owed = 0, awarded = 0;
        MissionsSystem.onRewardOffered = () => offered++;
        MissionsSystem.onRewardOwed = () => owed++;
        MissionsSystem.onRewardOwedAwarded = () => awarded++;

        MissionsSystem.SetOfferedReward("missing");
        Assert.False(MissionsSystem.RewardOffered());
        MissionsSystem.SetOfferedReward("pack");
        Assert.True(MissionsSystem.RewardOffered());
        var listed = new List<(string, int)>();
        MissionsSystem.GetOfferedRewards((id, qty) => listed.Add((id, qty)));
        Assert.Equal(4, listed.Count);

        MissionsSystem.RefreshActiveMissions(true);
        // The assigned mission is still open, so the offer stays where it is.
        MissionsSystem.MoveOfferedRewardToOwedReward();
        Assert.Equal(0, owed);

        // The goals are 1, 2 and 3, so 5 coins finish whichever mission was picked, and the offer
        // becomes owed without another call to move it.
        Batch(("coins", 5));
        Assert.Equal(1, owed);
        Assert.True(MissionsSystem.RewardOwed());
        Assert.False(MissionsSystem.RewardOffered());

        Assert.True(MissionsSystem.AwardOwedReward());
        Assert.Equal(new[] { ("gems", 3), ("coins", 100) }, system.Grants);
        Assert.False(MissionsSystem.AwardOwedReward());
        Assert.Equal((1, 1, 1), (offered, owed, awarded));
    }

    [Fact]
    public void Without_reward_sets_nothing_is_offered_owed_or_awarded()
    {
        var system = StartSets(Set("m", 1, 1));
        MissionsSystem.SetOfferedReward("pack");
        Assert.False(MissionsSystem.RewardOffered());
        Assert.False(MissionsSystem.RewardOwed());
        Assert.False(MissionsSystem.AwardOwedReward());
        // The callback fails the test if it runs even once.
        MissionsSystem.GetOwedRewards((_, _) => Assert.Fail("nothing is owed"));
        Assert.Empty(system.Grants);
    }
}
