using Brimlo.Engine.Content;
using Brimlo.Engine.Platform;
using Brimlo.Foundation.Host;

namespace Brimlo.Services.Platform;

/// <summary>
/// The identifiers of the phone game services' achievements and leaderboards, read once from the packaged JSON
/// text "config" under the resource root: {"achievements": {key: {"gcID", "gpgsID"}}, "leaderboards": {...}}.
/// Entries are numbered in the order of the text. A missing text leaves both maps empty.
/// </summary>
public sealed class GameCenter_GPGSConfig
{
    public sealed class Achievement
    {
        public string? gamecenterID;
        public string? gpgsID;
        public int id;
    }

    public sealed class Leaderboard
    {
        public string? gamecenterID;
        public string? gpgsID;
        public int id;
    }

    private static GameCenter_GPGSConfig? _instance;

    public static GameCenter_GPGSConfig instance => _instance ??= Read();

    private readonly Dictionary<string, Achievement> _achievements;
    private readonly Dictionary<string, Leaderboard> _leaderboards;

    /// <summary>The achievements in the configuration's order (a map enumerates in insertion order while nothing is removed).</summary>
    public IReadOnlyDictionary<string, Achievement> achievements => _achievements;

    public IReadOnlyDictionary<string, Leaderboard> leaderboards => _leaderboards;

    private GameCenter_GPGSConfig(Dictionary<string, Achievement> achievements, Dictionary<string, Leaderboard> leaderboards)
    {
        _achievements = achievements;
        _leaderboards = leaderboards;
    }

    /// <summary>Forgets the configuration read, so the next use reads it again (tests).</summary>
    internal static void ResetForTests() => _instance = null;

    private static GameCenter_GPGSConfig Read()
    {
        var root = Global.ResourceRoot;
        var text = HostPlatform.LoadText(string.IsNullOrEmpty(root) ? "config" : root + "/config");
        JsonObject? map = null;
        if (text is not null)
        {
            if (Json.TryParse(text, out var parsed) && parsed is JsonObject m) map = m;
            else Log.Error("Game services: the packaged configuration is not a JSON object; no achievements or leaderboards are known");
        }
        return new GameCenter_GPGSConfig(
            ReadEntries(map, "achievements", (gc, gp, id) => new Achievement { gamecenterID = gc, gpgsID = gp, id = id }),
            ReadEntries(map, "leaderboards", (gc, gp, id) => new Leaderboard { gamecenterID = gc, gpgsID = gp, id = id }));
    }

    // An entry that is not an object gets no identifiers but keeps its number, so later entries keep theirs.
    private static Dictionary<string, T> ReadEntries<T>(JsonObject? map, string key, Func<string?, string?, int, T> make)
    {
        if (map?.Get(key) is not JsonObject members) return new Dictionary<string, T>(StringComparer.Ordinal);
        var entries = new Dictionary<string, T>(members.Count, StringComparer.Ordinal);
        int number = 0;
        foreach (var (name, value) in members)
        {
            var entry = value as JsonObject;
            entries[name] = make(entry?.Get("gcID") as string, entry?.Get("gpgsID") as string, number++);
        }
        return entries;
    }
}
