using System.Numerics;

namespace Brimlo.Engine.Rendering;

/// <summary>A rectangle of a texture shown as an image: pixel rectangle (from the bottom-left),
/// pivot (0..1 of the rectangle), borders (left, bottom, right, top in pixels) for 9-slicing.</summary>
public sealed class Sprite : Asset
{
    private Sprite(Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture; Rect = rect; Pivot = pivot; PixelsPerUnit = pixelsPerUnit; Border = border;
        Name = texture.Name;
    }

    /// <summary>A sprite over a rectangle of the texture. The rectangle must lie inside the texture
    /// and borders must fit inside the rectangle.</summary>
    public static Sprite Create(Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width + 1e-3f || rect.YMax > texture.Height + 1e-3f)
            throw new ArgumentException($"sprite rectangle {rect} is outside the {texture.Width}x{texture.Height} texture");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
            throw new ArgumentException("sprite borders must be non-negative and fit inside the rectangle");
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    public Texture Texture { get; }
    public RectF Rect { get; }
    /// <summary>Pivot as a fraction of the rectangle (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }
    /// <summary>Transparent margins trimmed off the rectangle (left, bottom, right, top); none for our sprites.</summary>
    public Vector4 Padding => Vector4.Zero;

    /// <summary>Texture coordinates of the rectangle: (uMin, vMin, uMax, vMax).</summary>
    public Vector4 OuterUV => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>Texture coordinates of the rectangle less its borders.</summary>
    public Vector4 InnerUV => new((Rect.X + Border.X) / Texture.Width, (Rect.Y + Border.Y) / Texture.Height,
        (Rect.XMax - Border.Z) / Texture.Width, (Rect.YMax - Border.W) / Texture.Height);

    public bool HasBorder => Border != Vector4.Zero;
}
