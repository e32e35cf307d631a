/*
 * Builds a switch whose whole rectangle is clickable: a transparent image and the Toggle sit on
 * the root, with the box, check mark and caption as children. The Toggle tints the box and shows
 * or hides the check mark as its state changes.
 */
using Brimlo.Engine;
using System.Numerics;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Input;

namespace Brimlo.UI.Building;

/// <summary>An on/off switch: a rounded box with a check mark and a caption beside it.</summary>
public sealed class ToggleNode(string name, string caption, bool isOn = false, Action<bool>? onChanged = null) : UINode(name)
{
    public string Caption { get; init; } = caption;
    public bool IsOn { get; init; } = isOn;
    public Action<bool>? OnChanged { get; init; } = onChanged;
    public UIColor BoxColor { get; init; } = "Menu.Row";
    public UIColor CheckColor { get; init; } = "Menu.Accent";
    public UIColor TextColor { get; init; } = "Menu.Text";
    public float TextSize { get; init; } = 20;

    protected override void Fill(RectTransform rt)
    {
        var hit = rt.SceneObject.AddComponent<Image>();
        hit.Color = Engine.Rendering.Color.Clear;
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        var box = NewRect("Box", rt);
        box.Place(new Vector2(0, 0.5f), new Vector2(30, 30), Vector2.Zero, new Vector2(0, 0.5f));
        var boxImg = SliderNode.Rounded(box, 7, BoxColor);
        // Rounded turns raycasts off, so they are switched back on for the box.
        boxImg.RaycastTarget = true;
        // Focus lands on the root, which holds the Toggle, so the cue on the box has to follow
        // that object.
        FocusCue.AddTo(box.SceneObject).Follow = rt.SceneObject;
        var check = NewRect("Check", box);
        check.Stretch(3, 3, 3, 3);
        var checkImg = check.SceneObject.AddComponent<Image>();
        checkImg.Sprite = UISprites.Icon(UIIcon.Check, 64);
        checkImg.RaycastTarget = false;
        CheckColor.ApplyTo(checkImg);
        toggle.TargetGraphic = boxImg;
        toggle.Graphic = checkImg;
        toggle.Colors = ButtonNode.Tint;
        toggle.IsOn = IsOn;
        // Added after IsOn is set, so the starting state does not call OnChanged.
        if (OnChanged is { } changed) toggle.OnValueChanged.AddListener(changed);
        var label = NewRect("Label", rt);
        // The left inset is the 30-unit box plus a 12-unit gap.
        label.Stretch(42, 0, 0, 0);
        LabelNode.Make(label, Caption, TextSize, TextColor, TextAnchor.MiddleLeft, bold: false, shadow: false);
    }
}
