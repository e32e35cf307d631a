using System.Numerics;

namespace Brimlo.Engine.Toolkit;

/// <summary>Signed distances of simple 2D shapes (negative inside), the building blocks of sprites drawn in code.</summary>
public static class ShapeDistance
{
    /// <summary>A box of half-size <paramref name="half"/> about the origin with corners rounded by <paramref name="r"/>.</summary>
    public static float RoundedBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    /// <summary>The distance to a line segment (never negative).</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return (p - (a + ab * t)).Length();
    }

    /// <summary>The distance to an open polyline (never negative).</summary>
    public static float Polyline(Vector2 p, Vector2[] pts)
    {
        float d = float.MaxValue;
        for (int i = 0; i + 1 < pts.Length; i++) d = MathF.Min(d, Segment(p, pts[i], pts[i + 1]));
        return d;
    }

    /// <summary>The signed distance to a closed polygon (even-odd inside test).</summary>
    public static float Polygon(Vector2 p, Vector2[] pts)
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            d = MathF.Min(d, Segment(p, pts[j], pts[i]));
            if ((pts[i].Y > p.Y) != (pts[j].Y > p.Y) && p.X < (pts[j].X - pts[i].X) * (p.Y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X) inside = !inside;
        }
        return inside ? -d : d;
    }

    /// <summary>The ten corners of a five-pointed star in the unit square, point up, with the given outer and inner radii.</summary>
    public static Vector2[] StarPoints(float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(0.5f + MathF.Cos(a) * r, 0.48f + MathF.Sin(a) * r);
        }
        return pts;
    }
}
