using System.Numerics;

namespace Brimlo.Engine.Rendering;

/// <summary>One placement along an extrusion path: a position, a forward direction and an up
/// direction (need not be exactly perpendicular; forward wins). Right is up x forward.</summary>
public readonly record struct ExtrusionFrame(Vector3 Position, Vector3 Forward, Vector3 Up);

/// <summary>Options of <see cref="MeshBuilder.Extrude"/>.</summary>
public sealed class ExtrudeOptions
{
    /// <summary>Each profile segment gets its own vertices (flat across the profile, like a road
    /// with kerbs); off: vertices are shared and normals smoothed across the profile.</summary>
    public bool HardEdges { get; init; } = true;
    /// <summary>Join the last profile point back to the first (tubes, closed shapes).</summary>
    public bool ClosedProfile { get; init; }
    /// <summary>V texture coordinate per world unit travelled along the path.</summary>
    public float VPerUnit { get; init; } = 0.1f;
    /// <summary>Optional U per profile point (default: the profile's running length, 0..1).</summary>
    public float[]? ProfileU { get; init; }
    /// <summary>Optional vertex colour per profile point.</summary>
    public Color[]? ProfileColors { get; init; }
    /// <summary>Optional sub-mesh index per profile segment (road surface 0, sides 1 ...).</summary>
    public int[]? SegmentSubMesh { get; init; }
    /// <summary>Scale of the profile per frame (optional, one per frame).</summary>
    public float[]? FrameScale { get; init; }
    /// <summary>A second profile with as many points, that <see cref="FrameBlend"/> moves the profile toward.</summary>
    public Vector2[]? ProfileTarget { get; init; }
    /// <summary>Per frame, how far each point moves toward its <see cref="ProfileTarget"/> point (0 not at all, 1 onto it).</summary>
    public float[]? FrameBlend { get; init; }
}
