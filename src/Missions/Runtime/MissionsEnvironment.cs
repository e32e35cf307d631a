using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Engine.Platform;
using Brimlo.Foundation.Host;
using Brimlo.Game.Run;

namespace Brimlo.Missions;

/// <summary>
/// What the missions engine takes from its surroundings: the clocks, the random source, packaged text, the
/// user file and the game's save. Each is replaceable (tests, another game); the defaults are the engine's.
/// </summary>
public static class MissionsEnvironment
{
    /// <summary>The current UTC time.</summary>
    public static Func<DateTime> UtcNow = static () => Clock.UtcNow;

    /// <summary>Game time in seconds (the engine's scaled time), for the round's progressive poll.</summary>
    public static Func<float> GameTime = static () => Time.TimeSinceStart;

    /// <summary>An integer drawn uniformly from [min, max).</summary>
    public static Func<int, int, int> RandomRange = static (min, max) => GameRandom.Range(min, max);

    /// <summary>The game's resource root (the folder of its own packaged content).</summary>
    public static Func<string?> ResourceRoot = static () => Global.ResourceRoot;

    /// <summary>A packaged text resource by path, or none.</summary>
    public static Func<string, string?> ReadResourceText = static path => Resources.LoadText(path);

    /// <summary>Where the player's mission record is kept.</summary>
    public static IMissionsUserFile UserFile = new PersistUserFile();

    /// <summary>Writes the game's save in the background (a chest's countdown saves it).</summary>
    public static Action SaveGameInBackground = MissionsEnvironmentDefaults.SaveGame;

    /// <summary>A packaged text, or none; a resource that exists but cannot be read is logged and counts as none.</summary>
    internal static string? LoadText(string path)
    {
        try
        {
            return ReadResourceText(path);
        }
        catch (ContentException e)
        {
            Log.Error($"Missions resource \"{path}\" cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Puts every seam back to the engine's default.</summary>
    public static void Reset()
    {
        UtcNow = static () => Clock.UtcNow;
        GameTime = static () => Time.TimeSinceStart;
        RandomRange = static (min, max) => GameRandom.Range(min, max);
        ResourceRoot = static () => Global.ResourceRoot;
        ReadResourceText = static path => Resources.LoadText(path);
        UserFile = new PersistUserFile();
        SaveGameInBackground = MissionsEnvironmentDefaults.SaveGame;
    }
}

/// <summary>The defaults of the seams that stand on the game itself.</summary>
public static class MissionsEnvironmentDefaults
{
    /// <summary>The game's save written in the background.</summary>
    public static readonly Action SaveGame = static () => GameData.Save(sync: false);
}
