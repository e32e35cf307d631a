/*
 * Runs a StatsTicker in a real World and checks the labels it lays out, scrolls, recycles and
 * releases. The constructor builds a 400 wide ticker object with a name and a value template as
 * children, Run supplies the texts and switches the object on, and World.Current.Step advances
 * frames. The tests then read the ticker's row, pools and index directly. The text function and
 * the World are static, so Dispose clears both for the next test.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Toolkit;

namespace Brimlo.Missions.Tests.Ticker;

public sealed class StatsTickerTests : IDisposable
{
    /// <summary>
    /// One name and value pair takes 50 + 0.33 * 30 + 30 + 30 = 119.9 units, so a lap of two pairs
    /// is 239.8 and the texts have to repeat to fill 400.
    /// </summary>
    private const float Width = 400, NameWidth = 50, ValueWidth = 30, Spacing = 30;
    private readonly SceneObject tickerObject;

    public StatsTickerTests()
    {
        World.Reset();
        var canvas = Canvas.Create("Canvas");
        tickerObject = Rect("Ticker", canvas.Transform, Width);
        Rect("NameText", tickerObject.Transform, NameWidth).AddComponent<Text>();
        Rect("ValueText", tickerObject.Transform, ValueWidth).AddComponent<Text>();
    }

    public void Dispose()
    {
        StatsTicker.GetTickerStatsFunc = null;
        World.Reset();
    }

    /// <summary>
    /// With anchors and pivot at zero, AnchoredPosition.X is the left edge measured from the
    /// parent's left side and SizeDelta is the size. The gap and edge checks rely on both.
    /// </summary>
    private static SceneObject Rect(string name, Transform parent, float width)
    {
        var o = new SceneObject(name, parent, () => new RectTransform());
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(width, 20);
        return o;
    }

    /// <summary>
    /// The object is inactive while the component is added, so spacing and speed are set before the
    /// ticker is first enabled and lays out its row.
    /// </summary>
    private StatsTicker Run(List<string> texts, float speed = 100)
    {
        StatsTicker.GetTickerStatsFunc = () => texts;
        tickerObject.SetActive(false);
        var ticker = tickerObject.AddComponent<StatsTicker>();
        ticker.spacing = Spacing;
        ticker.speed = speed;
        tickerObject.SetActive(true);
        return ticker;
    }

    private static float X(Text t) => ((RectTransform)t.Transform).AnchoredPosition.X;

    [Fact]
    public void The_row_alternates_names_and_values_with_a_small_gap_inside_a_pair_and_fills_the_width()
    {
        var ticker = Run(["A", "1", "B", "2"]);
        World.Current.Step(0.1f);
        var row = ticker.activeStatsTexts;
        Assert.Equal(new[] { "A", "1", "B", "2", "A", "1", "B", "2" }, row.Take(8).Select(t => t.Value));
        for (int i = 0; i + 1 < row.Count; i++)
        {
            // From the right edge of one label to the left edge of the next. Even positions hold
            // names, so their gap is 0.33 * 30 = 9.9; after a value it is the full 30.
            float gap = X(row[i + 1]) - X(row[i]) - ((RectTransform)row[i].Transform).Rect.Width;
            Assert.Equal(i % 2 == 0 ? 0.33f * Spacing : Spacing, gap, 3);
        }
        // Just the last label starts at or beyond the right edge. After scrolling 100 * 0.1 = 10
        // units, the seventh label stands at 359.7 - 10 = 349.7 and the eighth at 409.6.
        Assert.True(X(row[^1]) >= Width);
        Assert.True(X(row[^2]) < Width);
        Assert.Equal(-10f, X(row[0]), 3);
    }

    /// <summary>
    /// At speed 10, five one-second steps bring the first label to -50, where its right edge is
    /// exactly 0 and it is kept. Another 0.1 seconds moves it to -51, and the row then begins with
    /// the second text.
    /// </summary>
    [Fact]
    public void A_label_is_recycled_only_once_it_is_wholly_left_of_the_view_and_reused_on_the_right()
    {
        var ticker = Run(["A", "1", "B", "2"], speed: 10);
        // The first name is 50 wide: at x = -50 it is still on the edge.
        World.Current.Step(1f, 5);
        Assert.Equal(-50f, X(ticker.activeStatsTexts[0]), 3);
        Assert.Equal(0, ticker.firstTickerStatIndex);

        World.Current.Step(0.1f);
        Assert.Equal(1, ticker.firstTickerStatIndex);
        Assert.Equal("1", ticker.activeStatsTexts[0].Value);

        // Once the row has run a lap, the labels that leave are reused and no new ones are made.
        World.Current.Step(1f, 60);
        // Inactive labels are counted too, so those waiting in a pool are included and a new label
        // could not go unnoticed. The 60 steps before this cover about 600 units, or two and a
        // half laps.
        int made = tickerObject.GetComponentsInChildren<Text>(includeInactive: true).Length;
        World.Current.Step(1f, 120);
        Assert.Equal(made, tickerObject.GetComponentsInChildren<Text>(includeInactive: true).Length);
    }

    /// <summary>
    /// Here the component joins an active object with no text function set, so it switches the
    /// object off during AddComponent, before any frame.
    /// </summary>
    [Fact]
    public void Without_a_text_function_the_ticker_switches_its_object_off()
    {
        tickerObject.AddComponent<StatsTicker>();
        Assert.False(tickerObject.ActiveSelf);
    }

    /// <summary>
    /// An empty list is not treated like a missing function: the object stays active and the row
    /// stays empty.
    /// </summary>
    [Fact]
    public void An_empty_text_list_shows_nothing()
    {
        var ticker = Run([]);
        World.Current.Step(0.1f, 3);
        Assert.Empty(ticker.activeStatsTexts);
        Assert.True(tickerObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_value_template_the_ticker_shows_the_first_name_and_keeps_running()
    {
        // Destroyed at once, so the template is already gone when Run enables the ticker. The row
        // then ends at "A", where the first value label would be needed.
        EngineObject.DestroyImmediate(tickerObject.Transform.Find("ValueText")!.SceneObject);
        var reported = new List<Exception>();
        var before = World.UnhandledException;
        // Errors from component updates would go to this static handler and not reach the test, so
        // they are collected here and the previous handler is put back in the finally block.
        World.UnhandledException = (e, _) => reported.Add(e);
        try
        {
            var ticker = Run(["A", "1", "B", "2"]);
            World.Current.Step(0.1f, 3);
            Assert.Equal(new[] { "A" }, ticker.activeStatsTexts.Select(t => t.Value));
        }
        finally
        {
            World.UnhandledException = before;
        }
        Assert.Empty(reported);
    }

    /// <summary>
    /// Three steps at speed 1000 move the row 300 units, past a full lap, so the ticker is no
    /// longer at its first text when it is disabled. Enabling it fills the row again without a
    /// frame step, starting from "A".
    /// </summary>
    [Fact]
    public void Disabling_destroys_every_label_and_the_next_enable_starts_from_the_first_text()
    {
        var ticker = Run(["A", "1", "B", "2"], speed: 1000);
        World.Current.Step(0.1f, 3);
        ticker.Enabled = false;
        Assert.Empty(ticker.activeStatsTexts);
        Assert.Empty(ticker.textPoolTexts);
        Assert.Empty(ticker.valuePoolTexts);
        ticker.speed = 0;
        ticker.Enabled = true;
        Assert.Equal(new[] { "A", "1" }, ticker.activeStatsTexts.Take(2).Select(t => t.Value));
    }

    [Fact]
    public void A_running_ticker_allocates_nothing_once_its_row_has_run_a_lap()
    {
        Run(["Coins", "1200", "Rings", "85", "Runs", "14"], speed: 200);
        // Ten seconds at speed 200 is 2000 units, over five laps of the three pairs, so labels are
        // being reused by the time measuring starts.
        World.Current.Step(1f / 60, 600);
        Brimlo.Engine.Tests.SteadyAllocations.AssertNone(300, _ => World.Current.Step(1f / 60));
    }
}
