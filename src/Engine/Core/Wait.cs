namespace Brimlo.Engine;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class WaitBase { }

/// <summary>A custom wait: the routine resumes on the first frame where <see cref="KeepWaiting"/> is false (tested once per frame).</summary>
public abstract class CustomWait : WaitBase
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>The wait kinds.</summary>
public static class Wait
{
    /// <summary>Scaled seconds: stands still while the time scale is 0. Resumes in the first frame whose scaled time
    /// reached the start time plus <paramref name="seconds"/> (never the frame it was started in).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The time is not a number.</exception>
    public static WaitBase Seconds(float seconds) => SecondsWait.For(Checked(seconds), realTime: false);

    /// <summary>Unscaled real seconds.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The time is not a number.</exception>
    public static WaitBase RealSeconds(float seconds) => SecondsWait.For(Checked(seconds), realTime: true);

    internal static float Checked(float seconds)
        => float.IsNaN(seconds) ? throw new ArgumentOutOfRangeException(nameof(seconds), "a wait needs a number of seconds") : seconds;

    public static readonly WaitBase NextFrame = new NextFrameWait();

    /// <summary>Resumes after the frame was rendered (the same frame when yielded before the render phase).</summary>
    public static readonly WaitBase EndOfFrame = new EndOfFrameWait();

    /// <summary>Resumes right after the next physics step (after its simulation and contact messages).</summary>
    public static readonly WaitBase PhysicsStep = new PhysicsStepWait();

    /// <summary>Resumes on the first frame where the condition is true (tested once per frame, from the next frame on).</summary>
    public static WaitBase Until(Func<bool> condition) => new ConditionWait(condition ?? throw new ArgumentNullException(nameof(condition)), until: true);

    /// <summary>Resumes on the first frame where the condition is false (tested once per frame, from the next frame on).</summary>
    public static WaitBase While(Func<bool> condition) => new ConditionWait(condition ?? throw new ArgumentNullException(nameof(condition)), until: false);

    /// <summary>
    /// A wait of seconds. A routine reads the time when it yields the wait, so waits of the same length are one
    /// object: the first 256 lengths of each kind are kept and handed out again, so a routine that waits in a loop
    /// allocates nothing. Lengths beyond those come from a ring of 64 reused waits, which stay valid until 64 more
    /// such waits were asked for (a routine yields its wait at once, long before that).
    /// </summary>
    internal sealed class SecondsWait : WaitBase
    {
        private const int KeptLengths = 256, RingSize = 64;
        private static readonly Dictionary<float, SecondsWait> scaled = new(KeptLengths), real = new(KeptLengths);
        private static readonly SecondsWait[] ring = CreateRing();
        private static int next;
        private static readonly Lock gate = new();

        private SecondsWait(float seconds, bool realTime) { Seconds = seconds; RealTime = realTime; }

        /// <summary>A wait of its own for reusable steps (the runner reads its length when it is yielded).</summary>
        public static SecondsWait Own() => new(0f, false);

        public SecondsWait Set(float seconds, bool realTime)
        {
            Seconds = seconds;
            RealTime = realTime;
            return this;
        }

        public float Seconds { get; private set; }
        public bool RealTime { get; private set; }

        public static SecondsWait For(float seconds, bool realTime)
        {
            lock (gate)
            {
                var kept = realTime ? real : scaled;
                if (kept.TryGetValue(seconds, out var wait)) return wait;
                if (kept.Count < KeptLengths) return kept[seconds] = new SecondsWait(seconds, realTime);
                wait = ring[next];
                next = (next + 1) % RingSize;
                wait.Seconds = seconds;
                wait.RealTime = realTime;
                return wait;
            }
        }

        private static SecondsWait[] CreateRing()
        {
            var waits = new SecondsWait[RingSize];
            for (int i = 0; i < waits.Length; i++) waits[i] = new SecondsWait(0f, false);
            return waits;
        }
    }

    internal sealed class NextFrameWait : WaitBase { }
    internal sealed class EndOfFrameWait : WaitBase { }
    internal sealed class PhysicsStepWait : WaitBase { }

    internal sealed class ConditionWait(Func<bool> condition, bool until) : WaitBase
    {
        public bool Done => condition() == until;
    }
}
