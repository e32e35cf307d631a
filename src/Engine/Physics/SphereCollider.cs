using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Brimlo.Engine;

/// <summary>A sphere collider.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center { get => center; set { center = value; GeometryChanged(); } }

    /// <summary>Radius before the object's scale (the largest scale axis applies).</summary>
    public float Radius
    {
        get => radius;
        set
        {
            radius = CheckLength(value, "radius");
            GeometryChanged();
        }
    }

    internal override void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale, List<RigidBodyShape> output)
    {
        var s = SafeScale(scale);
        var inner = new SphereShape(Positive(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z))));
        AddConvex(output, inner, center, position, rotation, scale, Quaternion.Identity);
    }
}
