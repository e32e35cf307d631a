using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Building;
using Brimlo.UI.Graphics;
using Brimlo.UI.Screens;

namespace Brimlo.Services.Messages;

/// <summary>
/// Builds the kit's dialog template for <see cref="DynamicDialog"/> under a canvas: a dimmed screen with a rounded
/// "Dialog" panel holding "Header" (its title label), "Content" ("ImageField" with "Image" and "SDF", then
/// "Text") and "Options", a row of option buttons each with an "ImageField" slot before its caption. Option i
/// closes the popup with result i; the back key with <see cref="DismissResult"/>. Built hidden, animated.
/// </summary>
public sealed class DynamicDialogTemplate(string name, int optionCount = 3) : UINode(name)
{
    public int OptionCount { get; init; } = optionCount;
    public int DismissResult { get; init; } = -1;
    public float PanelWidth { get; init; } = 600;
    public float PanelHeight { get; init; } = 420;
    public float PictureSize { get; init; } = 120;

    protected override void Fill(RectTransform rt)
    {
        var dim = rt.SceneObject.AddComponent<Image>();
        ((UIColor)"Dialog.Dim").ApplyTo(dim);
        var dialog = new PanelNode("Dialog")
        {
            Place = Placement.Centered(PanelWidth, PanelHeight),
            Color = "Dialog.Panel",
            Radius = 22,
            Shadow = true,
            Children =
            {
                new PanelNode("Accent") { Place = Placement.Top(8, 0, 22), Color = "Dialog.Header", Radius = 4 },
                new PanelNode("Header")
                {
                    Place = Placement.Top(64, 18, 24),
                    Children = { new LabelNode("Title", "") { Size = 32, Bold = true, Color = "Dialog.Title", Shadow = true } },
                },
                new PanelNode("Content")
                {
                    Place = Placement.Stretch(32, 96, 32, 88),
                    Arrange = Arrange.Column,
                    Spacing = 12,
                    Padding = new RectOffset(0, 0, 0, 0),
                    ChildAlignment = TextAnchor.MiddleCenter,
                    BlocksPointer = false,
                    Children =
                    {
                        new PanelNode("ImageField") { Height = PictureSize, BlocksPointer = false, Built = r => AddPictures(r, PictureSize) },
                        new LabelNode("Text", "") { Size = 24, Color = "Dialog.Body", Height = 96, Flexible = 1 },
                    },
                },
                new PanelNode("Options")
                {
                    Place = Placement.Bottom(64, 24, 28),
                    Arrange = Arrange.Row,
                    Spacing = 16,
                    Padding = new RectOffset(0, 0, 0, 0),
                    Children = Enumerable.Range(0, OptionCount).Select(i => (UINode)new ButtonNode($"Option {i}", "Option")
                    {
                        Color = i == 0 ? "Dialog.Button" : "Dialog.Dismiss",
                        TextColor = "Dialog.ButtonText",
                        Flexible = 1,
                        Built = b => AddButtonPicture(b),
                    }).ToList(),
                },
            },
        };
        dialog.Build(rt);
    }

    // The picture slot of a button sits at its left end, inside its rounded edge.
    private static void AddButtonPicture(RectTransform button)
    {
        var slot = NewRect("ImageField", button);
        slot.AnchorMin = new Vector2(0, 0.5f);
        slot.AnchorMax = new Vector2(0, 0.5f);
        slot.Pivot = new Vector2(0, 0.5f);
        slot.SizeDelta = new Vector2(36, 36);
        slot.AnchoredPosition = new Vector2(14, 0);
        AddPictures(slot, 36);
        var room = slot.SceneObject.AddComponent<CaptionRoom>();
        room.caption = button.Find("Label") as RectTransform;
        room.room = 40;
    }

    private static void AddPictures(RectTransform slot, float size)
    {
        foreach (var part in new[] { "Image", "SDF" })
        {
            var picture = NewRect(part, slot);
            picture.AnchorMin = picture.AnchorMax = new Vector2(0.5f, 0.5f);
            picture.SizeDelta = new Vector2(size, size);
            Image image = part == "SDF" ? picture.SceneObject.AddComponent<SdfImage>() : picture.SceneObject.AddComponent<Image>();
            image.PreserveAspect = true;
            image.RaycastTarget = false;
        }
    }

    protected override void Finish(RectTransform rt)
    {
        // Built inactive, so the popup's own start runs when it is first shown.
        rt.SceneObject.SetActive(false);
        var popup = rt.SceneObject.AddComponent<PopupDialog>();
        popup.dismissIdx = DismissResult;
        var buttons = rt.Find("Dialog/Options")!.SceneObject.GetComponentsInChildren<Button>(true);
        for (int i = 0; i < buttons.Length; i++)
        {
            int result = i;
            buttons[i].OnClick.AddListener(() => popup.DismissWithResult(result));
        }
        popup.firstSelected = buttons.Length > 0 ? buttons[0] : null;
        PopupAnimation.AddTo(popup);
    }
}
