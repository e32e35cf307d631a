using System.Numerics;

namespace Brimlo.Engine.Rendering;

public enum LightType { Directional }

/// <summary>A directional light (the sun): it shines along its object's forward.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = new(1f, 0.956f, 0.839f, 1f);
    public float Intensity { get; set; } = 1f;
    /// <summary>Whether the sun's lens flare shows (kept for the theme; no flare is drawn).</summary>
    public bool Flare { get; set; }

    /// <summary>Direction the light travels (its forward).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderRegistry.AddTo(RenderRegistry.Current.Lights, this);
    protected internal override void OnDisable() => RenderRegistry.Current.Lights.Remove(this);
    protected internal override void OnDestroyed() => RenderRegistry.Current.Lights.Remove(this);

    /// <summary>The sun: <see cref="RenderSettings.Sun"/> when set and enabled, else the first enabled directional light.</summary>
    public static Light? Sun
    {
        get
        {
            if (RenderSettings.Sun is { } s && IsAlive(s) && s.IsActiveAndEnabled) return s;
            foreach (var l in RenderRegistry.Current.Lights) if (IsAlive(l) && l.IsActiveAndEnabled) return l;
            return null;
        }
    }
}
