using Brimlo.Engine;

namespace Brimlo.Foundation;

/// <summary>Moves its object along a <see cref="KelmorBezierSpline"/> at a constant speed, rolled as the spline rolls.</summary>
public sealed class KelmorSplineFollower : Component
{
    public KelmorBezierSpline? spline;
    /// <summary>Distance per second.</summary>
    public float speed;
    /// <summary>Run on from the other end; otherwise stay at the end once there.</summary>
    public bool wrap = true;

    private int seg_i;
    private float seg_t;
    private Transform? xf;

    protected override void OnStart()
    {
        seg_i = 0;
        seg_t = 0f;
        xf = Transform;
        if (IsAlive(spline) && spline!.GetSegmentCount() > 0) xf.Position = spline.GetPosition(0, 0f);
    }

    protected override void OnUpdate()
    {
        if (!IsAlive(spline) || xf is null || spline!.GetSegmentCount() < 1) return;
        seg_i = spline.GetSegmentAtDistance(speed * Time.DeltaTime, out seg_t, wrap, seg_i, seg_t);
        float u = spline.GetSmoothT(seg_i, seg_t);
        xf.Position = spline.GetPosition(seg_i, u);
        xf.LocalRotation = spline.GetLocalRotation(seg_i, u, spline.GetRollAngle(seg_i, seg_t));
    }
}
