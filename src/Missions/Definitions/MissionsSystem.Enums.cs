namespace Brimlo.Missions;

public partial class MissionsSystem
{
    /// <summary>When the player's record of an achievement set is discarded so that the set starts over.</summary>
    public enum Recurs
    {
        Never = 0,
        OnCompletion = 1,
        Once = 2,
        Daily = 3,
        Weekly = 4,
        Monthly = 5,
        Manually = 6,
    }

    /// <summary>How a condition compares a statistic with its goal.</summary>
    public enum Comparison
    {
        Equal = 0,
        NotEqual = 1,
        Greater = 2,
        GreaterEqual = 3,
        Less = 4,
        LessEqual = 5,
    }

    /// <summary>What a queued statistic change does.</summary>
    public enum StatOp
    {
        Set = 0,
        Add = 1,
    }
}
