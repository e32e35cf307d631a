using System.Numerics;

namespace Brimlo.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Clear to the sky gradient of <see cref="RenderSettings"/>.</summary>
    Skybox,
    /// <summary>Clear to <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Keep the colour, clear only depth (overlay cameras).</summary>
    Depth,
    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>
/// A perspective camera at its object's transform, looking along its forward (+z). It draws the
/// renderers whose layer is in <see cref="CullingMask"/>, nearer than the far plane and, per
/// layer, nearer than <see cref="LayerCullDistances"/> (0 = the far plane), into the screen or
/// into <see cref="TargetTexture"/>. Cameras draw in ascending <see cref="Depth"/>.
/// Screen points are in pixels from the bottom-left corner of the target.
/// </summary>
public sealed class Camera : Component
{
    private float fieldOfView = 60f, nearClip = 0.3f, farClip = 1000f;
    private float[] layerCullDistances = new float[32];
    internal DrawList? CachedDrawList;

    /// <summary>Vertical field of view in degrees (0.01-179).</summary>
    public float FieldOfView { get => fieldOfView; set => fieldOfView = Math.Clamp(value, 0.01f, 179f); }

    public float NearClipPlane
    {
        get => nearClip;
        set { if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "the near plane must be positive"); nearClip = value; }
    }

    public float FarClipPlane
    {
        get => farClip;
        set { if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "the far plane must be positive"); farClip = value; }
    }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);

    /// <summary>Bit per layer that this camera draws (all by default).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Per-layer draw distances (32 entries, 0 = the far plane). Setting copies the array.</summary>
    public float[] LayerCullDistances
    {
        get => (float[])layerCullDistances.Clone();
        set
        {
            if (value is null || value.Length != 32) throw new ArgumentException("cull distances need 32 entries, one per layer");
            layerCullDistances = (float[])value.Clone();
        }
    }

    internal ReadOnlySpan<float> CullDistanceSpan => layerCullDistances;

    /// <summary>Measure cull distances as spheres around the camera (true) or along its forward axis.</summary>
    public bool LayerCullSpherical { get; set; } = true;

    /// <summary>Draw order among cameras: lower first.</summary>
    public float Depth { get; set; }

    /// <summary>Render into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Width / height of what it renders into.</summary>
    public float Aspect => PixelHeight > 0 ? PixelWidth / (float)PixelHeight : 1f;

    public int PixelWidth => TargetTexture is { } t && IsAlive(t) ? t.Width : Renderer.ScreenWidth;
    public int PixelHeight => TargetTexture is { } t && IsAlive(t) ? t.Height : Renderer.ScreenHeight;

    /// <summary>World to camera space (x right, y up, z forward) without scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var camToWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(camToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space (OpenGL depth range), for our left-handed camera space:
    /// clip.w = z, so points in front of the camera have positive w.</summary>
    public Matrix4x4 ProjectionMatrix => Perspective(fieldOfView, Aspect, nearClip, farClip);

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathX.Deg2Rad * 0.5f);
        // Row-vector form: clip = (x f/a, y f, z (f+n)/(f-n) - 2fn/(f-n), z).
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>Pixel position (from the bottom-left) of a world point; z is its distance in front
    /// of the camera along the view axis (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>Viewport position (0..1 from the bottom-left) of a world point; z as for screen points.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        float f = 1f / MathF.Tan(fieldOfView * MathX.Deg2Rad * 0.5f);
        float z = c.Z;
        if (MathF.Abs(z) < 1e-6f) z = z < 0 ? -1e-6f : 1e-6f;
        float x = c.X * f / Aspect / z, y = c.Y * f / z;
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, c.Z);
    }

    /// <summary>World point at a screen pixel (from the bottom-left) and a distance z along the view axis.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float f = 1f / MathF.Tan(fieldOfView * MathX.Deg2Rad * 0.5f);
        float nx = screen.X / PixelWidth * 2f - 1f, ny = screen.Y / PixelHeight * 2f - 1f;
        var c = new Vector3(nx * screen.Z * Aspect / f, ny * screen.Z / f, screen.Z);
        return Vector3.Transform(c, Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position));
    }

    /// <summary>Renders this camera once now (into its target texture or the screen), enabled or not.</summary>
    public void Render() => Renderer.RenderCamera(this);

    /// <summary>The first enabled camera whose object is tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in RenderRegistry.Current.Cameras)
            {
                if (!IsAlive(c) || !c.IsActiveAndEnabled) continue;
                if (c.SceneObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Every enabled camera, in draw order.</summary>
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            var list = new List<Camera>();
            foreach (var c in RenderRegistry.Current.Cameras) if (IsAlive(c) && c.IsActiveAndEnabled) list.Add(c);
            list.Sort((a, b) => a.Depth.CompareTo(b.Depth));
            return list;
        }
    }

    /// <summary>Puts every enabled camera into <paramref name="results"/> (cleared first), in no set order, allocating nothing once it has room.</summary>
    public static void GetEnabledCameras(List<Camera> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var c in RenderRegistry.Current.Cameras) if (IsAlive(c) && c.IsActiveAndEnabled) results.Add(c);
    }

    protected internal override void OnCreate() => RenderRegistry.AddTo(RenderRegistry.Current.Cameras, this);
    protected internal override void OnEnable() => RenderRegistry.AddTo(RenderRegistry.Current.Cameras, this);
    protected internal override void OnDestroyed() => RenderRegistry.Current.Cameras.Remove(this);
}
