using System.Collections.Concurrent;
using System.Reflection;

namespace Brimlo.Engine;

/// <summary>
/// Sends a message by method name to the components of an object (cached per type and name). Only the game's
/// own receivers hear it: methods declared outside the engine. The engine's components (and the engine base
/// classes of game components) never do, so an animation event named like an engine method ("Play") calls nothing.
/// </summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> cache = new();

    public static void Send(SceneObject target, string method, object? argument)
    {
        // Copy: a handler may add or remove components.
        var list = target.components.ToArray();
        foreach (var c in list)
        {
            if (c.IsDestroyed) continue;
            var m = cache.GetOrAdd((c.GetType(), method), static key => Lookup(key.Item1, key.Item2));
            if (m is null) continue;
            var ps = m.GetParameters();
            try { m.Invoke(c, ps.Length == 0 ? null : new[] { argument }); }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
    }

    private static readonly Assembly EngineAssembly = typeof(Component).Assembly;

    private static MethodInfo? Lookup(Type type, string name)
    {
        for (var t = type; t is not null && t.Assembly != EngineAssembly; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length <= 1) return m;
        }
        return null;
    }
}
