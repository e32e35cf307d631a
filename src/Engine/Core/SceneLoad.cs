namespace Brimlo.Engine;

/// <summary>Background-loading priority.</summary>
public enum LoadPriority { Low, BelowNormal, Normal, High }

/// <summary>Progress of a background scene load; activation waits until <see cref="AllowActivation"/> is true.
/// A routine may yield it to wait until the scene is active.</summary>
public sealed class SceneLoad
{
    /// <summary>0..0.9 while loading; 1 once activated.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowActivation { get; set; } = true;
    public int BuildIndex { get; internal init; }
}
