using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Foundation.Persistence;
using Brimlo.Game.Run;

namespace Brimlo.Game.Tests.Run.Save;

/// <summary>Base of save game tests: a private data folder and no save game loaded.</summary>
[Collection(GameHostCollection.Name)]
public abstract class SaveGameTest : IDisposable
{
    protected readonly string Data = Path.Combine(Path.GetTempPath(), "brimlo-save-tests", Guid.NewGuid().ToString("N"));

    protected SaveGameTest()
    {
        World.Reset();
        Directory.CreateDirectory(Data);
        DataFolders.Override(Data);
        Prefs.Reload();
        GameData.ResetForTests();
    }

    public virtual void Dispose()
    {
        GameData.FinishPendingSaves(TimeSpan.FromSeconds(5));
        GameData.ResetForTests();
        DataFolders.Override(null);
        Prefs.Reload();
        World.Reset();
        try { Directory.Delete(Data, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    protected string MainCopy => Path.Combine(Data, "savegame.dat");
    protected string TempCopy => Path.Combine(Data, "savegame.tmp");
    protected string BackupCopy => Path.Combine(Data, "savegame.old");

    /// <summary>The plain record of a save game.</summary>
    protected static byte[] Record(GameData save)
    {
        var s = new MemoryStream();
        save.SaveData(s);
        return s.ToArray();
    }

    /// <summary>Writes a plain record as an encrypted save copy.</summary>
    protected static void WriteCopy(string path, byte[] record) => Assert.True(Persist.WriteAllBytes(path, record, true));

    /// <summary>A fresh process: the save game is read again from the files.</summary>
    protected static void Relaunch() => GameData.ResetForTests();
}
