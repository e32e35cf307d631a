using Brimlo.Engine.Rendering;

namespace Brimlo.Foundation.Util;

public static partial class KelmorExtensions
{
    public static Color SetAlpha(this Color c, float alpha) => new(c.R, c.G, c.B, alpha);

    /// <summary>The colour of a 0xRRGGBBAA value (the colour it is called on is ignored).</summary>
    public static Color FromHex(this Color _, uint value)
        => new(((value >> 24) & 0xFF) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);

    public static Color[] GetSampledColorCircle(int count, Color start)
    {
        var a = new Color[count];
        SampleColorCircle(start, ref a);
        return a;
    }

    public static Color[] GetSampledColorCircle(int count, float hue, float saturation, float value)
    {
        var a = new Color[count];
        SampleColorCircle(hue, saturation, value, ref a);
        return a;
    }

    public static void SampleColorCircle(Color start, ref Color[] colors)
    {
        Color.RGBToHSV(start, out float h, out float s, out float v);
        SampleColorCircle(h, s, v, ref colors);
    }

    /// <summary>Fills the array with colours round the hue circle from <paramref name="hue"/> in equal steps.</summary>
    public static void SampleColorCircle(float hue, float saturation, float value, ref Color[] colors)
    {
        int n = colors.Length;
        for (int i = 0; i < n; i++)
        {
            colors[i] = Color.HSVToRGB(hue, saturation, value);
            hue = (hue + 1f / n) % 1f;
        }
    }

    public static Color HSVShift(this Color32 c, float hueOffset, float hue, float saturation, float value, float reflection)
        => Shift(c, h => ((h + hueOffset) % 1 + hue) % 1, saturation, value, reflection);

    public static Color HSVShift(this Color32 c, float hueOffset, float hueMultiplier, float hue, float saturation, float value, float reflection)
        => Shift(c, h =>
        {
            float x = (h + hueOffset) % 1 * hueMultiplier + hue;
            return Math.Clamp(x - MathF.Floor(x), 0, 1);
        }, saturation, value, reflection);

    private static Color Shift(Color32 c, Func<float, float> newHue, float saturation, float value, float reflection)
    {
        Color.RGBToHSV(c, out float h, out float s, out float v);
        var rgb = Color.HSVToRGB(newHue(h), Math.Clamp(s * saturation, 0, 1), Math.Clamp(v * value, 0, 1));
        Color32 b = rgb;
        byte alpha = (byte)Math.Clamp(MathF.Truncate(c.A * reflection), 0, 255);
        return new Color(b.R / 255f, b.G / 255f, b.B / 255f, alpha / 255f);
    }

    public static void UpdateVertexColor(this MeshRenderer holder, float hueOffset, float hue, float saturation, float value, float reflection)
        => Recolor(holder, c => c.HSVShift(hueOffset, hue, saturation, value, reflection));

    public static void UpdateVertexColor(this MeshRenderer holder, float hueOffset, float hueMultiplier, float hue, float saturation, float value, float reflection)
        => Recolor(holder, c => c.HSVShift(hueOffset, hueMultiplier, hue, saturation, value, reflection));

    /// <summary>Tints every vertex colour: each keeps its brightest channel's share of the tint, and its alpha.</summary>
    public static void UpdateVertexColor(this MeshRenderer holder, Color32 tint)
        => Recolor(holder, c =>
        {
            float m = Math.Max(c.R, Math.Max(c.G, c.B)) / 255f;
            return new Color32((byte)(m * tint.R), (byte)(m * tint.G), (byte)(m * tint.B), c.A);
        });

    private static void Recolor(MeshRenderer holder, Func<Color32, Color32> shift)
    {
        var shared = holder.SharedMesh;
        if (shared is null) return;
        var colors = shared.Colors32;
        var result = new Color32[colors.Length];
        for (int i = 0; i < colors.Length; i++) result[i] = shift(colors[i]);
        holder.Mesh!.Colors32 = result;
    }

    public static void SetSolidColor(this Gradient g, Color c) => g.SetKeys([new GradientColorKey(c, 0)], [new GradientAlphaKey(c.A, 0)]);

    public static Gradient SolidColorGradient(Color c)
    {
        var g = new Gradient();
        g.SetSolidColor(c);
        return g;
    }

    /// <summary>A gradient with one colour key per vector (colour x, y, z at time w) and a constant alpha.</summary>
    public static Gradient ColorGradient(float alpha, System.Numerics.Vector4[] keys)
    {
        var g = new Gradient();
        g.SetKeys(Array.ConvertAll(keys, k => new GradientColorKey(new Color(k.X, k.Y, k.Z), k.W)), [new GradientAlphaKey(alpha, 0), new GradientAlphaKey(alpha, 1)]);
        return g;
    }

    /// <summary>A gradient of one colour with one alpha key per vector (alpha x at time y).</summary>
    public static Gradient AlphaGradient(Color c, System.Numerics.Vector2[] keys)
    {
        var g = new Gradient();
        g.SetKeys([new GradientColorKey(c, 0), new GradientColorKey(c, 1)], Array.ConvertAll(keys, k => new GradientAlphaKey(k.X, k.Y)));
        return g;
    }
}
