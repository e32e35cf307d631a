using System.Numerics;
using System.Runtime.InteropServices;

namespace Brimlo.Engine.Rendering;

/// <summary>A vertex of 2D (overlay) geometry: every channel reaches the shader, so custom
/// shaders (such as the distance-field one) can read four UV channels, a normal and a tangent.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct UIVertex
{
    /// <summary>Pixels from the top-left of the screen (y down); z is ignored.</summary>
    public Vector3 Position;
    public Color32 Color;
    public Vector4 Uv0, Uv1, Uv2, Uv3;
    public Vector3 Normal;
    public Vector4 Tangent;

    public static readonly Vector3 DefaultNormal = new(0, 0, -1);
    public static readonly Vector4 DefaultTangent = new(1, 0, 0, -1);

    public static UIVertex Simple(Vector2 position, Color32 color, Vector2 uv) => new()
    {
        Position = new Vector3(position, 0), Color = color, Uv0 = new Vector4(uv, 0, 0), Normal = DefaultNormal, Tangent = DefaultTangent,
    };

    public static readonly int SizeInBytes = Marshal.SizeOf<UIVertex>();
}
