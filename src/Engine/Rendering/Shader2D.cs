using System.Numerics;
using System.Runtime.InteropServices;

namespace Brimlo.Engine.Rendering;

/// <summary>A fragment program for 2D geometry (GLSL 330). It receives <c>fragUv0</c>..<c>fragUv3</c>
/// (vec4), <c>fragColor</c> (vec4), <c>fragNormal</c> (vec3), <c>fragTangent</c> (vec4), the sampler
/// <c>texture0</c>, and writes <c>finalColor</c>.</summary>
[SharedContent]
public sealed class Shader2D
{
    private Shader2D(string name, string fragmentSource) { Name = name; FragmentSource = fragmentSource; }

    public string Name { get; }
    public string FragmentSource { get; }

    public static Shader2D FromFragmentSource(string name, string glsl)
    {
        if (string.IsNullOrWhiteSpace(glsl)) throw new ArgumentException("shader source is empty", nameof(glsl));
        return new Shader2D(name, glsl);
    }

    /// <summary>Texture (UV channel 0) times vertex colour.</summary>
    public static Shader2D Default { get; } = new("Default2D", Backend.Shaders.Fragment2DDefault);

    /// <summary>Signed distance field drawing: the texture's alpha in UV channel 0 is the distance
    /// (edge at 0.5); UV1.xy are the anti-aliasing thresholds; the tangent carries the outline colour
    /// (rgb) and width (w); the normal the shadow colour, UV2 (spread, alpha) and UV3 (offset) the shadow.</summary>
    public static Shader2D DistanceField { get; } = new("DistanceField2D", Backend.Shaders.Fragment2DDistanceField);
}
