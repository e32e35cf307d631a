
/*
 * Resizes an object to the minimum or preferred size LayoutUtility reports, through Fit, with the
 * width set before heights are gathered and the height set after.
 */
namespace Brimlo.Engine.Toolkit;

/// <summary>Sizes its own rectangle to its layout size (minimum or preferred) along either axis.</summary>
public sealed class ContentSizeFitter : LayoutComponent
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    private FitMode horizontalFit, verticalFit;

    public FitMode HorizontalFit { get => horizontalFit; set { horizontalFit = value; SetDirty(); } }
    public FitMode VerticalFit { get => verticalFit; set { verticalFit = value; SetDirty(); } }

    /// <summary>
    /// Lowest stage, so an AspectRatioFitter or group on the same object works from the fitted
    /// size.
    /// </summary>
    internal override int Stage => 0;

    internal override void SetHorizontal() => Fit(0, horizontalFit);
    internal override void SetVertical() => Fit(1, verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The cast relies on RectAxis numbering horizontal 0 and vertical 1.
        rt.SetSizeWithCurrentAnchors((RectAxis)axis, size);
    }
}
