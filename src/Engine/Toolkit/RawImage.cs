using Brimlo.Engine.Rendering;

namespace Brimlo.Engine.Toolkit;

/// <summary>A texture (for example an item preview's render texture) over the rectangle, showing <see cref="UvRect"/> of it.</summary>
public class RawImage : Graphic
{
    private Texture? texture;
    private Rect uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => texture; set { if (ReferenceEquals(texture, value)) return; texture = value; SetVerticesDirty(); } }

    /// <summary>The part of the texture shown (x, y, width, height in texture coordinates, origin bottom-left).</summary>
    public Rect UvRect { get => uvRect; set { if (uvRect == value) return; uvRect = value; SetVerticesDirty(); } }

    public override Texture MainTexture => texture is not null && !texture.IsDestroyed ? texture : Texture2D.WhiteTexture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        vh.AddQuad(r.Min, r.Max, Color, uvRect.Min, uvRect.Max);
    }
}
