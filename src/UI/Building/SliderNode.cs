/*
 * Builds a horizontal slider as a small tree of rectangles under the node's own one. Fill creates
 * the track, fill and handle, hands the last two to the Slider component as the parts it moves,
 * then applies range, value and listener in that order. Rounded makes the sliced background images
 * and also serves ToggleNode.
 */
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Input;

namespace Brimlo.UI.Building;

/// <summary>A horizontal slider with a rounded track, a fill and a round handle; left and right keys move it.</summary>
public sealed class SliderNode(string name, float value = 0, Action<float>? onChanged = null) : UINode(name)
{
    public float Value { get; init; } = value;
    public float Min { get; init; }
    public float Max { get; init; } = 1;
    public bool WholeNumbers { get; init; }
    public Action<float>? OnChanged { get; init; } = onChanged;
    public UIColor TrackColor { get; init; } = "Menu.Track";
    public UIColor FillColor { get; init; } = "Menu.Accent";
    public UIColor HandleColor { get; init; } = "Menu.Text";

    protected override void Fill(RectTransform rt)
    {
        // The track and fill ignore raycasts, so this transparent image is what lets a press
        // anywhere on the row reach the slider.
        var hit = rt.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var slider = rt.SceneObject.AddComponent<Slider>();
        var track = NewRect("Track", rt);
        track.Stretch(0, 9, 0, 9);
        Rounded(track, 5, TrackColor);
        var fillArea = NewRect("Fill Area", rt);
        fillArea.Stretch(0, 9, 0, 9);
        var fill = NewRect("Fill", fillArea);
        fill.Stretch();
        Rounded(fill, 5, FillColor);
        var handleArea = NewRect("Handle Area", rt);
        // The 12-unit inset is nearly half the 26-unit handle, which keeps the knob within about a
        // unit of the row's ends at minimum and maximum.
        handleArea.Stretch(12, 0, 12, 0);
        var handle = NewRect("Handle", handleArea);
        handle.AnchorMin = new(0, 0);
        handle.AnchorMax = new(0, 1);
        handle.SizeDelta = new(26, 0);
        var knob = handle.SceneObject.AddComponent<Image>();
        knob.Sprite = UISprites.Circle(52);
        HandleColor.ApplyTo(knob);
        FocusCue.AddTo(handle.SceneObject);
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = knob;
        slider.Colors = ButtonNode.Tint;
        slider.MinValue = Min;
        slider.MaxValue = Max;
        slider.WholeNumbers = WholeNumbers;
        // Comes after the range, so the value is held to this node's limits, and before the
        // listener, so building reports no change.
        slider.SetValueWithoutNotify(Value);
        if (OnChanged is { } changed) slider.OnValueChanged.AddListener(changed);
        // The cue sits on the handle, so it follows the slider's focus rather than its own.
        handle.SceneObject.GetComponent<FocusCue>()!.Follow = rt.SceneObject;
    }

    /// <summary>
    /// Slicing keeps the corners at their radius however far the rectangle stretches. Raycasts are
    /// off; a caller that wants them turns them on through the returned image.
    /// </summary>
    internal static Image Rounded(RectTransform rt, int radius, UIColor color)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = UISprites.RoundedPanel(radius);
        img.Type = ImageType.Sliced;
        img.RaycastTarget = false;
        color.ApplyTo(img);
        return img;
    }
}
