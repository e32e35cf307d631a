using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Tween;

/// <summary>Scales its object.</summary>
public sealed class TweenScale : BaseTween
{
    public Vector3 from = Vector3.One, to = Vector3.One;
    private Transform? xForm;

    protected override void OnInit() => xForm = Transform;

    protected override void Apply(float v) => xForm!.LocalScale = from + (to - from) * v;
}
