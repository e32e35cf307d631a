using System.Text.Json;
using System.Text.Json.Serialization;
using Brimlo.Engine.Platform;

namespace Brimlo.Engine.Content;

/// <summary>
/// Packaged content, read by resource path (see <see cref="ResourcePath"/>) from the content folder next to
/// the executable (<see cref="Root"/>). A path names a file without its extension: "Common/Translation/en"
/// finds "Common/Translation/en.json" or "en.txt". What a load yields depends on the requested type:
/// <list type="bullet">
/// <item><see cref="TextAsset"/>, <see cref="string"/> (text) and <c>byte[]</c>: any file of that name
/// (preferring .txt, then .json, then .bytes, then any other extension in ordinal order);</item>
/// <item><see cref="JsonObject"/>: a .json file whose top level is an object;</item>
/// <item><see cref="SceneObject"/>, or a component type: a template registered with
/// <see cref="RegisterTemplate"/> (built once, on first load), or the first component of that type on it;</item>
/// <item>a type with a loader added through <see cref="AddLoader{T}"/>: a file with one of that loader's
/// extensions;</item>
/// <item>any other class: a data asset, a .json file deserialised with <see cref="DataOptions"/> (public
/// fields and properties, names matched without regard to case, enums as text, comments and trailing commas
/// allowed, <see cref="AssetRef{T}"/> members as path texts resolved on first use); a <see cref="DataAsset"/>
/// gets its name and path and then its <see cref="DataAsset.OnLoaded"/> step.</item>
/// </list>
/// A missing resource or an invalid path answers null; a resource that exists but cannot be read as the
/// requested type throws <see cref="ContentException"/>. Loaded resources are cached per path and type until
/// <see cref="Unload"/> or <see cref="UnloadAll"/>; <see cref="IsLoaded"/> tells a holder whether its asset is still the loaded one. Loads run on the main thread, except the file reading and
/// decoding of <see cref="LoadAsync{T}"/>.
/// </summary>
public static partial class Resources
{
    private static readonly object Gate = new();
    private static string root = Path.Combine(AppContext.BaseDirectory, "Content");
    private static readonly Dictionary<(string Path, Type Type), object> Cache = new();
    private static readonly Dictionary<Type, CustomLoader> Loaders = new();
    private static readonly SortedDictionary<string, TemplateEntry> Templates = new(StringComparer.Ordinal);
    private static readonly List<IPendingRequest> Pending = new();

    private static readonly string[] TextExtensions = [".txt", ".json", ".bytes"];
    private static readonly string[] JsonExtensions = [".json"];

    /// <summary>The options data assets are read with; the game may add converters before the first load.</summary>
    public static JsonSerializerOptions DataOptions { get; } = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true) },
    };

    /// <summary>The content folder (absolute). Setting it (tests) empties the cache.</summary>
    public static string Root
    {
        get { lock (Gate) return root; }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            lock (Gate)
            {
                root = Path.GetFullPath(value);
                ForgetCached(static _ => true);
            }
        }
    }

    // ------------------------------------------------------------------------------------------- loading

    /// <summary>Loads one resource as <typeparamref name="T"/>; null when it does not exist.</summary>
    /// <exception cref="ContentException">It exists but cannot be read as <typeparamref name="T"/>.</exception>
    public static T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    /// <inheritdoc cref="Load{T}"/>
    public static object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!ResourcePath.IsValid(path))
        {
            Log.Warning($"Resources: \"{path}\" is not a valid resource path.");
            return null;
        }
        lock (Gate)
            if (Cache.TryGetValue((path, type), out var cached)) return cached;

        var kind = KindOf(type);
        object? asset = kind == Kind.Template ? LoadTemplate(path, type) : Finish(path, type, ReadFile(path, type, kind));
        return asset;
    }

    /// <summary>The text of a resource, or null when it does not exist.</summary>
    public static string? LoadText(string path) => Load<TextAsset>(path)?.Text;

    /// <summary>The bytes of a resource, or null when it does not exist.</summary>
    public static byte[]? LoadBytes(string path) => Load<TextAsset>(path)?.Bytes;

    /// <summary>A resource parsed as JSON (any top-level value, see <see cref="Json"/>); null when it does not exist.</summary>
    /// <exception cref="ContentException">The text is not well-formed JSON.</exception>
    public static object? LoadJson(string path)
    {
        var text = Load<TextAsset>(path);
        if (text is null) return null;
        try { return Json.Parse(text.Text); }
        catch (JsonParseException e) { throw new ContentException(path, e.Message, e); }
    }

    /// <summary>
    /// Every resource of <typeparamref name="T"/> in a folder and its sub-folders, ordered by path (ordinal).
    /// For templates that is every registered template under the folder; for files, every file the type can
    /// be read from.
    /// </summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        var paths = ListPaths(folder, typeof(T));
        var result = new List<T>(paths.Count);
        foreach (var path in paths)
            if (Load<T>(path) is { } asset) result.Add(asset);
        return result.ToArray();
    }

    /// <summary>
    /// The resource paths <see cref="LoadAll{T}"/> would load, ordered by path (ordinal). An invalid folder
    /// gives none.
    /// </summary>
    public static List<string> ListPaths(string folder, Type type)
    {
        folder = (folder ?? "").TrimEnd('/');
        if (!ResourcePath.IsValidFolder(folder)) return [];
        var kind = KindOf(type);
        if (kind == Kind.Template)
        {
            lock (Gate)
                return Templates.Keys.Where(p => folder.Length == 0 || p.StartsWith(folder + "/", StringComparison.Ordinal)).ToList();
        }

        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) return [];
        var extensions = ExtensionsFor(type, kind);
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            var ext = Path.GetExtension(file);
            if (extensions is not null && !extensions.Contains(ext, StringComparer.Ordinal)) continue;
            var relative = Path.GetRelativePath(Root, file).Replace('\\', '/');
            var path = relative[..^ext.Length];
            if (ResourcePath.IsValid(path)) paths.Add(path);
        }
        return paths.ToList();
    }

    /// <summary>True when a file or template of this path exists (of any type).</summary>
    public static bool Exists(string path)
    {
        if (!ResourcePath.IsValid(path)) return false;
        lock (Gate)
            if (Templates.ContainsKey(path)) return true;
        return FindFiles(path).Count > 0;
    }

    /// <summary>
    /// Starts loading a resource in the background: the file is read and decoded on a worker thread, the rest
    /// (caching, after-load steps, templates) happens on the main thread when a routine waiting on the
    /// request next asks it, or at the next frame. A routine can <c>yield return</c> the request.
    /// </summary>
    public static ResourceRequest<T> LoadAsync<T>(string path) where T : class
    {
        var request = new ResourceRequest<T>(path);
        lock (Gate)
        {
            if (ResourcePath.IsValid(path) && Cache.TryGetValue((path, typeof(T)), out var cached))
            {
                request.Complete((T)cached, null);
                return request;
            }
        }
        if (!ResourcePath.IsValid(path))
        {
            Log.Warning($"Resources: \"{path}\" is not a valid resource path.");
            request.Complete(null, null);
            return request;
        }

        var kind = KindOf(typeof(T));
        if (kind == Kind.Template) request.Start(Task.FromResult<FileResult?>(null), kind);
        else request.Start(Task.Run(() => ReadFile(path, typeof(T), kind)), kind);
        lock (Gate) Pending.Add(request);
        return request;
    }

    /// <summary>Finishes background loads whose work is done (the host calls this once per frame).</summary>
    public static void Update()
    {
        IPendingRequest[] pending;
        lock (Gate)
        {
            if (Pending.Count == 0) return;
            pending = Pending.ToArray();
        }
        foreach (var request in pending) request.TryFinish();
    }

    internal static void Forget(IPendingRequest request)
    {
        lock (Gate) Pending.Remove(request);
    }
}
