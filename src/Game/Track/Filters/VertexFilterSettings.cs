using Brimlo.Engine.Content;
using Brimlo.Engine.Rendering;

namespace Brimlo.Game.Track.Filters;

/// <summary>
/// One colour filter: colours whose hue, saturation and value lie in its ranges (all 0 to 1, inclusive) are
/// shifted by multiply-and-add rules.
/// </summary>
public sealed class VertexFilterSettings : DataAsset
{
    public float hueMin = 0.145f, hueMax = 0.249f;
    public float satMin = 0.6999999f, satMax = 1f;
    public float valMin = 0.1725f, valMax = 0.718f;
    public float hueMul = 1f, hueAdd;
    public float satMul = 1f, satAdd;
    public float valMul = 1f, valAdd;

    public bool Matches(float hue, float sat, float val) =>
        hue >= hueMin && hue <= hueMax && sat >= satMin && sat <= satMax && val >= valMin && val <= valMax;

    /// <summary>The shifted values: hue wraps to its fractional part (then clamped), saturation and value are not clamped.</summary>
    public void ApplyHSV(ref float hue, ref float sat, ref float val)
    {
        var h = hue * hueMul + hueAdd;
        hue = Math.Clamp(h - MathF.Floor(h), 0f, 1f);
        sat = sat * satMul + satAdd;
        val = val * valMul + valAdd;
    }

    /// <summary>The shifted colour of the given values, alpha 1.</summary>
    public Color ApplyModifier(float hue, float sat, float val)
    {
        ApplyHSV(ref hue, ref sat, ref val);
        return Color.HSVToRGB(hue, sat, val);
    }
}
