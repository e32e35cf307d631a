using System.Globalization;
using Brimlo.Engine.Content;
using Brimlo.Engine.Rendering;

namespace Brimlo.Game.Track.Content;

/// <summary>
/// One track section as a designer writes it (a JSON file under "Sections/", named after the section):
/// the centre line it runs along, the cross-profile of its ground, the gaps in the ground, the objects
/// standing on it, the coins and the size of its pool. <see cref="SectionTemplateBuilder"/> turns it into
/// the section's template.
///
/// Lengths are world units in the section's own frame: the section starts at its origin, runs toward +z and
/// keeps its road on x = 0 at both ends. Along-track places are given as z.
/// </summary>
public sealed class SectionDescription : DataAsset
{
    /// <summary>What the section is, for the designer (not used by the game).</summary>
    public string? note;

    /// <summary>Spacing of the straight, level lead-in and lead-out points every section starts and ends with.</summary>
    public const float LeadStep = 5f;

    /// <summary>How many instances the section's pool makes at once (enough for the longest track).</summary>
    public int poolInstances = 4;

    /// <summary>Name of the ground's cross-profile in "Track/Profiles".</summary>
    public string profile = "Valley";

    /// <summary>The centre line, first point at the origin, z increasing.</summary>
    public CentrePoint[] points = [];

    /// <summary>Level ground laid behind the section's start (the start section's forecourt), in units.</summary>
    public float apron;

    /// <summary>Stretches without ground (jumps): the road stops at <c>from</c> and starts again at <c>to</c>.</summary>
    public ZSpan[] gaps = [];

    /// <summary>Objects standing on the section: hazards, walls, banners, the finish, decoration.</summary>
    public Feature[] features = [];

    /// <summary>Lines of coins; each authored coin becomes a row of four across the road when the section is prepared.</summary>
    public CoinLine[] coins = [];

    /// <summary>Checks what the builder relies on (fields present and in bounds, then the shape of the track); answers the first fault, or null.</summary>
    public string? Validate()
    {
        if (SectionChecks.FirstFault(this) is { } bounds) return bounds;
        var first = points[0];
        if (first.x != 0 || first.y != 0 || first.z != 0) return "the first centre point must be at the origin";
        for (var i = 1; i < points.Length; i++)
            if (!(points[i].z > points[i - 1].z)) return $"centre point {i} does not run further toward +z";
        if (points[^1].x != 0) return "the last centre point must be on x = 0";
        // Three level points on x = 0, LeadStep apart, at each end: the track's main spline then bends through
        // a join exactly as each section's own spline does, so the ground meets the riders' path there.
        for (var i = 1; i <= 2; i++)
        {
            var a = points[i];
            var b = points[^(i + 1)];
            if (a.x != 0 || a.y != 0 || a.z != i * LeadStep) return $"the section must start with level points at z = {LeadStep} and {2 * LeadStep} on x = 0";
            if (b.x != 0 || b.y != points[^1].y || b.z != points[^1].z - i * LeadStep) return $"the section must end with two level points {LeadStep} apart on x = 0 before its last";
        }
        if (points[^1].bank != 0 || first.bank != 0) return "a section must start and end unbanked";
        for (var i = 0; i < gaps.Length; i++)
        {
            var g = gaps[i];
            if (!(g.to > g.from) || g.from <= points[0].z || g.to >= points[^1].z) return $"gaps[{i}] {g.from}-{g.to} is empty or outside the section";
        }
        return null;
    }

    public float Length => points is not { Length: > 0 } ? 0 : points[^1].z;
}

/// <summary>A point of the centre line; <c>bank</c> rolls the road (degrees, positive lowers the left edge).</summary>
public sealed class CentrePoint
{
    public float x, y, z, bank;
}

public sealed class ZSpan
{
    public float from, to;
}

/// <summary>
/// An object on the section. <c>type</c> picks its builder: "Hazard" (with <c>crash</c>: Land, Wall, Fire,
/// Glass, Electric or Lazer), "Wall" (a side wall along [z, z + length] at x), "Banner" (an arch over the
/// road), "Finish" (the finish line and its arch), "Rocks", "Trees", "Posts" (decoration beside the road).
/// Places are relative to the centre line at z.
/// </summary>
public sealed class Feature
{
    public string type = "";
    public string? crash;
    public string? name;
    public float z, x;
    public float width = 6f, height = 2f, length = 2f;
    public int count = 1;
    public string? color;
}

/// <summary>Coins from <c>from</c> to <c>to</c> every <c>step</c>, at <c>x</c> beside the centre line, <c>height</c> above it.</summary>
public sealed class CoinLine
{
    public float from, to, step = 6f, x, height = 1.4f;
}

/// <summary>Cross-profiles and colours of the track ground ("Track/Profiles").</summary>
public sealed class TrackProfiles : DataAsset
{
    public Dictionary<string, CrossProfile> profiles = new(StringComparer.Ordinal);
    public Dictionary<string, string> colors = new(StringComparer.Ordinal);
    /// <summary>
    /// The profile every section's ground turns into at its two ends, so that sections of different profiles meet
    /// without a step; none: each section keeps its own profile to its ends.
    /// </summary>
    public string? join;

    /// <summary>The profile a section of <paramref name="profile"/> turns into at its ends, or null when it keeps its own.</summary>
    public CrossProfile? JoinFor(string profile)
        => join is { } name && name != profile && profiles.TryGetValue(name, out var p) ? p : null;

    public Color ColorOf(string? key, Color fallback)
    {
        if (key is null) return fallback;
        if (colors?.TryGetValue(key, out var hex) == true && hex is not null) key = hex;
        return TryParseColor(key, out var c) ? c : fallback;
    }

    /// <summary>"#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParseColor(string text, out Color color)
    {
        color = Color.White;
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}

/// <summary>
/// The ground across the track, left to right, as bands: each band is a strip from its first to its last point
/// (x sideways, y up, relative to the centre line) with one colour key. The ground collider follows
/// <c>collider</c>, a simpler line under the same surface, or else the bands marked <c>collide</c>.
/// </summary>
public sealed class CrossProfile
{
    public ProfileBand[] bands = [];
    /// <summary>The collider's cross-section, left to right (fewer points than the bands: every instance of a section carries its triangles).</summary>
    public float[][]? collider;
    /// <summary>How far the ground's skirt reaches down at a gap's edge.</summary>
    public float depth = 14f;
    /// <summary>Over how many units at each end of a section this profile turns into the join profile.</summary>
    public float blend = 16f;
}

public sealed class ProfileBand
{
    public string name = "";
    public float[][] points = [];
    public string color = "#808080";
    public bool collide = true;
    /// <summary>Shown only at high detail (kerbs, lines).</summary>
    public bool detail;
    /// <summary>How much the band's vertex colours vary (0 flat, 0.1 a mottled surface).</summary>
    public float mottle;
}
