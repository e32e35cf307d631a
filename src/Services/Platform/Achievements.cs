using Brimlo.Engine.Platform;

namespace Brimlo.Services.Platform;

/// <summary>
/// Achievement progress for the game services. Without a service nothing is reported: every id is unknown
/// and progress reads 0. The configuration's achievements can still be found by their service identifiers.
/// </summary>
public static class Achievements
{
    public static float[] progress = [];
    public static bool[] dirty = [];

    public static bool IdIsValid(string id) => false;

    /// <summary>Records progress by position; a position outside the (empty) arrays changes nothing.</summary>
    public static void SetProgress(int id, float newProgress)
    {
        if (id < 0 || id >= progress.Length || id >= dirty.Length) return;
        dirty[id] = progress[id] < newProgress;
        progress[id] = newProgress;
    }

    public static void SetProgress(string id, bool complete) { }

    public static void SetProgress(string id, float newProgress) { }

    public static void SetProgress(string id, float newProgress, float target) { }

    public static float GetProgress(string id) => 0;

    public static void NoReport() { }

    public static void ReportAll() { }

    public static void Refresh() { }

    public static GameCenter_GPGSConfig.Achievement? GetAchievementFromGPGSID(string id) =>
        GameCenter_GPGSConfig.instance.achievements.Values.FirstOrDefault(a => string.Equals(a.gpgsID, id, StringComparison.Ordinal));

    public static GameCenter_GPGSConfig.Achievement? GetAchievementFromGCID(string id) =>
        GameCenter_GPGSConfig.instance.achievements.Values.FirstOrDefault(a => string.Equals(a.gamecenterID, id, StringComparison.Ordinal));

    /// <summary>Asks the platform for its achievements view; the desktop has none.</summary>
    public static void Show() => Log.Info("Achievements: this platform has no achievements view");

    public static void Reset() => Clear();

    public static void Clear()
    {
        progress = [];
        dirty = [];
    }
}
