namespace Brimlo.Engine;

public sealed partial class World
{
    // Time is kept in double here so long sessions and waits do not drift; Time exposes floats.
    private double scaledTime, unscaledTime, realTime, physicsAccumulator;
    private bool stepping;

    internal double ScaledTime => scaledTime;
    internal double UnscaledTimeExact => unscaledTime;

    /// <summary>Raised at the start of every frame, right after time advanced (input polling, audio).</summary>
    public WorldHook FrameStarted { get; } = new();

    /// <summary>Raised once per physics step after every component's <see cref="Component.OnPhysicsStep"/>: the physics
    /// system simulates the step here and then delivers trigger and collision messages. Physics-step waits resume
    /// after these handlers.</summary>
    public WorldHook PhysicsStepped { get; } = new();

    /// <summary>Raised once per frame when the frame's physics steps are done (also when none ran), before the
    /// frame's updates: the physics system shows interpolating bodies at <see cref="PhysicsStepFraction"/> here.</summary>
    public WorldHook PhysicsFinished { get; } = new();

    /// <summary>The time left over after this frame's physics steps, as a fraction of <see cref="Time.FixedDeltaTime"/>
    /// (0 up to just below 1): how far the frame has run into the next step.</summary>
    public float PhysicsStepFraction { get; private set; }

    /// <summary>Raised after every component's <see cref="Component.OnLateUpdate"/>: the renderer draws the frame here.
    /// End-of-frame waits resume after it (so they see the finished frame).</summary>
    public WorldHook Rendering { get; } = new();

    /// <summary>Raised last in a frame, after pending destruction.</summary>
    public WorldHook FrameEnded { get; } = new();

    /// <summary>Number of physics steps run since the world started.</summary>
    public long PhysicsStepCount { get; private set; }

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool IsStepping => stepping;

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDelta"/> real seconds (the window host passes the measured frame
    /// time; headless runs and tests pass the delta they want). See the class summary for the phase order.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The delta is negative, infinite or not a number.</exception>
    /// <exception cref="InvalidOperationException">Called from inside a frame.</exception>
    public void Step(float unscaledDelta)
    {
        if (!(unscaledDelta >= 0f) || float.IsInfinity(unscaledDelta))
            throw new ArgumentOutOfRangeException(nameof(unscaledDelta), unscaledDelta, "a frame delta must be a finite number >= 0");
        if (stepping) throw new InvalidOperationException("World.Step cannot be called from inside a frame");
        stepping = true;
        try
        {
            AdvanceTime(unscaledDelta);
            FrameStarted.Raise(this);
            AdvanceBackgroundLoad();
            RunStarts();
            RunPhysics();
            RunStarts();
            RunList(updates, Hooks.Update);
            Routines.ResumeFrame();
            RunList(lateUpdates, Hooks.LateUpdate);
            Rendering.Raise(this);
            Routines.ResumeEndOfFrame();
            RunDestruction();
            FrameEnded.Raise(this);
            updates.Compact();
            lateUpdates.Compact();
            physicsSteps.Compact();
        }
        finally
        {
            Time.InPhysicsStep = false;
            stepping = false;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="unscaledDelta"/> seconds each.</summary>
    public void Step(float unscaledDelta, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (int i = 0; i < frames; i++) Step(unscaledDelta);
    }

    private void AdvanceTime(float unscaledDelta)
    {
        float scaled = unscaledDelta * Time.TimeScale;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaledDelta;
        Time.DeltaTime = scaled;
        Time.SmoothDeltaTime = Time.FrameCount == 1 ? scaled : Time.SmoothDeltaTime + (scaled - Time.SmoothDeltaTime) * 0.2f;
        scaledTime += scaled;
        unscaledTime += unscaledDelta;
        realTime += unscaledDelta;
        Time.TimeSinceStart = (float)scaledTime;
        Time.UnscaledTime = (float)unscaledTime;
        Time.RealtimeSinceStartup = (float)realTime;
    }

    private void RunStarts()
    {
        for (int round = 0; round < 64 && startQueue.Count > 0; round++)
        {
            (startQueue, startBatch) = (startBatch, startQueue);
            // The queue that fills next keeps the room the batch needed: a frame that switches on as many components
            // again (a track built again after a warm-up build) finds it ready.
            if (startQueue.Capacity < startBatch.Capacity) startQueue.Capacity = startBatch.Capacity;
            for (int i = 0; i < startBatch.Count; i++)
            {
                var c = startBatch[i];
                c.State.InStartQueue = false;
                if (!c.State.PendingStart) continue;
                c.State.PendingStart = false;
                c.State.Started = true;
                var hooks = c.HookSet;
                if ((hooks & Hooks.Start) != 0) Invoke(c, Hooks.Start);
                if (c.State.EnabledCalled && !c.IsDestroyed) AddToFrameLists(c, hooks);
            }
            startBatch.Clear();
        }
    }

    private void RunPhysics()
    {
        float frameDelta = Time.DeltaTime, frameUnscaled = Time.UnscaledDeltaTime;
        double step = Time.FixedDeltaTime;
        physicsAccumulator += frameDelta;
        int max = Time.MaxPhysicsStepsPerFrame, n = 0;
        // A tiny tolerance so that frames of exactly one step (in float) never lose a step to rounding.
        double tolerance = step * 1e-5;
        while (n < max && physicsAccumulator + tolerance >= step)
        {
            physicsAccumulator -= step;
            n++;
            PhysicsStepCount++;
            Time.InPhysicsStep = true;
            Time.DeltaTime = (float)step;
            Time.UnscaledDeltaTime = Time.FixedUnscaledDeltaTime;
            RunList(physicsSteps, Hooks.PhysicsStep);
            PhysicsStepped.Raise(this);
            Routines.ResumePhysicsStep();
        }
        // Over the cap the backlog is dropped, so a long hitch does not turn into a burst of steps later.
        if (physicsAccumulator + tolerance >= step || physicsAccumulator < 0) physicsAccumulator = 0;
        Time.InPhysicsStep = false;
        Time.DeltaTime = frameDelta;
        Time.UnscaledDeltaTime = frameUnscaled;
        PhysicsStepFraction = (float)Math.Clamp(physicsAccumulator / step, 0.0, 1.0);
        PhysicsFinished.Raise(this);
    }

    private void RunList(HookList list, Hooks hook)
    {
        int n = list.Count; // components added during the walk wait for the next frame
        bool outer = !list.Walking; // a nested step is refused, but stay safe
        list.Walking = true;
        try { Walk(list, hook, n); }
        finally { if (outer) list.Walking = false; }
    }

    private void Walk(HookList list, Hooks hook, int n)
    {
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null) continue;
            try
            {
                switch (hook)
                {
                    case Hooks.Update: c.OnUpdate(); break;
                    case Hooks.LateUpdate: c.OnLateUpdate(); break;
                    default: c.OnPhysicsStep(); break;
                }
            }
            catch (Exception e) { Report(e, c); }
        }
    }
}
