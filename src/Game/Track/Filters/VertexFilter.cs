using Brimlo.Engine.Content;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;

namespace Brimlo.Game.Track.Filters;

/// <summary>
/// Recolours vertex colours by filter rules: a rules text in the track grammar expands a mesh's name (or
/// "Default") under state flags such as "snow" into filter names, the keyword "Snow" and "+" marks that let
/// the next filter go on from the previous one's result.
/// </summary>
public static partial class VertexFilter
{
    public const string Folder = "Common/VertexFilters";
    public const string RulesPath = Folder + "/filter_rules";
    public const string DefaultAxiom = "Default";
    public const string SnowSymbol = "Snow";
    public const string ContinueMark = "+";

    public static GenerationRules? rules;
    public static int snowState;
    public static Dictionary<string, VertexFilterSettings>? filters;
    public static Dictionary<string, Mesh>? rebakedMeshes;

    // The filter list of one call: positions with their continue bits (reused, main thread only).
    private static readonly List<VertexFilterSettings> chain = [];
    private static readonly List<bool> continues = [];

    static VertexFilter()
    {
        ProcessState.RegisterReset("Game.VertexFilter", static () =>
        {
            rules = null;
            snowState = 0;
            filters = null;
            rebakedMeshes = null;
        });
    }

    /// <summary>Reads the filter grammar and the filters once each.</summary>
    /// <exception cref="GrammarException">The rules text is missing or malformed.</exception>
    public static void LoadFilters()
    {
        if (rules is null)
        {
            rules = GenerationRules.GetRules(Resources.LoadText(RulesPath), null, null);
            snowState = rules.GetLogicState("snow");
        }
        if (filters is null)
        {
            var map = new Dictionary<string, VertexFilterSettings>(StringComparer.Ordinal);
            foreach (var f in Resources.LoadAll<VertexFilterSettings>(Folder))
            {
                var name = f.AssetName.EndsWith("Filter", StringComparison.Ordinal) ? f.AssetName[..^"Filter".Length] : f.AssetName;
                if (!map.TryAdd(name, f)) throw new ContentException(f.AssetPath, $"a second filter named '{name}'");
            }
            filters = map;
        }
    }

    /// <summary>The OR of the grammar's state bits of the labels; unknown labels add nothing.</summary>
    public static int GetFlags(params string[] labels)
    {
        LoadFilters();
        return rules!.GetLogicState(labels);
    }

    /// <summary>Whether the flags ask for snow, so the caller should pass normals.</summary>
    public static bool FilterNeedsNormals(int flags) => (flags & snowState) != 0;

    /// <summary>Recolours the colours in place by the filters the mesh's rule produces under the flags.</summary>
    public static void ApplyColorFilters(string meshName, int flags, Color[]? colors, ReadOnlySpan<System.Numerics.Vector3> normals)
    {
        if (colors is null || rules is null || filters is null) return;
        var axiom = rules.TryGetRule(meshName, out _) ? meshName : DefaultAxiom;
        var snow = false;
        chain.Clear();
        continues.Clear();
        var pendingContinue = false;
        if (rules.TryGetRule(axiom, out _))
        {
            var producer = new SequenceProducer(rules, axiom, new SeededRandom(), flags);
            for (var symbol = producer.GetNextSymbol(); symbol is not null; symbol = producer.GetNextSymbol())
            {
                if (symbol == SnowSymbol)
                {
                    snow |= !normals.IsEmpty;
                    continue;
                }
                if (symbol.StartsWith(ContinueMark, StringComparison.Ordinal))
                {
                    pendingContinue = true;
                    symbol = symbol[ContinueMark.Length..];
                }
                if (!filters.TryGetValue(symbol, out var filter)) continue;
                chain.Add(filter);
                continues.Add(pendingContinue);
                pendingContinue = false;
            }
        }
        if (chain.Count == 0 || colors.Length == 0) return;

        for (var i = 0; i < colors.Length; i++)
        {
            Color.RGBToHSV(colors[i], out var h, out var s, out var v);
            for (var f = 0; f < chain.Count; f++)
            {
                if (!chain[f].Matches(h, s, v)) continue;
                chain[f].ApplyHSV(ref h, ref s, ref v);
                if (!continues[f]) break;
            }
            colors[i] = Color.HSVToRGB(h, s, v);
        }
        if (!snow) return;
        var count = Math.Min(colors.Length, normals.Length);
        for (var i = 0; i < count; i++)
            if (normals[i].Y > 0.5f) colors[i] = Snow(colors[i]);
    }

    /// <summary>Snow over a colour: the mean of its channels in linear space, back in gamma space, brightened, with a blue cast.</summary>
    internal static Color Snow(Color c)
    {
        var mean = (Color.GammaToLinear(c.R) + Color.GammaToLinear(c.G) + Color.GammaToLinear(c.B)) / 3f;
        var g = Color.LinearToGamma(mean) * 1.5f;
        return new Color(g, g, 0.8f * g + 0.2f, 1f);
    }
}
