using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Tween;

/// <summary>Moves its rectangle's pivot; the eased value is held within 0..1.</summary>
public sealed class TweenUIPivot : BaseTween
{
    public Vector2 fromPivot, toPivot;
    private RectTransform? rectForm;

    protected override void OnInit() => rectForm = Transform as RectTransform;

    protected override void Apply(float v)
    {
        v = Math.Clamp(v, 0, 1);
        rectForm!.Pivot = fromPivot + (toPivot - fromPivot) * v;
    }
}
