using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Graphics;

/// <summary>Pushes one colour to a list of graphics and shadow effects whenever the colour changes (checked every frame).</summary>
public sealed class UIColorGroup : Component
{
    /// <summary>A colour and the graphics and shadows that wear it.</summary>
    [Serializable]
    public sealed class ColorGroup
    {
        public Color color = Color.White;
        private Color lastColor = Color.White;
        public List<Graphic> elements = [];
        public List<Shadow> shadows = [];

        /// <summary>Pushes the colour to the members when it changed since the last push.</summary>
        public void SyncColor()
        {
            var d = color - lastColor;
            if (d.R * d.R + d.G * d.G + d.B * d.B + d.A * d.A < 1e-10f) return;
            foreach (var g in elements)
                if (EngineObject.IsAlive(g)) g.Color = color;
            foreach (var s in shadows)
                if (EngineObject.IsAlive(s)) s.EffectColor = color;
            lastColor = color;
        }

        public void SetColor(Color c) { color = c; SyncColor(); }
        public void AddElement(Graphic g) { elements.Add(g); SyncColor(); }
        public void AddShadow(Shadow s) { shadows.Add(s); SyncColor(); }
    }

    private ColorGroup colorGroup = new();

    public ColorGroup Group { get => colorGroup; set => colorGroup = value ?? new ColorGroup(); }

    public void SyncColor() => colorGroup.SyncColor();
    public void SetColor(Color c) => colorGroup.SetColor(c);
    public void AddElement(Graphic g) => colorGroup.AddElement(g);
    public void AddShadow(Shadow s) => colorGroup.AddShadow(s);

    protected override void OnUpdate() => colorGroup.SyncColor();
}

/// <summary>Several colour groups on one object, each synced every frame.</summary>
public sealed class UIColorGroupSet : Component
{
    private UIColorGroup.ColorGroup[] colorGroups = [];

    public UIColorGroup.ColorGroup[] Groups { get => colorGroups; set => colorGroups = value ?? []; }

    /// <summary>Sets group <paramref name="index"/>'s colour (the index must lie within the groups).</summary>
    public void SetColor(Color c, int index) => colorGroups[index].SetColor(c);

    /// <summary>Sets group i to colour i for every group (at least one colour per group).</summary>
    public void SetColors(Color[] colors)
    {
        for (int i = 0; i < colorGroups.Length; i++) colorGroups[i].SetColor(colors[i]);
    }

    protected override void OnUpdate()
    {
        foreach (var g in colorGroups) g?.SyncColor();
    }
}
