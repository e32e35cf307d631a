using System.Numerics;
using Brimlo.Engine;
using Brimlo.Foundation.Util;

namespace Brimlo.Foundation;

/// <summary>Range tests, a sampled circle, weighted and excluding random picks and a fast inverse square root.</summary>
public static class MathS
{
    public static bool Within(int value, int min, int max) => min <= value && value <= max;
    public static bool Within(float value, float min, float max) => min <= value && value <= max;
    public static bool Within(byte value, byte min, byte max) => min <= value && value <= max;

    public static bool Between(int value, int min, int max) => min < value && value < max;
    public static bool Between(float value, float min, float max) => min < value && value < max;
    public static bool Between(byte value, byte min, byte max) => min < value && value < max;

    /// <summary>A new circle of <paramref name="samples"/> points in the horizontal plane, from (r, 0, 0) turning toward +z.</summary>
    public static Vector3[] GetSampledCircle(int samples, float radius) => GetSampledCircle(new Vector3[samples], radius);

    /// <summary>Fills <paramref name="points"/> with a circle of that many points and answers it.</summary>
    public static Vector3[] GetSampledCircle(Vector3[] points, float radius)
    {
        ArgumentNullException.ThrowIfNull(points);
        float step = 6.2831855f / points.Length;
        for (int i = 0; i < points.Length; i++)
        {
            float a = step * i;
            points[i] = new Vector3(MathF.Cos(a) * radius, 0f * radius, MathF.Sin(a) * radius);
        }
        return points;
    }

    /// <summary>A random index with the chances as weights; -1 for no chances (or negative or NaN ones that never add up), 0 for one.</summary>
    public static int WeightedRandomIndex(float[]? chances)
    {
        if (chances is null || chances.Length == 0) return -1;
        if (chances.Length == 1) return 0;
        float u = GameRandom.Value;
        float goal = u * chances.Sum();
        float running = 0f;
        for (int i = 0; i < chances.Length; i++)
        {
            running += chances[i];
            if (running >= goal) return i;
        }
        return -1;
    }

    /// <summary>A uniform random index in 0..length-1 that is not among <paramref name="excluded"/> (ascending).</summary>
    public static int RandomIndexExcluding(int length, int[] excluded)
    {
        ArgumentNullException.ThrowIfNull(excluded);
        int r = GameRandom.Range(0, length - excluded.Length);
        int i = 0;
        while (i < excluded.Length && r + i >= excluded[i]) i++;
        return r + i;
    }

    /// <summary>An approximate 1/√x: the bit-pattern estimate refined by two Newton steps.</summary>
    public static float Q_rsqrt(float x)
    {
        int i = BitConverter.SingleToInt32Bits(x);
        float y = BitConverter.Int32BitsToSingle(0x5F375A86 - (i >> 1));
        float half = x * 0.5f;
        y *= 1.5f - y * (half * y);
        y *= 1.5f - y * (half * y);
        return y;
    }

    /// <summary>An approximate square root.</summary>
    public static float fsqrt(float number) => Q_rsqrt(number) * number;
}
