using System.Numerics;

namespace Brimlo.Engine.Rendering;

/// <summary>Casts a ray for blob shadows: true with the hit point and surface normal when something
/// on <paramref name="layerMask"/> lies within <paramref name="maxDistance"/> along the direction.</summary>
public delegate bool ShadowRaycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out Vector3 point, out Vector3 normal);

/// <summary>
/// A cheap shadow: a soft dark disc laid on the ground below the object, fading as the object
/// rises toward <see cref="MaxHeight"/>. The ground is found through <see cref="Raycast"/> (the engine
/// loop fills it with a physics ray that ignores triggers) or, without it, through <see cref="GroundHeight"/>; with neither, or no ground in
/// reach, nothing is drawn. Shadows farther from the camera than
/// <see cref="RenderSettings.ShadowDistance"/> are skipped, and all are off when
/// <see cref="RenderQuality.Shadows"/> is disabled.
/// </summary>
public sealed class BlobShadow : Renderable
{
    private static Mesh? disc;
    private static Texture2D? blob;
    private Material? material;
    private bool grounded;
    private Vector3 groundPoint, groundNormal = Vector3.UnitY;
    private float alpha;
    private int probedVersion = -1, probedFrame = -1;

    public static ShadowRaycast? Raycast { get; set; }
    /// <summary>Ground height under a point, or none (used when <see cref="Raycast"/> is not set).</summary>
    public static Func<Vector3, float?>? GroundHeight { get; set; }

    public float Radius { get; set; } = 0.6f;
    /// <summary>Darkness right at the ground (0..1).</summary>
    public float Opacity { get; set; } = 0.55f;
    /// <summary>Height above the ground at which the shadow has faded out.</summary>
    public float MaxHeight { get; set; } = 8f;
    /// <summary>Layers the ray hits.</summary>
    public int GroundMask { get; set; } = -1;
    /// <summary>Lift above the ground against depth fighting.</summary>
    public float Lift { get; set; } = 0.03f;

    public bool HasGround { get { Probe(); return grounded; } }
    public Vector3 GroundPoint { get { Probe(); return groundPoint; } }
    /// <summary>Current darkness (0 when out of reach).</summary>
    public float CurrentOpacity { get { Probe(); return grounded ? alpha : 0f; } }

    private void Probe()
    {
        var t = Transform;
        int frame = Brimlo.Engine.Time.FrameCount;
        if (t.Version == probedVersion && frame == probedFrame) return;
        probedVersion = t.Version; probedFrame = frame;
        var origin = t.Position + Vector3.UnitY * 0.1f;
        grounded = false;
        if (Raycast is { } ray)
        {
            if (ray(origin, -Vector3.UnitY, MaxHeight + 0.1f, GroundMask, out var p, out var n))
            { grounded = true; groundPoint = p; groundNormal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY; }
        }
        else if (GroundHeight is { } gh && gh(t.Position) is float y && y <= t.Position.Y + 0.1f && t.Position.Y - y <= MaxHeight)
        {
            grounded = true; groundPoint = new Vector3(t.Position.X, y, t.Position.Z); groundNormal = Vector3.UnitY;
        }
        float h = grounded ? MathF.Max(0, t.Position.Y - groundPoint.Y) : MaxHeight;
        alpha = Opacity * Math.Clamp(1f - h / MathF.Max(MaxHeight, 1e-4f), 0f, 1f);
    }

    protected internal override bool HasGeometry
    {
        get
        {
            if (RenderQuality.Shadows == ShadowQuality.Disable) return false;
            Probe();
            return grounded && alpha > 0.003f;
        }
    }

    protected override Bounds ComputeWorldBounds()
    {
        Probe();
        return new Bounds(groundPoint, new Vector3(Radius * 2f, 0.1f, Radius * 2f));
    }

    internal override void EmitDrawItems(DrawList list, Camera camera, float distance)
    {
        if (distance > RenderSettings.ShadowDistance) return;
        PrepareDrawing();
        material!.Color = new Color(0, 0, 0, alpha);
        var rot = MathX.FromToRotation(Vector3.UnitY, groundNormal);
        var model = Matrix4x4.CreateScale(Radius) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(groundPoint + groundNormal * Lift);
        list.Add(disc!, 0, SharedMaterial ?? material, model, distance, this);
    }

    internal override void PrepareDrawing()
    {
        disc ??= MeshBuilder.Disc(1f, 20, "BlobShadowDisc");
        // The colour is set here too: its first setting makes the material's entry for it.
        material ??= new Material("BlobShadow") { Lit = false, Blend = BlendMode.Transparent, ReceiveFog = true, MainTexture = BlobTexture, RenderQueue = 2900, Color = Color.Clear };
    }

    private static Texture2D BlobTexture
    {
        get
        {
            if (blob is not null && !blob.IsDestroyed) return blob;
            return blob = Texture2D.SoftDisc("BlobShadow", 0.4f);
        }
    }
}
