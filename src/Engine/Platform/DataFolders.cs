using System.Runtime.InteropServices;

namespace Brimlo.Engine.Platform;

/// <summary>
/// The user's folders for the game: <see cref="Data"/> (persistent: preferences, save game, settings) and
/// <see cref="Cache"/> (temporary: downloads, baked meshes). In order of precedence:
/// <list type="number">
/// <item>an explicit folder (<see cref="Override"/>, the executable's <c>--data-dir PATH</c>);</item>
/// <item>the <c>BRIMLO_DATA_DIR</c> environment variable;</item>
/// <item>the platform's folders: on Linux <c>$XDG_DATA_HOME/Brimlo</c> (else <c>~/.local/share/Brimlo</c>) and
/// <c>$XDG_CACHE_HOME/Brimlo</c> (else <c>~/.cache/Brimlo</c>); on macOS <c>~/Library/Application Support/Brimlo</c>
/// and <c>~/Library/Caches/Brimlo</c>; elsewhere the local application-data folder's <c>Brimlo</c> and its
/// <c>Cache</c> sub-folder.</item>
/// </list>
/// With an explicit folder or the variable, the cache is its <c>Cache</c> sub-folder. A relative explicit folder
/// is taken relative to the working directory at the time it is set; XDG variables that are not absolute are
/// ignored, as the XDG rules say. When no absolute folder can be found, reading the folders throws rather than
/// writing somewhere relative. The folders are created on first use.
/// </summary>
public static class DataFolders
{
    public const string EnvironmentVariable = "BRIMLO_DATA_DIR";
    public const string AppFolderName = "Brimlo";

    private static readonly object Gate = new();
    private static string? explicitFolder;
    private static (string Data, string Cache)? resolved;
    private static readonly HashSet<string> Created = new(StringComparer.Ordinal);

    /// <summary>The persistent data folder (absolute, exists).</summary>
    public static string Data => Ensure(Folders.Data);

    /// <summary>The temporary cache folder (absolute, exists).</summary>
    public static string Cache => Ensure(Folders.Cache);

    /// <summary>Uses this folder for data (and its "Cache" sub-folder for the cache); null goes back to the defaults.</summary>
    public static void Override(string? folder)
    {
        lock (Gate)
        {
            explicitFolder = string.IsNullOrEmpty(folder) ? null : Path.GetFullPath(folder);
            resolved = null;
            Created.Clear();
        }
    }

    private static (string Data, string Cache) Folders
    {
        get
        {
            lock (Gate)
                return resolved ??= Resolve(explicitFolder, Environment.GetEnvironmentVariable, CurrentOs(),
                    Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));
        }
    }

    public enum OperatingSystemFamily { Linux, MacOS, Windows }

    private static OperatingSystemFamily CurrentOs() =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Linux) || RuntimeInformation.IsOSPlatform(OSPlatform.FreeBSD) ? OperatingSystemFamily.Linux
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? OperatingSystemFamily.MacOS
        : OperatingSystemFamily.Windows;

    /// <summary>The folder rules as a pure function (of the explicit folder, the environment and the platform).</summary>
    public static (string Data, string Cache) Resolve(string? explicitFolder, Func<string, string?> environment, OperatingSystemFamily os, string? localAppData)
    {
        var chosen = explicitFolder;
        if (string.IsNullOrEmpty(chosen) && environment(EnvironmentVariable) is { Length: > 0 } fromEnvironment)
            chosen = Path.GetFullPath(fromEnvironment);
        if (!string.IsNullOrEmpty(chosen)) return (chosen, Path.Combine(chosen, "Cache"));

        string? Absolute(string? p) => !string.IsNullOrEmpty(p) && Path.IsPathRooted(p) ? p : null;
        var home = Absolute(environment("HOME"));
        string Need(string? folder, string what) => folder ?? throw new InvalidOperationException(
            $"Cannot find the user's {what} folder (no absolute HOME); set {EnvironmentVariable} or pass --data-dir.");

        switch (os)
        {
            case OperatingSystemFamily.Linux:
                var dataHome = Absolute(environment("XDG_DATA_HOME")) ?? (home is null ? null : Path.Combine(home, ".local", "share"));
                var cacheHome = Absolute(environment("XDG_CACHE_HOME")) ?? (home is null ? null : Path.Combine(home, ".cache"));
                return (Path.Combine(Need(dataHome, "data"), AppFolderName), Path.Combine(Need(cacheHome, "cache"), AppFolderName));
            case OperatingSystemFamily.MacOS:
                var library = Path.Combine(Need(home, "home"), "Library");
                return (Path.Combine(library, "Application Support", AppFolderName), Path.Combine(library, "Caches", AppFolderName));
            default:
                var local = Path.Combine(Need(Absolute(localAppData), "application-data"), AppFolderName);
                return (local, Path.Combine(local, "Cache"));
        }
    }

    /// <summary>Creates the folder the first time it is handed out (and again after <see cref="Override"/>).</summary>
    private static string Ensure(string folder)
    {
        lock (Gate)
        {
            if (Created.Contains(folder)) return folder;
            Directory.CreateDirectory(folder);
            Created.Add(folder);
        }
        return folder;
    }
}
