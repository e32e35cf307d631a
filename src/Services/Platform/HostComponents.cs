/*
 * Backs the Create methods of the service components: AddOnce returns the component already on the
 * host's object or adds one, and throws while no host is alive.
 */
using Brimlo.Engine;
using Brimlo.Foundation.Host;

namespace Brimlo.Services.Platform;

/// <summary>Adds a service component to the app host's object, once.</summary>
internal static class HostComponents
{
    public static T AddOnce<T>() where T : Component, new()
    {
        var host = Global.instance;
        if (!EngineObject.IsAlive(host))
            throw new InvalidOperationException($"{typeof(T).Name} lives on the app host's object: create the app host first");
        return host!.GetComponent<T>() ?? host.SceneObject.AddComponent<T>();
    }
}
