using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Tween;

/// <summary>
/// Moves its object: a rectangle's anchored position (and its local z), else the local position, or with a rigid
/// body a physics move (which steps the tween with the physics). Either end may be an offset from the other.
/// </summary>
public sealed class TweenPosition : BaseTween
{
    public Vector3 from, to;
    public bool fromIsOffset, toIsOffset;
    private Transform? xForm;
    private RectTransform? rectForm;
    private Rigidbody? rBody;

    protected override void OnInit()
    {
        xForm = Transform;
        rectForm = Transform as RectTransform;
        rBody = GetComponent<Rigidbody>();
        if (rBody is not null && updateType != UpdateType.PhysicsStep) updateType = UpdateType.PhysicsStep;
    }

    protected override void Apply(float v)
    {
        var start = fromIsOffset ? to + from : from;
        var end = toIsOffset ? from + to : to;
        var p = start + (end - start) * v;
        if (rBody is not null)
        {
            rBody.MovePosition(xForm!.Parent is { } parent ? parent.TransformPoint(p) : p);
            return;
        }
        if (rectForm is not null)
        {
            rectForm.AnchoredPosition = new Vector2(p.X, p.Y);
            var lp = rectForm.LocalPosition;
            if (lp.Z != p.Z) rectForm.LocalPosition = new Vector3(lp.X, lp.Y, p.Z);
            return;
        }
        xForm!.LocalPosition = p;
    }
}
