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
}
