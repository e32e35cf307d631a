using System.Numerics;
using Brimlo.Engine;

namespace Brimlo.UI.Graphics;

/// <summary>
/// Arranges three child rectangles into a bar with round ends: square caps of the bar's thickness at both ends and a
/// middle part between the caps' centres. It lays them out whenever its rectangle changes size.
/// </summary>
public sealed class UICappedBar : Component
{
    public enum Axis { Flexible = 0, Horizontal = 1, Vertical = 2 }

    public Axis axis;
    private RectTransform? rectTransform;
    public RectTransform? cap1, fill, cap2;

    protected override void OnStart() => Layout();

    protected override void OnRectSizeChanged() => Layout();

    /// <summary>Places the caps and the middle part for the current size.</summary>
    public void Layout()
    {
        rectTransform ??= Transform as RectTransform;
        if (rectTransform is null) return;
        var size = rectTransform.Rect.Size;
        bool horizontal = axis == Axis.Horizontal || axis == Axis.Flexible && size.X > size.Y;
        Place(cap1, 0, horizontal, size);
        Place(fill, 1, horizontal, size);
        Place(cap2, 2, horizontal, size);
    }

    private static void Place(RectTransform? rt, int index, bool horizontal, Vector2 size)
    {
        if (rt is null || !IsAlive(rt)) return;
        rt.AnchorMin = index == 2 ? (horizontal ? new Vector2(1, 0) : new Vector2(0, 1)) : Vector2.Zero;
        rt.AnchorMax = index == 0 ? (horizontal ? new Vector2(0, 1) : new Vector2(1, 0)) : Vector2.One;
        rt.Pivot = horizontal ? new Vector2(index * 0.5f, 0.5f) : new Vector2(0.5f, index * 0.5f);
        float k = index == 1 ? -1 : 1;
        rt.SizeDelta = horizontal ? new Vector2(k * size.Y, 0) : new Vector2(0, k * size.X);
        rt.AnchoredPosition = Vector2.Zero;
    }
}
