using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Graphics;

/// <summary>Makes the image on its object pulse between two colours, there and back in 2 × <see cref="duration"/> of real time.</summary>
public sealed class ImageColourCycle : Component
{
    public Color colorStart = new(1, 0, 0, 1);
    public Color colorEnd = new(0, 1, 0, 1);
    public float duration = 1;
    public bool applyAlpha = true;
    private Image? image;

    protected override void OnCreate() => image = GetComponent<Image>();

    /// <summary>The blend (0 start, 1 end) at an unscaled time.</summary>
    public static float BlendAt(float time, float duration)
    {
        float length = 2 * duration;
        float repeat = Math.Clamp(time - MathF.Floor(time / length) * length, 0, length);
        float p = duration - MathF.Abs(repeat - duration);
        return Math.Clamp(p / duration, 0, 1);
    }

    protected override void OnUpdate()
    {
        if (image is null || !EngineObject.IsAlive(image)) return;
        float d = BlendAt(Time.UnscaledTime, duration);
        var c = Color.LerpUnclamped(colorStart, colorEnd, d);
        if (!applyAlpha) c.A = image.Color.A;
        image.Color = c;
    }
}
