using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Graphics;

namespace Brimlo.UI.Building;

/// <summary>
/// A colour for a built element: a palette key ("Menu.Accent", followed when the palette is edited) or a fixed
/// colour. Strings and colours convert to it, so nodes are written with either.
/// </summary>
public readonly struct UIColor
{
    public string? Key { get; }
    public Color Value { get; }

    private UIColor(string? key, Color value) { Key = key; Value = value; }

    public static implicit operator UIColor(string key) => new(key, default);
    public static implicit operator UIColor(Color color) => new(null, color);

    /// <summary>The colour now (a palette key's colour, magenta for an unknown key).</summary>
    public Color Resolve() => Key is null ? Value : UIPaletteManager.GetColor(Key);

    /// <summary>Colours the graphic, and for a key keeps it in the palette's colour.</summary>
    public void ApplyTo(Graphic graphic)
    {
        graphic.Color = Resolve();
        if (Key is null) return;
        var follower = graphic.GetComponent<UIPaletteGraphic>() ?? graphic.SceneObject.AddComponent<UIPaletteGraphic>();
        follower.Key = Key;
    }

    public override string ToString() => Key ?? Value.ToString();
}
