using System.Numerics;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Graphics;

/// <summary>The shapes of the distance-field images a screen uses, made in code (no image files).</summary>
public enum SdfShape { Circle, RoundedSquare, Star, Heart, Coin, Shield, Check }

/// <summary>
/// Distance-field sprites made in code: alpha holds 0.5 at the shape's edge, falling to 0 outside and rising to 1
/// inside over <see cref="Spread"/> texels, with a margin around the shape so outlines and shadows fit.
/// </summary>
public static class SdfSprites
{
    /// <summary>Texels from the edge to the end of the field on either side.</summary>
    public const float Spread = 10;

    private static readonly Dictionary<(SdfShape, int), Sprite> Cache = [];

    /// <summary>A shape on a square sprite of <paramref name="size"/> texels (cached).</summary>
    public static Sprite Get(SdfShape shape, int size = 128)
    {
        size = Math.Clamp(size, 16, 512);
        if (Cache.TryGetValue((shape, size), out var s) && !s.Texture.IsDestroyed) return s;
        var tex = Field(size, shape.ToString(), Distance(shape));
        return Cache[(shape, size)] = Sprite.Create(tex, new RectF(0, 0, size, size), new Vector2(0.5f));
    }

    /// <summary>The signed distance of a shape at a point of the unit square (negative inside), in units of the square.</summary>
    private static Func<Vector2, float> Distance(SdfShape shape) => shape switch
    {
        SdfShape.Circle => p => (p - new Vector2(0.5f)).Length() - 0.36f,
        SdfShape.RoundedSquare => p => ShapeDistance.RoundedBox(p - new Vector2(0.5f), new Vector2(0.36f), 0.1f),
        SdfShape.Star => p => ShapeDistance.Polygon(p, ShapeDistance.StarPoints(0.4f, 0.17f)),
        SdfShape.Heart => Heart,
        SdfShape.Coin => p => MathF.Max((p - new Vector2(0.5f)).Length() - 0.36f, -ShapeDistance.RoundedBox(p - new Vector2(0.5f), new Vector2(0.045f, 0.17f), 0.03f)),
        SdfShape.Shield => p => ShapeDistance.Polygon(p, [new(0.5f, 0.12f), new(0.82f, 0.36f), new(0.8f, 0.8f), new(0.5f, 0.88f), new(0.2f, 0.8f), new(0.18f, 0.36f)]),
        _ => p => ShapeDistance.Polyline(p, [new(0.22f, 0.52f), new(0.42f, 0.32f), new(0.8f, 0.72f)]) - 0.07f,
    };

    private static Texture2D Field(int size, string name, Func<Vector2, float> distance)
    {
        var tex = new Texture2D(size, size, "Sdf" + name) { WrapMode = TextureWrapMode.Clamp };
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = distance(new Vector2((x + 0.5f) / size, (y + 0.5f) / size)) * size;
                float a = Math.Clamp(0.5f - d / (2 * Spread), 0, 1);
                px[y * size + x] = new Color32(255, 255, 255, (byte)MathF.Round(a * 255));
            }
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    private static float Heart(Vector2 p)
    {
        // Two circles and the triangle below them, a little rounded.
        var l = (p - new Vector2(0.37f, 0.6f)).Length() - 0.15f;
        var r = (p - new Vector2(0.63f, 0.6f)).Length() - 0.15f;
        var tri = ShapeDistance.Polygon(p, [new(0.23f, 0.56f), new(0.77f, 0.56f), new(0.5f, 0.2f)]);
        return MathF.Min(MathF.Min(l, r), tri);
    }
}
