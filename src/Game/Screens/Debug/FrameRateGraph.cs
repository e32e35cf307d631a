/*
 * Records each frame's duration in a ring of samples and draws them as bars, oldest on the left,
 * with the mean frame rate as text. Build creates the panel, and Make creates the bars, the 60 fps
 * line and the label once; OnUpdate then only stores a sample, resizes and recolours the bars and
 * now and then renews the text. Visibility is held in a static flag, which SetShown changes and
 * Build applies to a new graph.
 */
using System.Globalization;
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Building;

namespace Brimlo.Game.Screens.Debug;

/// <summary>A bar graph of the last frames' times in the bottom left corner, with the mean frame rate; shown by the
/// debug panel's frame-rate switch. Bars are made once and only resized.</summary>
public sealed class FrameRateGraph : Component
{
    public const int Bars = 90;
    public const float Height = 90f;
    /// <summary>The frame time of a full bar: a third of a second per frame is off the scale.</summary>
    public const float FullScale = 1f / 15f;

    public static FrameRateGraph? instance;
    /// <summary>
    /// Held apart from the instance, so a SetShown call made before any graph exists still decides
    /// how Build leaves it.
    /// </summary>
    private static bool shown;

    /// <summary>
    /// A ring buffer; a slot still at 0 has not been filled, and MeanFrameRate skips it.
    /// </summary>
    private readonly float[] samples = new float[Bars];
    private RectTransform[] bars = [];
    private Image[] barImages = [];
    private TextGraphic? label;
    private int next;
    private float labelTimer;
    /// <summary>
    /// Last displayed rate in tenths; -1 matches no real rate, so the first figure is always
    /// written.
    /// </summary>
    private int shownTenths = -1;

    private static readonly Color Good = new(0.35f, 0.85f, 0.45f, 0.95f);
    private static readonly Color Slow = new(0.95f, 0.75f, 0.25f, 0.95f);
    private static readonly Color Bad = new(0.95f, 0.3f, 0.3f, 0.95f);

    static FrameRateGraph()
    {
        ProcessState.RegisterReset("Game.FrameRateGraph", static () => { instance = null; shown = false; });
    }

    public static bool Shown => shown;

    /// <summary>Builds the graph under a canvas, hidden until <see cref="SetShown"/>.</summary>
    public static FrameRateGraph Build(Transform parent)
    {
        var rt = new PanelNode("FrameRateGraph")
        {
            Place = Placement.At(Vector2.Zero, new Vector2(Bars * 4 + 24, Height + 48), new Vector2(16, 16), Vector2.Zero),
            Color = new Color(0.05f, 0.06f, 0.1f, 0.82f),
            Radius = 10,
            BlocksPointer = false,
        }.Build(parent);
        var graph = rt.SceneObject.AddComponent<FrameRateGraph>();
        graph.Make(rt);
        rt.SceneObject.SetActive(shown);
        return graph;
    }

    private void Make(RectTransform rt)
    {
        bars = new RectTransform[Bars];
        barImages = new Image[Bars];
        for (var i = 0; i < Bars; i++)
        {
            var bar = UINode.NewRect("Bar", rt);
            // Anchored and pivoted at the bottom left, so changing the height alone makes a bar
            // grow upwards from a fixed base.
            bar.AnchorMin = bar.AnchorMax = bar.Pivot = Vector2.Zero;
            // Bars are 3 wide at a step of 4, leaving a gap of 1; the 12 is the margin that Build
            // doubles in the panel's width.
            bar.AnchoredPosition = new Vector2(12 + i * 4, 12);
            bar.SizeDelta = new Vector2(3, 1);
            var image = bar.SceneObject.AddComponent<Image>();
            image.Color = Good;
            image.RaycastTarget = false;
            bars[i] = bar;
            barImages[i] = image;
        }
        var line = UINode.NewRect("Target", rt);
        line.AnchorMin = line.AnchorMax = line.Pivot = Vector2.Zero;
        // Marks a frame of 1/60 s on the bars' scale: 90 * (1/60) / (1/15) = 22.5 above their base
        // at 12, so 34.5.
        line.AnchoredPosition = new Vector2(12, 12 + Height * (1f / 60f) / FullScale);
        line.SizeDelta = new Vector2(Bars * 4, 1);
        var lineImage = line.SceneObject.AddComponent<Image>();
        lineImage.Color = new Color(1, 1, 1, 0.35f);
        lineImage.RaycastTarget = false;
        new LabelNode("Text", "") { Place = Placement.Top(28, 6, 12), Size = 18, Color = Color.White, Align = TextAnchor.UpperLeft }.Build(rt);
        label = rt.Find("Text")?.SceneObject.GetComponent<TextGraphic>();
    }

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        // Clears the reference only if it still points here, so destroying an old graph does not
        // drop a newer one.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public static void SetShown(bool on)
    {
        shown = on;
        if (instance is { } graph && IsAlive(graph)) graph.SceneObject.SetActive(on);
    }

    /// <summary>The frame rate over the samples taken so far (0 before any).</summary>
    public float MeanFrameRate
    {
        get
        {
            // Divides frames by total time instead of averaging rates, so long frames weigh in
            // fully: 10 ms and 30 ms give 2 / 0.04 = 50 fps, not the 66.7 of averaging 100 and
            // 33.3.
            float sum = 0;
            var count = 0;
            foreach (var s in samples)
                if (s > 0) { sum += s; count++; }
            return sum > 0 ? count / sum : 0f;
        }
    }

    protected override void OnUpdate()
    {
        // Unscaled, so slowing or stopping game time does not distort the measured rate.
        var dt = Time.UnscaledDeltaTime;
        samples[next] = dt;
        next = (next + 1) % Bars;
        for (var i = 0; i < bars.Length; i++)
        {
            // After the advance, next points at the oldest slot, so bar 0 shows the oldest sample
            // and bar 89 the one just stored.
            var s = samples[(next + i) % Bars];
            // A frame of 1/30 s fills half, 45 of 90; from 1/15 s on the bar stays full, and the
            // minimum of 1 keeps empty slots visible.
            bars[i].SizeDelta = new Vector2(3, MathF.Max(1f, Height * MathF.Min(1f, s / FullScale)));
            // Good up to 20 ms, slow up to 40 ms, bad beyond that.
            barImages[i].Color = s <= 1f / 50f ? Good : s <= 1f / 25f ? Slow : Bad;
        }
        // The bars change each frame, but the label is reconsidered only about every half second,
        // which keeps the figure readable.
        labelTimer -= dt;
        if (label is null || labelTimer > 0) return;
        labelTimer = 0.5f;
        // A new text only when the shown figure changes, so a steady frame rate costs nothing.
        var tenths = (int)MathF.Round(MeanFrameRate * 10f);
        // Compares the rounded tenths: 59.94 and 59.91 both give 599, so "59.9 fps" is not built
        // again.
        if (tenths == shownTenths) return;
        shownTenths = tenths;
        label.Value = (tenths / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " fps";
    }
}
