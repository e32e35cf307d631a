/*
 * Adds short camera kicks and shakes to the local pose of the object it sits on. The static Kick
 * and Shake write their settings into the one registered instance and do nothing when there is
 * none. Each late update passes the frame time to Apply, which turns the two independent countdown
 * timers into an offset and a rotation, then writes both to the transform.
 */
using System.Numerics;
using Brimlo.Engine;

namespace Brimlo.Game.Rider;

/// <summary>Short kicks (after hard landings and long jumps) and an optional shake on the camera's local pose.</summary>
public sealed class CameraShaker : Component
{
    private static CameraShaker? _instance;
    public static CameraShaker? instance => _instance == null ? null : _instance;

    public float jitterMagnitude = 0.05f;
    public float shakeTimer;
    public bool jittering;
    public float rockMagnitude = 1, rockAmplitude = 1;
    public bool rocking;
    public bool kickingRotation, kickingPosition;
    public float kickTimer, kickDuration;
    public Vector3 kickDirection;
    /// <summary>Kick strength over normalised time: up fast, back down.</summary>
    public Curve kickCurve = new(new Keyframe(0, 0), new Keyframe(0.15f, 1), new Keyframe(1, 0));
    public Transform xForm = null!;

    protected override void OnCreate()
    {
        _instance = this;
        xForm = Transform;
    }

    protected override void OnDestroyed()
    {
        // A newer shaker may have taken the slot already, so an older one being destroyed must not
        // clear it.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Kicks the camera along a direction for a time, by rotation or by position.</summary>
    public static void Kick(Vector3 direction, float duration, bool kickRotation)
    {
        if (instance is not { } s) return;
        s.kickingRotation = kickRotation;
        s.kickingPosition = !kickRotation;
        s.kickDirection = direction;
        // Equal timer and duration start the curve at 0. A new kick replaces a running one, and a
        // duration of zero or less never passes the timer check in Apply.
        s.kickTimer = s.kickDuration = duration;
    }

    public static void Shake(float magnitude, float duration, bool rockingFlag)
    {
        if (instance is not { } s) return;
        s.jitterMagnitude = magnitude;
        s.shakeTimer = duration;
        s.jittering = !rockingFlag;
    }

    protected override void OnLateUpdate() => Apply(Time.DeltaTime);

    internal void Apply(float dt)
    {
        var o = Vector3.Zero;
        var q = Quaternion.Identity;
        if (shakeTimer > 0)
        {
            if (jittering) o += GameRandom.InsideUnitSphere * jitterMagnitude;
            // The roll swings between plus and minus rockMagnitude degrees, with its phase taken
            // from the time left.
            if (rocking) q *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathX.Deg2Rad * rockMagnitude * MathF.Sin(shakeTimer * rockAmplitude));
            shakeTimer = MathF.Max(shakeTimer - dt, 0);
        }
        if (kickTimer > 0)
        {
            // Elapsed share of the kick: with a duration of 0.4 and 0.34 left, 0.06 / 0.4 = 0.15,
            // the curve's peak of 1.
            var k = kickCurve.Evaluate((kickDuration - kickTimer) / kickDuration);
            // A direction of almost no length gives no rotation to look along, so it is skipped.
            if (kickingRotation && kickDirection.LengthSquared() > 1e-10f) q *= Quaternion.Slerp(Quaternion.Identity, MathX.LookRotation(kickDirection), k);
            if (kickingPosition) o += kickDirection * k;
            kickTimer = MathF.Max(kickTimer - dt, 0);
        }
        xForm.LocalPosition += o;
        // The rotation is replaced, not added to, so it returns to identity once no kick or rock
        // is running.
        xForm.LocalRotation = q;
    }
}
