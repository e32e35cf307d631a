namespace Brimlo.Services.Platform;

/// <summary>One entry of a leaderboard as a game service reports it.</summary>
public sealed class LeaderboardScore
{
    public struct Player
    {
        public string? id;
        public string? alias;
        public string? displayName;
    }

    public Player player;
    public long rank;
    public long context;
    public long value;
    public string? formattedValue;
}

/// <summary>The period a leaderboard query covers.</summary>
public enum GKLeaderboardTimeScope { Today = 0, Week = 1, AllTime = 2 }
