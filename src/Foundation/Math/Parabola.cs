using System.Numerics;
using Brimlo.Engine;

namespace Brimlo.Foundation;

/// <summary>
/// One ballistic launch under the physics gravity: from some of launch angle, speed, horizontal distance,
/// flight time, apex height and the target's height it solves the others on demand and remembers them.
/// </summary>
/// <remarks>
/// The solvers give physical results for gravity pointing down: a positive distance, time, height and angle for
/// a real launch. They divide by the strength of gravity (-<see cref="gravity"/>) and use the signed value
/// under the roots, so an unreachable target answers not-a-number (or an infinity), never a made-up value.
/// Angles are in radians above the horizontal; all arithmetic is in single precision.
/// </remarks>
public sealed class Parabola
{
    /// <summary>The vertical component of the physics gravity, read once (negative when gravity points down).</summary>
    public static float gravity = Physics.Gravity.Y;

    /// <summary>The target's height above the launch point.</summary>
    public float yDisplacement;

    private readonly float? _yDisplacement;
    private float? _distance, _flightTime, _speed, _angle, _maximumHeight;

    public Parabola(float yDisplacement)
    {
        this.yDisplacement = yDisplacement;
        _yDisplacement = yDisplacement;
    }

    // A getter answers the known value, or solves it from known inputs and keeps it; without them it answers 0
    // and keeps nothing (`??=` stores only a value).
    public float distance
    {
        get => (_distance ??= _angle is { } a && _speed is { } v && _yDisplacement.HasValue ? SolveDistance(a, v, yDisplacement) : null) ?? 0f;
        set => _distance = value;
    }

    public float flightTime
    {
        get => (_flightTime ??= _angle is { } a && _speed is { } v && _yDisplacement.HasValue ? SolveFlightTime(a, yDisplacement, v) : null) ?? 0f;
        set => _flightTime = value;
    }

    public float speed
    {
        get => (_speed ??= _angle is { } a && _yDisplacement.HasValue && _distance is { } d ? SolveSpeed(a, yDisplacement, d) : null) ?? 0f;
        set => _speed = value;
    }

    public float angle
    {
        get => (_angle ??= _speed is { } v && _distance is { } d ? SolveAngle(v, d) : null) ?? 0f;
        set => _angle = value;
    }

    public float maximumHeight
    {
        get => (_maximumHeight ??= _angle is { } a && _speed is { } v ? SolveMaximumHeight(a, v) : null) ?? 0f;
        set => _maximumHeight = value;
    }

    private static float Strength => -gravity;

    /// <summary>The horizontal distance to where the flight comes down to the target's height.</summary>
    public static float SolveDistance(float angle, float speed, float yDisplacement) =>
        MathF.Cos(angle) * speed * SolveFlightTime(angle, yDisplacement, speed);

    /// <summary>The time until the flight comes down to the target's height.</summary>
    public static float SolveFlightTime(float angle, float yDisplacement, float speed)
    {
        float up = MathF.Sin(angle) * speed;
        return up / Strength + MathF.Sqrt(up * up + 2f * gravity * yDisplacement) / Strength;
    }

    /// <summary>The launch speed at <paramref name="angle"/> that reaches a target <paramref name="distance"/> away and <paramref name="yDisplacement"/> up.</summary>
    public static float SolveSpeed(float angle, float yDisplacement, float distance)
    {
        float secant = 1f / MathF.Cos(angle);
        return MathF.Sqrt(secant * secant * (distance * distance * gravity) / (2f * yDisplacement - 2f * distance * MathF.Tan(angle)));
    }

    public static float SolveSpeed(float angle, Vector3 displacement) =>
        SolveSpeed(angle, displacement.Y, MathF.Sqrt(displacement.X * displacement.X + displacement.Z * displacement.Z));

    /// <summary>The lower launch angle that carries <paramref name="speed"/> a <paramref name="distance"/> over level ground.</summary>
    public static float SolveAngle(float speed, float distance) => MathF.Asin(Strength * distance / (speed * speed)) * 0.5f;

    /// <summary>The apex height above the launch point.</summary>
    public static float SolveMaximumHeight(float angle, float speed)
    {
        float s = MathF.Sin(angle);
        return s * (s * speed * speed) / (2f * Strength);
    }

    /// <summary>The velocity that launches from <paramref name="start"/> at <paramref name="horizonAngle"/> degrees and lands on <paramref name="end"/>.</summary>
    public static Vector3 FindLaunchVelocity(Vector3 start, Vector3 end, float horizonAngle)
    {
        var d = end - start;
        float h = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float theta = horizonAngle * MathF.PI / 180f;
        float v = SolveSpeed(theta, d.Y, h);
        float phi = MathF.Atan2(d.X, d.Z);
        var direction = new Vector3(MathF.Cos(theta) * MathF.Sin(phi), MathF.Sin(theta), MathF.Cos(theta) * MathF.Cos(phi));
        return direction * v;
    }
}
