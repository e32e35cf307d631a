using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Vector3 = System.Numerics.Vector3;

namespace Brimlo.Game.Rider;

public sealed partial class RagdollController
{
    /// <summary>The second after the throw: flip and twist on the pelvis and the middle spine, to a side drawn at the start.</summary>
    private sealed class TumbleSteps : RoutineSteps<RagdollController>
    {
        private float side, flip, twist, elapsed;

        protected override void Begin()
        {
            var o = Owner;
            side = GameRandom.Range(0, 2) == 0 ? 1f : -1f;
            flip = o.flipForce * o.torqueScale;
            twist = o.twistForce * o.torqueScale;
            elapsed = 0;
        }

        protected override bool Next()
        {
            if (elapsed >= 1) return false;
            elapsed += Time.DeltaTime;
            var o = Owner;
            Torque(o.pelvisRBody, flip, twist * side);
            Torque(o.middleSpineRBody, flip, twist * side);
            return Yield(Wait.NextFrame);
        }
    }

    /// <summary>The body at rest rolls about, a few seconds to a drawn side at a time; out of the run camera's sight
    /// it holds still instead.</summary>
    private sealed class RollSteps : RoutineSteps<RagdollController>
    {
        private float countdown, side;

        protected override void Begin()
        {
            countdown = 0;
            side = 1;
            Owner.held = Sight.Seen;
        }

        protected override bool Next()
        {
            var o = Owner;
            // Out of the run camera's sight nobody sees it roll: the resting body holds its pose out of the
            // simulation until the camera sees its place again (a computer rider bumped off early would otherwise be
            // simulated rolling all race long).
            var sight = o.InSight();
            if (sight == Sight.Far)
            {
                if (o.held != Sight.Far) SetLimbState(o.limbs, true, Vector3.Zero, false, false);
                o.held = Sight.Far;
                return Yield(Wait.NextFrame);
            }
            if (countdown <= 0)
            {
                countdown = GameRandom.Range(0.5f, 3f);
                side = GameRandom.Range(0, 2) == 0 ? 1 : -1;
            }
            countdown -= Time.DeltaTime;
            if (sight == Sight.Behind)
            {
                // Ridden past: it lies where it came to rest, still there for the riders' rays, and the rolling's
                // clock and draws go on as if it rolled.
                if (o.held != Sight.Behind) SetLimbState(o.limbs, true, Vector3.Zero, true, false);
                o.held = Sight.Behind;
                return Yield(Wait.NextFrame);
            }
            if (o.held != Sight.Seen) SetLimbState(o.limbs, false, Vector3.Zero, true, true);
            o.held = Sight.Seen;
            RollTorque(o.pelvisRBody, o.rollForce * o.torqueScale * side);
            RollTorque(o.middleSpineRBody, o.rollForce * o.torqueScale * side);
            return Yield(Wait.NextFrame);
        }
    }
}
