using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Brimlo.Engine;

/// <summary>The local axis a capsule runs along.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>A capsule collider: a cylinder with half-sphere caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleDirection direction = CapsuleDirection.Y;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center { get => center; set { center = value; GeometryChanged(); } }

    /// <summary>Radius of the caps and the cylinder.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            radius = CheckLength(value, "radius");
            GeometryChanged();
        }
    }

    /// <summary>Full length including both caps; a height below twice the radius gives a sphere.</summary>
    public float Height
    {
        get => height;
        set
        {
            height = CheckLength(value, "height");
            GeometryChanged();
        }
    }

    /// <summary>The local axis the capsule runs along.</summary>
    public CapsuleDirection Direction { get => direction; set { direction = value; GeometryChanged(); } }

    internal override void BuildShapes(Vector3 position, Quaternion rotation, Vector3 scale, List<RigidBodyShape> output)
    {
        var s = SafeScale(scale);
        float axisScale, radialScale;
        Quaternion toAxis;
        switch (direction)
        {
            case CapsuleDirection.X:
                axisScale = s.X; radialScale = MathF.Max(s.Y, s.Z);
                toAxis = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                break;
            case CapsuleDirection.Z:
                axisScale = s.Z; radialScale = MathF.Max(s.X, s.Y);
                toAxis = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                axisScale = s.Y; radialScale = MathF.Max(s.X, s.Z);
                toAxis = Quaternion.Identity;
                break;
        }
        float r = Positive(radius * radialScale);
        float length = MathF.Max(0f, height * axisScale - 2f * r);
        var inner = new CapsuleShape(r, length);
        AddConvex(output, inner, center, position, rotation, scale, toAxis);
    }
}
