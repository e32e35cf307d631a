/*
 * Builds a menu from UI nodes and drives it frame by frame through a ScreenScript, checking what
 * is drawn, where the focus goes and how failures are told. Menu declares the tree and builds it
 * on the script's canvas; the tests find its parts by node name or path, then chain named steps
 * and expectations. The last two tests examine the harness itself: they make a wait or a frame
 * fail on purpose and read the message of the ScreenTestFailure.
 */
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Building;
using Brimlo.UI.Input;
using Brimlo.UI.Graphics;
using Brimlo.UI.Testing;

namespace Brimlo.UI.Tests.Building;

[Collection(UICollection.Name)]
public class BuiltMenuTests
{
    /// <summary>
    /// Node names double as the paths that Find takes, so renaming one breaks the look-ups in the
    /// tests. The 20 default rows do not fit the list's height of 300, which the tests need: Level
    /// 20 has to start out of view.
    /// </summary>
    private static RectTransform Menu(ScreenScript s, Action play, int rows = 20) => new PanelNode("Menu")
    {
        Place = Placement.Centered(420, 640),
        Color = "Menu.Panel",
        Arrange = Arrange.Column,
        Children =
        {
            new LabelNode("Title", "BRIMLO") { Size = 36, Bold = true, Height = 50 },
            new LabelNode("Count", "Not pressed") { Height = 30, Color = "Menu.TextDim" },
            new ButtonNode("Play", "Play", play) { Height = 56 },
            new SliderNode("Volume", 0.5f) { Height = 30 },
            new ToggleNode("Sound", "Sound", isOn: true) { Height = 32 },
            new ListNode("Levels") { Height = 300, Children = Enumerable.Range(1, rows).Select(i => (UINode)new ButtonNode($"Level {i}", $"Level {i}") { Color = "Menu.Row" }).ToList() },
        },
    }.Build(s.Canvas);

    [Fact]
    public void A_built_menu_is_drawn_in_palette_colours_and_answers_the_mouse()
    {
        using var s = new ScreenScript();
        int presses = 0;
        var menu = Menu(s, () => presses++);
        var play = menu.Find("Play")!.SceneObject.GetComponent<Button>()!;
        s.Step("the menu shows", () => s.Frames())
            .ExpectShown("BRIMLO").ExpectShown("Level 1").ExpectNotShown("Level 20")
            .Expect("the panel in the menu palette's colour", () => menu.SceneObject.GetComponent<Image>()!.Color == UIPaletteManager.GetColor("Menu.Panel"))
            .Step("click Play twice", () => s.Click(play).Click(play))
            .Expect("two presses", () => presses == 2);
    }

    [Fact]
    public void Keys_walk_down_into_the_list_which_scrolls_the_focused_row_into_view_with_a_focus_cue()
    {
        using var s = new ScreenScript();
        var menu = Menu(s, () => { });
        var play = menu.Find("Play")!.SceneObject.GetComponent<Button>()!;
        var view = (RectTransform)menu.Find("Levels")!;
        // Content is a level that the list puts between itself and its rows; Menu does not declare
        // it.
        var last = menu.Find("Levels/Content/Level 20")!.SceneObject.GetComponent<Button>()!;
        s.Events.FirstSelected = play.SceneObject;
        // From Play the way down is Volume, Sound and 20 rows, 22 moves in all. The 24 presses
        // leave two to spare, so the focus must also stay on the last row instead of leaving the
        // list. Scrolling may take some frames after that, hence the wait of up to 120.
        s.Step("select Play", () => { s.Frames(); play.Select(); s.Frames(); })
            .ExpectSelected(play)
            .Expect("a focus cue on Play", () => play.GetComponent<FocusCue>()!.Shown)
            .Step("walk down to the last row", () => { for (int i = 0; i < 24; i++) s.Tap(KeyCode.DownArrow); })
            .ExpectSelected(last)
            .Expect("the cue moved with the focus", () => last.GetComponent<FocusCue>()!.Shown && !play.GetComponent<FocusCue>()!.Shown)
            .WaitUntil("the last row inside the list's view", () => Inside(((RectTransform)last.Transform).WorldRect(), view.WorldRect()), 120)
            .ExpectShown("Level 20");
    }

    /// <summary>
    /// Each edge may stick out by half a unit, so a position that is slightly off still counts:
    /// with the view ending at 100, a row ending at 100.4 passes and one at 100.6 does not.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer)
        => inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    [Fact]
    public void A_failing_wait_names_its_step_and_the_steps_before_it()
    {
        using var s = new ScreenScript();
        // The condition never holds, so the wait gives up after its 5 frames. The message must
        // carry the current step, what was awaited and the trail of steps that led there.
        var e = Assert.Throws<ScreenTestFailure>(() => s.Step("open the menu", () => s.Frames())
            .Step("wait for nothing").WaitUntil("a miracle", () => false, maxFrames: 5));
        Assert.Contains("\"wait for nothing\"", e.Message);
        Assert.Contains("waited 5 frames for: a miracle", e.Message);
        Assert.Contains("open the menu > wait for nothing", e.Message);
    }

    [Fact]
    public void A_component_that_throws_during_a_frame_fails_that_frame()
    {
        using var s = new ScreenScript();
        // The script has to exist first, so that the object joins the world whose frames it steps.
        new SceneObject("Broken").AddComponent<Thrower>();
        // The exception comes from inside a component's update, yet it must reach the test as a
        // ScreenTestFailure that keeps the original text.
        var e = Assert.Throws<ScreenTestFailure>(() => s.Step("run", () => s.Frames(3)));
        Assert.Contains("broken on purpose", e.Message);
    }

    private sealed class Thrower : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("broken on purpose");
    }
}
