namespace Brimlo.Services.Platform;

/// <summary>Leaderboards of the game services. Without a service nothing is reported or read, and no callback runs.</summary>
public static class Leaderboards
{
    public static void ReportScore(string id, long score, bool setAsDefault, Action<bool>? callback) { }

    public static void ReportTime(string id, float levelTime, bool setAsDefault, Action<bool>? callback) { }

    public static void Show(string id) { }

    public static void GetScores(string id, bool friendsOnly, GKLeaderboardTimeScope timeScope, int skip, int limit, Action<List<LeaderboardScore>>? callback) { }

    private static void GetFriendsUnrankedScores(string id, GKLeaderboardTimeScope timeScope, int skip, int limit, Action<List<LeaderboardScore>>? callback) { }
}
