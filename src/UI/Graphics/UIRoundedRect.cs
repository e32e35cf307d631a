/*
 * Builds the shape from quads that all go through Quad: a row of them around each corner, then
 * straight strips between the corners and, unless a border is drawn, a middle piece.
 * OnPopulateMesh works with two kinds of coordinates: Corner takes points already relative to the
 * pivot, while Fill takes distances from the bottom-left corner and shifts them itself. Both use
 * the array pos as scratch space, so its contents count only until Quad has copied them into the
 * mesh.
 */
using System.Numerics;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Graphics;

/// <summary>A rectangle with four independently rounded corners, filled or as a border, drawn as a mesh (no sprite).</summary>
public sealed class UIRoundedRect : Graphic
{
    public enum ShapeFillMode { Simple = 0, Border = 1 }

    private float[] _r = [8, 8, 8, 8];
    private int _cornerResolution = 8;
    private ShapeFillMode _shapeFillMode;
    private float _borderSize = 0.5f;
    private Texture? _texture;
    private readonly Vector2[] pos = new Vector2[4];

    /// <summary>Corner radii: bottom-left, top-left, top-right, bottom-right; each set one is held within 0 and half the shorter side.</summary>
    public float[] cornerRadii
    {
        get => _r;
        set
        {
            if (value is null) return;
            // A shorter array leaves the remaining radii as they are, and entries past the fourth
            // are ignored.
            for (int i = 0; i < 4 && i < value.Length; i++)
                if (value[i] != _r[i]) _r[i] = ValidateCorner(value[i]);
            SetVerticesDirty();
        }
    }

    public int cornerResolution { get => _cornerResolution; set { if (_cornerResolution == value) return; _cornerResolution = value; SetVerticesDirty(); } }
    public ShapeFillMode shapeFillMode { get => _shapeFillMode; set { if (_shapeFillMode == value) return; _shapeFillMode = value; SetVerticesDirty(); } }
    public float borderSize { get => _borderSize; set { if (_borderSize == value) return; _borderSize = value; SetVerticesDirty(); } }
    public Texture? texture { get => _texture; set { if (ReferenceEquals(_texture, value)) return; _texture = value; SetMaterialDirty(); } }

    public override Texture MainTexture => _texture ?? Texture2D.WhiteTexture;

    private float ValidateCorner(float r)
    {
        // The limit follows the rectangle's size at the moment of the call: at 100 by 30, a radius
        // of 40 becomes 15.
        var size = RectTransform.Rect.Size;
        return Math.Clamp(r, 0, MathF.Min(size.X, size.Y) / 2);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var rect = RectTransform.Rect;
        float w = rect.Width, h = rect.Height;
        var pivot = RectTransform.Pivot;
        int segments = Math.Max(1, _cornerResolution);
        Color32 col = Color;
        var size = new Vector2(w, h);
        Span<Vector2> corners = [new(rect.X, rect.Y), new(rect.X, rect.YMax), new(rect.XMax, rect.YMax), new(rect.XMax, rect.Y)];
        for (int i = 0; i < 4; i++) Corner(vh, corners[i], _r[i], segments, size, col);
        bool border = _shapeFillMode == ShapeFillMode.Border;
        float b = _borderSize, r0 = _r[0], r1 = _r[1], r2 = _r[2], r3 = _r[3];
        // The strips run left, top, right, bottom. For a filled shape of 100 by 60 with radii of
        // 8, the left one covers x 0 to 8 and y 8 to 52, and the middle piece x 8 to 92 over the
        // same heights.
        Fill(vh, new(0, r0), new(border ? b : r0, h - r1), size, pivot, col);
        Fill(vh, new(r1, h - (border ? b : r1)), new(w - r2, h), size, pivot, col);
        Fill(vh, new(w - (border ? b : r2), r3), new(w, h - r2), size, pivot, col);
        Fill(vh, new(r0, 0), new(w - r3, border ? b : r3), size, pivot, col);
        if (!border) Fill(vh, new(r0, r3), new(w - r2, h - r1), size, pivot, col);
    }

    private void Fill(VertexHelper vh, Vector2 from, Vector2 to, Vector2 size, Vector2 pivot, Color32 col)
    {
        pos[0] = new(from.X, from.Y); pos[1] = new(to.X, from.Y); pos[2] = new(to.X, to.Y); pos[3] = new(from.X, to.Y);
        for (int i = 0; i < 4; i++) pos[i] -= size * pivot;
        Quad(vh, pos, size, col);
    }

    private void Corner(VertexHelper vh, Vector2 c, float r, int segments, Vector2 size, Color32 col)
    {
        // The signs mirror one quarter arc into the four corners, and centre lies r inwards from
        // the corner on both axes.
        float sx = c.X >= 0 ? 1 : -1, sy = c.Y >= 0 ? 1 : -1;
        var centre = new Vector2(c.X - sx * r, c.Y - sy * r);
        float step = 90f / segments * MathF.PI / 180f, inner = r - _borderSize;
        bool border = _shapeFillMode == ShapeFillMode.Border;
        Vector2 prevOuter = new(r, 0), prevInner = new(inner, 0);
        // The quad at i = 0 has no area, as its points all lie on the horizontal through centre.
        // The pass is still needed: it moves prevOuter and prevInner to the mirrored side where sx
        // is -1.
        for (int i = 0; i <= segments; i++)
        {
            float a = i * step;
            var outer = new Vector2(sx * MathF.Cos(a) * r, sy * MathF.Sin(a) * r);
            var innerPoint = border ? new Vector2(sx * MathF.Cos(a) * inner, sy * MathF.Sin(a) * inner) : Vector2.Zero;
            pos[0] = centre + prevOuter; pos[1] = centre + outer; pos[2] = centre + innerPoint; pos[3] = centre + prevInner;
            Quad(vh, pos, size, col);
            prevOuter = outer;
            prevInner = innerPoint;
        }
    }

    /// <summary>A quad of four points (relative to the pivot) with texture coordinates over the rectangle.</summary>
    internal static void Quad(VertexHelper vh, ReadOnlySpan<Vector2> p, Vector2 size, Color32 col)
    {
        int first = vh.CurrentVertCount;
        for (int i = 0; i < 4; i++)
        {
            // Maps minus half the size to 0 and plus half to 1; an extent of zero gives 0.5
            // instead of a division by zero.
            var uv = new Vector2(size.X > 0 ? p[i].X / size.X + 0.5f : 0.5f, size.Y > 0 ? p[i].Y / size.Y + 0.5f : 0.5f);
            vh.AddVert(new Vector3(p[i], 0), col, new Vector4(uv, 0, 0), Vector4.Zero, Vector4.Zero, Vector4.Zero, Vector3.Zero, Vector4.Zero);
        }
        vh.AddTriangle(first, first + 2, first + 1);
        vh.AddTriangle(first, first + 3, first + 2);
    }
}
