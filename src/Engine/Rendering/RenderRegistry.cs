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

    public readonly RenderableSet Renderables = new();
    public readonly List<Camera> Cameras = new(8);
    public readonly List<Light> Lights = new(4);
    public readonly List<ParticleSystem> ParticleSystems = new(64);

    public void Add(Renderable r) => Renderables.Add(r);

    public void Remove(Renderable r) => Renderables.Remove(r);

    public static void AddTo<T>(List<T> list, T item) where T : class { if (!list.Contains(item)) list.Add(item); }
}
