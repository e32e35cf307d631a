/*
 * Tests how KelmorStandaloneInputModule turns axes, keys and the mouse into moves, submits and
 * pointer events, and how KelmorTouchInputModule treats a held touch. InputModuleTests gives its
 * module a FakeModuleInput that the tests fill by hand, then either calls the module directly or
 * runs frames so that it processes the input itself. The mouse test removes that override to use
 * the scripted mouse, and the touch test uses scripted touches. Both classes switch off the stock
 * module so that it does not handle the same input.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Building;
using Brimlo.UI.Input;
using Brimlo.UI.Testing;

namespace Brimlo.UI.Tests.Input;

/// <summary>Axes and keys set by the test, read by a module.</summary>
public sealed class FakeModuleInput : ModuleInput
{
    /// <summary>
    /// A name that is not in the dictionary reads as 0, an axis at rest.
    /// </summary>
    public readonly Dictionary<string, float> Axes = [];
    /// <summary>
    /// A name counts as pressed for as long as it is in the set. Nothing removes it after a frame,
    /// so a test that wants a single press must clear it.
    /// </summary>
    public readonly HashSet<string> ButtonsDown = [];
    public readonly HashSet<KeyCode> KeysDown = [];
    public override float GetAxisRaw(string name) => Axes.GetValueOrDefault(name);
    public override bool GetButtonDown(string name) => ButtonsDown.Contains(name);
    public override bool GetKeyDown(KeyCode key) => KeysDown.Contains(key);
}

public sealed class MoveCounter : Selectable
{
    public int Moves, Submits;
    /// <summary>
    /// The base method is not called, so the selection stays on this object and each repeated move
    /// comes back here to be counted.
    /// </summary>
    public override void OnMove(AxisEventData eventData) { Moves++; eventData.Use(); }
}

[Collection(UICollection.Name)]
public class InputModuleTests : IDisposable
{
    private readonly ScreenScript s = new();
    private readonly KelmorStandaloneInputModule module;
    private readonly FakeModuleInput input = new();

    public InputModuleTests()
    {
        s.Events.GetComponent<StandaloneInputModule>()!.Enabled = false;
        module = s.Events.SceneObject.AddComponent<KelmorStandaloneInputModule>();
        module.InputOverride = input;
        // The names of a second pair of axes, which the module reads besides the default pair and
        // adds to it.
        module.m_HorizontalAxis2 = "H2";
        module.m_VerticalAxis2 = "V2";
    }

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Two values of 0.2 would pass as a sum of 0.4, but each is dropped first and gives 0, while
    /// two of 0.3 both pass. The result keeps only the sign, so -0.9 becomes -1, and opposite
    /// values cancel out.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f, 1f)]
    [InlineData(0.2f, 0.2f, 0f)]
    [InlineData(0.5f, -0.5f, 0f)]
    [InlineData(-0.9f, 0f, -1f)]
    public void The_dead_zone_applies_per_pair_before_the_sum(float pair1, float pair2, float x)
    {
        input.Axes["Horizontal"] = pair1;
        input.Axes["H2"] = pair2;
        Assert.Equal(x, module.GetRawMoveVector().X);
    }

    [Fact]
    public void Navigation_pad_keys_win_over_the_axes_and_right_and_down_win_ties()
    {
        module.navigationPad = [KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow];
        // All four keys are down at once: right beats left and gives x = 1, down beats up and
        // gives y = -1.
        input.KeysDown.UnionWith([KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow]);
        Assert.Equal(new Vector2(1, -1), module.GetRawMoveVector());
        // When both parts are equally large the vertical one decides, so (1, 1) is up and not
        // right.
        Assert.Equal(MoveDirection.Up, BaseInputModule.DetermineMoveDirection(1, 1));
    }

    [Fact]
    public void A_held_direction_moves_at_once_then_after_the_repeat_delay_then_ten_times_a_second()
    {
        var target = UINode.NewRect("Target", s.Canvas.Transform).SceneObject.AddComponent<MoveCounter>();
        // Moves go to the selected object, so without a selection the counter would stay at zero.
        s.Events.SetSelected(target.SceneObject);
        input.Axes["Vertical"] = 1;
        var moves = new List<int>();
        for (int frame = 0; frame < 60; frame++) // one second at 60 frames a second
        {
            int before = target.Moves;
            // The axis goes down as a button in the first frame only, as a held key does.
            if (frame == 0) input.ButtonsDown.Add("Vertical"); else input.ButtonsDown.Clear();
            s.Frames(); // the module sends its moves in its frame
            if (target.Moves > before) moves.Add(frame);
        }
        // 0 s, 0.5 s, then every 0.1 s
        Assert.Equal(0, moves[0]);
        // At 60 frames a second the delay of 0.5 s is 30 frames and each repeat of 0.1 s is 6. The
        // ranges allow one frame of rounding. Moves at 0, 30, 36, 42, 48 and 54 make the count of
        // 6.
        Assert.InRange(moves[1], 30, 31);
        Assert.InRange(moves[2] - moves[1], 6, 7);
        Assert.InRange(moves.Count, 6, 7);
    }

    /// <summary>
    /// At 320 dpi the threshold of 10 doubles to 20. At 120 dpi it stays 10, so a low density does
    /// not reduce it below the set value.
    /// </summary>
    [Theory]
    [InlineData(320f, 20)]
    [InlineData(120f, 10)]
    public void The_drag_threshold_grows_with_the_screen_density(float dpi, int threshold)
    {
        Screen.SetSize(1280, 720, dpi);
        s.Events.PixelDragThreshold = 10;
        // A second event system is built after the screen size is set, so its module starts up
        // under the density being tested; the fixture's own module was created before that.
        var o = new SceneObject("Events 2");
        o.AddComponent<EventSystem>().PixelDragThreshold = 10;
        o.AddComponent<KelmorStandaloneInputModule>();
        s.Frames();
        Assert.Equal(threshold, o.GetComponent<EventSystem>()!.PixelDragThreshold);
        // The screen is static, so the density is set back for the tests that follow.
        Screen.SetSize(1280, 720, 96);
    }

    [Fact]
    public void With_the_default_submit_name_the_submit_key_code_is_never_used()
    {
        var target = UINode.NewRect("Target", s.Canvas.Transform).SceneObject.AddComponent<Brimlo.Engine.Toolkit.Button>();
        int clicks = 0;
        target.OnClick.AddListener(() => clicks++);
        s.Events.SetSelected(target.SceneObject);
        // The key is down, but submitButton still has its default name and that name wins, so
        // nothing is clicked. Only after the name is set to null does the same key submit.
        module.submitButtonKC = KeyCode.KeypadEnter;
        input.KeysDown.Add(KeyCode.KeypadEnter);
        module.SendSubmitEventToSelectedObject();
        Assert.Equal(0, clicks);
        module.submitButton = null;
        module.SendSubmitEventToSelectedObject();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_mouse_click_leaves_nothing_selected_and_a_switched_off_mouse_sends_exit_and_nothing_more()
    {
        module.InputOverride = null; // the real (scripted) mouse and keys
        // The second pair of axes was named for the fake input only, so the names are cleared
        // before the scripted input is read.
        module.m_HorizontalAxis2 = module.m_VerticalAxis2 = null;
        int clicks = 0;
        var button = new ButtonNode("Play", "Play", () => clicks++) { Place = Placement.Centered(200, 60) }.Build(s.Canvas).SceneObject.GetComponent<Brimlo.Engine.Toolkit.Button>()!;
        s.Frames();
        s.Click(button);
        Assert.Equal(1, clicks);
        Assert.Null(s.Events.CurrentSelected);

        // The middle of the 1280 by 720 screen, where the centred button lies, so resting the
        // mouse there highlights it.
        s.Input.MoveMouse(new Vector2(640, 360));
        s.Frames(2);
        Assert.True(button.CurrentSelectionState == SelectionState.Highlighted);
        module.DisableMouse();
        // One frame delivers the exit that takes the highlight off. After that the mouse is
        // ignored, so the second click leaves the count at 1.
        s.Frames();
        Assert.Equal(SelectionState.Normal, button.CurrentSelectionState);
        s.Click(button);
        Assert.Equal(1, clicks);
    }
}

[Collection(UICollection.Name)]
public class TouchModuleTests : IDisposable
{
    private readonly ScreenScript s = new();

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Records pointer events in the order they arrive. Begin-drag and drag write the same word, so
    /// one check rules out both.
    /// </summary>
    private sealed class PointerLog : Selectable, IPointerClickHandler, IBeginDragHandler, IDragHandler
    {
        public readonly List<string> Log = [];
        public override void OnPointerEnter(PointerEventData e) { Log.Add("enter"); base.OnPointerEnter(e); }
        public override void OnPointerDown(PointerEventData e) { Log.Add("down"); base.OnPointerDown(e); }
        public override void OnPointerUp(PointerEventData e) { Log.Add("up"); base.OnPointerUp(e); }
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnBeginDrag(PointerEventData e) => Log.Add("drag");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
    }

    [Fact]
    public void A_held_touch_is_a_new_press_every_frame_never_drags_and_lifting_it_clicks()
    {
        s.Events.GetComponent<StandaloneInputModule>()!.Enabled = false;
        // The touch module is forced active so that it handles the touches whatever it would
        // decide for itself on this platform.
        s.Events.SceneObject.AddComponent<KelmorTouchInputModule>().forceModuleActive = true;
        var target = new PanelNode("Pad") { Place = Placement.Centered(300, 300), Color = "Menu.Panel" }.Build(s.Canvas).SceneObject.AddComponent<PointerLog>();
        s.Frames();
        s.Input.TouchDown(0, new Vector2(640, 360));
        s.Frames(3);
        // Both touch points lie within the 300 by 300 panel in the middle of the screen, so the
        // finger does not leave the target. It moves about 63 pixels, yet no drag may be logged.
        s.Input.TouchMove(0, new Vector2(700, 380));
        s.Frames(2);
        // Three frames before the move and two after it make 5: the held touch enters and presses
        // again in each of them.
        Assert.Equal(5, target.Log.Count(e => e == "down"));
        Assert.Equal(5, target.Log.Count(e => e == "enter"));
        Assert.DoesNotContain("drag", target.Log);
        s.Input.TouchUp(0);
        s.Frames();
        // Lifting the touch ends with the click, after the up, and the click leaves nothing
        // selected.
        Assert.Equal("click", target.Log[^1]);
        Assert.Null(s.Events.CurrentSelected);
    }
}
