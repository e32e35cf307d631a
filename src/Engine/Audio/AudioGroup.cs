using System.Numerics;

namespace Brimlo.Engine.Audio;

/// <summary>
/// A named mix bus that sources output to: its volume and mute apply to every source routed to it.
/// </summary>
[SharedContent]
public sealed class AudioGroup
{
    private float volume = 1f;

    public AudioGroup(string name) => Name = name ?? "";

    public string Name { get; }

    /// <summary>0..1.</summary>
    public float Volume { get => volume; set => volume = Clamp01(value, nameof(Volume)); }

    public bool Mute { get; set; }

    internal static float Clamp01(float v, string name)
        => float.IsNaN(v) ? throw new ArgumentOutOfRangeException(name, "must be a number") : Math.Clamp(v, 0f, 1f);
}
