using System.Globalization;

namespace Brimlo.Game.Track.Content;

/// <summary>
/// The bounds a section description and its cross-profile must keep before anything is built from them: every
/// list present, every number finite and in range, every count sane, so that no description can crash the
/// builder, hang it or make it allocate without limit. Each fault names the field it found ("features[2].width").
/// </summary>
public static class SectionChecks
{
    public const int MaxPoolInstances = 64;
    public const int MaxPoints = 512;
    /// <summary>Longest section (its last point's z) and deepest drop or climb of its centre line.</summary>
    public const float MaxLength = 2000f, MaxRise = 2000f;
    public const float MaxBank = 60f;
    public const float MaxApron = 500f;
    public const int MaxGaps = 32;
    public const int MaxFeatures = 128;
    /// <summary>How far from the centre line a feature may stand, and its largest width and height.</summary>
    public const float MaxFeatureOffset = 200f, MaxFeatureWidth = 100f, MaxFeatureHeight = 100f;
    /// <summary>Longest hazard: its flames, boulders and panes grow with its area.</summary>
    public const float MaxHazardLength = 60f;
    public const int MaxFeatureCount = 256;
    /// <summary>
    /// Most pieces the features of one section place (props by their count, flames and boulders by a hazard's
    /// area, panes and stripes by its width): the pool holds up to <see cref="MaxPoolInstances"/> copies of the section, so each piece is paid for
    /// many times over.
    /// </summary>
    public const int MaxPieces = 2048;
    public const int MaxCoinLines = 64;
    /// <summary>Most coins a section authors (each becomes a row of four when the section is prepared).</summary>
    public const int MaxCoins = 512;
    public const float MinCoinStep = 1f, MaxCoinOffset = 30f, MaxCoinHeight = 50f;
    public const int MaxBands = 64, MaxBandPoints = 256;
    public const float MaxProfileReach = 500f, MaxProfileDepth = 1000f;

    /// <summary>The first fault of the description, naming its field; null when it is sound.</summary>
    public static string? FirstFault(SectionDescription d)
    {
        if (d.points is null) return "points is missing";
        if (d.gaps is null) return "gaps is missing (write [] for none)";
        if (d.features is null) return "features is missing (write [] for none)";
        if (d.coins is null) return "coins is missing (write [] for none)";
        if (string.IsNullOrEmpty(d.profile)) return "profile names no cross-profile";
        if (d.poolInstances is < 1 or > MaxPoolInstances) return $"poolInstances must be from 1 to {MaxPoolInstances}, not {d.poolInstances}";
        if (Number("apron", d.apron, 0, MaxApron) is { } apron) return apron;
        return PointsFault(d.points) ?? GapsFault(d) ?? FeaturesFault(d) ?? CoinsFault(d);
    }

    private static string? PointsFault(CentrePoint[] points)
    {
        if (points.Length < 6) return "points: a section needs at least six centre points";
        if (points.Length > MaxPoints) return $"points: at most {MaxPoints} centre points, not {points.Length}";
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (p is null) return $"points[{i}] is missing";
            var fault = Number($"points[{i}].x", p.x, -10, 10, "within the riders' band of x = ±10")
                ?? Number($"points[{i}].y", p.y, -MaxRise, MaxRise)
                ?? Number($"points[{i}].z", p.z, 0, MaxLength)
                ?? Number($"points[{i}].bank", p.bank, -MaxBank, MaxBank);
            if (fault is not null) return fault;
        }
        return null;
    }

    private static string? GapsFault(SectionDescription d)
    {
        if (d.gaps.Length > MaxGaps) return $"gaps: at most {MaxGaps}, not {d.gaps.Length}";
        for (var i = 0; i < d.gaps.Length; i++)
        {
            var g = d.gaps[i];
            if (g is null) return $"gaps[{i}] is missing";
            var fault = Number($"gaps[{i}].from", g.from, 0, MaxLength) ?? Number($"gaps[{i}].to", g.to, 0, MaxLength);
            if (fault is not null) return fault;
        }
        return null;
    }

    private static string? FeaturesFault(SectionDescription d)
    {
        if (d.features.Length > MaxFeatures) return $"features: at most {MaxFeatures}, not {d.features.Length}";
        var length = d.points[^1].z;
        var pieces = 0L;
        for (var i = 0; i < d.features.Length; i++)
        {
            var f = d.features[i];
            var at = $"features[{i}]";
            if (f is null) return $"{at} is missing";
            if (string.IsNullOrEmpty(f.type)) return $"{at}.type is missing";
            if (Array.IndexOf(FeatureTypes, f.type) < 0) return $"{at}.type \"{f.type}\" is not one of {string.Join(", ", FeatureTypes)}";
            if (f.type == "Hazard" && Array.IndexOf(Props.HazardKinds, f.crash) < 0)
                return $"{at}.crash \"{f.crash}\" is not one of {string.Join(", ", Props.HazardKinds)}";
            var fault = Number($"{at}.z", f.z, -d.apron, length)
                ?? Number($"{at}.x", f.x, -MaxFeatureOffset, MaxFeatureOffset)
                ?? Number($"{at}.width", f.width, 0, MaxFeatureWidth)
                ?? Number($"{at}.height", f.height, 0, MaxFeatureHeight)
                ?? Number($"{at}.length", f.length, 0, f.type == "Hazard" ? MaxHazardLength : length + d.apron);
            if (fault is not null) return fault;
            if (f.count is < 0 or > MaxFeatureCount) return $"{at}.count must be from 0 to {MaxFeatureCount}, not {f.count}";
            pieces += Pieces(f);
            if (pieces > MaxPieces) return $"{at}: the section's features place more than {MaxPieces} pieces (props, flames, boulders)";
        }
        return null;
    }

    /// <summary>The pieces a (checked) feature places that grow with its count or its size; 1 for the others.</summary>
    public static long Pieces(Feature f)
    {
        switch (f.type)
        {
            case "Trees" or "Rocks" or "Posts" or "Lamps": return f.count;
            case "Hazard" when f.crash == "Fire":
                var (across, along) = Props.FlameGrid(f.width, f.length);
                return 2L * across * along;
            case "Hazard" when f.crash == "Land": return Props.BoulderCount(f.width, f.length);
            case "Hazard" when f.crash == "Glass": return Props.PaneCount(f.width);
            case "Hazard" when f.crash == "Wall": return (Props.StripeSlots(f.width) + 1) / 2;
            default: return 1;
        }
    }

    /// <summary>The feature types the builder knows.</summary>
    public static readonly string[] FeatureTypes = ["Hazard", "Wall", "Banner", "Finish", "Trees", "Rocks", "Posts", "Lamps"];

    private static string? CoinsFault(SectionDescription d)
    {
        if (d.coins.Length > MaxCoinLines) return $"coins: at most {MaxCoinLines} lines, not {d.coins.Length}";
        var length = d.points[^1].z;
        var total = 0L;
        for (var i = 0; i < d.coins.Length; i++)
        {
            var c = d.coins[i];
            var at = $"coins[{i}]";
            if (c is null) return $"{at} is missing";
            var fault = Number($"{at}.from", c.from, 0, length)
                ?? Number($"{at}.to", c.to, c.from, length, "from its start to the section's end")
                ?? Number($"{at}.step", c.step, MinCoinStep, MaxLength)
                ?? Number($"{at}.x", c.x, -MaxCoinOffset, MaxCoinOffset)
                ?? Number($"{at}.height", c.height, 0, MaxCoinHeight);
            if (fault is not null) return fault;
            total += CoinCount(c);
            if (total > MaxCoins) return $"{at}: the section's coin lines hold more than {MaxCoins} coins";
        }
        return null;
    }

    /// <summary>How many coins a (checked) line places: one at <c>from</c> and one every step up to <c>to</c>.</summary>
    public static int CoinCount(CoinLine line) => (int)((line.to + 0.01f - line.from) / line.step) + 1;

    /// <summary>The first fault of a cross-profile, naming the profile and its field; null when it is sound.</summary>
    public static string? ProfileFault(string name, CrossProfile? profile)
    {
        var at = $"profile \"{name}\"";
        if (profile is null) return $"{at} is missing";
        if (profile.bands is null || profile.bands.Length == 0) return $"{at}: bands is missing";
        if (profile.bands.Length > MaxBands) return $"{at}: at most {MaxBands} bands, not {profile.bands.Length}";
        if (Number($"{at}: depth", profile.depth, 0, MaxProfileDepth) is { } depth) return depth;
        for (var i = 0; i < profile.bands.Length; i++)
        {
            var b = profile.bands[i];
            if (b is null) return $"{at}: bands[{i}] is missing";
            if (Number($"{at}: bands[{i}].mottle", b.mottle, 0, 1) is { } mottle) return mottle;
            if (LineFault($"{at}: bands[{i}].points", b.points) is { } line) return line;
        }
        return profile.collider is null ? null : LineFault($"{at}: collider", profile.collider);
    }

    private static string? LineFault(string at, float[][]? points)
    {
        if (points is null || points.Length < 2) return $"{at} needs at least two points";
        if (points.Length > MaxBandPoints) return $"{at}: at most {MaxBandPoints} points, not {points.Length}";
        for (var i = 0; i < points.Length; i++)
        {
            if (points[i] is not { Length: 2 } p) return $"{at}[{i}] is not [x, y]";
            var fault = Number($"{at}[{i}][0]", p[0], -MaxProfileReach, MaxProfileReach) ?? Number($"{at}[{i}][1]", p[1], -MaxProfileReach, MaxProfileReach);
            if (fault is not null) return fault;
        }
        return null;
    }

    private static string? Number(string field, float value, float min, float max, string? range = null)
    {
        if (float.IsFinite(value) && value >= min && value <= max) return null;
        var bounds = range ?? $"from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
        return $"{field} must be a finite number {bounds}, not {value.ToString(CultureInfo.InvariantCulture)}";
    }
}
