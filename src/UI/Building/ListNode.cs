using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Input;

namespace Brimlo.UI.Building;

/// <summary>
/// A vertically scrolling list: a clipped, rounded view whose children are its rows, one under another. Keyboard
/// or gamepad navigation onto a row out of view scrolls it into view.
/// </summary>
public sealed class ListNode(string name) : UINode(name)
{
    public UIColor Background { get; init; } = "Menu.Track";
    public float Spacing { get; init; } = 6;
    public RectOffset? Padding { get; init; }

    /// <summary>Height of rows that do not give their own <see cref="UINode.Height"/>.</summary>
    public float RowHeight { get; init; } = 44;

    protected override void Fill(RectTransform rt)
    {
        var bg = rt.SceneObject.AddComponent<Image>();
        bg.Sprite = UISprites.RoundedPanel(10);
        bg.Type = ImageType.Sliced;
        Background.ApplyTo(bg);
        rt.SceneObject.AddComponent<RectMask>().Padding = new Vector4(4, 4, 4, 4);
        var scroll = rt.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;

        var content = NewRect("Content", rt);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = Padding ?? new RectOffset(8, 8, 8, 8);
        column.Spacing = Spacing;
        column.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        rt.SceneObject.AddComponent<ScrollToSelected>();
    }

    protected override Transform ChildParent(RectTransform rt) => rt.Find("Content")!;

    protected override void Finish(RectTransform rt)
    {
        foreach (var row in rt.Find("Content")!.Children)
        {
            var le = row.SceneObject.GetComponent<LayoutElement>() ?? row.SceneObject.AddComponent<LayoutElement>();
            if (le.PreferredHeight < 0) le.PreferredHeight = RowHeight;
        }
    }
}
