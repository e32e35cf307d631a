using System.Numerics;

namespace Brimlo.Engine.Rendering;

/// <summary>A value picked uniformly between two constants (equal bounds: a constant).</summary>
public readonly record struct ParticleRange(float Min, float Max)
{
    public static implicit operator ParticleRange(float constant) => new(constant, constant);
    public float Evaluate(float random01) => Min + (Max - Min) * random01;
}

/// <summary>A start colour picked between two colours (equal: a constant colour).</summary>
public readonly record struct ParticleColor(Color Min, Color Max)
{
    public static implicit operator ParticleColor(Color constant) => new(constant, constant);
    public Color Evaluate(float random01) => Color.LerpUnclamped(Min, Max, random01);
}

/// <summary>A piecewise-linear curve over normalised lifetime 0..1 (keys of time x, value y).</summary>
public sealed class ParticleCurve
{
    private Vector2[] keys;

    public ParticleCurve(params Vector2[] keys)
    {
        if (keys is null || keys.Length == 0) throw new ArgumentException("a curve needs at least one key");
        this.keys = (Vector2[])keys.Clone();
        Array.Sort(this.keys, (a, b) => a.X.CompareTo(b.X));
    }

    public static ParticleCurve Constant(float v) => new(new Vector2(0, v));
    public static ParticleCurve Linear(float from, float to) => new(new Vector2(0, from), new Vector2(1, to));

    public float Evaluate(float t)
    {
        var k = keys;
        if (t <= k[0].X) return k[0].Y;
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].X)
            {
                float span = k[i].X - k[i - 1].X;
                return span <= 0 ? k[i].Y : k[i - 1].Y + (k[i].Y - k[i - 1].Y) * (t - k[i - 1].X) / span;
            }
        return k[^1].Y;
    }
}

public enum ParticleSpace { Local, World }

public enum ParticleShape { Cone, Sphere, Point }

/// <summary>A burst of particles at a time of the system's cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>Overrides for <see cref="ParticleSystem.Emit(in EmitParams, int)"/>: unset fields keep the system's settings.</summary>
public struct EmitParams
{
    /// <summary>Emission position (in the system's simulation space); the shape's spread is not applied to it.</summary>
    public Vector3? Position;
    /// <summary>Start velocity replacing shape direction x start speed.</summary>
    public Vector3? Velocity;
    public Color? StartColor;
    public float? StartSize;
    public float? StartLifetime;
}
