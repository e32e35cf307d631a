/*
 * Assembles a fixed demonstration scene in code, laid out with literal offsets from the canvas
 * centre. Build creates the card, icons, bar, ring and pie, then registers the coin burst, and
 * finally builds and shows the popup it returns. Icon, CappedBar and Parts build the repeated
 * pieces. BurstLoop goes on running after Build returns and launches coins under BurstId, so the
 * burst type has to be registered before its first update.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Animation;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Building;
using Brimlo.UI.Graphics;
using Brimlo.UI.Layout;
using Brimlo.UI.Screens;

namespace Brimlo.UI.Testing;

/// <summary>
/// The UI kit's test scene: a results-style card on a rounded panel with distance-field icons (outline, shadow,
/// gradient), a capped progress bar, a ring and a pie, a burst of coins in flight, and a popup on top. The
/// executable shows it with <c>--ui-kit</c>; the window test takes its screenshot.
/// </summary>
public static class UIKitShowcase
{
    /// <summary>
    /// Build registers the coin under this key, and both the renderer lookup and BurstLoop find it
    /// by the same key.
    /// </summary>
    public const string BurstId = "showcase-coin";

    /// <summary>Builds the scene in the current world and returns its popup (already opening).</summary>
    public static PopupDialog Build(Canvas? canvas = null)
    {
        canvas ??= Canvas.Create("Showcase Canvas");
        if (canvas.GetComponent<KelmorCanvasScaler>() is null) canvas.SceneObject.AddComponent<KelmorCanvasScaler>();
        // Created only when none exists, so a caller that already made an event system, as
        // ScreenScript does, keeps its own as the current one.
        if (EventSystem.Current is null) EventSystem.Create();

        var backdrop = UINode.NewRect("Backdrop", canvas.Transform);
        backdrop.Stretch();
        var sky = backdrop.SceneObject.AddComponent<UIRoundedRect>();
        sky.cornerRadii = [0, 0, 0, 0];
        ((UIColor)"Menu.Header").ApplyTo(sky);

        var card = UINode.NewRect("Card", canvas.Transform);
        card.Place(new Vector2(0.5f), new Vector2(760, 440), new Vector2(-210, 60));
        var panel = card.SceneObject.AddComponent<UIRoundedRect>();
        panel.cornerRadii = [28, 28, 28, 28];
        panel.cornerResolution = 12;
        ((UIColor)"Menu.Panel").ApplyTo(panel);
        // The edge is stretched over the card and repeats its radii of 28, so the border follows
        // the panel's corners; change both sets together.
        var edge = UINode.NewRect("Edge", card);
        edge.Stretch();
        var frame = edge.SceneObject.AddComponent<UIRoundedRect>();
        frame.cornerRadii = [28, 28, 28, 28];
        frame.shapeFillMode = UIRoundedRect.ShapeFillMode.Border;
        frame.borderSize = 3;
        ((UIColor)"Menu.PanelEdge").ApplyTo(frame);

        new LabelNode("Title", "<b>LEVEL 7</b>  <color=#f5942b>complete</color>") { Place = Placement.Top(60, 22), Size = 40, Shadow = true }.Build(card);
        new LabelNode("Caption", "Outline, shadow and gradient from one distance field") { Place = Placement.Top(30, 82), Size = 20, Color = "Menu.TextDim" }.Build(card);

        // The four icons are 150 wide and their centres 180 apart, which leaves gaps of 30. The
        // outermost reach 270 + 75 = 345 from the card's middle, within its half width of 380.
        Icon(card, SdfShape.Star, new Vector2(-270, 40), 150, i =>
        {
            i.Color = UIPaletteManager.GetColor("Run.Star");
            i.outlineScale = 40;
            i.outlineColor = new Color(0.55f, 0.3f, 0.02f, 1);
            i.shadowOffset = new Vector2(6, -8);
            i.shadowColor = new Color(0, 0, 0, 0.55f);
            i.shadowSpread = 0.12f;
        });
        Icon(card, SdfShape.Heart, new Vector2(-90, 40), 150, i =>
        {
            i.colors = [new Color(1, 0.45f, 0.6f), new Color(1, 0.3f, 0.4f), new Color(0.75f, 0.1f, 0.25f), new Color(0.95f, 0.25f, 0.5f)];
            i.outlineScale = 26;
            i.outlineColor = Color.White;
        });
        Icon(card, SdfShape.Coin, new Vector2(90, 40), 150, i =>
        {
            i.Color = UIPaletteManager.GetColor("Run.Coin");
            i.shadowOffset = new Vector2(0, -10);
            i.shadowColor = new Color(0, 0, 0, 0.5f);
            i.shadowSpread = 0.2f;
        });
        Icon(card, SdfShape.Shield, new Vector2(270, 40), 150, i =>
        {
            i.colors = [new Color(0.45f, 0.85f, 1), new Color(0.3f, 0.7f, 1), new Color(0.1f, 0.35f, 0.8f), new Color(0.2f, 0.5f, 0.9f)];
            i.outlineScale = 30;
            i.outlineColors = [Color.White, Color.White, new Color(0.7f, 0.8f, 1), new Color(0.7f, 0.8f, 1)];
        });

        // The fill of 0.68 and the caption's "68%" below are separate literals, so a change to one
        // needs the same change to the other.
        CappedBar(card, new Vector2(0, -110), new Vector2(600, 36), 0.68f);
        new LabelNode("Progress", "Unlock progress 68%") { Place = Placement.At(new Vector2(0.5f), new Vector2(600, 30), new Vector2(0, -150)), Size = 20, Color = "Menu.TextDim" }.Build(card);

        var ring = UINode.NewRect("Ring", canvas.Transform);
        ring.Place(new Vector2(0.5f), new Vector2(150, 150), new Vector2(330, 210));
        var ringShape = ring.SceneObject.AddComponent<UICircle>();
        ringShape.shapeFillMode = UICircle.ShapeFillMode.Border;
        ringShape.borderSize = 0.22f;
        ringShape.resolution = 64;
        ((UIColor)"Run.Ring").ApplyTo(ringShape);
        var pie = UINode.NewRect("Pie", canvas.Transform);
        pie.Place(new Vector2(0.5f), new Vector2(150, 150), new Vector2(520, 210));
        var pieShape = pie.SceneObject.AddComponent<UICircle>();
        pieShape.fillAmount = 0.7f;
        pieShape.resolution = 64;
        ((UIColor)"Run.Boost").ApplyTo(pieShape);

        // Registration has to come before the renderer lookup that follows, which assumes a
        // result, and before BurstLoop launches anything.
        UIBlinger.AddBlingType(BurstId, SdfSprites.Get(SdfShape.Coin, 64), 40,
            new UIBlinger.BlingParams(26, 0.12f, 0.3f, 1.5f, 0, new Curve(new Keyframe(0, 1.4f), new Keyframe(1, 0.7f))));
        var burstRenderer = UIBlinger.Renderer(BurstId)!;
        burstRenderer.Color = UIPaletteManager.GetColor("Run.Coin");
        canvas.SceneObject.AddComponent<BurstLoop>();

        // The popup itself fills the canvas; only its child named "Panel" is shifted right and
        // down, leaving the card and ring in view. The shift finds that child by name and throws
        // if there is none.
        var popup = new PopupNode("Popup", "Great run!", "Triple your 240 coins by watching a short video?", "No thanks", "Triple")
        {
            PanelWidth = 480,
            PanelHeight = 250,
            Place = Placement.Fill,
        }.Build(canvas).SceneObject.GetComponent<PopupDialog>()!;
        ((RectTransform)popup.Transform.Find("Panel")!).AnchoredPosition = new Vector2(370, -215);
        popup.Show();
        return popup;
    }

    /// <summary>
    /// The setup callback runs after the sprite and raycast flag are set, so it may override them,
    /// and before Refresh, so the refresh sees the values it wrote.
    /// </summary>
    private static void Icon(RectTransform parent, SdfShape shape, Vector2 at, float size, Action<SdfImage> setup)
    {
        var rt = UINode.NewRect(shape.ToString(), parent);
        rt.Place(new Vector2(0.5f), new Vector2(size, size), at);
        var img = rt.SceneObject.AddComponent<SdfImage>();
        img.Sprite = SdfSprites.Get(shape, 128);
        img.RaycastTarget = false;
        setup(img);
        img.Refresh();
    }

    /// <summary>
    /// The fill is a child of the track and takes its width from its anchors, so it follows the
    /// track's size: 0.68 of 600 gives 408. The fraction is not clamped; above 1 the fill would run
    /// past the track's right end.
    /// </summary>
    private static void CappedBar(RectTransform parent, Vector2 at, Vector2 size, float fill)
    {
        var track = UINode.NewRect("Bar Track", parent);
        track.Place(new Vector2(0.5f), size, at);
        Parts(track, "Menu.Track");
        var bar = UINode.NewRect("Bar Fill", track);
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(fill, 1);
        // With a zero size delta the rectangle is exactly the area between its anchors; any other
        // value would be added to the computed width.
        bar.SizeDelta = Vector2.Zero;
        bar.Pivot = new Vector2(0, 0.5f);
        bar.AnchoredPosition = Vector2.Zero;
        Parts(bar, "Run.BarFill");
    }

    /// <summary>Round caps and a middle part laid out by a capped bar.</summary>
    private static void Parts(RectTransform rt, UIColor color)
    {
        var capped = rt.SceneObject.AddComponent<UICappedBar>();
        capped.axis = UICappedBar.Axis.Horizontal;
        RectTransform Part(string name, bool round)
        {
            var p = UINode.NewRect(name, rt);
            Graphic g;
            if (round)
            {
                var c = p.SceneObject.AddComponent<UICircle>();
                c.resolution = 48;
                g = c;
            }
            else g = p.SceneObject.AddComponent<UIRoundedRect>().Also(r => r.cornerRadii = [0, 0, 0, 0]);
            color.ApplyTo(g);
            return p;
        }
        capped.cap1 = Part("Cap 1", true);
        capped.fill = Part("Middle", false);
        capped.cap2 = Part("Cap 2", true);
        // Layout arranges the three parts, so it comes after all of them are assigned.
        capped.Layout();
    }

    /// <summary>
    /// Lets an object be configured inside an expression and hands the same object back. It suits
    /// classes only: a struct would reach the action as a copy and its changes would be lost.
    /// </summary>
    private static T Also<T>(this T t, Action<T> a) { a(t); return t; }

    /// <summary>Sends a burst of coins from the card to the ring every 1.2 seconds (real time).</summary>
    private sealed class BurstLoop : Component
    {
        /// <summary>
        /// Compared with the engine's running clock, not with this component's age; if the clock is
        /// already past 0.3, the first update launches a burst.
        /// </summary>
        private float next = 0.3f;

        protected override void OnUpdate()
        {
            if (Time.UnscaledTime < next) return;
            // Counted from the present time rather than the missed due time, so a long stall is
            // followed by one burst, not several. A burst at 5.0 sets the next for 6.2.
            next = Time.UnscaledTime + 1.2f;
            // Both points are fractions of the current screen size, read anew for each burst. At
            // 1280 by 720 the target is about (973, 569), close to the ring's centre at (640 +
            // 330, 360 + 210) when one canvas unit is one pixel. Moving the ring means changing
            // these fractions too.
            var from = new Vector2(Brimlo.Engine.Platform.Screen.Width * 0.4f, Brimlo.Engine.Platform.Screen.Height * 0.6f);
            var to = new Vector2(Brimlo.Engine.Platform.Screen.Width * 0.76f, Brimlo.Engine.Platform.Screen.Height * 0.79f);
            UIBlinger.Bling(14, BurstId, from, to, null);
        }
    }
}
