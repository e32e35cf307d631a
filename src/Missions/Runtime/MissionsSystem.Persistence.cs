using Brimlo.Engine.Platform;

namespace Brimlo.Missions;

public partial class MissionsSystem
{
    /// <summary>Largest user record read back; anything longer is not a record of ours.</summary>
    private const int MaxUserRecordBytes = 16 << 20;

    /// <summary>A save was asked for; it runs at the end of the next frame's update.</summary>
    private static bool bSavingRequired;

    /// <summary>Asks for a save of the user record; any number of requests in one frame give one save.</summary>
    public static void Save() => bSavingRequired = true;

    private static void Save_()
    {
        bSavingRequired = false;
        var user = user_;
        if (user is null) return;
        MissionsEnvironment.UserFile.Save(user.ToBytes());
    }

    /// <summary>
    /// Reads the user record from the first stored copy that holds a whole one. A copy that does not is
    /// logged and left alone; the record in memory changes only when a copy was read. With no readable copy,
    /// the copies that exist are set aside and, with no record yet, the player starts fresh at the first rank.
    /// </summary>
    private static void LoadUser()
    {
        User? loaded = null;
        bool ok;
        try
        {
            ok = MissionsEnvironment.UserFile.Load(stream =>
            {
                try
                {
                    loaded = new User(new RecordReader(ReadPayload(stream)));
                    return true;
                }
                catch (RecordFormatException e)
                {
                    Log.Error("User missions file not used: " + e.Message);
                    return false;
                }
                catch (Exception e) when (e is IOException or System.Security.Cryptography.CryptographicException or NotSupportedException)
                {
                    Log.Error("User missions file cannot be read: " + e.Message);
                    return false;
                }
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("User missions file cannot be read: " + e.Message);
            ok = false;
        }

        if (ok && loaded is not null)
        {
            user_ = loaded;
            return;
        }
        MissionsEnvironment.UserFile.SetAsideUnreadable();
        user_ ??= FreshUser();
    }

    private static User FreshUser() => new() { rankId_ = config_.usingRanks ? config_.ranks_![0].id_ ?? "" : "" };

    private static byte[] ReadPayload(Stream stream)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > MaxUserRecordBytes)
                throw new RecordFormatException($"the record is longer than {MaxUserRecordBytes} bytes");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
