using System.Numerics;
using Brimlo.Engine.Rendering;
using Brimlo.Game.Track;
using Brimlo.Game.Track.Filters;

namespace Brimlo.Game.Tests.Track.Filters;

/// <summary>Installs a small filter grammar and filter set in place of the packaged ones.</summary>
internal static class FilterFixture
{
    /// <summary>Matches every colour and adds to its hue.</summary>
    public static VertexFilterSettings HueShift(float add, float min = 0f, float max = 1f) => new()
    {
        hueMin = min, hueMax = max, satMin = 0, satMax = 1, valMin = 0, valMax = 1, hueAdd = add,
    };

    public static void Install(string rulesText, params (string Name, VertexFilterSettings Filter)[] filters)
    {
        VertexFilter.rules = GenerationRules.GetRules(rulesText, null, null);
        VertexFilter.snowState = VertexFilter.rules.GetLogicState("snow");
        VertexFilter.filters = filters.ToDictionary(f => f.Name, f => f.Filter);
    }

    public static Color FromHsv(float h, float s = 0.8f, float v = 0.6f) => Color.HSVToRGB(h, s, v);

    public static float Hue(Color c)
    {
        Color.RGBToHSV(c, out var h, out _, out _);
        return h;
    }

    /// <summary>A triangle with colours and upward normals, named for the rules.</summary>
    public static Mesh Triangle(string name, Color color, float x = 0f)
    {
        var m = new Mesh(name)
        {
            Vertices = [new(x, 0, 0), new(x + 1, 0, 0), new(x, 1, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Colors = [color, color, color],
        };
        m.Triangles = [0, 1, 2];
        return m;
    }
}
