using System.Numerics;

namespace Brimlo.Engine.Rendering;

/// <summary>The six planes of a camera's view volume in world space, for box tests.</summary>
public readonly struct Frustum
{
    private readonly Plane p0, p1, p2, p3, p4, p5;

    public Frustum(Camera camera) : this(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, camera.Aspect, camera.NearClipPlane, camera.FarClipPlane) { }

    public Frustum(Vector3 position, Quaternion rotation, float fovDegrees, float aspect, float near, float far)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        float tanY = MathF.Tan(fovDegrees * MathX.Deg2Rad * 0.5f), tanX = tanY * aspect;
        // Inward normals.
        p0 = Make(fwd, position + fwd * near);
        p1 = Make(-fwd, position + fwd * far);
        p2 = Make(Vector3.Normalize(fwd * tanX + right), position);   // left plane
        p3 = Make(Vector3.Normalize(fwd * tanX - right), position);   // right plane
        p4 = Make(Vector3.Normalize(fwd * tanY + up), position);      // bottom plane
        p5 = Make(Vector3.Normalize(fwd * tanY - up), position);      // top plane
    }

    private static Plane Make(Vector3 inwardNormal, Vector3 point) => new(inwardNormal, -Vector3.Dot(inwardNormal, point));

    /// <summary>True when any part of the box may be inside (conservative).</summary>
    public bool Intersects(in Bounds b) =>
        Inside(p0, b) && Inside(p1, b) && Inside(p2, b) && Inside(p3, b) && Inside(p4, b) && Inside(p5, b);

    private static bool Inside(in Plane p, in Bounds b)
    {
        var n = p.Normal;
        float r = MathF.Abs(n.X) * b.Extents.X + MathF.Abs(n.Y) * b.Extents.Y + MathF.Abs(n.Z) * b.Extents.Z;
        return Vector3.Dot(n, b.Center) + p.D >= -r;
    }
}
