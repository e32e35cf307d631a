using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Tween;

/// <summary>Resizes its rectangle's size delta.</summary>
public sealed class TweenSizeDelta : BaseTween
{
    public Vector2 from = Vector2.One, to = Vector2.One;
    private RectTransform? rectTransform;

    protected override void OnInit() => rectTransform = Transform as RectTransform;

    protected override void Apply(float v) => rectTransform!.SizeDelta = from + (to - from) * v;
}
