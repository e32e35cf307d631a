/*
 * Checks the rounded rectangle and circle meshes by adding up triangle areas and comparing the sum
 * with geometry, and checks how a capped bar lays out its parts. A shape test creates a graphic of
 * a set size, changes its properties and reads GetMesh. BlingTests covers items that fly to a
 * target and the callbacks their arrivals trigger: it registers a type, starts bursts and runs
 * scripted frames until they land. UIBlinger is reached through static calls, and each bling test
 * registers an id of its own.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Building;
using Brimlo.UI.Graphics;
using Brimlo.UI.Testing;

namespace Brimlo.UI.Tests.Graphics;

[Collection(UICollection.Name)]
public class VectorShapeTests : IDisposable
{
    private readonly ScreenScript s = new();

    public void Dispose() => s.Dispose();

    private T Shape<T>(float w, float h) where T : Graphic, new()
    {
        var rt = UINode.NewRect(typeof(T).Name, s.Canvas.Transform);
        rt.SizeDelta = new Vector2(w, h);
        return rt.SceneObject.AddComponent<T>();
    }

    /// <summary>
    /// Takes half the cross product of each triangle's two edges. The absolute value makes winding
    /// irrelevant, a triangle without area adds nothing, and overlapping triangles count twice, so
    /// an overlap shows up as too large a sum.
    /// </summary>
    private static float Area(VertexHelper vh)
    {
        float a = 0;
        var v = vh.Vertices; var idx = vh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var p0 = v[idx[i]].Position; var p1 = v[idx[i + 1]].Position; var p2 = v[idx[i + 2]].Position;
            a += MathF.Abs((p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y)) / 2;
        }
        return a;
    }

    [Fact]
    public void Rounded_rectangles_clamp_their_radii_and_cover_their_area()
    {
        var r = Shape<UIRoundedRect>(200, 100);
        r.cornerRadii = [80, -5, 20, 20];
        // Radii are held between zero and half the shorter side, here 100 / 2 = 50: 80 becomes 50,
        // -5 becomes 0, and 20 stays.
        Assert.Equal([50f, 0f, 20f, 20f], r.cornerRadii);
        r.cornerRadii = [20, 20, 20, 20];
        r.cornerResolution = 32;
        // Each corner loses its square less a quarter disc, 400 - 314.16 = 85.84, which leaves
        // about 19656.6. The tolerance of 2 covers the arcs being drawn as straight segments.
        float expected = 200 * 100 - 4 * (20 * 20 - MathF.PI * 20 * 20 / 4);
        Assert.Equal(expected, Area(r.GetMesh()), 2f);

        r.cornerResolution = 0; // one segment a corner: two quads each (the first without area), and five rectangles
        Assert.Equal((4 * 2 + 5) * 4, r.GetMesh().CurrentVertCount);
        r.shapeFillMode = UIRoundedRect.ShapeFillMode.Border;
        r.borderSize = 4;
        r.cornerResolution = 32;
        // The border is measured inwards in canvas units, so the inner radius is 20 - 4 = 16. The
        // four quarter rings make about 452.4 and the straight strips 1280 + 480 = 1760.
        float ring = 4 * (MathF.PI * (20 * 20 - 16 * 16) / 4);
        float strips = 2 * (200 - 40) * 4 + 2 * (100 - 40) * 4;
        Assert.Equal(ring + strips, Area(r.GetMesh()), 2f);
    }

    /// <summary>
    /// Segments are the fill's share of the resolution but at least one: 0.25 * 32 = 8, and an
    /// empty circle still has 1. In the last row a border of 1 covers the whole disc, so a circle's
    /// borderSize is a share of the radius, unlike that of the rounded rectangle.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 32, UICircle.ShapeFillMode.Simple, 0.5f, 8)]
    [InlineData(0f, 32, UICircle.ShapeFillMode.Simple, 0.5f, 1)]
    [InlineData(1f, 64, UICircle.ShapeFillMode.Border, 1f, 64)]
    public void Circles_draw_their_share_of_the_turn(float fill, int resolution, UICircle.ShapeFillMode mode, float border, int segments)
    {
        var c = Shape<UICircle>(100, 100);
        c.fillAmount = fill;
        c.resolution = resolution;
        c.shapeFillMode = mode;
        c.borderSize = border;
        Assert.Equal(segments, c.Segments);
        float expected = MathF.PI * 50 * 50 * fill;
        // A polygon inside the circle is slightly too small, about 0.6 % at 32 segments a turn,
        // hence the 1 %. The added 0.01 leaves a margin when the expected area is zero.
        Assert.Equal(expected, Area(c.GetMesh()), expected * 0.01f + 0.01f);
    }

    [Fact]
    public void A_ring_of_no_width_has_no_area()
    {
        var c = Shape<UICircle>(100, 100);
        c.shapeFillMode = UICircle.ShapeFillMode.Border;
        c.borderSize = 0;
        Assert.Equal(0, Area(c.GetMesh()), 3);
    }

    [Fact]
    public void A_capped_bar_gets_square_caps_and_a_middle_between_their_centres_and_a_square_one_runs_upright()
    {
        var bar = UINode.NewRect("Bar", s.Canvas.Transform);
        bar.Place(new Vector2(0.5f), new Vector2(300, 40));
        RectTransform Part(string n) => UINode.NewRect(n, bar);
        var c = bar.SceneObject.AddComponent<UICappedBar>();
        c.cap1 = Part("Cap 1"); c.fill = Part("Fill"); c.cap2 = Part("Cap 2");
        c.Layout();
        // Each cap is a square as wide as the bar is high. The fill runs from one cap's centre to
        // the other's, so it is 300 - 40 = 260 wide.
        Assert.Equal(new Vector2(40, 40), c.cap1.Rect.Size);
        Assert.Equal(new Vector2(260, 40), c.fill.Rect.Size);
        Assert.Equal(new Vector2(40, 40), c.cap2.Rect.Size);
        // A bar no wider than it is high counts as upright, so the first cap moves to the bottom
        // middle. Layout has to be called again after the size changes.
        bar.SizeDelta = new Vector2(50, 50);
        c.Layout();
        Assert.Equal(new Vector2(0.5f, 0), c.cap1.Pivot);
        Assert.Equal(new Vector2(50, 50), c.cap2.Rect.Size);
    }
}

[Collection(UICollection.Name)]
public class BlingTests : IDisposable
{
    private readonly ScreenScript s = new();

    public void Dispose() => s.Dispose();

    /// <summary>
    /// With an emission of zero a burst launches all its items within the call; above zero they are
    /// streamed over the following frames.
    /// </summary>
    private static UIBlingRenderer Register(string id, float emission = 0)
    {
        UIBlinger.AddBlingType(id, SdfSprites.Get(SdfShape.Coin, 32), 50, new UIBlinger.BlingParams(16, 2, 0.3f, 2, emission));
        return UIBlinger.Renderer(id)!;
    }

    [Fact]
    public void Arrivals_count_against_the_oldest_callback_and_a_stopped_clock_holds_everything()
    {
        var r = Register("coin");
        var done = new List<string>();
        UIBlinger.Bling(3, "coin", new Vector2(100, 100), new Vector2(1100, 600), () => done.Add("first"));
        // Arrivals are only counted, not matched to their burst: the first three complete "first"
        // and the next five complete "second", whichever items they are. This burst starts nearer
        // to the target, so its items may well land early.
        UIBlinger.Bling(5, "coin", new Vector2(640, 100), new Vector2(1100, 600), () => done.Add("second"));
        Assert.Equal(8, r.ActiveCount);
        // The time scale is static and stops all flights, so it must go back to 1 before the wait
        // below can finish.
        Time.TimeScale = 0;
        s.Seconds(1);
        Assert.Equal(8, r.ActiveCount);
        Assert.Empty(done);
        Time.TimeScale = 1;
        s.WaitUntil("every item to arrive", () => r.ActiveCount == 0, 300);
        Assert.Equal(["first", "second"], done);
    }

    [Fact]
    public void An_empty_burst_calls_back_at_the_next_arrival_and_registering_twice_keeps_the_first()
    {
        var r = Register("gem");
        Assert.Same(r, Register("gem"));
        int called = 0;
        // An empty burst has no arrival of its own, so its callback waits for the item of the next
        // burst. That burst passes null, so the single call counted can only come from here.
        UIBlinger.Bling(0, "gem", Vector2.Zero, Vector2.One, () => called++);
        UIBlinger.Bling(1, "gem", new Vector2(10, 10), new Vector2(600, 300), null);
        s.WaitUntil("the one item to arrive", () => r.ActiveCount == 0, 300);
        Assert.Equal(1, called);
        Assert.Throws<KeyNotFoundException>(() => UIBlinger.Bling(1, "nothing", Vector2.Zero, Vector2.One, null));
    }

    [Fact]
    public void A_stream_emits_at_least_one_a_frame_and_calls_back_once_a_batch()
    {
        var r = Register("spark", emission: 0.5f);
        int called = 0;
        s.Frames();
        UIBlinger.Bling(10, "spark", new Vector2(100, 100), new Vector2(900, 500), () => called++);
        Assert.Equal(1, r.ActiveCount);
        // Each batch of a stream calls back on landing. Here ten items leave one at a time, so ten
        // calls are expected, where a plain burst would make one.
        s.WaitUntil("the stream to land", () => called == 10, 400);
    }
}
