using Brimlo.Engine;

namespace Brimlo.Game.Run;

public partial class GameManager
{
    /// <summary>The slow-motion dip after a crash, in real time; while the run is paused it leaves the time scale alone.
    /// A dip still going starts over.</summary>
    public void TimeDip() => StartRoutine(dip);

    /// <summary>The time scale follows <see cref="timeCurve"/> over <see cref="dipDuration"/> real seconds, then goes back to 1.</summary>
    private sealed class DipSteps : RoutineSteps<GameManager>
    {
        private float t;

        protected override bool Next()
        {
            var o = Owner;
            if (Step == 0)
            {
                Step = 1;
                o.timeDip = true;
                t = 0;
                SetDipScale(o.timeCurve(0));
            }
            if (t < o.dipDuration)
            {
                t += Time.UnscaledDeltaTime;
                SetDipScale(o.timeCurve(MathF.Min(t / o.dipDuration, 1)));
                if (t < o.dipDuration) return Yield(Wait.NextFrame);
            }
            o.timeDip = false;
            SetDipScale(1);
            return false;
        }
    }

    // The pause owns the time scale while it is on.
    private static void SetDipScale(float scale)
    {
        if (!_paused) Time.TimeScale = scale;
    }
}
