using Brimlo.Engine;

namespace Brimlo.UI.Layout;

/// <summary>
/// Watches its own rectangle's shape and reports a turn between portrait (1) and landscape (7) through
/// <see cref="onOrientationChanged"/>; a square counts as portrait. It reports only while someone listens.
/// </summary>
public sealed class DeviceOrientation : Component
{
    public const int Portrait = 1, Landscape = 7;

    private RectTransform? rectTransform;
    private static int lastOrientation;

    public static event Action<int>? onOrientationChanged;

    /// <summary>The orientation last reported (0 before any).</summary>
    public static int GetCurrentOrientation() => lastOrientation;

    protected override void OnStart() => Check();

    protected override void OnRectSizeChanged() => Check();

    private void Check()
    {
        if (onOrientationChanged is null) return;
        rectTransform ??= Transform as RectTransform;
        if (rectTransform is null) return;
        var r = rectTransform.Rect;
        int orientation = r.Width > r.Height ? Landscape : Portrait;
        if (orientation != lastOrientation) onOrientationChanged?.Invoke(orientation);
        lastOrientation = orientation;
    }

    internal static void Forget() => lastOrientation = 0;
}
