using System.Numerics;

namespace Brimlo.Engine.Rendering;

public enum ShadowQuality { Disable, HardOnly, All }

public enum ShadowResolution { Low, Medium, High, VeryHigh }

/// <summary>Graphics quality knobs the quality manager sets. Bones per vertex and shadows change
/// what is drawn; the others are kept for callers (this renderer has no LODs, multisampling or
/// anisotropic filtering).</summary>
public static class RenderQuality
{
    private static int bonesPerVertex = 4;

    /// <summary>Skinning influences per vertex: 1, 2 or 4.</summary>
    public static int BonesPerVertex
    {
        get => bonesPerVertex;
        set => bonesPerVertex = value is 1 or 2 or 4 ? value : throw new ArgumentOutOfRangeException(nameof(value), "bones per vertex is 1, 2 or 4");
    }

    /// <summary>Disable hides blob shadows.</summary>
    public static ShadowQuality Shadows { get; set; } = ShadowQuality.All;
    public static ShadowResolution ShadowResolution { get; set; } = ShadowResolution.Medium;
    public static float LodBias { get; set; } = 1f;
    public static int AntiAliasing { get; set; }
    public static bool AnisotropicFiltering { get; set; } = true;

    /// <summary>The quality a new process starts with (a world reset).</summary>
    public static void ResetToDefaults()
    {
        bonesPerVertex = 4;
        Shadows = ShadowQuality.All;
        ShadowResolution = ShadowResolution.Medium;
        LodBias = 1f;
        AntiAliasing = 0;
        AnisotropicFiltering = true;
    }
}
