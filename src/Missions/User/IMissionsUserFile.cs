using Brimlo.Foundation.Persistence;
using Brimlo.Foundation.Util;

namespace Brimlo.Missions;

/// <summary>The store of the player's mission record: one payload, read through a handler and written whole.</summary>
public interface IMissionsUserFile
{
    /// <summary>Hands each stored copy to the handler until one is accepted; true when one was.</summary>
    bool Load(Persist.LoadDataHandler handler);

    /// <summary>Writes the payload; the outcome is not reported.</summary>
    void Save(byte[] payload);

    /// <summary>Keeps stored copies that could not be read where the next saves do not replace them.</summary>
    void SetAsideUnreadable();
}

/// <summary>
/// The record in the crash-safe encrypted triplet "user-missions.dat", ".tmp" and ".old" in the app's data
/// folder (or under the base path given).
/// </summary>
public sealed class PersistUserFile : IMissionsUserFile
{
    private readonly string? basePath;

    public PersistUserFile(string? basePath = null) => this.basePath = basePath;

    public string BasePath => basePath ?? KelmorIO.PersistentDataPath + "/user-missions";

    public bool Load(Persist.LoadDataHandler handler)
    {
        string b = BasePath;
        return Persist.LoadDataOrBackup(b + ".dat", b + ".tmp", b + ".old", handler, encrypted: true);
    }

    public void Save(byte[] payload)
    {
        string b = BasePath;
        Persist.SaveDataWithBackup(b + ".dat", b + ".tmp", b + ".old", s => s.Write(payload, 0, payload.Length), encrypted: true);
    }

    /// <summary>Ending of a copy set aside because it could not be read.</summary>
    public const string UnreadableSuffix = ".unreadable";

    /// <summary>
    /// Copies each existing copy to its name with <see cref="UnreadableSuffix"/> (once: an older set-aside copy is
    /// kept), so a file of another version or a damaged one survives the saves that rotate the copies.
    /// </summary>
    public void SetAsideUnreadable()
    {
        string b = BasePath;
        foreach (var path in new[] { b + ".dat", b + ".tmp", b + ".old" })
        {
            try
            {
                if (File.Exists(path) && !File.Exists(path + UnreadableSuffix)) File.Copy(path, path + UnreadableSuffix);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Brimlo.Engine.Platform.Log.Error($"User missions copy \"{Path.GetFileName(path)}\" cannot be set aside: {e.Message}");
            }
        }
    }
}
