using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Tween;

/// <summary>Fades the canvas group on its object.</summary>
public sealed class TweenGroupAlpha : BaseTween
{
    public float from = 1, to = 1;
    private CanvasGroup? group;

    protected override void OnInit() => group = GetComponent<CanvasGroup>();

    protected override void Apply(float v) => group!.Alpha = from + (to - from) * v;
}
