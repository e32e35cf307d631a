using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Tween;

/// <summary>Turns its object through Euler angles (about z, then x, then y); with a rigid body as a physics rotation.</summary>
public sealed class TweenRotation : BaseTween
{
    public Vector3 from, to;
    private Transform? xForm;
    private Rigidbody? rBody;

    protected override void OnInit()
    {
        xForm = Transform;
        rBody = GetComponent<Rigidbody>();
        if (rBody is not null && updateType != UpdateType.PhysicsStep) updateType = UpdateType.PhysicsStep;
    }

    protected override void Apply(float v)
    {
        var q = MathX.Euler(from + (to - from) * v);
        if (rBody is null) xForm!.LocalRotation = q;
        else rBody.MoveRotation(xForm!.Parent is { } parent ? parent.Rotation * q : q);
    }
}
