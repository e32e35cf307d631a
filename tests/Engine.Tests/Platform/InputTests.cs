using System.Numerics;
using Brimlo.Engine.Platform;

namespace Brimlo.Engine.Tests.Platform;

[Collection(StaticStateCollection.Name)]
public sealed class InputTests : IDisposable
{
    private readonly ScriptedInput script = new();

    public InputTests()
    {
        Input.Source = script;
        Input.MouseAsTouch = true;
    }

    public void Dispose() => Input.Source = new ScriptedInput();

    private static void Frame() => Input.Update();

    [Fact]
    public void KeysGoDownAreHeldAndGoUpOnFrameEdges()
    {
        script.Press(KeyCode.Escape, KeyCode.None);
        Frame();
        Assert.Equal((true, true, false), (Input.GetKeyDown(KeyCode.Escape), Input.GetKey(KeyCode.Escape), Input.GetKeyUp(KeyCode.Escape)));
        Assert.False(Input.GetKey(KeyCode.None));

        Frame();
        Assert.Equal((false, true), (Input.GetKeyDown(KeyCode.Escape), Input.GetKey(KeyCode.Escape)));

        script.Release(KeyCode.Escape);
        Frame();
        Assert.Equal((false, true), (Input.GetKey(KeyCode.Escape), Input.GetKeyUp(KeyCode.Escape)));
        Frame();
        Assert.False(Input.GetKeyUp(KeyCode.Escape));
    }

    [Fact]
    public void PressesAndReleasesWithinOneFrameAllReachTheGameInOrderOneChangeAFrame()
    {
        // A tap of Space, then Space and A pressed and released twice, all between two frames.
        script.Tap(KeyCode.Space).Tap(KeyCode.Space).Press(KeyCode.A).Release(KeyCode.A).Click(1);
        var seen = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            Frame();
            seen.Add($"{Input.GetKeyDown(KeyCode.Space)}{Input.GetKeyUp(KeyCode.Space)} {Input.GetKey(KeyCode.A)}{Input.GetKeyUp(KeyCode.A)} "
                     + $"{Input.GetMouseButtonDown(1)}{Input.GetMouseButtonUp(1)}");
        }
        Assert.Equal(["TrueFalse TrueFalse TrueFalse", "FalseTrue FalseTrue FalseTrue", "TrueFalse FalseFalse FalseFalse",
            "FalseTrue FalseFalse FalseFalse", "FalseFalse FalseFalse FalseFalse"], seen);

        // Held across frames, the state is as before; a source without events is followed by its held state.
        script.Press(KeyCode.B);
        Frame();
        Frame();
        Assert.True(Input.GetKey(KeyCode.B) && !Input.GetKeyDown(KeyCode.B));
    }

    [Fact]
    public void KeyCodesTheGameNamesHaveTheirFixedNumbers()
    {
        Assert.Equal([27, 271, 273, 274, 275, 276, 316, 319, 330, 333],
            new[] { KeyCode.Escape, KeyCode.KeypadEnter, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.RightArrow,
                KeyCode.LeftArrow, KeyCode.None, KeyCode.Menu, KeyCode.JoystickButton0, KeyCode.JoystickButton3 }.Select(k => (int)k));
    }

    [Fact]
    public void TouchGoesThroughItsPhases()
    {
        var phases = new List<(TouchPhase, Vector2, Vector2)>();
        void Record() { Frame(); phases.Add((Input.GetTouch(0).Phase, Input.GetTouch(0).Position, Input.GetTouch(0).DeltaPosition)); }

        script.TouchDown(3, new Vector2(10, 20)); Record();
        Record();
        script.TouchMove(3, new Vector2(15, 20)); Record();
        script.TouchUp(3); Record();
        Frame();

        Assert.Equal([
            (TouchPhase.Began, new Vector2(10, 20), Vector2.Zero),
            (TouchPhase.Stationary, new Vector2(10, 20), Vector2.Zero),
            (TouchPhase.Moved, new Vector2(15, 20), new Vector2(5, 0)),
            (TouchPhase.Ended, new Vector2(15, 20), Vector2.Zero),
        ], phases);
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void CancelledTouchEndsAtOnceAndTwoFingersAreOrderedById()
    {
        script.TouchDown(2, new Vector2(1, 1)).TouchDown(1, new Vector2(2, 2));
        Frame();
        Assert.Equal([1, 2], Input.Touches.Select(t => t.FingerId));

        script.TouchCancel(1);
        Frame();
        Assert.Equal([(1, TouchPhase.Canceled), (2, TouchPhase.Stationary)], Input.Touches.Select(t => (t.FingerId, t.Phase)));
        Frame();
        Assert.Equal([2], Input.Touches.Select(t => t.FingerId));
    }

    [Fact]
    public void LeftMouseButtonIsAnIndirectTouchUnlessTurnedOff()
    {
        script.MouseDown(0, new Vector2(100, 50));
        Frame();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal((1, TouchPhase.Began, TouchType.Indirect), (Input.TouchCount, Input.GetTouch(0).Phase, Input.GetTouch(0).Type));

        script.MoveMouse(new Vector2(110, 50));
        Frame();
        Assert.Equal((TouchPhase.Moved, new Vector2(10, 0)), (Input.GetTouch(0).Phase, Input.MouseDelta));

        script.MouseUp(0);
        Frame();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);

        Input.MouseAsTouch = false;
        script.MouseDown(1).MouseDown(0);
        Frame();
        Assert.Equal(0, Input.TouchCount);
        Assert.True(Input.GetMouseButton(1));
    }

    [Theory]
    [InlineData(new[] { KeyCode.D }, 1f, 0f)]
    [InlineData(new[] { KeyCode.LeftArrow }, -1f, 0f)]
    [InlineData(new[] { KeyCode.A, KeyCode.D }, 0f, 0f)]
    [InlineData(new[] { KeyCode.D, KeyCode.RightArrow }, 1f, 0f)]
    [InlineData(new[] { KeyCode.W, KeyCode.RightArrow }, 1f, 1f)]
    [InlineData(new[] { KeyCode.DownArrow }, 0f, -1f)]
    public void KeysDriveTheNamedAxes(KeyCode[] keys, float horizontal, float vertical)
    {
        script.Press(keys);
        Frame();
        Assert.Equal((horizontal, vertical), (Input.GetAxisRaw("Horizontal"), Input.GetAxisRaw("Vertical")));
    }

    [Fact]
    public void GamepadDrivesAxesAndJoystickButtons()
    {
        var pad = script.ConnectGamepad("Pad");
        pad[GamepadAxis.LeftX] = 0.5f;
        pad[GamepadAxis.LeftY] = -0.8f; // pushed up
        pad[GamepadAxis.RightX] = 0.1f; // inside the dead zone
        pad[GamepadButton.DPadDown] = true;
        pad[GamepadButton.South] = true;
        Frame();

        Assert.Equal(["Pad"], Input.GetJoystickNames());
        Assert.Equal(0.5f, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(-0.8f, Input.GetAxisRaw("Y axis"));
        Assert.Equal(0f, Input.GetAxisRaw("3rd axis"));
        Assert.Equal(1f, Input.GetAxisRaw("6th axis"));
        Assert.Equal(-0.2f, Input.GetAxisRaw("Vertical"), 5);
        Assert.True(Input.GetKeyDown(KeyCode.JoystickButton0));
        Assert.True(Input.GetButtonDown("Submit"));
    }

    [Fact]
    public void NamedButtonsAndAxesAsButtons()
    {
        script.Press(KeyCode.KeypadEnter, KeyCode.A);
        Frame();
        Assert.True(Input.GetButtonDown("Submit"));
        Assert.True(Input.GetButtonDown("Horizontal"));
        Assert.False(Input.GetButton("Cancel"));

        Frame();
        Assert.Equal((true, false), (Input.GetButton("Horizontal"), Input.GetButtonDown("Horizontal")));

        script.Release(KeyCode.A).Press(KeyCode.Escape);
        Frame();
        Assert.True(Input.GetButtonUp("Horizontal"));
        Assert.True(Input.GetButtonDown("Cancel"));

        Assert.Throws<ArgumentException>(() => Input.GetAxisRaw("Jump"));
        Assert.Throws<ArgumentException>(() => Input.GetButton(""));
    }

    [Fact]
    public void SteadyFramesWithKeysAndAMouseTouchAllocateNothing()
    {
        script.Press(KeyCode.D, KeyCode.Space).MouseDown(0, new Vector2(10, 10));
        for (int i = 0; i < 3; i++) Frame();
        script.MouseUp(); // the touch ends: its entry is dropped inside the pass
        Frame();
        script.MouseDown(0, new Vector2(12, 10));
        Frame();
        SteadyAllocations.AssertNone(20, i =>
        {
            script.MoveMouse(new Vector2(12 + i, 10));
            Frame();
            _ = Input.GetButton("Submit") && Input.GetAxisRaw("Horizontal") > 0;
        });
        Assert.Equal((1f, true, TouchPhase.Moved), (Input.GetAxisRaw("Horizontal"), Input.GetButton("Submit"), Input.GetTouch(0).Phase));
    }

    private sealed class RecordingCapture : IInputCapture
    {
        public readonly List<(bool Escape, bool Left, int Touches)> Seen = [];
        public void Capture(InputFrame frame) => Seen.Add((frame.Keys.Contains(KeyCode.Escape), frame.MouseButtons[0], frame.Touches.Count));
    }

    [Fact]
    public void A_capture_sees_the_raw_frame_and_the_game_sees_no_press_until_it_is_taken_away()
    {
        script.Press(KeyCode.Escape).MouseDown(0, new Vector2(30, 40)).TouchDown(5, new Vector2(1, 2));
        Frame();
        Assert.Equal(2, Input.TouchCount);

        var capture = new RecordingCapture();
        Input.Capture = capture;
        Frame();
        Assert.Equal((true, true, 1), capture.Seen[^1]);
        Assert.False(Input.GetKey(KeyCode.Escape));
        Assert.True(Input.GetKeyUp(KeyCode.Escape)); // a key held when the layer came up ends for the game
        Assert.False(Input.GetMouseButton(0));
        Assert.All(Input.Touches, t => Assert.Equal(TouchPhase.Ended, t.Phase));
        Assert.Equal(new Vector2(30, 40), Input.MousePosition);
        Frame();
        Assert.Equal(0, Input.TouchCount);

        Input.Capture = null;
        Frame();
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal(2, capture.Seen.Count);
    }
}
