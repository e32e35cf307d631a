/*
 * Eases toward a point set off from the target once the frame's updates are done, using only its
 * level heading so that slopes do not tilt the offset.
 */
using System.Numerics;
using Brimlo.Engine;

namespace Brimlo.Game.Run.Startup;

/// <summary>Follows the player from behind and above; stands in for the run camera.</summary>
public sealed class StandInCamera : Component
{
    public Transform? target;
    public float behind = 7.5f, height = 3.6f, lookAhead = 8f, sharpness = 6f;

    protected override void OnLateUpdate()
    {
        if (target == null) return;
        var forward = target.Forward;
        forward.Y = 0;
        forward = forward.LengthSquared() > 0.001f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var aim = target.Position - forward * behind + Vector3.UnitY * height;
        // The exponential keeps the easing independent of frame rate: at 1/60 s, k is 1 - e^-0.1,
        // about 0.095.
        var k = 1 - MathF.Exp(-sharpness * Time.UnscaledDeltaTime);
        Transform.Position = Time.FrameCount <= 1 ? aim : Vector3.Lerp(Transform.Position, aim, k);
        Transform.LookAt(target.Position + forward * lookAhead + Vector3.UnitY * 1.2f);
    }
}
