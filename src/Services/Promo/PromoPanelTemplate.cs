/*
 * Builds the object tree that BannerSystem and Banner later search by position and by name. Fill
 * makes the slots first and then "Banners", with one BuildBanner call per look; Finish adds the
 * BannerSystem that reads this tree. Child order and the names "Banners", "OnAppear", "OnConsume",
 * "Text", "Button" and "Image" are therefore a contract with those classes. Cards start hidden
 * under "Banners" and share one animator controller, which plays the pop when a card is shown.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Animation;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Building;
using Brimlo.UI.Graphics;

namespace Brimlo.Services.Promo;

/// <summary>
/// Builds a promotion panel in the kit's look: three stacked slots, then "Banners" holding one card per
/// <see cref="BannerLook"/>, each a rounded card (its button) with "OnAppear" (caption "Text" and a round
/// "Button" with a distance-field "Image" icon) and "OnConsume" ("Text"), popping in when shown. The panel's
/// <see cref="BannerSystem"/> is added last, so its creation finds the slots and the banners.
/// </summary>
public sealed class PromoPanelTemplate(string name, params PromoPanelTemplate.BannerLook[] banners) : UINode(name)
{
    /// <summary>How one banner looks: its id (the object's name), captions, icon and accent colour.</summary>
    public sealed record BannerLook(string ID, string Offer, string Consumed, SdfShape Icon, Color Accent);

    public const float AppearSeconds = 0.22f;

    public float PanelWidth { get; init; } = 440;
    public float SlotHeight { get; init; } = 104;

    /// <summary>
    /// Built with the first card and reused by later cards and panels; its clips keep no card
    /// state, as Pose reaches the card through the frame's animator.
    /// </summary>
    private static AnimatorController? appear;

    protected override void Fill(RectTransform rt)
    {
        Placement.Centered(PanelWidth, SlotHeight * BannerSystem.NUM_BANNER_SLOTS).ApplyTo(rt);
        // The slots must be the first three children, because BannerSystem.Setup takes children 0
        // to 2 whatever their names.
        for (int i = 0; i < BannerSystem.NUM_BANNER_SLOTS; i++)
        {
            var slot = NewRect($"Slot {i}", rt);
            slot.AnchorMin = new Vector2(0, 1);
            slot.AnchorMax = new Vector2(1, 1);
            slot.Pivot = new Vector2(0.5f, 1);
            slot.SizeDelta = new Vector2(0, SlotHeight);
            // Measured down from the panel's top edge: with a height of 104 the slots start at 0,
            // -104 and -208 and fill the panel's 312.
            slot.AnchoredPosition = new Vector2(0, -SlotHeight * i);
        }
        var waiting = NewRect("Banners", rt);
        Placement.Fill.ApplyTo(waiting);
        foreach (var look in banners) BuildBanner(waiting, look);
    }

    /// <summary>
    /// Setup throws when it finds fewer than three children or no "Banners", so this cannot come
    /// before the tree is built.
    /// </summary>
    protected override void Finish(RectTransform rt) => rt.SceneObject.AddComponent<BannerSystem>();

    private void BuildBanner(Transform waiting, BannerLook look)
    {
        // The card carries the look's id as its object name, which is what the Banner constructor
        // searches for; AddBanner must be given the same id.
        var card = new PanelNode(look.ID)
        {
            Place = Placement.Stretch(0, 8, 0, 8),
            Color = "Dialog.Panel",
            Radius = 20,
            Shadow = true,
            Children =
            {
                new PanelNode("Accent") { Place = Placement.At(new Vector2(0, 0.5f), new Vector2(8, SlotHeight - 40), new Vector2(10, 0)), Color = look.Accent, Radius = 4, BlocksPointer = false },
                new PanelNode("OnAppear")
                {
                    BlocksPointer = false,
                    Children = { new LabelNode("Text", look.Offer) { Place = Placement.Stretch(104, 0, 20, 0), Size = 24, Bold = true, Color = "Dialog.Title", Align = TextAnchor.MiddleLeft, Shadow = true } },
                },
                new PanelNode("OnConsume")
                {
                    BlocksPointer = false,
                    Hidden = true,
                    Children = { new LabelNode("Text", look.Consumed) { Place = Placement.Stretch(104, 0, 20, 0), Size = 22, Color = "Dialog.Body", Align = TextAnchor.MiddleLeft } },
                },
            },
        }.Build(waiting);
        // The button sits on the card itself because Banner reads it from its root, so the whole
        // card is the click area.
        var button = card.SceneObject.AddComponent<Button>();
        button.TargetGraphic = card.SceneObject.GetComponent<Image>();

        // Despite its name this part holds only images. It lies under "OnAppear", so it disappears
        // with the offer once the banner is used up.
        var iconButton = NewRect("Button", card.Find("OnAppear")!);
        iconButton.AnchorMin = iconButton.AnchorMax = iconButton.Pivot = new Vector2(0, 0.5f);
        iconButton.SizeDelta = new Vector2(64, 64);
        iconButton.AnchoredPosition = new Vector2(26, 0);
        var disc = iconButton.SceneObject.AddComponent<Image>();
        disc.Sprite = UISprites.Circle(128);
        // The disc and the icon ignore the pointer, so they do not take clicks meant for the card.
        disc.RaycastTarget = false;
        disc.Color = look.Accent;
        var icon = NewRect("Image", iconButton);
        icon.AnchorMin = icon.AnchorMax = new Vector2(0.5f);
        icon.SizeDelta = new Vector2(46, 46);
        var sdf = icon.SceneObject.AddComponent<SdfImage>();
        sdf.Sprite = SdfSprites.Get(look.Icon);
        sdf.Color = Color.White;
        sdf.RaycastTarget = false;
        sdf.shadowOffset = new Vector2(0, -2);
        sdf.shadowColor = new Color(0, 0, 0, 0.35f);

        // The pop fades the card through this group; without it Pose would only scale.
        card.SceneObject.AddComponent<CanvasGroup>();
        var animator = card.SceneObject.AddComponent<Animator>();
        // The pop runs on unscaled time, so it also plays while the game's time scale is zero.
        animator.UnscaledTime = true;
        animator.Controller = appear ??= MakeAppear();
        // Stays hidden until BannerSystem.AddBanner moves it into a slot and switches it on.
        card.SceneObject.SetActive(false);
    }

    // A banner pops in each time it is shown: it grows from 80 % with a slight overshoot and fades in.
    private static AnimatorController MakeAppear()
    {
        static void Pose(ClipFrame f, float scale, float alpha)
        {
            f.Animator.Transform.LocalScale = new Vector3(scale, scale, 1);
            if (f.Animator.GetComponent<CanvasGroup>() is { } group) group.Alpha = alpha;
        }
        var pop = new AnimationClip("Banner Pop", AppearSeconds).OnSample(static f =>
        {
            float t = Math.Clamp(f.NormalizedTime, 0, 1);
            // Runs from 0 at t = 0 (1 - 2.2 + 1.2) to 1 at t = 1, peaking near 1.053 at t = 0.64.
            // The scale thus goes from 0.8 through about 1.011 to 1.
            float back = 1 + 2.2f * MathF.Pow(t - 1, 3) + 1.2f * MathF.Pow(t - 1, 2);
            // Opacity is full at t = 0.4, about 0.09 seconds in, well before the growth ends.
            Pose(f, 0.8f + 0.2f * back, Math.Clamp(t * 2.5f, 0, 1));
        });
        // Holds full size and opacity after the pop, which hands over at the end of its clip.
        var rest = new AnimationClip("Banner Rest", 1f, loop: true).OnSample(static f => Pose(f, 1, 1));
        var controller = new AnimatorController("Promotion Banner");
        var popState = controller.AddState("Pop", pop);
        var restState = controller.AddState("Rest", rest);
        popState.AddTransition(restState).ExitAt(1);
        return controller;
    }
}
