using System.Numerics;
using Brimlo.Engine.Rendering;

namespace Brimlo.Engine.Toolkit;

public enum UIIcon { Check, Cross, ArrowLeft, ArrowRight, ArrowUp, ArrowDown, Play, Pause, Star, Gear }

/// <summary>
/// Sprites drawn in code (the game ships no image files): a rounded panel sliced by its corner radius, a circle,
/// a ring and a set of white icons, each anti-aliased and tinted by the image's colour; and sprites from PNG bytes.
/// The drawn ones are made once per size and kept.
/// </summary>
public static class UISprites
{
    private static readonly Dictionary<(string Kind, int A, int B), Sprite> Cache = [];

    /// <summary>A white rounded rectangle whose corners keep their radius when sliced (use it with
    /// <see cref="ImageType.Sliced"/>).</summary>
    public static Sprite RoundedPanel(int radius = 16)
    {
        radius = Math.Clamp(radius, 1, 256);
        return Cached("panel", radius, 0, () =>
        {
            int size = radius * 2 + 4;
            var tex = Draw(size, size, "RoundedPanel", p => ShapeDistance.RoundedBox(p - new Vector2(size / 2f), new Vector2(size / 2f), radius));
            float b = radius + 1;
            return Sprite.Create(tex, new RectF(0, 0, size, size), new Vector2(0.5f), 100, new Vector4(b, b, b, b));
        });
    }

    /// <summary>A rounded outline (a frame) of a line width, sliced like the panel.</summary>
    public static Sprite RoundedFrame(int radius = 16, int width = 3)
    {
        radius = Math.Clamp(radius, 1, 256); width = Math.Clamp(width, 1, radius);
        return Cached("frame", radius, width, () =>
        {
            int size = radius * 2 + 4;
            var tex = Draw(size, size, "RoundedFrame", p => MathF.Abs(ShapeDistance.RoundedBox(p - new Vector2(size / 2f), new Vector2(size / 2f - width / 2f), radius - width / 2f)) - width / 2f);
            float b = radius + 1;
            return Sprite.Create(tex, new RectF(0, 0, size, size), new Vector2(0.5f), 100, new Vector4(b, b, b, b));
        });
    }

    /// <summary>A white disc of a diameter in pixels.</summary>
    public static Sprite Circle(int diameter = 64)
    {
        diameter = Math.Clamp(diameter, 2, 1024);
        return Cached("circle", diameter, 0, () =>
        {
            int size = diameter + 2;
            var tex = Draw(size, size, "Circle", p => (p - new Vector2(size / 2f)).Length() - diameter / 2f);
            return Sprite.Create(tex, new RectF(0, 0, size, size), new Vector2(0.5f));
        });
    }

    /// <summary>A white ring (the outline of a circle) of a diameter and line width in pixels.</summary>
    public static Sprite Ring(int diameter = 64, int width = 6)
    {
        diameter = Math.Clamp(diameter, 4, 1024); width = Math.Clamp(width, 1, diameter / 2);
        return Cached("ring", diameter, width, () =>
        {
            int size = diameter + 2;
            var tex = Draw(size, size, "Ring", p => MathF.Abs((p - new Vector2(size / 2f)).Length() - (diameter - width) / 2f) - width / 2f);
            return Sprite.Create(tex, new RectF(0, 0, size, size), new Vector2(0.5f));
        });
    }

    /// <summary>A white icon on a square of <paramref name="size"/> pixels.</summary>
    public static Sprite Icon(UIIcon icon, int size = 64)
    {
        size = Math.Clamp(size, 8, 512);
        return Cached("icon", (int)icon, size, () =>
        {
            float s = size, line = s * 0.11f;
            Func<Vector2, float> shape = icon switch
            {
                UIIcon.Check => p => ShapeDistance.Polyline(p / s, [new(0.2f, 0.52f), new(0.42f, 0.3f), new(0.8f, 0.72f)]) * s - line,
                UIIcon.Cross => p => MathF.Min(ShapeDistance.Segment(p / s, new(0.25f, 0.25f), new(0.75f, 0.75f)), ShapeDistance.Segment(p / s, new(0.25f, 0.75f), new(0.75f, 0.25f))) * s - line,
                UIIcon.ArrowRight => p => ShapeDistance.Polyline(p / s, [new(0.38f, 0.2f), new(0.68f, 0.5f), new(0.38f, 0.8f)]) * s - line,
                UIIcon.ArrowLeft => p => ShapeDistance.Polyline(p / s, [new(0.62f, 0.2f), new(0.32f, 0.5f), new(0.62f, 0.8f)]) * s - line,
                UIIcon.ArrowUp => p => ShapeDistance.Polyline(p / s, [new(0.2f, 0.38f), new(0.5f, 0.68f), new(0.8f, 0.38f)]) * s - line,
                UIIcon.ArrowDown => p => ShapeDistance.Polyline(p / s, [new(0.2f, 0.62f), new(0.5f, 0.32f), new(0.8f, 0.62f)]) * s - line,
                UIIcon.Play => p => ShapeDistance.Polygon(p / s, [new(0.3f, 0.18f), new(0.3f, 0.82f), new(0.82f, 0.5f)]) * s,
                UIIcon.Pause => p => MathF.Min(ShapeDistance.RoundedBox(p / s - new Vector2(0.34f, 0.5f), new Vector2(0.1f, 0.3f), 0.03f), ShapeDistance.RoundedBox(p / s - new Vector2(0.66f, 0.5f), new Vector2(0.1f, 0.3f), 0.03f)) * s,
                UIIcon.Star => p => ShapeDistance.Polygon(p / s, ShapeDistance.StarPoints(0.46f, 0.19f)) * s,
                _ => p => Gear(p / s) * s,
            };
            var tex = Draw(size, size, icon.ToString(), shape);
            return Sprite.Create(tex, new RectF(0, 0, size, size), new Vector2(0.5f));
        });
    }

    /// <summary>A sprite over a whole PNG image, with optional slice borders (left, bottom, right, top, pixels).</summary>
    /// <exception cref="InvalidDataException">The bytes are not an image the renderer can decode.</exception>
    public static Sprite FromPng(byte[] png, string name = "Image", Vector4 border = default)
    {
        var tex = new Texture2D(1, 1, name) { WrapMode = TextureWrapMode.Clamp };
        if (!tex.LoadImage(png)) throw new InvalidDataException($"'{name}' is not a PNG image");
        return Sprite.Create(tex, new RectF(0, 0, tex.Width, tex.Height), new Vector2(0.5f), 100, border);
    }

    private static Sprite Cached(string kind, int a, int b, Func<Sprite> make)
    {
        if (Cache.TryGetValue((kind, a, b), out var s) && !s.Texture.IsDestroyed) return s;
        return Cache[(kind, a, b)] = make();
    }

    /// <summary>Renders a signed distance (pixels, negative inside) into white with coverage as alpha, 4x4 samples a pixel.</summary>
    private static Texture2D Draw(int w, int h, string name, Func<Vector2, float> distance)
    {
        var tex = new Texture2D(w, h, name) { WrapMode = TextureWrapMode.Clamp };
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int inside = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (distance(new Vector2(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f)) <= 0) inside++;
                px[y * w + x] = new Color32(255, 255, 255, (byte)(inside * 255 / 16));
            }
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    private static float Gear(Vector2 p)
    {
        var d = p - new Vector2(0.5f);
        float r = d.Length(), a = MathF.Atan2(d.Y, d.X);
        float teeth = MathF.Cos(a * 8) > 0.3f ? 0.42f : 0.33f;
        return MathF.Max(r - teeth, 0.13f - r);
    }
}
