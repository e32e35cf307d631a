using System.Text.Json;
using System.Text.Json.Serialization;
using Brimlo.Engine.Platform;

namespace Brimlo.Engine.Content;

public static partial class Resources
{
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

    /// <summary>True when the template registered at <paramref name="path"/> has been made in this world (its next load
    /// only answers it); false when a load would make it first, or nothing is registered there.</summary>
    public static bool IsTemplateMade(string path)
    {
        TemplateEntry? entry;
        lock (Gate) Templates.TryGetValue(path, out entry);
        return entry is { IsMade: true };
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
}
