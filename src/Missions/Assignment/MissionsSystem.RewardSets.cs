namespace Brimlo.Missions;

public partial class MissionsSystem
{
    /// <summary>Offers the first reward set with the id, replacing any earlier offer; an unknown id changes nothing.</summary>
    public static void SetOfferedReward(string id)
    {
        var user = user_;
        var set = config_.FindRewardSet(id);
        if (user is null || set is null) return;
        user.rewardOffered = set;
        onRewardOffered?.Invoke();
    }

    /// <summary>The offered set becomes owed once no assigned mission remains.</summary>
    public static void MoveOfferedRewardToOwedReward()
    {
        var user = user_;
        if (user?.rewardOffered is not { } offered || GetAssignedMissionsRemaining() != 0) return;
        user.rewardOwed = offered;
        user.rewardOfferedStr = "";
        onRewardOwed?.Invoke();
    }

    public static bool RewardOffered() => user_?.rewardOffered is not null;

    public static bool RewardOwed() => user_?.rewardOwed is not null;

    /// <summary>Grants every entry of the owed set with a product and a quantity of at least 1, whatever its rank; false when nothing is owed.</summary>
    public static bool AwardOwedReward()
    {
        var user = user_;
        if (user is null) return false;
        var owed = user.rewardOwed;
        user.rewardOwedStr = "";
        if (owed is null) return false;
        foreach (var reward in owed.rewards)
            if (reward.qty_ >= 1 && !string.IsNullOrEmpty(reward.rewardId_))
                instance?.GrantDigitalProduct(reward.rewardId_, (int)reward.qty_);
        onRewardOwedAwarded?.Invoke();
        return true;
    }

    public static void GetOfferedRewards(Action<string, int> perReward) => ForEachReward(user_?.rewardOffered, perReward);

    public static void GetOwedRewards(Action<string, int> perReward) => ForEachReward(user_?.rewardOwed, perReward);

    private static void ForEachReward(RewardSet? set, Action<string, int> perReward)
    {
        if (set is null) return;
        foreach (var reward in set.rewards) perReward(reward.rewardId_ ?? "", (int)reward.qty_);
    }
}
