using System.Numerics;
using Brimlo.Engine.Rendering;

namespace Brimlo.Game.Track.Baking;

/// <summary>Vertex lighting of a bake: a three-colour ambient (linear space) and up to two directional lights.</summary>
public sealed class LightBakeParams
{
    public Color ambientTop, ambientMid, ambientBot;
    public Color lightColor, lightColor1;
    /// <summary>Directions toward each light.</summary>
    public Vector3 lightDir, lightDir1;

    /// <summary>Takes the scene's ambient sky, equator and ground colours, converted to linear space.</summary>
    public void UseCurrentAmbient()
    {
        ambientTop = RenderSettings.AmbientSkyColor.Linear;
        ambientMid = RenderSettings.AmbientEquatorColor.Linear;
        ambientBot = RenderSettings.AmbientGroundColor.Linear;
    }

    public void Set(Light light)
    {
        ArgumentNullException.ThrowIfNull(light);
        Set(-light.Direction, light.Color * light.Intensity);
    }

    public void Set(Vector3 direction, Color color)
    {
        lightDir = direction;
        lightColor = color;
    }

    /// <summary>The first light, then a second one; further lights are ignored.</summary>
    public void Set(Light[] lights)
    {
        ArgumentNullException.ThrowIfNull(lights);
        if (lights.Length == 0) return;
        Set(lights[0]);
        if (lights.Length < 2) return;
        lightDir1 = -lights[1].Direction;
        lightColor1 = lights[1].Color * lights[1].Intensity;
    }

    /// <summary>The light a surface of this normal receives: the ambient blended by its y (to gamma space) plus both lights.</summary>
    public Color CalcLighting(Vector3 n)
    {
        var t = n.Y;
        var ambient = t > 0f ? (1f - t) * ambientMid + t * ambientTop : (1f + t) * ambientMid + -t * ambientBot;
        ambient = ambient.Gamma;
        var w0 = MathF.Max(0f, Vector3.Dot(n, lightDir));
        var w1 = MathF.Max(0f, Vector3.Dot(n, lightDir1));
        return lightColor * w0 + ambient + lightColor1 * w1;
    }
}
