/*
 * Turns a position from 0 to 1 into a colour, with colour and alpha looked up in separate key
 * arrays that may differ in times and length. The setters go through Sorted, which rejects
 * unusable arrays and stores a time-ordered copy; the getters return clones, so an edited array
 * counts only once assigned back. Evaluate depends on that order, because both lookups scan for
 * the first key at or after t.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Brimlo.Engine.Rendering;

/// <summary>A colour gradient: colour keys and alpha keys over 0..1, evaluated by blending
/// neighbouring keys (or holding the earlier key in <see cref="GradientMode.Fixed"/> mode).</summary>
public sealed class Gradient
{
    private GradientColorKey[] colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    private GradientAlphaKey[] alphaKeys = [new(1f, 0f), new(1f, 1f)];

    public GradientMode Mode { get; set; } = GradientMode.Blend;

    /// <summary>Colour keys, kept sorted by time (at most 8, as authored data expects).</summary>
    public GradientColorKey[] ColorKeys
    {
        get => (GradientColorKey[])colorKeys.Clone();
        set => colorKeys = Sorted(value, k => k.Time);
    }

    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])alphaKeys.Clone();
        set => alphaKeys = Sorted(value, k => k.Time);
    }

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas) { ColorKeys = colors; AlphaKeys = alphas; }

    private static T[] Sorted<T>(T[]? keys, Func<T, float> time)
    {
        if (keys is null || keys.Length == 0) throw new ArgumentException("a gradient needs at least one key");
        if (keys.Length > 8) throw new ArgumentException("a gradient holds at most 8 keys of a kind");
        var copy = (T[])keys.Clone();
        // Array.Sort is not stable, so keys that share a time may end up in either order.
        Array.Sort(copy, (a, b) => time(a).CompareTo(time(b)));
        return copy;
    }

    public Color Evaluate(float t)
    {
        // NaN passes through this clamp and fails each later comparison, so it yields the last
        // key.
        t = t < 0 ? 0 : t > 1 ? 1 : t;
        var c = EvalColor(t);
        // Replaces whatever alpha the colour keys carried.
        c.A = EvalAlpha(t);
        return c;
    }

    private Color EvalColor(float t)
    {
        var k = colorKeys;
        if (t <= k[0].Time) return k[0].Color;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].Time)
            {
                // The key that ends the span wins: with keys at 0 and 1, t = 0.3 gives the one at
                // 1.
                if (Mode == GradientMode.Fixed) return k[i].Color;
                float span = k[i].Time - k[i - 1].Time;
                // Keys at 0.2 and 0.6 with t = 0.3 give a weight of 0.1 / 0.4 = 0.25.
                return Color.LerpUnclamped(k[i - 1].Color, k[i].Color, span <= 0 ? 1 : (t - k[i - 1].Time) / span);
            }
        }
        return k[^1].Color;
    }

    private float EvalAlpha(float t)
    {
        var k = alphaKeys;
        if (t <= k[0].Time) return k[0].Alpha;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].Time)
            {
                if (Mode == GradientMode.Fixed) return k[i].Alpha;
                float span = k[i].Time - k[i - 1].Time;
                // Alpha 1 at time 0 and 0 at 0.5: t = 0.125 gives 1 - 1 * 0.25 = 0.75.
                return k[i - 1].Alpha + (k[i].Alpha - k[i - 1].Alpha) * (span <= 0 ? 1 : (t - k[i - 1].Time) / span);
            }
        }
        return k[^1].Alpha;
    }
}

public enum GradientMode { Blend, Fixed }

public readonly record struct GradientColorKey(Color Color, float Time);

public readonly record struct GradientAlphaKey(float Alpha, float Time);
