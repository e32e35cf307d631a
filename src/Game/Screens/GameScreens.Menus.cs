/*
 * Builds the title, settings and level selection screens, and the coin counter with its two
 * upgrade panels. The builders create controls through the ScreenKit helpers and store them in the
 * screen's fields, while texts, prices and lock states are filled in by the screens and components
 * themselves. Where two alternatives share one place, such as on and off or coins and ad, both are
 * created here and one has to be hidden. Switch, ModeButtons and LevelRow are reusable pieces, and
 * LevelRow is handed to the level screen as the function that makes its rows.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Building;
using Brimlo.UI.Graphics;
using static Brimlo.Game.Screens.ScreenKit;

namespace Brimlo.Game.Screens;

public static partial class GameScreens
{
    private static Vector2 V(float x, float y) => new(x, y);

    private static TitleScreen BuildTitle(Transform root, SceneObject? titleCamera)
    {
        var s = Screen<TitleScreen>(root, "TitleScreen");
        var t = s.Transform;
        Panel(t, "Shade", Placement.Bottom(260), new Color(0.03f, 0.04f, 0.08f, 0.55f), radius: 0);
        var logo = Panel(t, "Logo", Placement.At(V(0.5f, 1), V(560, 150), V(0, -110)), "Menu.Panel", radius: 28);
        PopIn(logo);
        Text(logo.Transform, "Name", Placement.Stretch(0, 34, 0, 10), "BRIMLO", 92, "Menu.Accent");
        Text(logo.Transform, "Tag", Placement.Bottom(40, 12), "title.tagline".T(), 24, "Menu.TextDim");
        s.currentLevel = Text(t, "CurrentLevel", Placement.At(V(0.5f, 0), V(600, 50), V(0, 230)), "", 40, "Menu.Text");
        s.playButton = Button(t, "Play", Placement.At(V(0.5f, 0), V(320, 110), V(0, 90)), "title.play".T(), "Menu.Accent", UIIcon.Play, 48);
        PopIn(s.playButton, 0.35f);
        s.charactersButton = Button(t, "Costumes", Placement.At(V(0, 0), V(230, 84), V(40, 40)), "title.riders".T(), "Menu.AccentDark", UIIcon.Star, 28);
        s.decksButton = Button(t, "Boards", Placement.At(V(1, 0), V(230, 84), V(-40, 40)), "title.boards".T(), "Menu.AccentDark", UIIcon.ArrowRight, 28);
        // Offsets are measured from the anchor with y growing upward, so a control in the top
        // right corner needs two negative numbers to stay inside the screen.
        s.settingsButton = Button(t, "Settings", Placement.At(V(1, 1), V(84, 84), V(-30, -30)), "", "Menu.PanelEdge", UIIcon.Gear);
        s.levelSelectButton = Button(t, "Levels", Placement.At(V(0, 1), V(84, 84), V(30, -30)), "", "Menu.PanelEdge", UIIcon.ArrowUp);
        s.titlecamera = titleCamera;
        Select(s.playButton);
        return s;
    }

    private static void Select(Component c)
    {
        // The first control the keyboard and gamepad land on.
        c.SceneObject.AddComponent<SelectOnShow>();
    }

    private static SettingsScreen BuildSettings(Transform root)
    {
        var s = Screen<SettingsScreen>(root, "SettingsScreen");
        // The rows below are placed by distance from the top of this card. Sound takes 110 to 190,
        // music 205 to 285, the steering caption 300 to 340, the mode buttons 345 to 417 and the
        // tip 429 to 459. Making one taller means moving those under it.
        var p = Card(s, 640, 600, "settings.title".T(), 46);
        s.soundButton = Switch(p, "Sound", 110, "settings.sound".T(), out s.soundOnObject, out s.soundOffObject);
        s.musicButton = Switch(p, "Music", 205, "settings.music".T(), out s.musicOnObject, out s.musicOffObject);
        Text(p, "SteeringTitle", Placement.Top(40, 300), "settings.steering".T(), 28, "Menu.TextDim");
        // Fills the screen's existing modes object in place, so that object has to be there before
        // this call.
        ModeButtons(p, s.modes, 345);
        s.homeButton = Button(p, "Back", Placement.At(V(0.5f, 0), V(260, 76), V(0, 28)), "common.back".T(), "Menu.Accent", UIIcon.ArrowLeft, 30);
        s.adDebug = Button(p, "Hidden", Placement.At(V(1, 0), V(60, 60), V(-10, 10)), "", new Color(0, 0, 0, 0.01f));
        Select(s.homeButton);
        return s;
    }

    /// <summary>
    /// Makes a captioned row with a button holding two pills, one for each state. Both are left
    /// active and cover the same area, so the caller must hide the one that does not match the
    /// setting.
    /// </summary>
    internal static Button Switch(Transform p, string name, float top, string caption, out SceneObject? on, out SceneObject? off)
    {
        // The caller gives top as a positive distance downward. It is negated because y grows
        // upward, and the pivot at the top edge makes it the distance to the row's upper side.
        Text(p, name + "Label", Placement.At(V(0, 1), V(300, 80), V(60, -top), V(0, 1)), caption, 34, "Menu.Text", TextAnchor.MiddleLeft);
        var b = Button(p, name, Placement.At(V(1, 1), V(180, 80), V(-60, -top), V(1, 1)), "", "Menu.PanelEdge");
        // A margin of 6 on each side leaves 168 by 68 of the 180 by 80 button, so its own colour
        // shows as a rim around the pill.
        var onPill = Panel(b.Transform, "On", Placement.Stretch(6, 6, 6, 6), "Menu.Positive", radius: 14);
        Text(onPill.Transform, "Text", Placement.Fill, "common.on".T(), 30, "Menu.Text");
        var offPill = Panel(b.Transform, "Off", Placement.Stretch(6, 6, 6, 6), "Menu.Negative", radius: 14);
        Text(offPill.Transform, "Text", Placement.Fill, "common.off".T(), 30, "Menu.Text");
        on = onPill.SceneObject;
        off = offPill.SceneObject;
        return b;
    }

    /// <summary>
    /// Places two 250 wide buttons centred at -135 and 135. They span -260 to -10 and 10 to 260,
    /// which leaves a gap of 20 in the middle.
    /// </summary>
    internal static void ModeButtons(Transform p, SteeringModeButtons modes, float top)
    {
        modes.modeA = ModeButton(p, "ModeA", -135, top, "settings.mode.a".T());
        modes.modeB = ModeButton(p, "ModeB", 135, top, "settings.mode.b".T());
        // The tips start 84 below top, which is the button height of 72 plus a gap of 12. Both lie
        // on the same line, so only the tip for the chosen mode should be visible.
        modes.tipsA = Text(p, "TipsA", Placement.Top(30, top + 84), "settings.mode.a.tip".T(), 22, "Menu.TextDim").SceneObject;
        modes.tipsB = Text(p, "TipsB", Placement.Top(30, top + 84), "settings.mode.b.tip".T(), 22, "Menu.TextDim").SceneObject;
    }

    /// <summary>A steering-mode button: the chosen one cannot be pressed and shows lit, the other dimmed.</summary>
    private static Button ModeButton(Transform p, string name, float x, float top, string caption)
    {
        var b = Button(p, name, Placement.At(V(0.5f, 1), V(250, 72), V(x, -top), V(0.5f, 1)), caption, "Menu.Accent", null, 26);
        var colors = b.Colors;
        colors.NormalColor = new Color(0.42f, 0.44f, 0.52f);
        colors.HighlightedColor = new Color(0.6f, 0.62f, 0.7f);
        // Focus from keyboard or gamepad looks the same as hovering with the pointer.
        colors.SelectedColor = colors.HighlightedColor;
        // The chosen mode is the disabled button, so the usual scheme is reversed: disabled gets
        // full white and the normal state a dim grey.
        colors.DisabledColor = Color.White;
        b.Colors = colors;
        return b;
    }

    /// <summary>
    /// The counter component sits on a full-size host, with the coin bar and the upgrade panels as
    /// separate children. Either child can therefore be hidden without switching off the component
    /// that controls them.
    /// </summary>
    private static void BuildUpgradePanels(Transform canvas)
    {
        var host = Node(canvas, "CoinCounter", Placement.Fill);
        var view = host.SceneObject.AddComponent<MenuCoinCounter>();
        var coinBar = Panel(host, "Coins", Placement.At(V(1, 1), V(220, 64), V(-130, -24), V(1, 1)), "Menu.Panel", radius: 32);
        view.coinIcon = (RectTransform)Mark(coinBar.Transform, "Coin", Placement.At(V(0, 0.5f), V(48, 48), V(10, 0), V(0, 0.5f)), SdfShape.Coin, "Menu.Gold").Transform;
        view.coinCount = Text(coinBar.Transform, "Count", Placement.Stretch(66, 0, 16, 0), "0", 34, "Menu.Gold", TextAnchor.MiddleRight);
        var panels = Node(host, "Upgrades", Placement.At(V(0, 0.5f), V(300, 320), V(30, 40), V(0, 0.5f)));
        UpgradePanel(panels, "SpeedUpgrade", Upgrades.Mode.Speed, "upgrades.speed".T(), 0);
        // Each panel is 150 high, so an offset of -165 leaves a gap of 15 under the first. The
        // pair ends at 315, inside the 320 high node.
        UpgradePanel(panels, "MagnetUpgrade", Upgrades.Mode.Magnet, "upgrades.magnet".T(), -165);
        // Hides both panels through their parent. Their own active flags stay on, so activating
        // this one node brings them back together.
        panels.SceneObject.SetActive(false);
        // The scene's shared coin counter; one of its own when the scene has none (the screens on their own).
        var counter = CommonUI.instance ?? host.SceneObject.AddComponent<CommonUI>();
        // Comes last because it passes on the shared counter and both children, and the icon and
        // count fields were set above.
        view.Attach(counter, coinBar.SceneObject, panels.SceneObject);
    }

    private static void UpgradePanel(Transform parent, string name, Upgrades.Mode mode, string caption, float y)
    {
        var bg = Panel(parent, name, Placement.At(V(0, 1), V(300, 150), V(0, y), V(0, 1)), "Menu.Panel", radius: 20, blocks: true);
        // Switched off before Upgrades is added and on again at the end, so the component does not
        // become active while its fields are still empty.
        bg.SceneObject.SetActive(false);
        var u = bg.SceneObject.AddComponent<Upgrades>();
        u.mode = mode;
        var p = bg.Transform;
        Text(p, "Title", Placement.At(V(0, 1), V(190, 44), V(16, -8), V(0, 1)), caption, 28, "Menu.Text", TextAnchor.MiddleLeft);
        u.coinPercentText = Text(p, "Percent", Placement.At(V(1, 1), V(90, 44), V(-14, -8), V(1, 1)), "0%", 28, "Menu.Gold", TextAnchor.MiddleRight);
        // The coin row and the ad row further down use the same placement at the bottom of the
        // panel. The ad row starts hidden so that they do not overlap.
        var root = Node(p, "CoinRoot", Placement.Bottom(72, 12, 14));
        u.coinRoot = root.SceneObject;
        u.upgradeButtonCoins = Button(root, "Buy", Placement.Fill, "", "Menu.Positive");
        // The button swells by 4 percent and shrinks back, 0.6 each way. The tween sits on the
        // button itself, so the coin mark and price inside it scale along.
        var pulse = u.upgradeButtonCoins.SceneObject.AddComponent<UI.Tween.TweenScale>();
        pulse.from = Vector3.One;
        pulse.to = new Vector3(1.04f, 1.04f, 1);
        pulse.duration = 0.6f;
        pulse.mode = UI.Tween.TweenMode.PingPong;
        Mark(u.upgradeButtonCoins.Transform, "Coin", Placement.At(V(0, 0.5f), V(40, 40), V(16, 0), V(0, 0.5f)), SdfShape.Coin, "Menu.Gold");
        u.priceText = Text(u.upgradeButtonCoins.Transform, "Price", Placement.Stretch(64, 0, 16, 0), "100", 32, "Menu.Text");
        var ad = Node(p, "AdRoot", Placement.Bottom(72, 12, 14));
        u.adRoot = ad.SceneObject;
        u.adPercentText = Text(ad, "Percent", Placement.Fill, "", 24, "Menu.Text");
        ad.SceneObject.SetActive(false);
        bg.SceneObject.SetActive(true);
    }

    private static LevelSelectScreen BuildLevelSelect(Transform root)
    {
        var s = Screen<LevelSelectScreen>(root, "LevelSelectScreen");
        Backdrop(s.Transform, "Menu.Backdrop");
        Header(s.Transform, "levels.title".T(), null, out _);
        var back = Button(s.Transform, "Back", Placement.At(V(0, 1), V(76, 68), V(24, -14)), "", "Menu.AccentDark", UIIcon.ArrowLeft);
        s.backButton = back;
        var totals = Panel(s.Transform, "Totals", Placement.At(V(1, 1), V(300, 60), V(-24, -18)), "Menu.Panel", radius: 30);
        Mark(totals.Transform, "Star", Placement.At(V(0, 0.5f), V(40, 40), V(14, 0), V(0, 0.5f)), SdfShape.Star, "Menu.Gold");
        // The items of this 300 wide panel are packed by hand: star 14 to 54, its count 58 to 168,
        // check mark 170 to 206, its count 210 to 300. A wider text needs the others moved or the
        // panel enlarged.
        s.starCount = Text(totals.Transform, "Stars", Placement.At(V(0, 0.5f), V(110, 50), V(58, 0), V(0, 0.5f)), "0-0", 28, "Menu.Gold", TextAnchor.MiddleLeft);
        Mark(totals.Transform, "Done", Placement.At(V(0, 0.5f), V(36, 36), V(170, 0), V(0, 0.5f)), SdfShape.Check, "Menu.Positive");
        s.levelCompleteText = Text(totals.Transform, "Completed", Placement.At(V(0, 0.5f), V(90, 50), V(210, 0), V(0, 0.5f)), "0-0", 28, "Menu.Text", TextAnchor.MiddleLeft);

        var view = Panel(s.Transform, "List", Placement.Stretch(160, 30, 160, 116), "Menu.Track", radius: 18, blocks: true);
        // Cuts off rows that have scrolled past the edge of the list, which would otherwise draw
        // over the header and the screen below.
        view.SceneObject.AddComponent<RectMask>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        // Anchored across the full width of the top edge with its pivot there too, so the content
        // grows downward as rows are added and the first row stays at the top.
        var content = Node(view.Transform, "Content", new Placement(V(0, 1), V(1, 1), V(0.5f, 1), V(0, 0), V(0, 0)));
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(16, 16, 14, 14);
        column.Spacing = 12;
        // Keeps rows at their preferred height; otherwise a short list would be stretched to share
        // any spare space.
        column.ChildForceExpandHeight = false;
        // The content starts with height 0 and takes its height from the rows. With n rows it
        // comes to n times RowStep plus 16: the padding of 28, less the one spacing that the last
        // row lacks.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        scroll.Viewport = view.rectTransform();
        // Rows can be selected by keyboard or gamepad while outside the visible part, so the list
        // has to follow the selection.
        view.SceneObject.AddComponent<UI.Input.ScrollToSelected>();
        s.levelSelectContentParent = content;
        // The function itself is stored, not a finished row. Calling it with the content node
        // creates one new row there.
        s.levelSelectButtonPrefab = LevelRow;
        return s;
    }

    /// <summary>
    /// The cast throws if the component does not sit on a UI node, so use it only on controls made
    /// by the builders.
    /// </summary>
    private static RectTransform rectTransform(this Component c) => (RectTransform)c.Transform;

    /// <summary>One level's row: number badge, name, stars, and a play mark or a lock.</summary>
    private static LevelSelectButton LevelRow(Transform content)
    {
        var b = Button(content, "Level", Placement.Fill, "", "Menu.Row");
        var le = b.SceneObject.AddComponent<LayoutElement>();
        // The column adds a spacing of 12 between rows, so a height of RowStep - 12 puts row
        // starts exactly RowStep apart. Change the spacing and this 12 together, or positions
        // worked out from RowStep will drift.
        le.PreferredHeight = LevelSelectScreen.RowStep - 12;
        var row = b.SceneObject.AddComponent<LevelSelectButton>();
        row.button = b;
        var t = b.Transform;
        // A radius of 46 is half of the 92 side, which makes the badge a circle.
        var badge = Panel(t, "Badge", Placement.At(V(0, 0.5f), V(92, 92), V(16, 0), V(0, 0.5f)), new Color(0, 0, 0, 0.3f), radius: 46);
        row.levelNumberText = Text(badge.Transform, "Number", Placement.Fill, "1", 44, "Menu.Text");
        // The name stops 420 short of the right edge. The stars reach from 130 to 330 and the play
        // mark from 30 to 100, so a long name has 90 to spare before the stars.
        row.levelNameText = Text(t, "Name", Placement.Stretch(130, 0, 420, 0), "", 32, "Menu.Text", TextAnchor.MiddleLeft);
        var stars = Stars(t, "Stars", Placement.At(V(1, 0.5f), V(200, 70), V(-130, 0), V(1, 0.5f)), 58);
        row.stars.AddRange(stars);
        row.playButton = Icon(t, "Play", Placement.At(V(1, 0.5f), V(70, 70), V(-30, 0), V(1, 0.5f)), UIIcon.Play, "Menu.Text");
        // Added after the badge, name, stars and play mark but before the lock, so it dims the
        // row's contents while the lock stays clear on top.
        row.lockedFade = Panel(t, "LockedFade", Placement.Fill, new Color(0.02f, 0.03f, 0.06f, 0.55f), radius: 16);
        // Sits in nearly the same spot as the play mark, 34 to 98 from the right edge against 30
        // to 100, so a row should show one or the other.
        row.lockImage = Mark(t, "Lock", Placement.At(V(1, 0.5f), V(64, 64), V(-34, 0), V(1, 0.5f)), SdfShape.Shield, "Menu.TextDim");
        return row;
    }
}
