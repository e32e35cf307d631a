using Brimlo.Engine.Content;

namespace Brimlo.Engine.Platform;

/// <summary>
/// The player-preference store: integer, float and text values by key, kept in "prefs.json" in
/// <see cref="DataFolders.Data"/> (one JSON object; integers as JSON integers, floats with a '.' or exponent,
/// texts as strings). A key holds one value of one kind: reading it as another kind answers the default.
/// Changes are in memory until <see cref="Save"/> (the host also saves on quit), which writes crash-safely.
/// A file that cannot be read is reported, moved aside as "prefs.json.corrupt" and replaced by an empty
/// store; it never stops the game. The store follows the data folder: after <see cref="DataFolders.Override"/>
/// it reads the new folder's file on next use. Safe to call from any thread.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    private static readonly object Gate = new();
    private static JsonObject values = new();
    private static string? loadedFrom;
    private static bool dirty;

    /// <summary>The file the store reads and writes.</summary>
    public static string FilePath
    {
        get
        {
            // Every read and write asks for it: the path is made again only when the data folder changed.
            var folder = DataFolders.Data;
            var known = filePath;
            if (!ReferenceEquals(known?.Folder, folder)) filePath = known = new(folder, Path.Combine(folder, FileName));
            return known.Path;
        }
    }

    private sealed record FolderPath(string Folder, string Path);

    private static FolderPath? filePath;

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
            return Values.Get(Key(key)) is long l && l is >= int.MinValue and <= int.MaxValue ? (int)l : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
            return Values.Get(Key(key)) is double d ? (float)d : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
            return Values.Get(Key(key)) as string ?? defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, (long)value);

    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Preferences hold finite numbers only.");
        Set(key, (double)value);
    }

    public static void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    public static bool HasKey(string key)
    {
        lock (Gate) return Values.ContainsKey(Key(key));
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
            if (Values.Remove(Key(key))) dirty = true;
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            if (Values.Count > 0) dirty = true;
            Values.Clear();
        }
    }

    /// <summary>Writes the store when it has changes; false (reported) when the file cannot be written.</summary>
    public static bool Save()
    {
        lock (Gate)
        {
            var store = Values;
            if (!dirty) return true;
            try
            {
                AtomicFile.WriteAllBytes(loadedFrom!, Json.WriteUtf8(store, indented: true));
                dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Exception(e, $"Prefs: cannot write {loadedFrom}");
                return false;
            }
        }
    }

    /// <summary>Drops unsaved changes and reads the file again on next use.</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            loadedFrom = null;
            dirty = false;
        }
    }

    private static void Set(string key, object value)
    {
        lock (Gate)
        {
            Values[Key(key)] = value;
            dirty = true;
        }
    }

    private static string Key(string key) => key ?? throw new ArgumentNullException(nameof(key));

    /// <summary>The values of the current data folder's file (read on first use, and again after the folder changed).</summary>
    private static JsonObject Values
    {
        get
        {
            var path = FilePath;
            if (path != loadedFrom)
            {
                values = Read(path);
                loadedFrom = path;
                dirty = false;
            }
            return values;
        }
    }

    private static JsonObject Read(string path)
    {
        string text;
        try
        {
            if (!File.Exists(path)) return new JsonObject();
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e, $"Prefs: cannot read {path}; starting with empty preferences");
            return new JsonObject();
        }

        if (Json.TryParse(text, out var parsed) && parsed is JsonObject obj)
        {
            var store = new JsonObject(obj.Count);
            foreach (var (key, value) in obj)
                if (value is long or double or string) store[key] = value;
            return store;
        }

        Log.Error($"Prefs: {path} is corrupt; it is kept as {FileName}.corrupt and replaced by empty preferences");
        try { File.Move(path, path + ".corrupt", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Exception(e, "Prefs: cannot move the corrupt file aside"); }
        return new JsonObject();
    }
}
