/*
 * Arranges children in equal cells and reports the size such a grid needs. In a layout pass the
 * two Calculate methods turn the child count and constraint into column and row counts, and from
 * these into sizes stored through SetLayoutInputForAxis. Both SetLayout methods then run SetCells,
 * which works the counts out again from the actual rectangle and places the children. The
 * children's own layout sizes play no part, as CellSize decides.
 */
using System.Numerics;

namespace Brimlo.Engine.Toolkit;

/// <summary>
/// Children in a grid of equal cells: <see cref="CellSize"/>, <see cref="Spacing"/>, the corner and axis the
/// filling starts from and a constraint (as many columns as fit, a fixed column count or a fixed row count). The
/// properties ask for a new layout; a derived group may write the fields directly, which take effect at the
/// next layout pass.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum ConstraintKind { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    protected Corner startCorner = Corner.UpperLeft;
    protected Axis startAxis = Axis.Horizontal;
    protected Vector2 cellSize = new(100, 100);
    protected Vector2 spacing;
    protected ConstraintKind constraint = ConstraintKind.Flexible;
    protected int constraintCount = 2;

    /// <summary>
    /// Assigning the value already held returns early, so it does not ask for another pass.
    /// </summary>
    public Corner StartCorner { get => startCorner; set { if (startCorner == value) return; startCorner = value; SetDirty(); } }
    public Axis StartAxis { get => startAxis; set { if (startAxis == value) return; startAxis = value; SetDirty(); } }
    public Vector2 CellSize { get => cellSize; set { if (cellSize == value) return; cellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => spacing; set { if (spacing == value) return; spacing = value; SetDirty(); } }
    public ConstraintKind Constraint { get => constraint; set { if (constraint == value) return; constraint = value; SetDirty(); } }
    public int ConstraintCount { get => constraintCount; set { value = Math.Max(1, value); if (constraintCount == value) return; constraintCount = value; SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        int n = rectChildren.Count, minColumns, preferredColumns;
        // The property keeps the count at 1 or more, but a derived group can write the field
        // directly, so the limit is applied again before dividing.
        int k = Math.Max(1, constraintCount);
        if (constraint == ConstraintKind.FixedColumnCount) minColumns = preferredColumns = k;
        else if (constraint == ConstraintKind.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)k - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        // Columns have one gap fewer than their number, hence the final subtraction: 4 cells of
        // 100 with spacing 10 and no padding ask for 4 * 110 - 10 = 430. The flexible size of -1
        // states no opinion.
        SetLayoutInputForAxis(
            padding.Horizontal + (cellSize.X + spacing.X) * minColumns - spacing.X,
            padding.Horizontal + (cellSize.X + spacing.X) * preferredColumns - spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = rectChildren.Count, minRows;
        int k = Math.Max(1, constraintCount);
        if (constraint == ConstraintKind.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)k - 0.001f);
        else if (constraint == ConstraintKind.FixedRowCount) minRows = k;
        else
        {
            // The pass sets widths before it gathers heights, so this is the width the rows will
            // really have. Calling this before the width step would count rows for an old width.
            float width = RectTransform.Rect.Width;
            // One spacing is added because the last column has no gap after it. Width 320, cell
            // 100, spacing 10 and no padding give 330 / 110 = 3 columns; the 0.001 keeps such an
            // exact fit from rounding down to 2.
            int cellCountX = Math.Max(1, (int)MathF.Floor((width - padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)cellCountX);
        }
        float min = padding.Vertical + (cellSize.Y + spacing.Y) * minRows - spacing.Y;
        SetLayoutInputForAxis(min, min, -1, 1);
    }

    /// <summary>
    /// Cells are placed in both steps. The first gives children their widths before heights are
    /// gathered; the second repeats the placing once this group's own height is settled.
    /// </summary>
    public override void SetLayoutHorizontal() => SetCells();
    public override void SetLayoutVertical() => SetCells();

    private void SetCells()
    {
        int n = rectChildren.Count;
        // Needed before the clamps below: with no children their upper limit would be 0, under the
        // lower limit of 1, and Math.Clamp would throw.
        if (n == 0) return;
        var r = RectTransform.Rect;
        int k = Math.Max(1, constraintCount);
        int cellCountX, cellCountY;
        if (constraint == ConstraintKind.FixedColumnCount) { cellCountX = k; cellCountY = (int)MathF.Ceiling(n / (float)k - 0.001f); }
        else if (constraint == ConstraintKind.FixedRowCount) { cellCountY = k; cellCountX = (int)MathF.Ceiling(n / (float)k - 0.001f); }
        else
        {
            // A cell step of zero or less cannot be divided into the room, so the count becomes
            // unlimited and is cut to the number of children further down.
            cellCountX = cellSize.X + spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((r.Width - padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellCountY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((r.Height - padding.Vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        // Splits the corner's number into a right flag and a lower flag: LowerLeft is 2, giving 0
        // and 1. The enum values must keep this pattern.
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        int perMain, actualX, actualY;
        if (startAxis == Axis.Horizontal)
        {
            perMain = cellCountX;
            // Cells the children do not reach are left out of the block, so alignment applies to
            // the used part: 2 children with room for 5 columns make a block 2 wide. perMain stays
            // 5, as it decides where a line wraps.
            actualX = Math.Clamp(cellCountX, 1, n);
            actualY = Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        else
        {
            perMain = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, n);
            actualX = Math.Clamp(cellCountX, 1, (int)MathF.Ceiling(n / (float)perMain));
        }
        var required = new Vector2(actualX * cellSize.X + (actualX - 1) * spacing.X, actualY * cellSize.Y + (actualY - 1) * spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // With perMain 3, child 4 lands in column 1 of row 1 when filling by rows, and in
            // column 1 at row 1 likewise by columns; child 5 differs, at (2, 1) against (1, 2).
            if (startAxis == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            // Starting from the right or bottom mirrors the index within the used block: with 3
            // columns, column 0 becomes 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(rectChildren[i], 0, start.X + (cellSize.X + spacing.X) * px, cellSize.X);
            SetChildAlongAxis(rectChildren[i], 1, start.Y + (cellSize.Y + spacing.Y) * py, cellSize.Y);
        }
    }
}
