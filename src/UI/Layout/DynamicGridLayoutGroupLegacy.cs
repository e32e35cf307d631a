/*
 * Stretches the cells of the grid on the same object so its columns or rows fill the rectangle.
 * Frame updates and OnValidate both lead to Run, which computes a cell size from the grid's
 * current settings and writes it back. The first run only looks up the grid and rectangle, so
 * fitting starts with the next.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Layout;

/// <summary>The older form beside a plain grid: the same fitting every frame, written through the grid's own setters.</summary>
public sealed class DynamicGridLayoutGroupLegacy : Component
{
    public enum OrientationConstraint { None = 0, Rect = 1, Screen = 2 }

    private RectTransform? rectTransform;
    private GridLayoutGroup? grid;
    public bool forceExpandWidth, forceExpandHeight, equilateralize;
    public OrientationConstraint orientationConstraint;

    protected override void OnUpdate() => Run();

    /// <summary>Settings edited: fit again.</summary>
    public void OnValidate() => Run();

    private void Run()
    {
        if (grid is null || rectTransform is null)
        {
            grid = GetComponent<GridLayoutGroup>();
            rectTransform = Transform as RectTransform;
            return;
        }
        var size = rectTransform.Rect.Size;
        var cell = grid.CellSize;
        if (forceExpandWidth || forceExpandHeight)
        {
            if (orientationConstraint != OrientationConstraint.None)
            {
                bool wide = orientationConstraint == OrientationConstraint.Rect ? size.X > size.Y : Brimlo.Engine.Platform.Screen.Width > Brimlo.Engine.Platform.Screen.Height;
                // Set before the counts below, which read ConstraintCount as rows or columns
                // accordingly.
                grid.Constraint = wide ? GridLayoutGroup.ConstraintKind.FixedRowCount : GridLayoutGroup.ConstraintKind.FixedColumnCount;
            }
            int n = LayoutChildren.Count(Transform), k = grid.ConstraintCount;
            bool fixedColumns = grid.Constraint == GridLayoutGroup.ConstraintKind.FixedColumnCount;
            // Rounds up so a partly filled line counts: 7 children with 3 fixed rows need 3
            // columns.
            int columns = fixedColumns ? k : (int)MathF.Ceiling(n / (float)k);
            int rows = fixedColumns ? (int)MathF.Ceiling(n / (float)k) : k;
            // Columns have one gap fewer than cells, hence the added spacing: width 310, padding
            // 20, spacing 10 and 3 columns give 300 / 3 - 10 = 90.
            if (forceExpandWidth && columns > 0) cell.X = (size.X - grid.Padding.Horizontal + grid.Spacing.X) / columns - grid.Spacing.X;
            if (forceExpandHeight && rows > 0) cell.Y = (size.Y - grid.Padding.Vertical + grid.Spacing.Y) / rows - grid.Spacing.Y;
        }
        if (equilateralize)
        {
            float m = MathF.Min(cell.X, cell.Y);
            cell = new Vector2(m, m);
        }
        // The local cell is a copy, so the grid changes only here.
        grid.CellSize = cell;
    }
}
