/*
 * Lays out the developer panel in code: a title line, a column of buttons and switches on the left
 * and a text area on the right. Fill creates the children and Finish puts the DebuggerScreen
 * component on the root. That component finds its controls by path, once, when it is created, so
 * the node names and their nesting here must match the paths in its Bind, and the children must
 * exist by then.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Building;

namespace Brimlo.Game.Screens.Debug;

/// <summary>Builds the developer panel: a column of buttons and switches ("Buttons/...") beside a text area
/// ("ScrollView/Viewport/Content/Text"), with the <see cref="DebuggerScreen"/> on it.</summary>
public sealed class DebugPanelNode() : UINode("DebuggerScreen")
{
    private static readonly Color Panel = new(0.07f, 0.08f, 0.13f, 1f);
    private static readonly Color Row = new(0.16f, 0.18f, 0.27f, 1f);
    private static readonly Color Accent = new(0.3f, 0.5f, 0.95f, 1f);

    protected override void Fill(RectTransform rt)
    {
        Placement.Centered(760, 430, 200, 30).ApplyTo(rt);
        new PanelNode("Background") { Color = Panel, Radius = 14, Shadow = true }.Build(rt);
        // Title and key list share one strip across the top and stay apart only by aligning left
        // and right.
        new LabelNode("Title", "Developer") { Place = Placement.Top(44, 10, 20), Size = 26, Bold = true, Color = Color.White, Align = TextAnchor.MiddleLeft }.Build(rt);
        new LabelNode("Keys", "F8 panel  F5 loading  F6 frame rate  F7 ads") { Place = Placement.Top(44, 10, 20), Size = 15, Color = new Color(0.7f, 0.74f, 0.85f), Align = TextAnchor.MiddleRight }.Build(rt);
        // The mail button's object name comes from a setting that DebuggerScreen reads again to
        // find it, so both must use the same key and default.
        var mail = Settings.GetString(DebuggerScreen.MailButtonSetting, DebuggerScreen.DefaultMailButton);
        new PanelNode("Buttons")
        {
            // Four buttons of 40, three switches of 36 and six gaps of 8 need a height of 316;
            // check the room before adding a row.
            Place = new Placement(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 1), new Vector2(300, -76), new Vector2(20, -62)),
            Arrange = Arrange.Column,
            Spacing = 8,
            BlocksPointer = false,
            Children =
            {
                Button("AdMediation", "Mediation debugger"),
                Button("IAP", "Store products"),
                Button(mail, "Mail installation ID"),
                Switch("LoadingTimes", "Loading times"),
                Switch("FrameRate", "Frame rate"),
                Switch("AdDebugger", "Ads overlay"),
                Button("Home", "Close"),
            },
        }.Build(rt);
        new PanelNode("ScrollView")
        {
            // The 340 clears the button column, which is 300 wide, with 20 on either side of it.
            Place = Placement.Stretch(340, 20, 20, 62),
            Color = Row,
            Radius = 10,
            Children =
            {
                new PanelNode("Viewport")
                {
                    Place = Placement.Stretch(12, 12, 12, 12),
                    BlocksPointer = false,
                    Children =
                    {
                        new PanelNode("Content")
                        {
                            BlocksPointer = false,
                            Children = { new LabelNode("Text", "") { Size = 17, Color = Color.White, Align = TextAnchor.UpperLeft } },
                        },
                    },
                },
            },
        }.Build(rt);
    }

    /// <summary>
    /// The name is the lookup key for DebuggerScreen; the caption is only displayed and can change
    /// freely.
    /// </summary>
    private static ButtonNode Button(string name, string caption) =>
        new(name, caption) { Height = 40, Color = Accent, TextColor = Color.White, TextSize = 18, Radius = 10 };

    private static ToggleNode Switch(string name, string caption) =>
        new(name, caption) { Height = 36, TextColor = Color.White, TextSize = 18, BoxColor = Row, CheckColor = Accent };

    /// <summary>
    /// Sits on the root because the lookup paths start there and closing the panel deactivates that
    /// same object.
    /// </summary>
    protected override void Finish(RectTransform rt) => rt.SceneObject.AddComponent<DebuggerScreen>();
}
