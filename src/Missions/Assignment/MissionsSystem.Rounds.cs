namespace Brimlo.Missions;

public partial class MissionsSystem
{
    /// <summary>Starts a round, ending a running one first.</summary>
    public static void StartRound()
    {
        var user = user_;
        if (user is null) return;
        if (user.roundActive_) EndRound();
        instance?._StartRound();
        user.roundActive_ = true;
        user.round_++;
    }

    /// <summary>
    /// Ends the running round: session statistics, the round's pending notices, the "rounds" count and the
    /// last changes are applied inside the round; then it is processed as outside a round and saved.
    /// </summary>
    public static void EndRound()
    {
        var user = user_;
        if (user is not { roundActive_: true }) return;
        ClearProgressiveStats();
        instance?.ApplySessionStats();
        instance?._EndRound();
        DoPendingMissionCompletes();
        DoPendingRankUps();
        AddStatMod("rounds", StatOp.Add, 1);
        ApplyStatMods();
        user.roundActive_ = false;
        Process();
        Save();
    }

    /// <summary>Abandons the running round: not counted, nothing applied, delivered or saved.</summary>
    public static void CancelRound()
    {
        var user = user_;
        if (user is not { roundActive_: true }) return;
        ClearProgressiveStats();
        instance?._EndRound();
        user.roundActive_ = false;
    }
}
