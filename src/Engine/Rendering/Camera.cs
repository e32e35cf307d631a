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
                if (c == null || !c.IsActiveAndEnabled) continue;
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

    protected internal override void OnCreate() => RenderRegistry.AddTo(RenderRegistry.Current.Cameras, this);
    protected internal override void OnEnable() => RenderRegistry.AddTo(RenderRegistry.Current.Cameras, this);
    protected internal override void OnDestroyed() => RenderRegistry.Current.Cameras.Remove(this);
}

public enum LightType { Directional }

/// <summary>A directional light (the sun): it shines along its object's forward.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = new(1f, 0.956f, 0.839f, 1f);
    public float Intensity { get; set; } = 1f;
    /// <summary>Whether the sun's lens flare shows (kept for the theme; no flare is drawn).</summary>
    public bool Flare { get; set; }

    /// <summary>Direction the light travels (its forward).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderRegistry.AddTo(RenderRegistry.Current.Lights, this);
    protected internal override void OnDisable() => RenderRegistry.Current.Lights.Remove(this);
    protected internal override void OnDestroyed() => RenderRegistry.Current.Lights.Remove(this);

    /// <summary>The sun: <see cref="RenderSettings.Sun"/> when set and enabled, else the first enabled directional light.</summary>
    public static Light? Sun
    {
        get
        {
            if (RenderSettings.Sun is { } s && IsAlive(s) && s.IsActiveAndEnabled) return s;
            foreach (var l in RenderRegistry.Current.Lights) if (IsAlive(l) && l.IsActiveAndEnabled) return l;
            return null;
        }
    }
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Scene-wide lighting, fog and sky settings (the current level's theme sets them).</summary>
public static class RenderSettings
{
    /// <summary>Ambient from above (sky), from the sides (equator) and from below (ground); normals blend between them.</summary>
    public static Color AmbientSkyColor { get; set; }
    public static Color AmbientEquatorColor { get; set; }
    public static Color AmbientGroundColor { get; set; }
    /// <summary>Multiplies the three ambient colours.</summary>
    public static float AmbientIntensity { get; set; }

    public static bool Fog { get; set; }
    public static Color FogColor { get; set; }
    public static FogMode FogMode { get; set; }
    public static float FogDensity { get; set; }
    public static float FogStartDistance { get; set; }
    public static float FogEndDistance { get; set; }

    /// <summary>Sky gradient drawn by cameras that clear to the sky: colour overhead, at the horizon and below it.</summary>
    public static Color SkyTopColor { get; set; }
    public static Color SkyHorizonColor { get; set; }
    public static Color SkyBottomColor { get; set; }

    /// <summary>A sky material: when set, its "_SkyColor", "_HorizonColor" and "_GroundColor" (or its main colour
    /// for the top) replace the sky colours above.</summary>
    public static Material? Skybox { get; set; }

    /// <summary>The light used as the sun (none: the first enabled directional light).</summary>
    public static Light? Sun { get; set; }

    /// <summary>How far from the camera shadows are drawn (blob shadows beyond it are skipped).</summary>
    public static float ShadowDistance { get; set; }

    static RenderSettings() => ResetToDefaults();

    public static void ResetToDefaults()
    {
        AmbientSkyColor = new Color(0.55f, 0.62f, 0.72f);
        AmbientEquatorColor = new Color(0.42f, 0.42f, 0.42f);
        AmbientGroundColor = new Color(0.25f, 0.23f, 0.2f);
        AmbientIntensity = 1f;
        Fog = false; FogColor = new Color(0.5f, 0.5f, 0.5f); FogMode = FogMode.ExponentialSquared;
        FogDensity = 0.01f; FogStartDistance = 0f; FogEndDistance = 300f;
        SkyTopColor = new Color(0.25f, 0.45f, 0.8f); SkyHorizonColor = new Color(0.75f, 0.85f, 0.95f); SkyBottomColor = new Color(0.35f, 0.35f, 0.38f);
        Skybox = null; Sun = null; ShadowDistance = 30f;
    }

    /// <summary>Ambient light for a surface normal (y blends ground, equator and sky), times the intensity.</summary>
    public static Color AmbientFor(Vector3 normal)
    {
        float t = normal.Y;
        var c = t > 0 ? Color.LerpUnclamped(AmbientEquatorColor, AmbientSkyColor, t) : Color.LerpUnclamped(AmbientEquatorColor, AmbientGroundColor, -t);
        return c * AmbientIntensity;
    }

    /// <summary>Fog amount 0 (none) .. 1 (all fog) at a distance from the camera.</summary>
    public static float FogFactor(float distance)
    {
        if (!Fog) return 0f;
        float f = FogMode switch
        {
            FogMode.Linear => FogEndDistance > FogStartDistance ? (distance - FogStartDistance) / (FogEndDistance - FogStartDistance) : 1f,
            FogMode.Exponential => 1f - MathF.Exp(-FogDensity * distance),
            _ => 1f - MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
        return Math.Clamp(f, 0f, 1f);
    }

    internal static void SkyColors(out Color top, out Color horizon, out Color bottom)
    {
        top = SkyTopColor; horizon = SkyHorizonColor; bottom = SkyBottomColor;
        if (Skybox is { } m && EngineObject.IsAlive(m))
        {
            top = m.HasProperty("_SkyColor") ? m.GetColor("_SkyColor") : m.Color;
            if (m.HasProperty("_HorizonColor")) horizon = m.GetColor("_HorizonColor");
            if (m.HasProperty("_GroundColor")) bottom = m.GetColor("_GroundColor");
        }
    }
}
