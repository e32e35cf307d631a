using Brimlo.Engine;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Graphics;

/// <summary>Keeps the UI graphic on its object in the colour of a palette key, and follows edits of that colour.</summary>
public sealed class UIPaletteGraphic : Component
{
    public string key = "";
    private Graphic? graphic;
    private bool awake;
    internal int followIndex = -1;

    /// <summary>The key; setting it shows the new colour at once.</summary>
    public string Key { get => key; set { key = value ?? ""; OnValidate(); } }

    protected override void OnCreate()
    {
        graphic = GetComponent<Graphic>();
        awake = true;
    }

    protected override void OnEnable()
    {
        UIPaletteManager.Follow(this);
        Sync();
    }

    protected override void OnDisable() => UIPaletteManager.Unfollow(this);

    /// <summary>Settings edited: show the key's colour.</summary>
    public void OnValidate()
    {
        if (awake) Sync();
    }

    internal void OnColorUpdated(string changed)
    {
        if (string.Equals(changed, key, StringComparison.Ordinal)) Sync();
    }

    private void Sync()
    {
        if (key.Length == 0 || graphic is null || !EngineObject.IsAlive(graphic)) return;
        if (UIPaletteManager.TryGetColor(key, out var c)) graphic.Color = c;
    }
}
