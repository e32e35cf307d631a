/*
 * Checks how the interface adapts to the window: canvas scale factors, safe margins, orientation
 * reports and aspect-based values. The pure calculations are tested by calling the static
 * functions with sizes, the components by resizing the screen or a rectangle and stepping frames
 * before reading the result. Margins builds the canvas for the two margin tests, which must set
 * DeviceMargin.safeMargins before they call it. That delegate is static, so the class saves it on
 * construction and puts it back in Dispose.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Building;
using Brimlo.UI.Layout;
using Brimlo.UI.Testing;

namespace Brimlo.UI.Tests.Layout;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other, which matters here
/// because the screen size and the margin source are static state.
/// </summary>
[Collection(UICollection.Name)]
public class CanvasScalingTests : IDisposable
{
    private readonly ScreenScript s = new();
    /// <summary>
    /// Read when the instance is created, before a test can replace the delegate, so Dispose
    /// restores what was there before.
    /// </summary>
    private readonly Func<float[]> previousMargins = DeviceMargin.safeMargins;

    public void Dispose()
    {
        DeviceMargin.safeMargins = previousMargins;
        s.Dispose();
    }

    /// <summary>
    /// The expected values fit the geometric mean of the two ratios to 1280x720, rounded to a step.
    /// For 2400x1080 the ratios are 1.875 and 1.5, the mean is about 1.677 or 6.7 quarters, and 7
    /// quarters give 1.75. For 2028x1200 the mean is exactly 1.625, which is 6.5 quarters and goes
    /// to the even 6, so 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1.0f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(2400, 1080, 1.75f)]
    [InlineData(800, 480, 0.625f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(2028, 1200, 1.5f)]   // 6.5 quarters round to even
    [InlineData(1040, 585, 0.75f)]   // 6.5 eighths round to even
    public void Scale_factors_step_in_eighths_below_the_reference_and_quarters_from_it(int w, int h, float expected)
        => Assert.Equal(expected, KelmorCanvasScaler.ScaleFor(w, h, new Vector2(1280, 720)));

    [Fact]
    public void The_scaler_follows_the_window_and_leaves_world_canvases_alone()
    {
        // With a reference of 640x360, the 1920x1080 window set below is three times as large on
        // both axes, hence the factor 3.
        s.Canvas.SceneObject.AddComponent<KelmorCanvasScaler>().referenceResolution = new Vector2(640, 360);
        var world = Canvas.Create("World");
        world.RenderMode = RenderMode.WorldSpace;
        world.SceneObject.AddComponent<KelmorCanvasScaler>();
        Screen.SetSize(1920, 1080);
        s.Frames();
        Assert.Equal(3f, s.Canvas.ScaleFactor);
        Assert.Equal(1f, world.ScaleFactor);
    }

    [Theory]
    [InlineData(800, 450)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1366, 768)]
    [InlineData(2560, 1440)]
    public void A_menu_built_for_720p_stays_whole_on_every_window(int w, int h)
    {
        s.Canvas.SceneObject.AddComponent<KelmorCanvasScaler>();
        var menu = new PanelNode("Menu")
        {
            Place = Placement.Centered(460, 660),
            Color = "Menu.Panel",
            Arrange = Arrange.Column,
            Children = { new LabelNode("Title", "BRIMLO") { Height = 60 }, new ButtonNode("Play", "Play") { Height = 60 } },
        }.Build(s.Canvas);
        Screen.SetSize(w, h);
        s.Frames();
        var r = menu.WorldRect();
        // The menu is 660 high at scale 1. At 800x450 the factor 0.625 makes it 412.5 high, which
        // still fits. At 1024x768 the factor 0.875 makes it 577.5, well above the half window
        // required next.
        Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= w && r.YMax <= h, $"menu {r} leaves the {w}x{h} window");
        Assert.True(r.Height >= 0.5f * h, $"menu {r} shrank too far in {w}x{h}");
    }

    /// <summary>
    /// Builds three rectangles that take the margins in different ways: one stretched, one anchored
    /// to the right edge, and a side bar that registers through its own component and accepts
    /// horizontal margins only. The canvas scale of 2 turns pixel margins into half as many canvas
    /// units.
    /// </summary>
    private (DeviceMargin margin, RectTransform stretched, RectTransform corner, RectTransform sideBar) Margins()
    {
        s.Canvas.ScaleFactor = 2;
        // Switching the canvas off keeps DeviceMargin from being enabled before its listeners are
        // assigned; it is switched on once all is in place.
        s.Canvas.SceneObject.SetActive(false);
        var stretched = UINode.NewRect("Safe", s.Canvas.Transform);
        stretched.Stretch();
        var corner = UINode.NewRect("Corner", s.Canvas.Transform);
        corner.Place(new Vector2(1, 0.5f), new Vector2(100, 100), Vector2.Zero, new Vector2(1, 0.5f));
        var sideBar = UINode.NewRect("Side Bar", s.Canvas.Transform);
        sideBar.Stretch();
        sideBar.SceneObject.AddComponent<DeviceMarginElement>().listener.constraints = DeviceMargin.Edge.Horizontal;
        var margin = s.Canvas.SceneObject.AddComponent<DeviceMargin>();
        margin.listeners = [new DeviceMargin.Listener { rect = stretched }, new DeviceMargin.Listener { rect = corner }];
        s.Canvas.SceneObject.SetActive(true);
        return (margin, stretched, corner, sideBar);
    }

    [Fact]
    public void Margins_inset_stretched_rectangles_move_anchored_ones_and_never_accumulate()
    {
        DeviceMargin.safeMargins = () => [80, 40, 20, 60]; // pixels: left, right, bottom, top; the canvas halves them
        var (_, stretched, corner, sideBar) = Margins();
        s.Frames();
        // Left 80 and bottom 20 pixels become 40 and 10 units. The far corner moves inwards, so
        // right 40 and top 60 become -20 and -30 in OffsetMax.
        Assert.Equal(new Vector2(40, 10), stretched.OffsetMin);
        Assert.Equal(new Vector2(-20, -30), stretched.OffsetMax);
        // In canvas units the vertical shift is (10 - 30) / 2 = -10.
        Assert.Equal(new Vector2(-20, -10), corner.AnchoredPosition); // a centred edge moves by (bottom - top) / 2
        Assert.Equal(new Vector2(40, 0), sideBar.OffsetMin);   // bottom stays as captured
        Assert.Equal(new Vector2(-20, 0), sideBar.OffsetMax);  // top stays as captured
        // Two more refreshes must start from the captured offsets; adding to the current ones
        // would give (120, 30).
        DeviceMargin.Refresh();
        DeviceMargin.Refresh();
        Assert.Equal(new Vector2(40, 10), stretched.OffsetMin);
    }

    [Fact]
    public void A_banner_showing_applies_the_margins_again()
    {
        float bottom = 0;
        // The lambda captures the variable and not its value, so changing bottom later changes
        // what the next margin query returns.
        DeviceMargin.safeMargins = () => [0, 0, bottom, 0];
        var (_, stretched, _, _) = Margins();
        s.Frames();
        Assert.Equal(Vector2.Zero, stretched.OffsetMin);
        bottom = 100;
        // No frame is stepped between the event and the assertion, so the margins must be applied
        // within the event call itself. 100 pixels at scale 2 give 50.
        BannerAdEvents.RaiseShown();
        Assert.Equal(new Vector2(0, 50), stretched.OffsetMin);
        bottom = 0;
        BannerAdEvents.RaiseHidden();
        Assert.Equal(Vector2.Zero, stretched.OffsetMin);
    }

    [Fact]
    public void Orientation_reports_portrait_for_a_square_and_a_turn_to_landscape_once()
    {
        var seen = new List<int>();
        void Listen(int o) => seen.Add(o);
        // The event is static and would keep this listener after the test, so the finally block
        // removes it even when an assertion fails.
        DeviceOrientation.onOrientationChanged += Listen;
        try
        {
            var rt = UINode.NewRect("Watch", s.Canvas.Transform);
            rt.SizeDelta = new Vector2(300, 300);
            rt.SceneObject.AddComponent<DeviceOrientation>();
            s.Frames();
            rt.SizeDelta = new Vector2(400, 300);
            s.Frames();
            // 500x300 is still wider than high, so it must add no third entry to the 1 from the
            // square and the 7 from 400x300.
            rt.SizeDelta = new Vector2(500, 300);
            s.Frames();
            Assert.Equal([1, 7], seen);
        }
        finally { DeviceOrientation.onOrientationChanged -= Listen; }
    }

    /// <summary>
    /// The value runs linearly with the aspect ratio and is held at the ends. 1833x1000 is about
    /// 1.833, halfway between 4/3 and 7/3, so it gives 1.5 between 1 and 2; a ratio of 1 stays at 1
    /// and a ratio of 3 at 2.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 1f)]
    [InlineData(800, 800, 1f)]
    [InlineData(2333, 1000, 2f)]
    [InlineData(3000, 1000, 2f)]
    [InlineData(1833, 1000, 1.5f)]
    public void Aspect_scalers_run_from_four_thirds_to_seven_thirds(int w, int h, float expected)
        => Assert.Equal(expected, AspectRatioScaler.ValueFor(w, h, 1, 2), 2);
}
