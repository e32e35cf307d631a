/*
 * Checks the grid and radial layout groups and the component that takes an element out of layout.
 * Rectangles are created under the ScreenScript's canvas, and a layout is then run either by
 * calling its method directly or by stepping frames, depending on whether the arithmetic or the
 * frame-driven update is under test. Grid prepares the dynamic grid for the tests that need one.
 * The allocation test relies on warm-up calls made before it starts to measure.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Building;
using Brimlo.UI.Layout;
using Brimlo.UI.Testing;
using Kind = Brimlo.Engine.Toolkit.GridLayoutGroup.ConstraintKind;

namespace Brimlo.UI.Tests.Layout;

[Collection(UICollection.Name)]
public class LayoutGroupTests : IDisposable
{
    private readonly ScreenScript s = new();

    public void Dispose() => s.Dispose();

    /// <summary>
    /// The children are created before the component, and the constraint is set last, so callers
    /// set further options and then ask for counts or a layout.
    /// </summary>
    private DynamicGridLayoutGroup Grid(int children, Vector2 size, Kind kind = Kind.FixedColumnCount, int count = 2)
    {
        var rt = UINode.NewRect("Grid", s.Canvas.Transform);
        rt.SizeDelta = size;
        for (int i = 0; i < children; i++) UINode.NewRect("Cell " + i, rt);
        var g = rt.SceneObject.AddComponent<DynamicGridLayoutGroup>();
        g.Constraint = kind;
        g.ConstraintCount = count;
        return g;
    }

    /// <summary>
    /// The free direction is rounded up: 7 children in 3 columns need 3 rows, the last holding one.
    /// </summary>
    [Theory]
    [InlineData(8, Kind.FixedColumnCount, 2, 2, 4)]
    [InlineData(8, Kind.FixedRowCount, 2, 4, 2)]
    [InlineData(7, Kind.FixedColumnCount, 3, 3, 3)]
    public void Grid_counts_follow_the_constraint(int n, Kind kind, int k, int columns, int rows)
        => Assert.Equal((columns, rows), Grid(n, new Vector2(400, 400), kind, k).Counts());

    [Fact]
    public void Expanded_cells_fill_the_rectangle_without_hidden_or_ignored_children()
    {
        var g = Grid(6, new Vector2(420, 300));
        g.Spacing = new Vector2(20, 10);
        g.Padding = new RectOffset(10, 10, 10, 10);
        g.forceExpandWidth = g.forceExpandHeight = true;
        // One child is hidden and another ignores layout, so only four of the six may take up a
        // cell.
        g.Transform.GetChild(4).SceneObject.SetActive(false);
        g.Transform.GetChild(5).SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        g.CalculateGridLayout(); // 4 counted children: 2 columns, 2 rows
        // Each cell carries one spacing, so one extra spacing is added before dividing and taken
        // off afterwards: 420 - 20 padding + 20 = 420, halved 210, less 20 is 190 wide. The height
        // is 290 / 2 - 10 = 135.
        Assert.Equal(new Vector2((420 - 20 + 20) / 2f - 20, (300 - 20 + 10) / 2f - 10), g.CellSize);
        g.equilateralize = true;
        g.autoResizeCells = true;
        g.CalculateGridLayout();
        Assert.Equal(g.CellSize.X, g.CellSize.Y);
    }

    [Fact]
    public void The_rectangles_shape_chooses_the_constraint_and_a_square_counts_as_upright()
    {
        // The grid starts with the opposite constraint, so the assertion on the square proves that
        // the layout switched it.
        var g = Grid(4, new Vector2(300, 300), Kind.FixedRowCount);
        g.orientationConstraint = DynamicGridLayoutGroup.OrientationConstraint.Rect;
        g.forceExpandWidth = true;
        g.CalculateGridLayout();
        Assert.Equal(Kind.FixedColumnCount, g.Constraint);
        g.RectTransform.SizeDelta = new Vector2(600, 300);
        // Here no layout method is called: the changed rectangle alone must lead to the new
        // constraint within a frame.
        s.Frames();
        Assert.Equal(Kind.FixedRowCount, g.Constraint);
    }

    [Fact]
    public void The_legacy_grid_waits_a_frame_then_fits()
    {
        var rt = UINode.NewRect("Grid", s.Canvas.Transform);
        rt.SizeDelta = new Vector2(200, 200);
        for (int i = 0; i < 4; i++) UINode.NewRect("Cell " + i, rt);
        var grid = rt.SceneObject.AddComponent<GridLayoutGroup>();
        grid.Constraint = Kind.FixedColumnCount;
        var legacy = rt.SceneObject.AddComponent<DynamicGridLayoutGroupLegacy>();
        legacy.forceExpandWidth = true;
        var before = grid.CellSize;
        s.Frames();
        // The first frame must leave the cell size alone. The second fits it: 200 split over two
        // columns without spacing is 100.
        Assert.Equal(before, grid.CellSize);
        s.Frames();
        Assert.Equal(100, grid.CellSize.X);
    }

    [Fact]
    public void A_radial_group_of_four_sits_at_top_right_bottom_and_left()
    {
        var rt = UINode.NewRect("Dial", s.Canvas.Transform);
        rt.SizeDelta = new Vector2(300, 200);
        var kids = Enumerable.Range(0, 4).Select(i => UINode.NewRect("Item " + i, rt)).ToArray();
        rt.SceneObject.AddComponent<RadialLayoutGroup>().Arrange();
        // Items start at the top and go clockwise. The distance of 100 is half the height of the
        // 300x200 rectangle.
        Vector3[] expected = [new(0, 100, 0), new(100, 0, 0), new(0, -100, 0), new(-100, 0, 0)];
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i].X, kids[i].LocalPosition.X, 3);
            Assert.Equal(expected[i].Y, kids[i].LocalPosition.Y, 3);
        }
    }

    [Fact]
    public void The_layouts_that_fit_every_frame_allocate_nothing_once_placed()
    {
        var dial = UINode.NewRect("Dial", s.Canvas.Transform);
        for (int i = 0; i < 5; i++) UINode.NewRect("Item " + i, dial);
        var radial = dial.SceneObject.AddComponent<RadialLayoutGroup>();
        var rt = UINode.NewRect("Grid", s.Canvas.Transform);
        for (int i = 0; i < 5; i++) UINode.NewRect("Cell " + i, rt);
        rt.SceneObject.AddComponent<GridLayoutGroup>();
        var legacy = rt.SceneObject.AddComponent<DynamicGridLayoutGroupLegacy>();
        legacy.forceExpandWidth = legacy.forceExpandHeight = true;
        legacy.OnValidate(); // finds its grid
        // Both layouts run once more before the counter is read, so that first-time work such as
        // lookups is not measured.
        radial.Arrange();
        legacy.OnValidate();
        // The counter covers the current thread only, and the loop calls the layouts directly
        // without stepping frames, so allocations elsewhere in the engine do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) { radial.Arrange(); legacy.OnValidate(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Ignore_layout_marks_the_element_and_removes_itself()
    {
        var rt = UINode.NewRect("Badge", s.Canvas.Transform);
        var le = rt.SceneObject.AddComponent<LayoutElement>();
        rt.SceneObject.AddComponent<IgnoreLayout>();
        // The marker acts when frames run and not when it is added, so both its effect and its
        // removal are read after one.
        s.Frames();
        Assert.True(le.IgnoreLayout);
        Assert.Null(rt.SceneObject.GetComponent<IgnoreLayout>());
    }
}
