using System.Numerics;
using System.Runtime.InteropServices;

namespace Brimlo.Engine.Rendering;

/// <summary>
/// A colour of four floats (red, green, blue, alpha), normally 0..1 in gamma space,
/// the space colours are authored in. Values above 1 are allowed (HDR tints, light colours).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Yellow => new(1, 0.92156863f, 0.015686275f, 1);

    public float this[int i]
    {
        readonly get => i switch { 0 => R, 1 => G, 2 => B, 3 => A, _ => throw new IndexOutOfRangeException() };
        set { switch (i) { case 0: R = value; break; case 1: G = value; break; case 2: B = value; break; case 3: A = value; break; default: throw new IndexOutOfRangeException(); } }
    }

    /// <summary>Largest of red, green and blue.</summary>
    public readonly float MaxColorComponent => MathF.Max(R, MathF.Max(G, B));

    /// <summary>Each of r, g, b converted from gamma to linear space (sRGB curve); alpha kept.</summary>
    public readonly Color Linear => new(GammaToLinear(R), GammaToLinear(G), GammaToLinear(B), A);

    /// <summary>Each of r, g, b converted from linear to gamma space (sRGB curve); alpha kept.</summary>
    public readonly Color Gamma => new(LinearToGamma(R), LinearToGamma(G), LinearToGamma(B), A);

    public readonly float Grayscale => 0.299f * R + 0.587f * G + 0.114f * B;

    public static float GammaToLinear(float c)
    {
        if (c <= 0.04045f) return c / 12.92f;
        return c < 1f ? MathF.Pow((c + 0.055f) / 1.055f, 2.4f) : MathF.Pow(c, 2.2f);
    }

    public static float LinearToGamma(float c)
    {
        if (c <= 0f) return 0f;
        if (c <= 0.0031308f) return 12.92f * c;
        return c < 1f ? 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f : MathF.Pow(c, 1f / 2.2f);
    }

    /// <summary>Component-wise interpolation with t clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, t < 0 ? 0 : t > 1 ? 1 : t);

    public static Color LerpUnclamped(Color a, Color b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Hue, saturation and value (each 0..1) of the colour's red, green and blue.</summary>
    public static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        float min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float d = max - min;
        v = max;
        s = max > 0f ? d / max : 0f;
        if (d <= 0f) { h = 0f; return; }
        if (max == c.R) h = (c.G - c.B) / d + (c.G < c.B ? 6f : 0f);
        else if (max == c.G) h = (c.B - c.R) / d + 2f;
        else h = (c.R - c.G) / d + 4f;
        h /= 6f;
    }

    /// <summary>RGB from hue, saturation and value, alpha 1. With <paramref name="hdr"/> (the default)
    /// the result is not clamped: a value above 1 gives channels above 1.</summary>
    public static Color HSVToRGB(float h, float s, float v, bool hdr = true)
    {
        if (s == 0f) return hdr ? new Color(v, v, v) : Saturate(new Color(v, v, v));
        if (v == 0f) return Black;
        float hh = (h - MathF.Floor(h)) * 6f;
        int sector = (int)MathF.Floor(hh);
        float f = hh - sector;
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        var c = sector switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
        return hdr ? c : Saturate(c);
    }

    private static Color Saturate(Color c) => new(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), Math.Clamp(c.A, 0, 1));

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator *(float k, Color a) => a * k;
    public static Color operator /(Color a, float k) => new(a.R / k, a.G / k, a.B / k, a.A / k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");

    public static implicit operator Vector4(Color c) => new(c.R, c.G, c.B, c.A);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>Bytes: each channel clamped to 0..1, times 255, rounded to nearest with ties to even.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    internal static byte ToByte(float v)
    {
        v = v < 0f || float.IsNaN(v) ? 0f : v > 1f ? 1f : v;
        return (byte)MathF.Round(v * 255f, MidpointRounding.ToEven);
    }
}
