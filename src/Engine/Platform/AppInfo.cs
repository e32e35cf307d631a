using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Brimlo.Engine.Platform;

/// <summary>The system language as the platform reports it (the languages the game tells apart).</summary>
public enum SystemLanguage
{
    Unknown, Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, ChineseSimplified, ChineseTraditional,
    Czech, Danish, Dutch, English, Estonian, Faroese, Finnish, French, German, Greek, Hebrew, Hindi, Hungarian,
    Icelandic, Indonesian, Italian, Japanese, Korean, Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian,
    Russian, SerboCroatian, Slovak, Slovenian, Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese,
}

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>
/// Application and device information. Values the platform answers can be replaced (tests, the headless host)
/// by setting the property.
/// </summary>
public static class AppInfo
{
    public const string ProductName = "Brimlo";

    private static SystemLanguage? language;
    private static Func<NetworkReachability>? reachability;

    /// <summary>The game's version ("1.0.0"), from the executable's assembly version unless set.</summary>
    public static string Version { get; set; } = DefaultVersion();

    /// <summary>"linux", "osx" or "windows".</summary>
    public static string PlatformName { get; } =
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "windows"
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "osx"
        : "linux";

    /// <summary>The language of the OS user-interface culture, unless set.</summary>
    public static SystemLanguage SystemLanguage
    {
        get => language ?? LanguageOf(CultureInfo.CurrentUICulture);
        set => language = value;
    }

    /// <summary>Maps a culture onto <see cref="Platform.SystemLanguage"/>; Chinese tells the scripts apart.</summary>
    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        var name = culture.Name;
        switch (culture.TwoLetterISOLanguageName)
        {
            case "zh":
                if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                    || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase))
                    return SystemLanguage.ChineseTraditional;
                if (name.Contains("Hans", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-CN", StringComparison.OrdinalIgnoreCase)
                    || name.EndsWith("-SG", StringComparison.OrdinalIgnoreCase))
                    return SystemLanguage.ChineseSimplified;
                return SystemLanguage.Chinese;
            case "nb" or "nn" or "no": return SystemLanguage.Norwegian;
            case "sr" or "hr" or "bs": return SystemLanguage.SerboCroatian;
        }
        return culture.TwoLetterISOLanguageName switch
        {
            "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian, "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish, "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English, "et" => SystemLanguage.Estonian, "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish, "fr" => SystemLanguage.French, "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek, "he" => SystemLanguage.Hebrew, "hi" => SystemLanguage.Hindi,
            "hu" => SystemLanguage.Hungarian, "is" => SystemLanguage.Icelandic, "id" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian, "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean,
            "lv" => SystemLanguage.Latvian, "lt" => SystemLanguage.Lithuanian, "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese, "ro" => SystemLanguage.Romanian, "ru" => SystemLanguage.Russian,
            "sk" => SystemLanguage.Slovak, "sl" => SystemLanguage.Slovenian, "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish, "th" => SystemLanguage.Thai, "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian, "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>The memory the process can use, in megabytes (0 when unknown).</summary>
    public static int SystemMemoryMB
    {
        get
        {
            var bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
            return bytes <= 0 ? 0 : (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
        }
    }

    /// <summary>Whether a network is up: a desktop answers local-area or not reachable. Settable for tests.</summary>
    public static NetworkReachability Reachability
    {
        get => reachability?.Invoke() ?? (SafeNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);
        set => reachability = () => value;
    }

    /// <summary>Back to the platform's own answers for language and reachability.</summary>
    public static void ResetOverrides()
    {
        language = null;
        reachability = null;
        UrlOpener = null;
    }

    /// <summary>Replaces how addresses are opened (tests, the headless host): answers whether it was opened.</summary>
    public static Func<Uri, bool>? UrlOpener { get; set; }

    /// <summary>
    /// Opens an http, https or mailto address with the system's handler (xdg-open on Linux, started with an
    /// argument list and no shell). Other schemes and malformed addresses are refused; without a handler the
    /// address is only logged. Answers whether a handler was started.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Log.Warning($"OpenUrl: refusing \"{url}\" (only http, https and mailto addresses open)");
            return false;
        }
        if (UrlOpener is { } opener) return opener(uri);

        var (program, useShell) = PlatformName switch
        {
            "windows" => (uri.AbsoluteUri, true),
            "osx" => ("open", false),
            _ => ("xdg-open", false),
        };
        if (!useShell && FindOnPath(program) is null)
        {
            Log.Info($"OpenUrl: no {program} on this system; would open {uri.AbsoluteUri}");
            return false;
        }
        try
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = useShell };
            if (!useShell) start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Exception(e, $"OpenUrl: cannot open {uri.AbsoluteUri}");
            return false;
        }
    }

    /// <summary>The program's file in an absolute folder of PATH, or none (relative entries are skipped, so no
    /// program is run from the working folder).</summary>
    public static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue; // a relative PATH entry could run a program from the working folder
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static bool SafeNetworkAvailable()
    {
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { return false; }
    }

    private static string DefaultVersion()
    {
        var version = (Assembly.GetEntryAssembly() ?? typeof(AppInfo).Assembly).GetName().Version;
        return version is null ? "1.0.0" : $"{version.Major}.{version.Minor}.{Math.Max(0, version.Build)}";
    }
}
