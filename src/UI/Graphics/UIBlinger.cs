using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Animation;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Layout;

namespace Brimlo.UI.Graphics;

/// <summary>
/// Bursts of small sprites flying across the screen from one point to another: each is pushed off in a random
/// direction, then drawn to the target, sized along a curve. Types are registered once under an identifier; each
/// is drawn by one <see cref="UIBlingRenderer"/> on a shared overlay canvas that outlives scene loads.
/// </summary>
public sealed class UIBlinger : Component
{
    /// <summary>The motion of one burst type.</summary>
    public sealed class BlingParams
    {
        public float size = 1, speed = 1, impulseScale = 1, convergence = 1, maxEmissionDuration;
        public Curve scaleOverLifetime = Curve.Constant(1, 0, 1);

        private BlingParams() { }

        public BlingParams(float size, float speed, float impulseScale, float convergence, float maxEmissionDuration)
        {
            this.size = size; this.speed = speed; this.impulseScale = impulseScale; this.convergence = convergence;
            this.maxEmissionDuration = maxEmissionDuration;
        }

        public BlingParams(float size, float speed, float impulseScale, float convergence, float maxEmissionDuration, Curve scaleOverLifetime)
            : this(size, speed, impulseScale, convergence, maxEmissionDuration) => this.scaleOverLifetime = scaleOverLifetime;
    }

    private static bool initialised;
    private static UIBlinger? instance;
    private static RectTransform? rectTransform;
    private static readonly Dictionary<string, UIBlingRenderer> blingTypes = new(StringComparer.Ordinal);

    /// <summary>The overlay's canvas (none before the first registration).</summary>
    public static Canvas? Overlay => instance is not null && IsAlive(instance) ? instance.GetComponent<Canvas>() : null;

    private static void Initialise()
    {
        if (initialised && instance is not null && IsAlive(instance)) return;
        var canvas = Canvas.Create("UIBlingerCanvas", sortingOrder: 1);
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = canvas.SceneObject.AddComponent<KelmorCanvasScaler>();
        scaler.referenceResolution = new Vector2(640, 360);
        rectTransform = canvas.RectTransform;
        instance = canvas.SceneObject.AddComponent<UIBlinger>();
        KeepAcrossLoads(canvas.SceneObject);
        blingTypes.Clear();
        initialised = true;
    }

    /// <summary>Registers a burst type (the first registration of an identifier stands).</summary>
    public static void AddBlingType(string id, Brimlo.Engine.Rendering.Sprite sprite, int maxCount, BlingParams blingParams)
    {
        Initialise();
        if (blingTypes.ContainsKey(id)) return;
        var rt = (RectTransform)new SceneObject(id, rectTransform!, () => new RectTransform()).Transform;
        var renderer = rt.SceneObject.AddComponent<UIBlingRenderer>();
        renderer.Initialise(sprite, maxCount, blingParams);
        rt.LocalScale = Vector3.One;
        rt.LocalPosition = Vector3.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        blingTypes[id] = renderer;
    }

    public static void AddBlingType(string id, Brimlo.Engine.Rendering.Sprite sprite, int maxCount, float size, float speed, float impulseScale,
        float convergence, float emissionDuration, Curve scaleOverLifetime)
        => AddBlingType(id, sprite, maxCount, new BlingParams(size, speed, impulseScale, convergence, emissionDuration, scaleOverLifetime));

    /// <summary>Flies <paramref name="amount"/> sprites of a type from one screen point (pixels) to another; returns the emission in stream mode.</summary>
    /// <exception cref="KeyNotFoundException">The type is not registered.</exception>
    public static Routine? Bling(int amount, string id, Vector2 screenPos, Vector2 screenTargetPos, Action? onComplete, BlingParams? customBlingParams = null)
    {
        if (!blingTypes.TryGetValue(id, out var renderer)) throw new KeyNotFoundException($"No bling type \"{id}\" is registered.");
        var screen = new Vector2(Screen.Width, Screen.Height);
        return renderer.Bling(amount, screenPos / screen, screenTargetPos / screen, screen.X / screen.Y, customBlingParams ?? renderer.blingParams, onComplete);
    }

    /// <summary>The renderer of a registered type.</summary>
    public static UIBlingRenderer? Renderer(string id) => blingTypes.GetValueOrDefault(id);

    protected override void OnLateUpdate()
    {
        float dt = Time.DeltaTime;
        foreach (var r in blingTypes.Values)
            if (IsAlive(r)) r.Process(dt);
    }

    internal static void Forget()
    {
        initialised = false;
        instance = null;
        rectTransform = null;
        blingTypes.Clear();
    }
}
