using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation.Host;

namespace Brimlo.UI.Layout;

/// <summary>
/// Keeps chosen rectangles clear of the screen outside the device's safe area, per edge: the margins are applied
/// when it starts, when <see cref="DeviceOrientation"/> reports a turn, when a banner shows or hides
/// (<see cref="BannerAdEvents"/>) and on <see cref="Refresh"/>. Stretched rectangles are inset; rectangles anchored
/// at a point move by the margin of their side.
/// </summary>
public sealed class DeviceMargin : Component
{
    [Flags]
    public enum Edge { Left = 1, Bottom = 2, Right = 4, Top = 8, Horizontal = 5, Vertical = 10 }

    /// <summary>One managed rectangle and the edges that follow the margins.</summary>
    [Serializable]
    public sealed class Listener
    {
        public RectTransform? rect;
        public Edge constraints = Edge.Left | Edge.Bottom | Edge.Right | Edge.Top;
        private bool setup;
        private Vector2 startMin, startMax;

        public Vector2 anchorMin => rect!.AnchorMin;
        public Vector2 anchorMax => rect!.AnchorMax;

        /// <summary>Captures the rectangle's offsets; every later application starts from them.</summary>
        public void Setup()
        {
            startMin = rect!.OffsetMin;
            startMax = rect.OffsetMax;
            setup = true;
        }

        /// <summary>Applies offsets (left, bottom, right, top); edges outside <see cref="constraints"/> keep their captured offsets.</summary>
        public void Set(float[] offsets)
        {
            if (rect is null || !IsAlive(rect)) return;
            if (!setup) Setup();
            for (int i = 0; i < 4; i++)
                if (((int)constraints & (1 << i)) == 0) offsets[i] = 0;
            rect.OffsetMin = startMin + new Vector2(offsets[0], offsets[1]);
            rect.OffsetMax = startMax - new Vector2(offsets[2], offsets[3]);
        }
    }

    public Listener[] listeners = [];
    private readonly List<Listener> childListeners = [];
    private Canvas? targetCanvas;
    private static Action? onRefresh;
    public RectTransform? background;

    /// <summary>The safe-area margins in pixels (left, right, bottom, top); the host's by default.</summary>
    public static Func<float[]> safeMargins = static () => Global.GetSafeMargins();

    private RectTransform? shroud => background is not null && IsAlive(background) ? background : null;

    /// <summary>Every enabled margin applies itself again.</summary>
    public static void Refresh() => onRefresh?.Invoke();

    protected override void OnCreate()
    {
        targetCanvas = GetComponent<Canvas>();
        foreach (var e in SceneObject.GetComponentsInChildren<DeviceMarginElement>(includeInactive: true))
        {
            if (ReferenceEquals(e.SceneObject, SceneObject)) continue;
            e.Init();
            childListeners.Add(e.listener);
        }
    }

    protected override void OnEnable()
    {
        onRefresh += ApplyMargins;
        BannerAdEvents.onShow += ApplyMargins;
        BannerAdEvents.onHide += ApplyMargins;
        DeviceOrientation.onOrientationChanged += UpdateSafeArea;
    }

    protected override void OnStart() => ApplyMargins();

    protected override void OnDisable()
    {
        onRefresh -= ApplyMargins;
        BannerAdEvents.onShow -= ApplyMargins;
        BannerAdEvents.onHide -= ApplyMargins;
        DeviceOrientation.onOrientationChanged -= UpdateSafeArea;
    }

    private void UpdateSafeArea(int orientation) => ApplyMargins();

    private void ApplyMargins()
    {
        var margins = safeMargins();
        float factor = targetCanvas is not null && IsAlive(targetCanvas) ? 1 / targetCanvas.ScaleFactor : 0.5f;
        for (int i = 0; i < margins.Length; i++) margins[i] *= factor;
        Set(margins);
    }

    /// <summary>Applies margins in canvas units (left, right, bottom, top) to every listener, then every child listener.</summary>
    public void Set(float[] margins)
    {
        foreach (var l in listeners) UpdateRect(l, margins);
        foreach (var l in childListeners) UpdateRect(l, margins);
    }

    private static void UpdateRect(Listener l, float[] m)
    {
        if (l?.rect is null || !IsAlive(l.rect)) return;
        float left = m[0], right = m[1], bottom = m[2], top = m[3];
        var aMin = l.rect.AnchorMin;
        var aMax = l.rect.AnchorMax;
        float kx = 1 + aMin.X - aMax.X, ky = 1 + aMin.Y - aMax.Y;
        l.Set([
            left * (1 - aMin.X) - right * aMax.X * kx,
            bottom * (1 - aMin.Y) - top * aMax.Y * ky,
            right * aMax.X - left * (1 - aMin.X) * kx,
            top * aMax.Y - bottom * (1 - aMin.Y) * ky,
        ]);
    }
}
