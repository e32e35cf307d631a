using System.Text.Json;
using System.Text.Json.Serialization;
using Brimlo.Engine.Platform;

namespace Brimlo.Engine.Content;

public static partial class Resources
{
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
            if (!IsMade)
            {
                var made = Brimlo.Engine.Content.Templates.Make(build);
                lock (Gate)
                {
                    if (built is not null) Live.TryRemove(built, out _);
                    Live.TryAdd(made, 0);
                }
                built = made;
                world = World.Current;
            }
            return built;
        }

        /// <summary>Made in the current world and not destroyed since.</summary>
        [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(built))]
        public bool IsMade => built is not null && ReferenceEquals(world, World.Current) && EngineObject.IsAlive(built);

        public void Drop()
        {
            lock (Gate)
                if (built is not null) Live.TryRemove(built, out _);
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
            Live.TryAdd(value, 0);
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
