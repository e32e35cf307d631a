/*
 * Builds the mesh of a sprite or plain rectangle on a canvas and reports the size it would like
 * from the layout. Property setters only mark the graphic dirty; the base class later calls
 * OnPopulateMesh, which picks a builder by type. Sliced lays out a grid of up to nine quads and
 * trims it with Cut, Tiled repeats quads, and Filled draws a shortened quad or hands over to
 * RadialFan, which finds its outline with OnSquare. Positions and texture coordinates are cut by
 * the same shares throughout, so a partial fill uncovers the picture and does not squeeze it.
 */
using System.Numerics;
using Brimlo.Engine.Rendering;

namespace Brimlo.Engine.Toolkit;

public enum ImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }

public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }

/// <summary>Fill origins: horizontal Left 0 / Right 1; vertical Bottom 0 / Top 1; radial 90 corners BottomLeft 0,
/// TopLeft 1, TopRight 2, BottomRight 3; radial 180 and 360 edges Bottom 0, Left 1, Top 2, Right 3.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1, Bottom = 0, Top = 1;
    public const int BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3;
    public const int EdgeBottom = 0, EdgeLeft = 1, EdgeTop = 2, EdgeRight = 3;
}

/// <summary>
/// A sprite (or, without one, a plain rectangle) in the graphic's colour: <see cref="ImageType.Simple"/> stretched
/// (or fitted, with <see cref="PreserveAspect"/>), <see cref="ImageType.Sliced"/> nine-sliced by the sprite's borders,
/// <see cref="ImageType.Tiled"/> repeated at its size, or <see cref="ImageType.Filled"/> showing a
/// <see cref="FillAmount"/> of it by a <see cref="FillMethod"/>. A sliced image with a fill amount below 1 and a
/// horizontal or vertical method is cut the same way (a progress bar keeps its rounded ends).
/// </summary>
public class Image : Graphic, ILayoutElement
{
    private Sprite? sprite, overrideSprite;
    private ImageType type;
    private bool preserveAspect, fillCenter = true, fillClockwise = true;
    private FillMethod fillMethod = FillMethod.Radial360;
    private float fillAmount = 1f, pixelsPerUnitMultiplier = 1f;
    private int fillOrigin;

    /// <summary>
    /// A new sprite can change the texture and the preferred size as well as the mesh, so
    /// everything is marked dirty.
    /// </summary>
    public Sprite? Sprite { get => sprite; set { if (ReferenceEquals(sprite, value)) return; sprite = value; SetAllDirty(); } }

    /// <summary>Shown instead of <see cref="Sprite"/> while set (sprite-swap transitions use it).</summary>
    public Sprite? OverrideSprite { get => overrideSprite ?? sprite; set { if (ReferenceEquals(overrideSprite, value)) return; overrideSprite = value; SetAllDirty(); } }

    /// <summary>The sprite drawn now.</summary>
    public Sprite? ActiveSprite => overrideSprite ?? sprite;

    public ImageType Type { get => type; set { if (type == value) return; type = value; SetVerticesDirty(); } }
    public bool PreserveAspect { get => preserveAspect; set { if (preserveAspect == value) return; preserveAspect = value; SetVerticesDirty(); } }
    public bool FillCenter { get => fillCenter; set { if (fillCenter == value) return; fillCenter = value; SetVerticesDirty(); } }
    /// <summary>
    /// Changing the method puts the origin back to 0, because the same number names another edge or
    /// corner under each method. Set FillMethod first and FillOrigin after it.
    /// </summary>
    public FillMethod FillMethod { get => fillMethod; set { if (fillMethod == value) return; fillMethod = value; fillOrigin = 0; SetVerticesDirty(); } }

    /// <summary>0..1 (clamped; not a number counts as 0).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            // Math.Clamp passes NaN through, and NaN equals nothing, so without this test it would
            // get past the comparison below and into the vertices.
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == fillAmount) return;
            fillAmount = v;
            SetVerticesDirty();
        }
    }

    public bool FillClockwise { get => fillClockwise; set { if (fillClockwise == value) return; fillClockwise = value; SetVerticesDirty(); } }
    public int FillOrigin { get => fillOrigin; set { if (fillOrigin == value) return; fillOrigin = value; SetVerticesDirty(); } }

    /// <summary>Divides the slice borders and tile size (a larger multiplier draws thinner borders).</summary>
    public float PixelsPerUnitMultiplier { get => pixelsPerUnitMultiplier; set { pixelsPerUnitMultiplier = MathF.Max(0.01f, value); SetVerticesDirty(); } }

    public override Texture MainTexture => ActiveSprite?.Texture ?? Texture2D.WhiteTexture;

    /// <summary>The sprite's size in canvas units (100 sprite pixels per unit count as 100 units).</summary>
    public Vector2 NativeSize => ActiveSprite is { } s ? new Vector2(s.Rect.Width, s.Rect.Height) * (100f / s.PixelsPerUnit) : Vector2.Zero;

    /// <summary>Sizes the rectangle to the sprite.</summary>
    public void SetNativeSize()
    {
        if (ActiveSprite is null) return;
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, NativeSize.X);
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, NativeSize.Y);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var s = ActiveSprite;
        var r = GetPixelAdjustedRect();
        Color32 c = Color;
        // Texture coordinates are held as left, bottom, right, top; without a sprite they span the
        // whole texture.
        var uv = s?.OuterUV ?? new Vector4(0, 0, 1, 1);
        switch (type)
        {
            case ImageType.Sliced when s is not null && s.HasBorder:
                Sliced(vh, r, s, c);
                break;
            case ImageType.Tiled when s is not null:
                Tiled(vh, r, s, c);
                break;
            case ImageType.Filled:
                if (preserveAspect) r = Fit(r, s);
                Filled(vh, r, uv, c);
                break;
            // Takes Simple, and also Sliced without borders and Tiled without a sprite, whose
            // guards above did not match. Of these only Sliced obeys the fill amount, and only
            // along a horizontal or vertical axis.
            default:
                if (preserveAspect) r = Fit(r, s);
                if (type == ImageType.Sliced && fillAmount < 1f && fillMethod is FillMethod.Horizontal or FillMethod.Vertical) Filled(vh, r, uv, c);
                else vh.AddQuad(r.Min, r.Max, c, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
                break;
        }
    }

    /// <summary>
    /// Gives the largest rectangle of the sprite's proportions inside r, with the spare room shared
    /// out by the pivot. A square sprite in a 200 by 100 rectangle becomes 100 wide, moved right by
    /// 50 for a pivot of 0.5 and by 0 for a pivot of 0.
    /// </summary>
    private Rect Fit(Rect r, Sprite? s)
    {
        // Without a sprite there is no ratio to keep, and an empty rectangle would divide by zero.
        if (s is null || r.Width <= 0 || r.Height <= 0) return r;
        float spriteRatio = s.Rect.Width / s.Rect.Height, rectRatio = r.Width / r.Height;
        var pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    /// <summary>
    /// Borders in canvas units, as left, bottom, right, top. A border of 12 pixels at 50 pixels per
    /// unit is 24 units, and a multiplier of 2 brings it back to 12.
    /// </summary>
    private Vector4 BorderUnits(Sprite s) => s.Border * (100f / s.PixelsPerUnit) / pixelsPerUnitMultiplier;

    private void Sliced(VertexHelper vh, Rect r, Sprite s, Color32 c)
    {
        var b = BorderUnits(s);
        // Borders shrink evenly when the rectangle is smaller than they are.
        float sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        // Each axis shrinks by itself. Borders of 30 and 30 on a side of 40 are scaled by 2/3 to
        // 20 each, which leaves the middle strip empty. The texture coordinates are not scaled, so
        // a shrunken border still shows all of its picture.
        float sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        var o = s.OuterUV; var inner = s.InnerUV;
        Span<float> xs = [r.X, r.X + b.X * sx, r.XMax - b.Z * sx, r.XMax];
        Span<float> ys = [r.Y, r.Y + b.Y * sy, r.YMax - b.W * sy, r.YMax];
        Span<float> us = [o.X, inner.X, inner.Z, o.Z];
        Span<float> vs = [o.Y, inner.Y, inner.W, o.W];
        // A fill amount cuts a sliced bar along its axis.
        float cutX = float.MaxValue, cutY = float.MaxValue, cutX0 = float.MinValue, cutY0 = float.MinValue;
        // The limits start at the float extremes, which cut nothing. A width of 200 filled to 0.25
        // keeps the first 50 units from the left, or the last 50 with the origin on the right.
        // Radial methods set no limits, so they leave a bordered image whole.
        if (fillAmount < 1f && fillMethod == FillMethod.Horizontal)
        {
            if (fillOrigin == Toolkit.FillOrigin.Right) cutX0 = r.XMax - r.Width * fillAmount; else cutX = r.X + r.Width * fillAmount;
        }
        else if (fillAmount < 1f && fillMethod == FillMethod.Vertical)
        {
            if (fillOrigin == Toolkit.FillOrigin.Top) cutY0 = r.YMax - r.Height * fillAmount; else cutY = r.Y + r.Height * fillAmount;
        }
        if (fillAmount <= 0f && fillMethod is FillMethod.Horizontal or FillMethod.Vertical) return;
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (!fillCenter && i == 1 && j == 1) continue;
                float x0 = xs[i], x1 = xs[i + 1], y0 = ys[j], y1 = ys[j + 1];
                if (x1 - x0 <= 0 || y1 - y0 <= 0) continue;
                float u0 = us[i], u1 = us[i + 1], v0 = vs[j], v1 = vs[j + 1];
                Cut(ref x0, ref x1, ref u0, ref u1, cutX0, cutX);
                Cut(ref y0, ref y1, ref v0, ref v1, cutY0, cutY);
                // A cell wholly outside the limits comes back from Cut with its ends crossed, and
                // is dropped here.
                if (x1 - x0 <= 0 || y1 - y0 <= 0) continue;
                vh.AddQuad(new Vector2(x0, y0), new Vector2(x1, y1), c, new Vector2(u0, v0), new Vector2(u1, v1));
            }
    }

    /// <summary>Keeps the part of [a0, a1] inside [lo, hi], moving the texture coordinates along.</summary>
    private static void Cut(ref float a0, ref float a1, ref float t0, ref float t1, float lo, float hi)
    {
        float w = a1 - a0;
        if (w <= 0) return;
        // Cutting [40, 100] with coordinates 0.2 to 0.8 at hi = 70 gives k = 0.5, so the end moves
        // to 70 and its coordinate to 0.5.
        if (a1 > hi) { float k = (hi - a0) / w; t1 = t0 + (t1 - t0) * k; a1 = hi; }
        // Works on the end already cut above, so the width is measured again; the a1 > a0 test
        // keeps it from dividing by zero when nothing is left.
        if (a0 < lo && a1 > a0) { float k = (lo - a0) / (a1 - a0); t0 += (t1 - t0) * k; a0 = lo; }
    }

    private void Tiled(VertexHelper vh, Rect r, Sprite s, Color32 c)
    {
        var size = new Vector2(s.Rect.Width, s.Rect.Height) * (100f / s.PixelsPerUnit) / pixelsPerUnitMultiplier;
        var uv = s.OuterUV;
        if (size.X <= 0 || size.Y <= 0 || r.Width <= 0 || r.Height <= 0) return;
        // A cap keeps a tiny tile over a huge rectangle from building an enormous mesh.
        float tw = MathF.Max(size.X, r.Width / 64f), th = MathF.Max(size.Y, r.Height / 64f);
        // Tiles run from the bottom left, at most about 64 along each axis: a 1-unit tile over a
        // width of 640 is drawn 10 wide. The small margin keeps rounding in the running sum from
        // adding a sliver at the far edge.
        for (float y = r.Y; y < r.YMax - 1e-3f; y += th)
            for (float x = r.X; x < r.XMax - 1e-3f; x += tw)
            {
                float x1 = MathF.Min(x + tw, r.XMax), y1 = MathF.Min(y + th, r.YMax);
                // A tile cut off by the edge shows only that share of the sprite: with tiles of 40
                // in a width of 100 the third is 20 wide and ends halfway through the texture
                // range. Each quad starts the range anew, so repeating does not depend on the
                // texture's wrap mode.
                float u1 = uv.X + (uv.Z - uv.X) * (x1 - x) / tw, v1 = uv.Y + (uv.W - uv.Y) * (y1 - y) / th;
                vh.AddQuad(new Vector2(x, y), new Vector2(x1, y1), c, new Vector2(uv.X, uv.Y), new Vector2(u1, v1));
            }
    }

    private void Filled(VertexHelper vh, Rect r, Vector4 uv, Color32 c)
    {
        if (fillAmount <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float x0 = r.X, x1 = r.XMax, u0 = uv.X, u1 = uv.Z;
                // The origin is the side that stays put: from the right at 0.25, the quad covers
                // the last quarter of both the rectangle and the texture range.
                if (fillOrigin == Toolkit.FillOrigin.Right) { x0 = r.XMax - r.Width * fillAmount; u0 = uv.Z - (uv.Z - uv.X) * fillAmount; }
                else { x1 = r.X + r.Width * fillAmount; u1 = uv.X + (uv.Z - uv.X) * fillAmount; }
                vh.AddQuad(new Vector2(x0, r.Y), new Vector2(x1, r.YMax), c, new Vector2(u0, uv.Y), new Vector2(u1, uv.W));
                return;
            }
            case FillMethod.Vertical:
            {
                float y0 = r.Y, y1 = r.YMax, v0 = uv.Y, v1 = uv.W;
                if (fillOrigin == Toolkit.FillOrigin.Top) { y0 = r.YMax - r.Height * fillAmount; v0 = uv.W - (uv.W - uv.Y) * fillAmount; }
                else { y1 = r.Y + r.Height * fillAmount; v1 = uv.Y + (uv.W - uv.Y) * fillAmount; }
                vh.AddQuad(new Vector2(r.X, y0), new Vector2(r.XMax, y1), c, new Vector2(uv.X, v0), new Vector2(uv.Z, v1));
                return;
            }
        }
        // A complete radial fill is the same quad for every method, origin and direction, so the
        // fan is needed only for partial ones.
        if (fillAmount >= 1f) { vh.AddQuad(r.Min, r.Max, c, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W)); return; }
        // Radial fills: a fan from the origin point, worked out in the unit square so a half fill of a quarter
        // reaches the far corner whatever the rectangle's shape.
        Vector2 pivot; float start, sweep;
        bool cw = fillClockwise;
        switch (fillMethod)
        {
            // Angles are in degrees, counterclockwise from the right. The start is the side of the
            // quarter from which the sweep enters the square, so it depends on direction: from the
            // bottom left, clockwise begins at 90 (up) and heads for 0. The mask wraps origins
            // outside 0..3, so 5 acts as 1.
            case FillMethod.Radial90:
                (pivot, start) = (fillOrigin & 3) switch
                {
                    1 => (new Vector2(0, 1), cw ? 0f : -90f),
                    2 => (new Vector2(1, 1), cw ? -90f : 180f),
                    3 => (new Vector2(1, 0), cw ? 180f : 90f),
                    _ => (new Vector2(0, 0), cw ? 90f : 0f),
                };
                sweep = 90f * fillAmount;
                break;
            case FillMethod.Radial180:
                (pivot, start) = (fillOrigin & 3) switch
                {
                    1 => (new Vector2(0, 0.5f), cw ? 90f : -90f),
                    2 => (new Vector2(0.5f, 1), cw ? 0f : -180f),
                    3 => (new Vector2(1, 0.5f), cw ? -90f : 90f),
                    _ => (new Vector2(0.5f, 0), cw ? 180f : 0f),
                };
                sweep = 180f * fillAmount;
                break;
            default:
                pivot = new Vector2(0.5f, 0.5f);
                // From the centre a full turn stays inside the square either way, so one start
                // angle serves both directions.
                start = (fillOrigin & 3) switch { 1 => 180f, 2 => 90f, 3 => 0f, _ => -90f };
                sweep = 360f * fillAmount;
                break;
        }
        if (cw) sweep = -sweep;
        RadialFan(vh, r, uv, c, pivot, start, sweep);
    }

    private static readonly Vector2[] Corners = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];

    /// <summary>
    /// Adds a triangle fan around the pivot whose outline is the start point, the corners passed
    /// and the end point. From the top, clockwise at 0.25, that is (0.5, 1), (1, 1) and (1, 0.5):
    /// four vertices with the centre, and two triangles. At most six outline points arise, within
    /// the eight reserved.
    /// </summary>
    private static void RadialFan(VertexHelper vh, Rect r, Vector4 uv, Color32 c, Vector2 pivot, float startDeg, float sweepDeg)
    {
        Span<Vector2> pts = stackalloc Vector2[8];
        Span<float> at = stackalloc float[8];
        int n = 0;
        pts[n] = OnSquare(pivot, startDeg); at[n++] = 0;
        float total = MathF.Abs(sweepDeg), dir = MathF.Sign(sweepDeg);
        foreach (var corner in Corners)
        {
            var d = corner - pivot;
            // A corner that is the pivot itself has no direction to measure.
            if (d.LengthSquared() < 1e-8f) continue;
            float a = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            // Degrees travelled from the start to this corner along the sweep, in 0..360. The
            // remainder keeps the sign of its left side, hence the second turn: a corner at 135
            // with a clockwise start at 90 gives -45, then 315.
            float delta = ((a - startDeg) * dir % 360f + 360f) % 360f;
            // Corners lying on the start or end ray are left out, because OnSquare already
            // supplies those points and a duplicate would make an empty triangle.
            if (delta > 1e-3f && delta < total - 1e-3f)
            {
                // Insert in order of angle travelled.
                int k = n;
                // Stopping at k = 1 keeps the start point first; the order of Corners therefore
                // does not matter.
                while (k > 1 && at[k - 1] > delta) { pts[k] = pts[k - 1]; at[k] = at[k - 1]; k--; }
                pts[k] = corner; at[k] = delta; n++;
            }
        }
        pts[n] = OnSquare(pivot, startDeg + sweepDeg); at[n++] = total;
        // Indices count from the vertices already in the mesh, so the fan can follow other
        // geometry.
        int centre = vh.CurrentVertCount;
        vh.AddVert(Map(r, pivot), c, MapUv(uv, pivot));
        for (int i = 0; i < n; i++) vh.AddVert(Map(r, pts[i]), c, MapUv(uv, pts[i]));
        for (int i = 0; i < n - 1; i++) vh.AddTriangle(centre, centre + 1 + i, centre + 2 + i);
    }

    private static Vector2 Map(Rect r, Vector2 p) => new(r.X + r.Width * p.X, r.Y + r.Height * p.Y);
    /// <summary>
    /// Uses the same unit-square point as Map, which keeps the picture in place as the fill
    /// changes.
    /// </summary>
    private static Vector2 MapUv(Vector4 uv, Vector2 p) => new(uv.X + (uv.Z - uv.X) * p.X, uv.Y + (uv.W - uv.Y) * p.Y);

    /// <summary>Where a ray from <paramref name="from"/> at an angle leaves the unit square.</summary>
    private static Vector2 OnSquare(Vector2 from, float degrees)
    {
        float rad = degrees * (MathF.PI / 180f);
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        // The cosine of 90 degrees comes out as a tiny negative number. From a pivot on the left
        // edge that would count as leaving at once, giving the pivot itself and not the point
        // above it.
        if (MathF.Abs(d.X) < 1e-6f) d.X = 0;
        if (MathF.Abs(d.Y) < 1e-6f) d.Y = 0;
        float t = float.MaxValue;
        // The nearest edge ahead on either axis decides where the ray leaves, so the smaller
        // distance wins.
        if (d.X > 0) t = MathF.Min(t, (1 - from.X) / d.X); else if (d.X < 0) t = MathF.Min(t, -from.X / d.X);
        if (d.Y > 0) t = MathF.Min(t, (1 - from.Y) / d.Y); else if (d.Y < 0) t = MathF.Min(t, -from.Y / d.Y);
        if (t == float.MaxValue) t = 0;
        var p = from + d * t;
        return new Vector2(Math.Clamp(p.X, 0, 1), Math.Clamp(p.Y, 0, 1));
    }

    // Layout: an image asks for its sprite's size.
    public virtual float MinWidth => 0;
    /// <summary>
    /// A sliced image asks only for its two side borders, as the middle can stretch: borders of 12
    /// and 12 units ask for 24, whatever the sprite's full width.
    /// </summary>
    public virtual float PreferredWidth => ActiveSprite is null ? 0 : type == ImageType.Sliced ? BorderUnits(ActiveSprite).X + BorderUnits(ActiveSprite).Z : NativeSize.X;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;
    public virtual float PreferredHeight => ActiveSprite is null ? 0 : type == ImageType.Sliced ? BorderUnits(ActiveSprite).Y + BorderUnits(ActiveSprite).W : NativeSize.Y;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;
}
