using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Input;

namespace Brimlo.UI.Building;

/// <summary>A rounded push button with a caption; <see cref="OnClick"/> runs on a click, Enter or the gamepad's action.</summary>
public sealed class ButtonNode(string name, string caption, Action? onClick = null) : UINode(name)
{
    public string Caption { get; init; } = caption;
    public Action? OnClick { get; init; } = onClick;
    public UIColor Color { get; init; } = "Menu.Accent";
    public UIColor TextColor { get; init; } = "Menu.Text";
    public float TextSize { get; init; } = 24;
    public int Radius { get; init; } = 14;
    public TextAnchor Align { get; init; } = TextAnchor.MiddleCenter;

    protected override void Fill(RectTransform rt)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = UISprites.RoundedPanel(Radius);
        img.Type = ImageType.Sliced;
        Color.ApplyTo(img);
        var button = rt.SceneObject.AddComponent<Button>();
        button.Colors = Tint;
        button.TargetGraphic = img;
        if (OnClick is { } click) button.OnClick.AddListener(click);
        FocusCue.AddTo(rt.SceneObject);
        if (Caption.Length == 0) return;
        var label = NewRect("Label", rt);
        label.Stretch(12, 0, 12, 0);
        LabelNode.Make(label, Caption, TextSize, TextColor, Align, bold: true, shadow: false);
    }

    /// <summary>The colour tint of built controls: slightly dimmed at rest, full when hovered or focused, darker when pressed.</summary>
    internal static ColorBlock Tint
    {
        get
        {
            var colors = ColorBlock.Default;
            colors.NormalColor = new Color(0.88f, 0.88f, 0.88f);
            colors.HighlightedColor = Engine.Rendering.Color.White;
            colors.SelectedColor = Engine.Rendering.Color.White;
            colors.PressedColor = new Color(0.65f, 0.65f, 0.65f);
            return colors;
        }
    }
}
