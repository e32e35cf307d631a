/*
 * Shows the current quality level and frame rate as text over the game. Create builds a canvas
 * with a label and adds the component, whose OnCreate registers it as the instance. Activate and
 * DeActivate flip a static flag, and ShowOrHide applies it to the overlay's object. While
 * subscribed, Refresh rewrites the label on each of the two QualityManager events.
 */
using System.Globalization;
using Brimlo.Engine;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation.Util;

namespace Brimlo.Services.Quality;

/// <summary>A small developer overlay with the quality level and the last measured frame rate; it stays across
/// scene loads and follows the manager's refresh events while it shows.</summary>
public sealed class QualityDebugger : Component
{
    public static QualityDebugger? instance;
    /// <summary>
    /// Static, so Activate may be called before an overlay exists: OnEnable applies the flag when
    /// one appears.
    /// </summary>
    private static bool debugMode;

    /// <summary>The label, looked up at the child "Text" when not set.</summary>
    public Text? text;
    public RichText? richText;

    private Action? refreshHandler;
    /// <summary>
    /// Keeps repeated enabling from adding the handler twice, which would run Refresh twice per
    /// event.
    /// </summary>
    private bool subscribed;

    public static bool DebugMode => debugMode;

    /// <summary>Builds the overlay on its own canvas (hidden until <see cref="Activate"/>).</summary>
    public static QualityDebugger Create()
    {
        var canvas = Canvas.Create("QualityDebugger");
        var label = (RectTransform)new SceneObject("Text", canvas.Transform, () => new RectTransform()).Transform;
        label.AnchorMin = label.AnchorMax = label.Pivot = new System.Numerics.Vector2(1, 1);
        label.SizeDelta = new System.Numerics.Vector2(260, 56);
        label.AnchoredPosition = new System.Numerics.Vector2(-16, -16);
        var t = label.SceneObject.AddComponent<RichText>();
        t.FontSize = 18;
        t.Color = Engine.Rendering.Color.White;
        t.Alignment = TextAnchor.UpperRight;
        // Added after the label, because OnCreate looks up the child "Text".
        return canvas.SceneObject.AddComponent<QualityDebugger>();
    }

    protected override void OnCreate()
    {
        instance = this;
        KeepAcrossLoads(SceneObject.Transform.Root.SceneObject);
        text ??= this.Get<Text>("Text");
        richText ??= this.Get<RichText>("Text");
    }

    protected override void OnEnable()
    {
        ShowOrHide();
        Subscribe();
        // Fills the label at once; otherwise it would keep its old text until the next event.
        Refresh();
    }

    protected override void OnDestroyed()
    {
        Unsubscribe();
        // Only the registered overlay clears the field, so destroying an older one leaves its
        // successor in place.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public static void Activate()
    {
        debugMode = true;
        if (instance is not { } overlay || !EngineObject.IsAlive(overlay)) return;
        overlay.ShowOrHide();
        if (overlay.GetComponent<Canvas>() is { } canvas) canvas.SortingOrder = 5;
    }

    public static void DeActivate()
    {
        debugMode = false;
        if (instance is not { } overlay || !EngineObject.IsAlive(overlay)) return;
        // Both static events would otherwise keep calling the hidden overlay; showing it again
        // subscribes through OnEnable.
        overlay.Unsubscribe();
        overlay.ShowOrHide();
    }

    private void ShowOrHide()
    {
        // The labels' own objects are kept on, so visibility hangs on the overlay's object alone.
        if (text is not null) text.SceneObject.SetActive(true);
        if (richText is not null) richText.SceneObject.SetActive(true);
        SceneObject.SetActive(debugMode);
    }

    private void Subscribe()
    {
        if (subscribed) return;
        refreshHandler ??= Refresh;
        QualityManager.onRefresh += refreshHandler;
        QualityManager.onRefreshFPS += refreshHandler;
        subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!subscribed || refreshHandler is null) return;
        QualityManager.onRefresh -= refreshHandler;
        QualityManager.onRefreshFPS -= refreshHandler;
        subscribed = false;
    }

    private void Refresh()
    {
        var manager = QualityManager.instance;
        if (manager is null) return;
        // Uses the last closed window, since averageFramerate is reset on a level change; it reads
        // 0 until a first window closes. With 190 frames in 5 seconds at Medium, the label first
        // shows Medium and 38, then Low and 38, because the frame-rate event comes before the step
        // down.
        string value = string.Format(CultureInfo.InvariantCulture, "Graphics = {0}\nFPS = {1}", manager.level, manager.lastAverageFramerate);
        if (text is not null) text.Value = value;
        if (richText is not null) richText.Value = value;
    }

    /// <summary>
    /// Clears only this class's statics; the event subscriptions are dropped by
    /// QualityManager.ResetForTests.
    /// </summary>
    internal static void ResetForTests()
    {
        instance = null;
        debugMode = false;
    }
}
