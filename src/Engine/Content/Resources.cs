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

    // --------------------------------------------------------------------------------------- unloading

    /// <summary>Drops every cached asset of this path (of any type); the next load reads it again.</summary>
    public static void Unload(string path)
    {
        lock (Gate)
        {
            ForgetCached(k => k.Path == path);
            if (Templates.TryGetValue(path, out var entry)) entry.Drop();
        }
    }

    /// <summary>Drops every cached asset and built template.</summary>
    public static void UnloadAll()
    {
        lock (Gate)
        {
            ForgetCached(static _ => true);
            foreach (var entry in Templates.Values) entry.Drop();
        }
    }

    // ------------------------------------------------------------------------------------ registration

    /// <summary>
    /// Registers a template by resource path: <paramref name="build"/> makes its object tree the first time it
    /// is loaded (through <see cref="Templates.Make"/>, so the tree stays out of every scene and runs no
    /// callbacks). Registering a path again replaces its builder.
    /// </summary>
    public static void RegisterTemplate(string path, Func<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (!ResourcePath.IsValid(path)) throw new ArgumentException($"\"{path}\" is not a valid resource path.", nameof(path));
        lock (Gate)
        {
            ForgetCached(k => k.Path == path);
            if (Templates.TryGetValue(path, out var old)) old.Drop();
            Templates[path] = new TemplateEntry(build);
        }
    }

    /// <summary>Removes a template registration (and its built tree from the cache).</summary>
    public static bool UnregisterTemplate(string path)
    {
        lock (Gate)
        {
            ForgetCached(k => k.Path == path);
            if (!Templates.Remove(path, out var entry)) return false;
            entry.Drop();
            return true;
        }
    }

    /// <summary>
    /// Teaches the content system to read <typeparamref name="T"/> (a texture, a sound clip, a mesh) from files
    /// with the given extensions (with their dot, e.g. ".png"), tried in the order given.
    /// </summary>
    public static void AddLoader<T>(Func<TextAsset, T> load, params string[] extensions) where T : class
    {
        ArgumentNullException.ThrowIfNull(load);
        if (extensions.Length == 0 || extensions.Any(e => e.Length < 2 || e[0] != '.'))
            throw new ArgumentException("Give at least one extension, each beginning with '.'.", nameof(extensions));
        lock (Gate) Loaders[typeof(T)] = new CustomLoader(file => load(file), extensions);
    }

    // -------------------------------------------------------------------------------------- internals

    internal enum Kind { Text, String, Bytes, JsonObject, Template, Custom, Data }

    internal sealed record FileResult(string Path, object? Value);

    private sealed record CustomLoader(Func<TextAsset, object> Load, string[] Extensions);

    private sealed class TemplateEntry(Func<SceneObject> build)
    {
        private SceneObject? built;
        private World? world;

        public SceneObject Get()
        {
            // A template belongs to the world it was made in; a fresh world (tests) makes it again.
            if (built is null || !ReferenceEquals(world, World.Current) || !EngineObject.IsAlive(built))
            {
                var made = Brimlo.Engine.Content.Templates.Make(build);
                lock (Gate)
                {
                    if (built is not null) Live.Remove(built);
                    Live.Add(made);
                }
                built = made;
                world = World.Current;
            }
            return built;
        }

        public void Drop()
        {
            lock (Gate)
                if (built is not null) Live.Remove(built);
            built = null; world = null;
        }
    }

    private static Kind KindOf(Type type)
    {
        if (type == typeof(TextAsset)) return Kind.Text;
        if (type == typeof(string)) return Kind.String;
        if (type == typeof(byte[])) return Kind.Bytes;
        if (type == typeof(JsonObject)) return Kind.JsonObject;
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type)) return Kind.Template;
        lock (Gate)
            if (Loaders.ContainsKey(type)) return Kind.Custom;
        if (type.IsValueType || type.IsAbstract || type.IsInterface)
            throw new ArgumentException($"{type.Name} cannot be loaded as a resource.", nameof(type));
        return Kind.Data;
    }

    private static string[]? ExtensionsFor(Type type, Kind kind) => kind switch
    {
        Kind.JsonObject or Kind.Data => JsonExtensions,
        Kind.Custom => Loaders[type].Extensions,
        _ => null,
    };

    /// <summary>Files named like the path's last segment, in the folder of the path, best candidate first.</summary>
    private static List<string> FindFiles(string path, string[]? extensions = null)
    {
        var dir = Path.Combine(Root, Path.GetDirectoryName(path.Replace('/', Path.DirectorySeparatorChar)) ?? "");
        var name = ResourcePath.NameOf(path);
        if (!Directory.Exists(dir)) return [];
        var files = new List<string>();
        foreach (var file in Directory.EnumerateFiles(dir, name + ".*"))
            if (string.Equals(Path.GetFileNameWithoutExtension(file), name, StringComparison.Ordinal)
                && (extensions is null || extensions.Contains(Path.GetExtension(file), StringComparer.Ordinal)))
                files.Add(file);
        var order = extensions ?? TextExtensions;
        files.Sort((a, b) =>
        {
            int ra = Rank(order, Path.GetExtension(a)), rb = Rank(order, Path.GetExtension(b));
            return ra != rb ? ra.CompareTo(rb) : string.CompareOrdinal(a, b);
        });
        return files;
    }

    private static int Rank(string[] order, string extension)
    {
        var i = Array.IndexOf(order, extension);
        return i < 0 ? order.Length : i;
    }

    /// <summary>Reads and decodes the file of a resource (any thread); null when there is none.</summary>
    private static FileResult? ReadFile(string path, Type type, Kind kind)
    {
        string[]? extensions;
        lock (Gate) extensions = ExtensionsFor(type, kind);
        var files = FindFiles(path, extensions);
        if (files.Count == 0) return null;
        var file = files[0];
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, $"cannot be read: {e.Message}", e);
        }
        var text = new TextAsset(path, bytes);
        switch (kind)
        {
            case Kind.Text: return new FileResult(path, text);
            case Kind.String: return new FileResult(path, text.Text);
            case Kind.Bytes: return new FileResult(path, bytes);
            case Kind.JsonObject:
                object? value;
                try { value = Json.Parse(text.Text); }
                catch (JsonParseException e) { throw new ContentException(path, e.Message, e); }
                return value is JsonObject obj ? new FileResult(path, obj) : throw new ContentException(path, "is not a JSON object.");
            case Kind.Custom:
                CustomLoader loader;
                lock (Gate) loader = Loaders[type];
                try { return new FileResult(path, loader.Load(text)); }
                catch (Exception e) when (e is not ContentException) { throw new ContentException(path, $"cannot be read as {type.Name}: {e.Message}", e); }
            default:
                try
                {
                    var asset = JsonSerializer.Deserialize(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes, type, DataOptions)
                        ?? throw new ContentException(path, "holds null, not a data asset.");
                    return new FileResult(path, asset);
                }
                catch (JsonException e)
                {
                    var where = e.LineNumber is { } line ? $" (line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1})" : "";
                    throw new ContentException(path, $"is not a valid {type.Name}{where}: {FirstSentence(e.Message)}", e);
                }
                catch (NotSupportedException e)
                {
                    throw new ContentException(path, $"cannot be read as {type.Name}: {e.Message}", e);
                }
        }
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        var path = message.IndexOf("Path: ", StringComparison.Ordinal);
        var member = path >= 0 ? message[(path + 6)..].Split(' ', '|')[0] : null;
        var text = cut >= 0 ? message[..cut] : message;
        return member is { Length: > 1 } ? $"{text} (at {member})" : text;
    }

    /// <summary>Caches a decoded file and runs its after-load step (main thread).</summary>
    internal static object? Finish(string path, Type type, FileResult? file)
    {
        if (file?.Value is not { } value) return null;
        lock (Gate)
            if (Cache.TryGetValue((path, type), out var already)) return already;
        if (value is DataAsset data)
        {
            data.AssetPath = path;
            data.AssetName = ResourcePath.NameOf(path);
            data.OnLoaded();
        }
        lock (Gate)
        {
            Cache[(path, type)] = value;
            Live.Add(value);
        }
        return value;
    }

    internal static object? LoadTemplate(string path, Type type)
    {
        TemplateEntry? entry;
        lock (Gate) Templates.TryGetValue(path, out entry);
        if (entry is null) return null;
        var template = entry.Get();
        if (type == typeof(SceneObject)) return template;
        var component = template.GetComponent(type);
        return EngineObject.IsAlive(component) ? component : null;
    }
}
