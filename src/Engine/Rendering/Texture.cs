using System.Numerics;

namespace Brimlo.Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>Base of 2D textures and render textures.</summary>
public abstract class Texture : Asset
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    private FilterMode filterMode = FilterMode.Bilinear;
    private TextureWrapMode wrapMode = TextureWrapMode.Repeat;
    public FilterMode FilterMode { get => filterMode; set { filterMode = value; Version++; } }
    public TextureWrapMode WrapMode { get => wrapMode; set { wrapMode = value; Version++; } }
    /// <summary>Changes when pixels or settings change; the backend re-uploads on a new version.</summary>
    public int Version { get; protected set; }
    public Vector2 TexelSize => new(1f / Width, 1f / Height);
}
