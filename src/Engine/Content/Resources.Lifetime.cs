using System.Diagnostics.CodeAnalysis;

namespace Brimlo.Engine.Content;

public static partial class Resources
{
    /// <summary>What the cache holds now: loaded files and built templates, by reference. Changed under the gate;
    /// read without it, since catalogues ask <see cref="IsLoaded"/> on every use (several times a physics step).</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<object, byte> Live = new(ReferenceEqualityComparer.Instance);

    private static void ForgetCached(Func<(string Path, Type Type), bool> which)
    {
        foreach (var (key, value) in Cache.Where(e => which(e.Key)).ToList())
        {
            Cache.Remove(key);
            Live.TryRemove(value, out _);
        }
    }

    /// <summary>
    /// True while <paramref name="asset"/> is what the content cache holds for its path: a loaded file, a built
    /// template or a component on one. It turns false once the asset is unloaded (<see cref="Unload"/>,
    /// <see cref="UnloadAll"/>, a new <see cref="Root"/>), its template is registered again or destroyed; a holder
    /// then loads its path again and gets the current content.
    /// </summary>
    public static bool IsLoaded([NotNullWhen(true)] object? asset)
    {
        if (asset is Component component) asset = EngineObject.IsAlive(component) ? component.SceneObject : null;
        if (asset is null || asset is EngineObject o && !EngineObject.IsAlive(o)) return false;
        return Live.ContainsKey(asset);
    }

    /// <summary>
    /// <paramref name="held"/> while it is still loaded (<see cref="IsLoaded"/>), else the resource at
    /// <paramref name="path"/> loaded again and kept in <paramref name="held"/>: the form for catalogues and data
    /// sets that keep what they loaded.
    /// </summary>
    public static T? LoadAgainIfGone<T>(ref T? held, string path) where T : class
        => IsLoaded(held) ? held : held = Load<T>(path);
}
