using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Layout;

/// <summary>
/// Sets a root canvas's scale factor from the screen's pixel area against <see cref="referenceResolution"/>, in
/// steps: eighths below the reference, quarters from it up. So a menu designed at 1280 × 720 keeps its proportions
/// and stays whole on any window from 800 × 450 to 2560 × 1440.
/// </summary>
public sealed class KelmorCanvasScaler : Component
{
    public Vector2 referenceResolution = new(1280, 720);
    private Canvas? m_Canvas;

    protected override void OnEnable()
    {
        m_Canvas = GetComponent<Canvas>();
        Apply();
    }

    protected override void OnUpdate() => Apply();

    /// <summary>The factor for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static float ScaleFor(int width, int height, Vector2 reference)
    {
        long area = (long)width * height;
        float refArea = reference.X * reference.Y;
        float s = MathF.Sqrt(area / refArea);
        return refArea > area ? MathF.Round(s * 8) / 8 : MathF.Round(s * 4) / 4;
    }

    private void Apply()
    {
        var c = m_Canvas;
        if (c is null || !IsAlive(c) || !c.IsRootCanvas || c.RenderMode == RenderMode.WorldSpace) return;
        float f = ScaleFor(Screen.Width, Screen.Height, referenceResolution);
        if (c.ScaleFactor != f) c.ScaleFactor = f;
    }
}
