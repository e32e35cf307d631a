using Brimlo.Engine.Content;
using Brimlo.Engine.Rendering;

namespace Brimlo.UI.Graphics;

/// <summary>
/// A named palette: colours under identifiers, packaged as a data asset under "UIPalettes" (the asset's name is
/// the palette's name). Colours are found by the key "palette.ID" through <see cref="UIPaletteManager"/>.
/// </summary>
public sealed class UIPaletteData : DataAsset
{
    /// <summary>One colour of a palette.</summary>
    public struct PaletteColor
    {
        public string ID;
        public Color color;

        public PaletteColor(string id, Color color) { ID = id; this.color = color; }
    }

    public PaletteColor[] colors = [];

    /// <summary>The palette's name (its asset name).</summary>
    public string Name => AssetName;

    /// <summary>This palette's (key, colour) pairs, key = name + "." + ID, in the order of <see cref="colors"/>.</summary>
    public KeyValuePair<string, Color>[] GenerateData()
    {
        var pairs = new KeyValuePair<string, Color>[colors.Length];
        for (int i = 0; i < colors.Length; i++) pairs[i] = new(Name + "." + colors[i].ID, colors[i].color);
        return pairs;
    }

    /// <summary>Called after the palette was edited: merges its colours into the manager's lookup.</summary>
    public void OnValidate() => UIPaletteManager.OnPaletteUpdated(this);
}
