/*
 * Builds a circular UI shape as a mesh of equal angular slices. The setters mark the vertices or
 * the material dirty only when a value really changed, and OnPopulateMesh then rebuilds the whole
 * mesh from the current settings. It walks the arc once, carrying the last outer and inner points
 * along, so that each slice starts exactly where the one before it ended.
 */
using System.Numerics;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Graphics;

/// <summary>A disc, ring or pie centred on the pivot, drawn as a mesh; counter-clockwise from the right through <see cref="fillAmount"/> of a turn.</summary>
public sealed class UICircle : Graphic
{
    public enum ShapeFillMode { Simple = 0, Border = 1 }
    public enum TextureFillMode { Fill = 0, Segment = 1 }

    private int _resolution = 32;
    private float _fillAmount = 1;
    private ShapeFillMode _shapeFillMode;
    private float _borderSize = 0.5f;
    private TextureFillMode _textureFillMode;
    private Texture? _texture;
    /// <summary>
    /// Texture corners of one slice in Segment mode, in the order of the points p: previous outer,
    /// outer, inner, previous inner. A slice without a border uses the first three.
    /// </summary>
    private readonly Vector2[] uvs = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];

    public int resolution { get => _resolution; set { if (_resolution == value) return; _resolution = value; SetVerticesDirty(); } }
    public float fillAmount { get => _fillAmount; set { if (_fillAmount == value) return; _fillAmount = value; SetVerticesDirty(); } }
    public ShapeFillMode shapeFillMode { get => _shapeFillMode; set { if (_shapeFillMode == value) return; _shapeFillMode = value; SetVerticesDirty(); } }

    /// <summary>Ring thickness as a fraction of the radius.</summary>
    public float borderSize { get => _borderSize; set { if (_borderSize == value) return; _borderSize = value; SetVerticesDirty(); } }
    public TextureFillMode textureFillMode { get => _textureFillMode; set { if (_textureFillMode == value) return; _textureFillMode = value; SetVerticesDirty(); } }
    public Texture? texture { get => _texture; set { if (ReferenceEquals(_texture, value)) return; _texture = value; SetMaterialDirty(); } }

    public override Texture MainTexture => _texture ?? Texture2D.WhiteTexture;

    /// <summary>Segments drawn now.</summary>
    public int Segments => Math.Max(1, (int)MathF.Floor(_fillAmount * _resolution));

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var size = RectTransform.Rect.Size;
        int segments = Segments;
        // Dividing the whole sweep by the floored count keeps the full fill covered: a fill of 0.3
        // at resolution 32 gives 9 slices of 12 degrees each.
        float step = _fillAmount * 360f / segments * MathF.PI / 180f;
        float r = MathF.Min(size.X, size.Y) / 2, ri = (1 - _borderSize) * r;
        bool border = _shapeFillMode == ShapeFillMode.Border;
        Color32 col = Color;
        Vector2 prevOuter = new(r, 0), prevInner = new(ri, 0);
        Span<Vector2> p = stackalloc Vector2[4];
        for (int f = 1; f <= segments; f++)
        {
            float a = f * step;
            var outer = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
            var inner = border ? new Vector2(ri * MathF.Cos(a), ri * MathF.Sin(a)) : Vector2.Zero;
            p[0] = prevOuter; p[1] = outer; p[2] = inner; p[3] = prevInner;
            // Slices share no vertices, because in Segment mode a common point needs different
            // texture coordinates on each side.
            int first = vh.CurrentVertCount, n = border ? 4 : 3;
            for (int i = 0; i < n; i++)
            {
                // Fill mode maps -r to r onto 0 to 1, so the point (r, 0) gets (1, 0.5); a zero
                // radius takes the texture's middle instead of dividing by zero.
                var uv = _textureFillMode == TextureFillMode.Segment ? uvs[i] : (r > 0 ? (p[i] / r + Vector2.One) * 0.5f : new Vector2(0.5f));
                vh.AddVert(new Vector3(p[i], 0), col, new Vector4(uv, 0, 0), Vector4.Zero, Vector4.Zero, Vector4.Zero, Vector3.Zero, Vector4.Zero);
            }
            vh.AddTriangle(first, first + 2, first + 1);
            if (border) vh.AddTriangle(first, first + 3, first + 2);
            prevOuter = outer;
            prevInner = inner;
        }
    }
}
