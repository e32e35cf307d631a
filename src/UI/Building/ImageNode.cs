using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Building;

/// <summary>An image of a sprite (an icon, a picture), in a palette colour; it lets pointer hits through unless told otherwise.</summary>
public sealed class ImageNode(string name, Sprite? sprite) : UINode(name)
{
    public Sprite? Sprite { get; init; } = sprite;
    public UIColor Color { get; init; } = Engine.Rendering.Color.White;
    public bool PreserveAspect { get; init; } = true;
    public bool BlocksPointer { get; init; }

    protected override void Fill(RectTransform rt)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = Sprite;
        img.PreserveAspect = PreserveAspect;
        img.RaycastTarget = BlocksPointer;
        Color.ApplyTo(img);
    }
}
