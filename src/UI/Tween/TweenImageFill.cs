using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Tween;

/// <summary>Fills the image on its object.</summary>
public sealed class TweenImageFill : BaseTween
{
    public float from = 1, to = 1;
    private Image? image;

    protected override void OnInit() => image = GetComponent<Image>();

    protected override void Apply(float v) => image!.FillAmount = from + (to - from) * v;
}
