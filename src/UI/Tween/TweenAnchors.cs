using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Tween;

/// <summary>Moves a rectangle's anchors; with a rigid body on the object it steps with the physics.</summary>
public sealed class TweenAnchors : BaseTween
{
    public Vector2 fromMin, fromMax, toMin, toMax;
    private RectTransform? rectForm;
    private Rigidbody? rBody;

    protected override void OnInit()
    {
        rectForm = Transform as RectTransform;
        rBody = GetComponent<Rigidbody>();
        if (rBody is not null && updateType != UpdateType.PhysicsStep) updateType = UpdateType.PhysicsStep;
    }

    protected override void Apply(float v)
    {
        if (rectForm is null) return;
        rectForm.AnchorMin = fromMin + (toMin - fromMin) * v;
        rectForm.AnchorMax = fromMax + (toMax - fromMax) * v;
    }
}
