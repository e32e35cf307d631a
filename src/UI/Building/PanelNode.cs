using Brimlo.Engine;
using System.Numerics;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Building;

/// <summary>A rounded panel (or an invisible group without <see cref="Color"/>) that may arrange its children in a column or row.</summary>
public sealed class PanelNode(string name) : UINode(name)
{
    public UIColor? Color { get; init; }
    public int Radius { get; init; } = 16;

    /// <summary>A soft drop shadow under the panel.</summary>
    public bool Shadow { get; init; }

    public Arrange Arrange { get; init; }
    public float Spacing { get; init; } = 8;
    public RectOffset? Padding { get; init; }
    public TextAnchor ChildAlignment { get; init; } = TextAnchor.UpperCenter;

    /// <summary>Whether the panel takes pointer hits (so clicks do not fall through to what lies behind).</summary>
    public bool BlocksPointer { get; init; } = true;

    /// <summary>A canvas group on the panel, for fading it or switching its controls off as one.</summary>
    public bool Group { get; init; }

    protected override void Fill(RectTransform rt)
    {
        if (Color is { } c)
        {
            var img = rt.SceneObject.AddComponent<Image>();
            img.Sprite = Radius > 0 ? UISprites.RoundedPanel(Radius) : null;
            img.Type = ImageType.Sliced;
            img.RaycastTarget = BlocksPointer;
            c.ApplyTo(img);
            if (Shadow)
            {
                var s = rt.SceneObject.AddComponent<Shadow>();
                s.EffectDistance = new Vector2(4, -6);
                s.EffectColor = new Color(0, 0, 0, 0.35f);
            }
        }
        if (Group) rt.SceneObject.AddComponent<CanvasGroup>();
        if (Arrange == Arrange.None) return;
        HorizontalOrVerticalLayoutGroup group = Arrange == Arrange.Column
            ? rt.SceneObject.AddComponent<VerticalLayoutGroup>()
            : rt.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = Spacing;
        group.Padding = Padding ?? new RectOffset(16, 16, 16, 16);
        group.ChildAlignment = ChildAlignment;
        group.ChildForceExpandWidth = Arrange == Arrange.Column;
        group.ChildForceExpandHeight = Arrange == Arrange.Row;
    }
}
