using System.Numerics;

namespace Brimlo.Engine.Rendering;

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
