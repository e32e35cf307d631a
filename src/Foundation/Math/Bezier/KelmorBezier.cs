using System.Numerics;

namespace Brimlo.Foundation;

/// <summary>Quadratic Bézier formulas (p0 and p2 the ends, p1 the control point, t the curve parameter 0..1) in one, two and three dimensions.</summary>
public static class KelmorBezier
{
    public static float Compute(float p0, float p1, float p2, float t) => p0 + (2f * (p1 - p0) + (p2 - p0 - 2f * (p1 - p0)) * t) * t;

    public static Vector2 Compute(Vector2 p0, Vector2 p1, Vector2 p2, float t)
    {
        float u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }

    public static Vector3 Compute(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        float u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }

    public static float Derivative(float p0, float p1, float p2, float t) => (p2 - p1) * 2f * t + (p1 - p0) * (2f - 2f * t);

    public static Vector2 Derivative(Vector2 p0, Vector2 p1, Vector2 p2, float t) => (p2 - p1) * 2f * t + (p1 - p0) * (2f - 2f * t);

    public static Vector3 Derivative(Vector3 p0, Vector3 p1, Vector3 p2, float t) => (p2 - p1) * 2f * t + (p1 - p0) * (2f - 2f * t);

    /// <summary>The derivative from the differences p1 - p0 and p2 - p1, computed beforehand.</summary>
    public static Vector3 DerivativePre(Vector3 firstDifference, Vector3 secondDifference, float t) =>
        secondDifference * 2f * t + firstDifference * (2f - 2f * t);

    /// <summary>(p1 - p0) × (p2 - p0), not normalised: the normal of the curve's plane.</summary>
    public static Vector3 Binormal(Vector3 p0, Vector3 p1, Vector3 p2) => Vector3.Cross(p1 - p0, p2 - p0);

    /// <summary>
    /// The arc length from t = 0 to 1 in closed form. Not a number or an infinity for a straight curve (the
    /// control point midway between the ends, or beyond one end on their line); callers replace it.
    /// </summary>
    public static float Length(float p0, float p1, float p2)
    {
        float a = p0 - 2f * p1 + p2, b = 2f * (p1 - p0);
        return Closed(4f * a * a, 4f * a * b, b * b);
    }

    public static float Length(Vector2 p0, Vector2 p1, Vector2 p2)
    {
        Vector2 a = p0 - 2f * p1 + p2, b = 2f * (p1 - p0);
        return Closed(4f * Vector2.Dot(a, a), 4f * Vector2.Dot(a, b), Vector2.Dot(b, b));
    }

    public static float Length(Vector3 p0, Vector3 p1, Vector3 p2)
    {
        Vector3 a = p0 - 2f * p1 + p2, b = 2f * (p1 - p0);
        return Closed(4f * Vector3.Dot(a, a), 4f * Vector3.Dot(a, b), Vector3.Dot(b, b));
    }

    private static float Closed(float A, float B, float C)
    {
        float S = 2f * MathF.Sqrt(A + B + C);
        float A2 = MathF.Sqrt(A);
        float A32 = 2f * A * A2;
        float C2 = 2f * MathF.Sqrt(C);
        float BA = B / A2;
        return (A32 * S + A2 * B * (S - C2) + (4f * C * A - B * B) * MathF.Log((2f * A2 + BA + S) / (BA + C2))) / (4f * A32);
    }
}
