/*
 * Derives one side of a rectangle from the other, or both from the parent, so that the shape keeps
 * its ratio. Setters ask for a layout pass, and the pass calls SetVertical, which does the work
 * for both axes. That step runs from parents to children, so a parent laid out in the same pass
 * already has its new height.
 */
using System.Numerics;

namespace Brimlo.Engine.Toolkit;

/// <summary>Keeps its rectangle at an aspect ratio (width / height) by one of several rules.</summary>
public sealed class AspectRatioFitter : LayoutComponent
{
    public enum Mode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

    private Mode aspectMode;
    private float aspectRatio = 1f;

    public Mode AspectMode { get => aspectMode; set { aspectMode = value; SetDirty(); } }

    /// <summary>Width divided by height; kept above a tiny positive value.</summary>
    public float AspectRatio { get => aspectRatio; set { aspectRatio = float.IsFinite(value) ? Math.Max(0.001f, value) : 1f; SetDirty(); } }

    /// <summary>
    /// Between ContentSizeFitter (0) and the groups (2), so on one object a fitted size is
    /// corrected before children are placed.
    /// </summary>
    internal override int Stage => 1;

    internal override void SetVertical()
    {
        var rt = RectTransform;
        var r = rt.Rect;
        switch (aspectMode)
        {
            case Mode.WidthControlsHeight: rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, r.Width / aspectRatio); break;
            case Mode.HeightControlsWidth: rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, r.Height * aspectRatio); break;
            case Mode.FitInParent:
            case Mode.EnvelopeParent:
            {
                var parent = rt.Parent is RectTransform p ? p.Rect.Size : Vector2.Zero;
                var size = new Vector2(parent.X, parent.X / aspectRatio);
                bool tooTall = size.Y > parent.Y;
                // With a 200 x 100 parent and ratio 1, the width-based size is 200 x 200: fitting
                // switches to 100 x 100, enveloping keeps 200 x 200.
                if (aspectMode == Mode.FitInParent ? tooTall : !tooTall) size = new Vector2(parent.Y * aspectRatio, parent.Y);
                if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
                if (rt.AnchorMax != Vector2.One) rt.AnchorMax = Vector2.One;
                if (rt.AnchoredPosition != Vector2.Zero) rt.AnchoredPosition = Vector2.Zero;
                // Anchors stretched over the parent make SizeDelta a difference: 100 x 100 in 200
                // x 100 gives (-100, 0).
                var sd = size - parent;
                if (rt.SizeDelta != sd) rt.SizeDelta = sd;
                break;
            }
        }
    }
}
