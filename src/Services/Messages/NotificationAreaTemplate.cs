/*
 * Builds the object tree that the notification components later drive. Fill sizes the column and
 * makes one stub per slot, and Finish attaches the hint animator and the NotificationArea. The
 * pieces are joined by child names: the area gathers its stubs below the column's "Root", and each
 * NotificationStub looks up its icons, texts and buttons below its own "Root", so a child renamed
 * here is simply not found there. Animators are added before the components that look them up.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Building;
using Brimlo.UI.Graphics;

namespace Brimlo.Services.Messages;

/// <summary>
/// Builds a notification area in the kit's look under a canvas: a column of <see cref="StubCount"/> banners at
/// the top right, each a rounded card ("Root", the banner's button) with its icon ("Image" and "SDFImage"),
/// title ("Text"), subtitle ("TapText") and a round close button ("Close"), animated by
/// <see cref="NotificationAnimations"/>.
/// </summary>
public sealed class NotificationAreaTemplate(string name, int stubCount = 3) : UINode(name)
{
    public int StubCount { get; init; } = stubCount;
    /// <summary>
    /// With the margin, a banner reaches 460 + 20 = 480 units in from the parent's right edge, so
    /// the 520 of NotificationAnimations.SlideDistance carries it fully past that edge. A sum above
    /// 520 would leave part of it inside.
    /// </summary>
    public float BannerWidth { get; init; } = 460;
    public float BannerHeight { get; init; } = 96;
    public float Margin { get; init; } = 20;

    protected override void Fill(RectTransform rt)
    {
        new Placement(Vector2.One, Vector2.One, Vector2.One, new Vector2(BannerWidth, BannerHeight * StubCount), new Vector2(-Margin, -Margin)).ApplyTo(rt);
        var column = NewRect("Root", rt);
        Placement.Fill.ApplyTo(column);
        for (int i = 0; i < StubCount; i++) BuildStub(column, $"Notification {i}");
    }

    protected override void Finish(RectTransform rt)
    {
        NotificationAnimations.AddToArea(rt.SceneObject);
        rt.SceneObject.AddComponent<NotificationArea>();
    }

    private void BuildStub(Transform column, string stubName)
    {
        var stub = NewRect(stubName, column);
        stub.AnchorMin = new Vector2(0, 1);
        stub.AnchorMax = new Vector2(1, 1);
        // NotificationArea.SetStubPosition counts on the top anchor and centred pivot: it sets y
        // to -(h / 2 + h * slot), which for a height of 96 gives -48, -144 and -240.
        stub.Pivot = new Vector2(0.5f, 0.5f);
        stub.SizeDelta = new Vector2(0, BannerHeight);

        // The card is a child of the stub because two owners move them: the area places the stub
        // in its slot, while the animation overwrites the card's own anchored position.
        var card = new PanelNode("Root")
        {
            Place = Placement.Stretch(0, 6, 0, 6),
            Color = "Dialog.Panel",
            Radius = 18,
            Shadow = true,
            Children =
            {
                new PanelNode("Accent") { Place = Placement.At(new Vector2(0, 0.5f), new Vector2(6, BannerHeight - 36), new Vector2(8, 0)), Color = "Dialog.Header", Radius = 3, BlocksPointer = false },
                new LabelNode("Text", "") { Place = Placement.Stretch(92, 40, 60, 10), Size = 24, Bold = true, Color = "Dialog.Title", Align = TextAnchor.MiddleLeft, Shadow = true },
                new LabelNode("TapText", "") { Place = Placement.Stretch(92, 10, 60, 44), Size = 18, Color = "Dialog.Body", Align = TextAnchor.MiddleLeft },
            },
        }.Build(stub);
        var button = card.SceneObject.AddComponent<Button>();
        button.TargetGraphic = card.SceneObject.GetComponent<Image>();

        var icon = NewRect("Image", card);
        Icon(icon);
        var plain = icon.SceneObject.AddComponent<Image>();
        // NotificationStub keeps this star as its default sprite and puts it back when the banner
        // is released, so it must be set before that component is added.
        plain.Sprite = UISprites.Icon(UIIcon.Star, 64);
        plain.PreserveAspect = true;
        plain.RaycastTarget = false;
        var sdfIcon = NewRect("SDFImage", card);
        Icon(sdfIcon);
        var sdf = sdfIcon.SceneObject.AddComponent<SdfImage>();
        sdf.PreserveAspect = true;
        sdf.RaycastTarget = false;
        // Only one of the two overlapping icons is drawn; the stub enables this one when a
        // notification's icon asks for it.
        sdf.Enabled = false;

        var close = NewRect("Close", card);
        close.AnchorMin = close.AnchorMax = close.Pivot = new Vector2(1, 0.5f);
        close.SizeDelta = new Vector2(36, 36);
        close.AnchoredPosition = new Vector2(-14, 0);
        var closeImage = close.SceneObject.AddComponent<Image>();
        closeImage.Sprite = UISprites.Circle(64);
        ((UIColor)"Dialog.Dismiss").ApplyTo(closeImage);
        var closeButton = close.SceneObject.AddComponent<Button>();
        closeButton.TargetGraphic = closeImage;
        // As a child of "Close", the cross disappears with the button when a persistent
        // notification hides it.
        var cross = NewRect("Cross", close);
        cross.AnchorMin = cross.AnchorMax = new Vector2(0.5f);
        cross.SizeDelta = new Vector2(18, 18);
        var crossImage = cross.SceneObject.AddComponent<Image>();
        crossImage.Sprite = UISprites.Icon(UIIcon.Cross, 32);
        crossImage.RaycastTarget = false;
        ((UIColor)"Dialog.ButtonText").ApplyTo(crossImage);

        // The stub looks for its animator only once; without one it would hide at once instead of
        // playing its leave.
        NotificationAnimations.AddToStub(stub.SceneObject);
        stub.SceneObject.AddComponent<NotificationStub>();
    }

    private static void Icon(RectTransform icon)
    {
        // The icon spans 22 to 82 from the card's left edge, clear of the texts, which start at
        // 92.
        icon.AnchorMin = icon.AnchorMax = icon.Pivot = new Vector2(0, 0.5f);
        icon.SizeDelta = new Vector2(60, 60);
        icon.AnchoredPosition = new Vector2(22, 0);
    }
}
