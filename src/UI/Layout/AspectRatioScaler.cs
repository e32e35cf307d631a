using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Layout;

/// <summary>Scales its object between two values by the screen's aspect ratio: <see cref="minimumScale"/> at 4:3 and narrower, <see cref="maximumScale"/> at 2.333 and wider.</summary>
public class AspectRatioScaler : Component
{
    private Vector2 res;
    public float minimumScale = 1, maximumScale = 1;

    /// <summary>The value for a screen of <paramref name="w"/> × <paramref name="h"/>.</summary>
    public static float ValueFor(float w, float h, float minimum, float maximum)
    {
        float t = MathF.Max(MathF.Min(w / h, 2.333f) - 1.333f, 0);
        return minimum + t * (maximum - minimum);
    }

    protected override void OnUpdate()
    {
        var size = new Vector2(Screen.Width, Screen.Height);
        if (Vector2.DistanceSquared(size, res) < 1e-10f) return;
        Scale(ValueFor(size.X, size.Y, minimumScale, maximumScale));
        res = size;
    }

    protected virtual void Scale(float value) => Transform.LocalScale = new Vector3(value);
}

/// <summary>Drives the aspect-ratio fitter on its object by the screen's aspect ratio (or scales x and y without one).</summary>
public sealed class AspectRatioFitterScaler : AspectRatioScaler
{
    private AspectRatioFitter? fitter;

    protected override void OnCreate() => fitter = GetComponent<AspectRatioFitter>();

    protected override void Scale(float value)
    {
        if (fitter is not null && IsAlive(fitter)) fitter.AspectRatio = value;
        else Transform.LocalScale = new Vector3(value, value, 1);
    }
}
