using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Brimlo.Engine;

/// <summary>An oriented box collider.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 Center { get => center; set { center = value; GeometryChanged(); } }

    /// <summary>Full edge lengths along the object's local axes (before the object's scale).</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            if (!(value.X >= 0 && value.Y >= 0 && value.Z >= 0) || !J.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "box size must be finite and >= 0");
            size = value;
            GeometryChanged();
        }
    }

    internal override void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale, List<RigidBodyShape> output)
    {
        var s = SafeScale(scale);
        var inner = new BoxShape(Positive(size.X * s.X), Positive(size.Y * s.Y), Positive(size.Z * s.Z));
        AddConvex(output, inner, center, position, rotation, scale, Quaternion.Identity);
    }
}
