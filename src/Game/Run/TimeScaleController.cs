/*
 * Drives the global time scale in two ways: Pause and Reset write it at once, while OnUpdate eases
 * it toward a target chosen from the flags and the slow-motion timer. The easing needs the
 * component enabled; Pause and Reset work either way. The flags hold until changed, but the timer
 * runs out by itself.
 */
using Brimlo.Engine;

namespace Brimlo.Game.Run;

/// <summary>A smoothed time-scale controller: pause, slow and fast speeds and timed slow motion.</summary>
public sealed class TimeScaleController : Component
{
    public static TimeScaleController? instance;

    public float velocityDamp = 0.05f;
    public float slowSpeed = 0.25f, normalSpeed = 1f, fastSpeed = 3f;
    public bool speedUp, slowDown, overridePause;
    private float velocity;
    private float slowMoEndTime = -1;

    public bool isPaused { get; private set; }

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void Reset()
    {
        isPaused = speedUp = slowDown = overridePause = false;
        velocity = 0;
        slowMoEndTime = -1;
        Time.TimeScale = 1;
    }

    /// <summary>Only a change of the pause does anything: time scale 0 when pausing, else 1.</summary>
    public void Pause(bool pause)
    {
        if (pause == isPaused) return;
        isPaused = pause;
        velocity = 0;
        Time.TimeScale = pause ? 0 : 1;
    }

    public void ToggleSlowSpeed()
    {
        speedUp = false;
        slowDown = !slowDown;
    }

    /// <summary>
    /// Counted in unscaled time, so the slowdown does not stretch its own length; a second call
    /// replaces the end time instead of adding to it.
    /// </summary>
    public void SlowMo(float duration) => slowMoEndTime = Time.UnscaledTime + duration;

    protected override void OnUpdate()
    {
        float target;
        // The first match wins, so timed slow motion shows only when neither the pause nor a speed
        // flag has picked the target.
        if (isPaused && !overridePause) target = 0;
        else if (slowDown) target = slowSpeed;
        else if (speedUp) target = fastSpeed;
        else target = Time.UnscaledTime <= slowMoEndTime ? slowSpeed : normalSpeed;
        // The unscaled delta lets the scale climb back from 0, where scaled time stands still.
        if (Time.TimeScale != target)
            Time.TimeScale = MathF.Max(0, MathX.SmoothDamp(Time.TimeScale, target, ref velocity, velocityDamp, float.PositiveInfinity, Time.UnscaledDeltaTime));
    }
}
