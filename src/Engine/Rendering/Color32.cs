using System.Numerics;
using System.Runtime.InteropServices;

namespace Brimlo.Engine.Rendering;

/// <summary>A colour of four bytes (red, green, blue, alpha), as stored in meshes and textures.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;

    public Color32(byte r, byte g, byte b, byte a = 255) { R = r; G = g; B = b; A = a; }

    public static Color32 White => new(255, 255, 255, 255);
    public static Color32 Black => new(0, 0, 0, 255);
    public static Color32 Clear => new(0, 0, 0, 0);

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = t < 0 ? 0 : t > 1 ? 1 : t;
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    public readonly uint Packed => (uint)(R | G << 8 | B << 16 | A << 24);

    public static bool operator ==(Color32 a, Color32 b) => a.Packed == b.Packed;
    public static bool operator !=(Color32 a, Color32 b) => a.Packed != b.Packed;
    public readonly bool Equals(Color32 o) => Packed == o.Packed;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => (int)Packed;
    public override readonly string ToString() => $"RGBA32({R}, {G}, {B}, {A})";
}
