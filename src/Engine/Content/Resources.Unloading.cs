using System.Text.Json;
using System.Text.Json.Serialization;
using Brimlo.Engine.Platform;

namespace Brimlo.Engine.Content;

public static partial class Resources
{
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
}
