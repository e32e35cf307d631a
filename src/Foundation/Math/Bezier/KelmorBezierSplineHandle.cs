using System.Globalization;
using Brimlo.Engine;

namespace Brimlo.Foundation;

/// <summary>An editing aid on an object that stands for a point of the spline on its parent object.</summary>
public sealed class KelmorBezierSplineHandle : Component
{
    public int index = -1;
    public float forwardHandleLength;
    public float backwardHandleLength;

    /// <summary>The spline on the parent object, or null.</summary>
    public KelmorBezierSpline? GetSpline() => Transform.Parent?.SceneObject.GetComponent<KelmorBezierSpline>();

    /// <summary>Names the object after its node: "SplineNode[index / 2]".</summary>
    public void RefreshName() => SceneObject.Name = string.Format(CultureInfo.InvariantCulture, "SplineNode[{0}]", index / 2);
}
