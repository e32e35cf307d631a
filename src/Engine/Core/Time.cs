namespace Brimlo.Engine;

/// <summary>Frame and physics timing, set by the loop each frame.</summary>
public static class Time
{
    /// <summary>Scaled seconds of the last frame (during a physics step: the fixed step).</summary>
    public static float DeltaTime { get; internal set; }
    /// <summary>Real seconds of the last frame (during a physics step: <see cref="FixedUnscaledDeltaTime"/>).</summary>
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled delta smoothed over recent frames.</summary>
    public static float SmoothDeltaTime { get; internal set; }
    /// <summary>Physics step length in seconds (1/30 or 1/60 by quality).</summary>
    public static float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "the physics step must be > 0");
    }
    private static float fixedDeltaTime = 1f / 60f;
    /// <summary>Real seconds one physics step stands for (the fixed step divided by the time scale; the fixed step
    /// itself at time scale 0, when no step runs).</summary>
    public static float FixedUnscaledDeltaTime => timeScale > 0 ? fixedDeltaTime / timeScale : fixedDeltaTime;
    /// <summary>Scaled seconds since start-up.</summary>
    public static float TimeSinceStart { get; internal set; }
    /// <summary>Unscaled seconds since start-up, advanced once per frame.</summary>
    public static float UnscaledTime { get; internal set; }
    /// <summary>Real seconds since start-up (in headless mode: the sum of stepped deltas).</summary>
    public static float RealtimeSinceStartup { get; internal set; }
    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "time scale must be >= 0");
    }
    private static float timeScale = 1f;
    public static int FrameCount { get; internal set; }
    /// <summary>Frames per second the window loop aims at; -1 for vsync/unlimited.</summary>
    public static int TargetFrameRate { get; set; } = 60;
    /// <summary>At most this many physics steps run in one frame.</summary>
    public static int MaxPhysicsStepsPerFrame
    {
        get => maxPhysicsSteps;
        set => maxPhysicsSteps = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), "at least one physics step per frame");
    }
    private static int maxPhysicsSteps = 8;
    /// <summary>True while the loop runs physics steps.</summary>
    public static bool InPhysicsStep { get; internal set; }

    internal static void ResetAll()
    {
        DeltaTime = UnscaledDeltaTime = SmoothDeltaTime = 0;
        TimeSinceStart = UnscaledTime = RealtimeSinceStartup = 0;
        timeScale = 1f; FrameCount = 0; fixedDeltaTime = 1f / 60f; maxPhysicsSteps = 8; TargetFrameRate = 60; InPhysicsStep = false;
    }
}
