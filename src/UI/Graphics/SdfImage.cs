using System.Numerics;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Graphics;

/// <summary>
/// An image whose sprite holds a signed distance field (edge at 0.5). It draws one quad, or a fan of four
/// triangles with a four-corner gradient, and packs everything the distance-field shader needs into the vertices:
/// the anti-aliasing band from the on-screen size (texture coordinate 1), a fill gradient (colours), an outline
/// colour and width (tangent), and a drop shadow's colour (normal), spread and alpha (texture coordinate 2) and
/// offset (texture coordinate 3). It draws with <see cref="Shader2D.DistanceField"/>; no effect touches the material.
/// </summary>
public class SdfImage : Image
{
    public const float softness = 0.125f, edge = 0.5f, aaMax = 0.49f;

    private static readonly Vector4 s_DefaultTangent = new(1, 0, 0, -1);
    private static readonly Vector3 s_DefaultNormal = new(0, 0, -1);

    public float antiAliasScale = 1;
    /// <summary>Fill gradient, top-left, top-right, bottom-right, bottom-left (used only with exactly four colours).</summary>
    public List<Color>? colors;
    public float outlineScale;
    public Color outlineColor = new(0, 0, 0, 0);
    public List<Color>? outlineColors;
    public Vector2 shadowOffset;
    public Color shadowColor = new(0, 0, 0, 0);
    public List<Color>? shadowColors;
    public float shadowSpread;

    private readonly Color[] fill = new Color[5], outline = new Color[5], shadow = new Color[5];

    // The foundation's UI fill table learns this type before any distance-field image exists.
    static SdfImage() => Brimlo.Foundation.Util.KelmorExtensions.RegisterUIFill(typeof(SdfImage), static (e, c) => ((SdfImage)e).Sprite = c as Sprite);

    public SdfImage() => Shader = Shader2D.DistanceField;

    /// <summary>After changing the effect fields, rebuild the mesh.</summary>
    public void Refresh() => SetVerticesDirty();

    private bool UsingGradient() => colors is { Count: 4 } || outlineColors is { Count: 4 } || shadowColors is { Count: 4 };

    private static void AssignColors(List<Color>? list, Color single, Color[] into)
    {
        if (list is { Count: 4 })
        {
            into[0] = (list[0] + list[1] + list[2] + list[3]) / 4;
            into[1] = list[3];
            into[2] = list[0];
            into[3] = list[1];
            into[4] = list[2];
        }
        else for (int i = 0; i < 5; i++) into[i] = single;
    }

    private Vector4 GetDrawingDimensions(bool shouldPreserveAspect)
    {
        var s = ActiveSprite;
        var padding = s?.Padding ?? Vector4.Zero;
        var size = s is null ? Vector2.Zero : new Vector2(s.Rect.Width, s.Rect.Height);
        var r = GetPixelAdjustedRect();
        float sw = MathF.Round(size.X), sh = MathF.Round(size.Y);
        float left = sw == 0 ? 0 : padding.X / sw, bottom = sh == 0 ? 0 : padding.Y / sh;
        float right = sw == 0 ? 1 : (sw - padding.Z) / sw, top = sh == 0 ? 1 : (sh - padding.W) / sh;
        float x = r.X, y = r.Y, w = r.Width, h = r.Height;
        if (shouldPreserveAspect && size.X > 0 && size.Y > 0)
        {
            float spriteRatio = size.X / size.Y, rectRatio = w / h;
            var pivot = RectTransform.Pivot;
            if (spriteRatio > rectRatio)
            {
                float old = h;
                h = w / spriteRatio;
                y += (old - h) * pivot.Y;
            }
            else
            {
                float old = w;
                w = h * spriteRatio;
                x += (old - w) * pivot.X;
            }
        }
        return new Vector4(x + w * left, y + h * bottom, x + w * right, y + h * top);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var sprite = ActiveSprite;
        if (sprite is null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        var d = GetDrawingDimensions(PreserveAspect);
        var uv = sprite.OuterUV;
        float scale = Canvas is { } c ? c.ScaleFactor : 1;
        float diag = new Vector2(d.Z - d.X, d.W - d.Y).Length() * scale * antiAliasScale;
        var pad = sprite.Padding;
        float tex = new Vector2(sprite.Rect.Width - pad.X - pad.Z, sprite.Rect.Height - pad.Y - pad.W).Length();
        float band = diag > 0 ? MathF.Min(tex * softness / diag, aaMax) : aaMax;
        var uv1 = new Vector4(edge - band, edge + band, 0, 0);
        vh.Clear();

        Span<Vector3> pos = [
            new((d.X + d.Z) / 2, (d.Y + d.W) / 2, 0), new(d.X, d.Y, 0), new(d.X, d.W, 0), new(d.Z, d.W, 0), new(d.Z, d.Y, 0)];
        Span<Vector4> uvs = [
            new((uv.X + uv.Z) / 2, (uv.Y + uv.W) / 2, 0, 0), new(uv.X, uv.Y, 0, 0), new(uv.X, uv.W, 0, 0), new(uv.Z, uv.W, 0, 0), new(uv.Z, uv.Y, 0, 0)];

        bool gradient = UsingGradient();
        if (!gradient && outlineScale <= 0 && shadowOffset.LengthSquared() < 1e-10f)
        {
            Color32 col = Color;
            for (int i = 1; i <= 4; i++) vh.AddVert(pos[i], col, uvs[i], uv1, Vector4.Zero, Vector4.Zero, s_DefaultNormal, s_DefaultTangent);
            vh.AddTriangle(0, 1, 2);
            vh.AddTriangle(2, 3, 0);
            return;
        }

        AssignColors(colors, Color, fill);
        AssignColors(shadowColors, shadowColor, shadow);
        AssignColors(outlineColors, outlineColor, outline);
        float width = outlineScale > 0 && diag > 0 ? outlineScale / diag : 0;
        var offset = diag > 0 ? new Vector4(shadowOffset.X / diag, shadowOffset.Y / diag, 0, 0) : Vector4.Zero;
        for (int i = gradient ? 0 : 1; i <= 4; i++)
        {
            vh.AddVert(pos[i], fill[i], uvs[i], uv1,
                new Vector4(shadowSpread, shadow[i].A, 0, 0), offset,
                new Vector3(shadow[i].R, shadow[i].G, shadow[i].B),
                new Vector4(outline[i].R, outline[i].G, outline[i].B, width));
        }
        if (gradient)
        {
            vh.AddTriangle(0, 2, 1);
            vh.AddTriangle(0, 3, 2);
            vh.AddTriangle(0, 4, 3);
            vh.AddTriangle(0, 1, 4);
        }
        else
        {
            vh.AddTriangle(0, 1, 2);
            vh.AddTriangle(2, 3, 0);
        }
    }
}
