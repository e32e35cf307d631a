using System.Globalization;
using Brimlo.Engine.Content;
using Brimlo.Engine.Platform;
using Brimlo.Foundation.Host;

namespace Brimlo.Foundation.L10n;

/// <summary>
/// Turns text keys into the player's language. The language is picked once per process from the
/// device language and the "ValidLanguages" list; lookups fall back to English and then to the key.
/// </summary>
public sealed class Translation
{
    private static Translation? _instance;

    public static readonly IReadOnlyList<string> LANGUAGE_CODES = new[]
    {
        "en", "cs", "zh-CN", "ja", "fr", "de", "ko", "it", "ru", "zh-TW", "sv", "da", "vi", "id", "th", "es", "no", "pt-PT",
    };

    public static readonly IReadOnlyList<SystemLanguage> SYSTEM_LANGUAGES = new[]
    {
        SystemLanguage.English, SystemLanguage.Czech, SystemLanguage.ChineseSimplified, SystemLanguage.Japanese,
        SystemLanguage.French, SystemLanguage.German, SystemLanguage.Korean, SystemLanguage.Italian, SystemLanguage.Russian,
        SystemLanguage.ChineseTraditional, SystemLanguage.Swedish, SystemLanguage.Danish, SystemLanguage.Vietnamese,
        SystemLanguage.Indonesian, SystemLanguage.Thai, SystemLanguage.Spanish, SystemLanguage.Norwegian, SystemLanguage.Portuguese,
    };

    public static readonly IReadOnlyList<string> LANGUAGE_NAMES = new[]
    {
        "English", "Czech", "ChineseSimplified", "Japanese", "French", "German", "Korean", "Italian", "Russian",
        "Chinese Traditional", "Swedish", "Danish", "Vietnamese", "Indonesian", "Thai", "Spanish", "Norwegian", "Portuguese",
    };

    /// <summary>Announces changed tables; translated texts subscribe.</summary>
    public static event Action? onUpdateTranslationTable;

    private Dictionary<string, string?>? englishTable;
    private Dictionary<string, string?>? lookupTable;
    private readonly string _Language;
    private readonly CultureInfo _CultureInfo;

    private Translation()
    {
        _Language = SetupLanguage();
        _CultureInfo = CultureFor(_Language);
    }

    public static Translation instance
    {
        get
        {
            if (_instance is not null) return _instance;
            _instance = new Translation();
            _instance.BuildTranslationTable();
            return _instance;
        }
    }

    public static string Language => instance._Language;
    public static bool isEnglish => Language == "en";
    public static CultureInfo CultureInfo => instance._CultureInfo;

    public static bool Has(string key) => _instance?.lookupTable is { } t && t.ContainsKey(key);

    /// <summary>The key's text in the player's language, else in English, else the key itself. Before the app host
    /// exists (and nothing made the instance) it answers the key without making the instance, so the tables are
    /// built later with the host's extra files.</summary>
    public static string? Get(string key)
    {
        var self = _instance ?? (Global.instance == null ? null : instance);
        if (self?.lookupTable is null) return key;
        if (self.lookupTable.TryGetValue(key, out var text)) return text;
        if (self._Language != "en" && self.englishTable is not null && self.englishTable.TryGetValue(key, out var en)) return en;
        return key;
    }

    /// <summary>A data text: "t9n:" followed by a key gives the key's translation; any other text stays; none gives "".</summary>
    public static string? Str(string? input)
    {
        if (input is null) return "";
        return input.StartsWith("t9n:", StringComparison.Ordinal) ? Get(input.Substring(4)) : input;
    }

    /// <summary>The key's translation used as a composite format, numbers and dates in the language's culture.</summary>
    public static string Format(string key, params object?[] args) => string.Format(CultureInfo, Get(key) ?? "", args);

    /// <summary>The accepted language codes: the packaged "ValidLanguages" split at ',' as it stands, or all 18 codes.</summary>
    public static List<string> GetValidLanguages()
    {
        var text = HostPlatform.LoadText("ValidLanguages");
        return text is null ? new List<string>(LANGUAGE_CODES) : new List<string>(text.Split(','));
    }

    public void BuildTranslationTable()
    {
        ClearTranslationTable();
        lookupTable = LoadTranslationTable(_Language);
        if (_Language == "en") return;
        englishTable = LoadTranslationTable("en");
    }

    private static string SetupLanguage()
    {
        int index = -1;
        var device = AppInfo.SystemLanguage;
        for (int i = 0; i < SYSTEM_LANGUAGES.Count; i++)
            if (SYSTEM_LANGUAGES[i] == device) { index = i; break; }
        if (index >= 0)
        {
            var code = LANGUAGE_CODES[index];
            if (GetValidLanguages().Contains(code, StringComparer.Ordinal)) return code;
        }
        return "en";
    }

    private void ClearTranslationTable()
    {
        lookupTable = null;
        englishTable = null;
    }

    private static Dictionary<string, string?>? LoadTranslationTable(string code)
    {
        var root = Global.ResourceRoot ?? "";
        var table = TextAssetToTable("Common/Translation/" + code);
        var own = TextAssetToTable(root + "/Translation/" + code);
        if (table is null) table = own;
        else if (own is not null) UpdateTranslationTable(own, table);

        var host = Global.instance == null ? null : Global.instance;
        if (table is null) return null;
        foreach (var f in host?.GetAdditionalCommonTranslationFiles() ?? Enumerable.Empty<string>())
            if (TextAssetToTable("Common/Translation/" + f + "/" + code) is { } extra) UpdateTranslationTable(extra, table);
        foreach (var f in host?.GetAdditionalTranslationFiles() ?? Enumerable.Empty<string>())
            if (TextAssetToTable(root + "/Translation/" + f + "/" + code) is { } extra) UpdateTranslationTable(extra, table);
        return table;
    }

    /// <summary>Lays <paramref name="newTable"/> over <paramref name="oldTable"/>; true when anything was added or replaced.</summary>
    private static bool UpdateTranslationTable(Dictionary<string, string?> newTable, Dictionary<string, string?> oldTable)
    {
        bool changed = false;
        foreach (var (key, text) in newTable)
        {
            if (oldTable.TryGetValue(key, out var old) && string.Equals(old, text, StringComparison.Ordinal)) continue;
            oldTable[key] = text;
            changed = true;
        }
        return changed;
    }

    private static Dictionary<string, string?>? TextAssetToTable(string path)
    {
        var text = HostPlatform.LoadText(path);
        return text is null ? null : JsonToTable(text);
    }

    private static Dictionary<string, string?>? JsonToTable(string json)
    {
        if (!Json.TryParse(json, out var value) || value is not JsonObject o) return null;
        var table = new Dictionary<string, string?>(o.Count, StringComparer.Ordinal);
        foreach (var (key, v) in o) table[key] = v as string;
        return table;
    }

    private static CultureInfo CultureFor(string code)
    {
        try { return CultureInfo.CreateSpecificCulture(code == "no" ? "nb-NO" : code); }
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }

    internal static void RaiseUpdateForTests() => onUpdateTranslationTable?.Invoke();

    internal static void ResetForTests()
    {
        _instance = null;
        onUpdateTranslationTable = null;
    }
}

/// <summary>One font swap: the font asset <see cref="key"/> is shown with <see cref="font"/> instead.</summary>
public sealed class TranslationSwapperData
{
    public object? key;
    public object? font;
}

/// <summary>The packaged table of font swaps, "Common/TranslationSwapperDatabase".</summary>
public sealed class TranslationSwapperDatabase
{
    private static TranslationSwapperDatabase? _instance;

    /// <summary>Reads the packaged swap table from the content; tests put in their own.</summary>
    public static Func<string, TranslationSwapperDatabase?> load = LoadPackaged;

    private static TranslationSwapperDatabase? LoadPackaged(string path) => Resources.Load<TranslationSwapperDatabase>(path);

    public List<TranslationSwapperData> data_ = new();
    private readonly Dictionary<object, TranslationSwapperData> dict = new();

    private static TranslationSwapperDatabase? instance
    {
        get
        {
            if (_instance is null || _instance.unloaded || IsPackaged && !Resources.IsLoaded(_instance))
            {
                _instance = load("Common/TranslationSwapperDatabase");
                _instance?.Sort();
            }
            return _instance;
        }
    }

    /// <summary>Set when the asset is unloaded, so the next use loads it again (a packaged table that the content
    /// unloaded is noticed without it).</summary>
    public bool unloaded;

    private static bool IsPackaged => load == LoadPackaged;

    public static object? GetSwappedFont(object? key)
    {
        if (key is null) return null;
        return instance is { } db && db.dict.TryGetValue(key, out var pair) ? pair.font : key;
    }

    private void Sort()
    {
        dict.Clear();
        foreach (var pair in data_)
        {
            // In the packaged table fonts are named by their paths, read as texts.
            pair.key = AsText(pair.key);
            pair.font = AsText(pair.font);
            if (pair.key is not null) dict[pair.key] = pair;
        }
    }

    private static object? AsText(object? value)
        => value is System.Text.Json.JsonElement { ValueKind: System.Text.Json.JsonValueKind.String } e ? e.GetString() : value;

    internal static void ResetForTests() => _instance = null;
}
