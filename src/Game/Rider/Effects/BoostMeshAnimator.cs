/*
 * Scales a mesh up and down for the length of a boost and restarts its sound. OnCreate remembers
 * the authored scale and collapses the mesh to zero; BoostTriggered then starts the timing and
 * shows the renderer, and OnUpdate applies the curve until the end time, when it hides the
 * renderer again. The renderer and audio source are both optional.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Audio;
using Brimlo.Engine.Rendering;

namespace Brimlo.Game.Rider.Effects;

/// <summary>Pulses the boost mesh around a rider while a ring boost lasts, and plays the boost sound.</summary>
public sealed class BoostMeshAnimator : Component
{
    /// <summary>Scale factor over the pulse's normalised time.</summary>
    public Func<float, float> animCurve = DefaultPulse;
    public Vector3 targetScale;
    public Transform xForm = null!;
    public bool boosting;
    public float endBoostTime;
    public float progress;
    public float duration;
    public static readonly Vector3 V3_ZERO = Vector3.Zero;
    public MeshRenderer? meshRenderer;
    public AudioSource? source;

    /// <summary>Swells in fast, breathes, shrinks away at the end.</summary>
    public static float DefaultPulse(float t)
    {
        t = Math.Clamp(t, 0, 1);
        var swell = MathF.Min(1, t * 8);
        // Full until 0.85, then falls in a line to 0 at the end: t = 0.925 gives 0.5.
        var fade = t > 0.85f ? 1 - (t - 0.85f) / 0.15f : 1;
        return swell * fade * (1 + 0.08f * MathF.Sin(t * 40));
    }

    protected override void OnCreate()
    {
        xForm = Transform;
        // Must be read before the next line zeroes the scale, or every pulse would be multiplied
        // by zero.
        targetScale = xForm.LocalScale;
        xForm.LocalScale = V3_ZERO;
        meshRenderer = GetComponent<MeshRenderer>();
        source = GetComponent<AudioSource>();
    }

    public void BoostTriggered(float duration)
    {
        if (source != null)
        {
            source.Stop();
            source.Time = 0;
            source.Play();
        }
        this.duration = duration;
        boosting = true;
        // Progress also runs on between boosts, so it has to restart here; triggering during a
        // boost starts the pulse over.
        progress = 0;
        endBoostTime = Time.TimeSinceStart + duration;
        if (meshRenderer != null) meshRenderer.Enabled = true;
    }

    protected override void OnUpdate()
    {
        progress += Time.DeltaTime;
        if (!boosting) return;
        // A duration of zero or less counts as finished, which avoids the division and gives scale
        // 0 with the default pulse.
        xForm.LocalScale = targetScale * animCurve(duration > 0 ? progress / duration : 1);
        if (Time.TimeSinceStart >= endBoostTime)
        {
            boosting = false;
            if (meshRenderer != null) meshRenderer.Enabled = false;
        }
    }
}
