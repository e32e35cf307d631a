using System.Numerics;

namespace Brimlo.Engine.Rendering;

/// <summary>Per-world list of what can draw (renderers, cameras, lights), kept by the components'
/// enable and disable steps so a frame never searches the scene.</summary>
internal sealed class RenderRegistry
{
    private static RenderRegistry? current;
    private readonly World world;

    private RenderRegistry(World world) { this.world = world; }

    public static RenderRegistry Current
    {
        get
        {
            var w = World.Current;
            if (current is null || !ReferenceEquals(current.world, w)) current = new RenderRegistry(w);
            return current;
        }
    }

    public readonly List<Renderable> Renderables = new(1024);
    public readonly List<Camera> Cameras = new(8);
    public readonly List<Light> Lights = new(4);
    public readonly List<ParticleSystem> ParticleSystems = new(64);

    public void Add(Renderable r)
    {
        if (r.RegistryIndex >= 0 && r.RegistryIndex < Renderables.Count && ReferenceEquals(Renderables[r.RegistryIndex], r)) return;
        r.RegistryIndex = Renderables.Count;
        Renderables.Add(r);
    }

    public void Remove(Renderable r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= Renderables.Count || !ReferenceEquals(Renderables[i], r)) { r.RegistryIndex = -1; return; }
        // Swap-remove: order of renderers does not matter, sorting happens per camera.
        var last = Renderables[^1];
        Renderables[i] = last; last.RegistryIndex = i;
        Renderables.RemoveAt(Renderables.Count - 1);
        r.RegistryIndex = -1;
    }

    public static void AddTo<T>(List<T> list, T item) where T : class { if (!list.Contains(item)) list.Add(item); }
}
