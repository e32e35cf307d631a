using System.Numerics;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Layout;

/// <summary>
/// A grid whose cells stretch so that its columns or rows fill its rectangle, optionally square, sized from a
/// grid count, and with the constraint chosen from the shape of the rectangle or the screen.
/// </summary>
public class DynamicGridLayoutGroup : GridLayoutGroup
{
    public enum OrientationConstraint { None = 0, Rect = 1, Screen = 2 }

    public bool forceExpandWidth, forceExpandHeight, equilateralize, autoResizeCells;
    public Vector2 gridCount = new(1, 1);
    public OrientationConstraint orientationConstraint;

    protected override void OnRectSizeChanged()
    {
        base.OnRectSizeChanged();
        CalculateGridLayout();
    }

    /// <summary>Recomputes the constraint and the cell size (taking effect at the next layout pass).</summary>
    public void CalculateGridLayout()
    {
        var size = RectTransform.Rect.Size;
        float w = size.X, h = size.Y;
        if (forceExpandWidth || forceExpandHeight)
        {
            if (orientationConstraint != OrientationConstraint.None)
            {
                bool wide = orientationConstraint == OrientationConstraint.Rect ? w > h : Brimlo.Engine.Platform.Screen.Width > Brimlo.Engine.Platform.Screen.Height;
                constraint = wide ? ConstraintKind.FixedRowCount : ConstraintKind.FixedColumnCount;
            }
            int n = LayoutChildren.Count(Transform), k = constraintCount;
            bool fixedColumns = constraint == ConstraintKind.FixedColumnCount;
            int columns = fixedColumns ? k : (int)MathF.Ceiling(n / (float)k);
            int rows = fixedColumns ? (int)MathF.Ceiling(n / (float)k) : k;
            // With no children along the counted axis there is nothing to fit: the cells keep their size.
            if (forceExpandWidth && columns > 0) cellSize.X = (w - padding.Horizontal + spacing.X) / columns - spacing.X;
            if (forceExpandHeight && rows > 0) cellSize.Y = (h - padding.Vertical + spacing.Y) / rows - spacing.Y;
        }
        if (equilateralize)
        {
            float m = MathF.Min(cellSize.X, cellSize.Y);
            cellSize = new Vector2(m, m);
        }
        else if (autoResizeCells)
        {
            cellSize.X = (w - spacing.X * (gridCount.X - 1) - padding.Horizontal) / gridCount.X;
            cellSize.Y = (h - spacing.Y * (gridCount.Y - 1) - padding.Vertical) / gridCount.Y;
        }
    }

    /// <summary>Columns and rows the grid would have now (tests read them).</summary>
    public (int Columns, int Rows) Counts()
    {
        int n = LayoutChildren.Count(Transform), k = constraintCount;
        return constraint == ConstraintKind.FixedColumnCount ? (k, (int)MathF.Ceiling(n / (float)k)) : ((int)MathF.Ceiling(n / (float)k), k);
    }
}
