using Brimlo.Engine;
using Brimlo.Engine.Rendering;

namespace Brimlo.Game.Screens.Debug;

/// <summary>Stand-by for an on-screen graph of samples: it takes data and draws nothing (the frame-rate graph of
/// the debug panel is <see cref="FrameRateGraph"/>).</summary>
public sealed class DebugGraph : Component
{
    public static DebugGraph? instance;
    public static Material? lineMaterial;
    public float shadowOffset = 1f;
    public float SHADE_SCALE = 5f;

    static DebugGraph()
    {
        ProcessState.RegisterReset("Game.DebugGraph", static () => instance = null);
    }

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public static DebugGraph GetInstance()
    {
        if (instance is { } graph && IsAlive(graph)) return graph;
        return new SceneObject("DebugGraph").AddComponent<DebugGraph>();
    }

    public void AddData(float sample, int dataSet) { }
}
