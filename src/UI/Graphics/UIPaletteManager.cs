using Brimlo.Engine.Content;
using Brimlo.Engine.Rendering;

namespace Brimlo.UI.Graphics;

/// <summary>
/// Loads every palette under "UIPalettes" on first use (and again once the content unloaded them) and answers colours by "palette.ID". A key that two
/// palettes share makes the load fail; the manager is then not kept and the next use loads again.
/// </summary>
public sealed class UIPaletteManager
{
    public const string Folder = "UIPalettes";

    /// <summary>The colour answered for an unknown key.</summary>
    public static readonly Color Missing = new(1, 0, 1, 1);

    private static UIPaletteManager? _instance;

    /// <summary>Raised with the key when an edit changes a colour already known.</summary>
    public static event Action<string>? onPaletteColorUpdated;

    /// <summary>
    /// The enabled graphics that follow a key. A list rather than the event: the run switches banners and panels on
    /// and off, and joining or leaving a multicast event makes a new invocation list each time.
    /// </summary>
    private static readonly List<UIPaletteGraphic> followers = new(256);

    internal static void Follow(UIPaletteGraphic g)
    {
        if (g.followIndex >= 0) return;
        g.followIndex = followers.Count;
        followers.Add(g);
    }

    internal static void Unfollow(UIPaletteGraphic g)
    {
        int i = g.followIndex;
        if (i < 0) return;
        g.followIndex = -1;
        int last = followers.Count - 1;
        if (i < last)
        {
            followers[i] = followers[last];
            followers[i].followIndex = i;
        }
        followers.RemoveAt(last);
    }

    private readonly Dictionary<string, Color> colorLookup = new(StringComparer.Ordinal);
    private UIPaletteData[] data = [];

    private UIPaletteManager() => Load();

    /// <summary>The manager, loaded again once a palette it read was unloaded from the content.</summary>
    private static UIPaletteManager Instance => _instance is { } kept && kept.StillLoaded() ? kept : _instance = new UIPaletteManager();

    private bool StillLoaded()
    {
        foreach (var palette in data)
            if (!Resources.IsLoaded(palette)) return false;
        return true;
    }

    private void Load()
    {
        var loaded = Resources.LoadAll<UIPaletteData>(Folder);
        var lookup = new Dictionary<string, Color>(StringComparer.Ordinal);
        foreach (var palette in loaded)
            foreach (var (key, color) in palette.GenerateData())
                if (!lookup.TryAdd(key, color))
                    throw new InvalidOperationException($"Palette colour \"{key}\" is defined twice.");
        data = loaded;
        colorLookup.Clear();
        foreach (var (key, color) in lookup) colorLookup.Add(key, color);
    }

    /// <summary>Loads all palettes again and rebuilds the lookup (no event).</summary>
    public static void Refresh()
    {
        if (_instance is null) { _ = Instance; return; }
        try { _instance.Load(); }
        catch { _instance = null; throw; }
    }

    /// <summary>The colour under <paramref name="key"/>, or magenta when the key is unknown.</summary>
    public static Color GetColor(string key) => TryGetColor(key, out var c) ? c : Missing;

    public static bool TryGetColor(string key, out Color color) => Instance.colorLookup.TryGetValue(key, out color);

    /// <summary>The loaded palettes' names, in load order.</summary>
    public static string[] GetPaletteNames() => Instance.data.Select(d => d.Name).ToArray();

    /// <summary>The colour identifiers of every loaded palette named <paramref name="palette"/>, in order.</summary>
    public static string[] GetKeyNames(string palette)
        => Instance.data.Where(d => d.Name == palette).SelectMany(d => d.colors).Select(c => c.ID).ToArray();

    /// <summary>Merges an edited palette: known keys change (one event each), new keys are added silently.</summary>
    public static void OnPaletteUpdated(UIPaletteData palette)
    {
        var lookup = Instance.colorLookup;
        foreach (var (key, color) in palette.GenerateData())
        {
            if (lookup.ContainsKey(key))
            {
                lookup[key] = color;
                for (int i = followers.Count - 1; i >= 0; i--)
                    if (i < followers.Count) followers[i].OnColorUpdated(key);
                onPaletteColorUpdated?.Invoke(key);
            }
            else lookup.Add(key, color);
        }
    }

    /// <summary>Forgets the loaded palettes (a changed content folder in tests); the next use loads again.</summary>
    internal static void Forget()
    {
        _instance = null;
        foreach (var g in followers) g.followIndex = -1;
        followers.Clear();
    }
}
