using System.Numerics;
using Raylib_cs;
using RlButton = Raylib_cs.GamepadButton;

namespace Brimlo.Engine.Platform;

/// <summary>Reads the keyboard, mouse and gamepads from the Raylib window (window host only). Key presses come from
/// the window library's queue and, on X11, mouse presses from raw input events, so presses and releases within
/// one frame reach the game as events.</summary>
internal sealed class RaylibInputSource : IInputSource, IDisposable
{
    private static readonly (KeyCode Ours, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private static readonly (GamepadButton Ours, RlButton Raylib)[] ButtonMap =
    [
        (GamepadButton.South, RlButton.RightFaceDown), (GamepadButton.East, RlButton.RightFaceRight),
        (GamepadButton.West, RlButton.RightFaceLeft), (GamepadButton.North, RlButton.RightFaceUp),
        (GamepadButton.LeftShoulder, RlButton.LeftTrigger1), (GamepadButton.RightShoulder, RlButton.RightTrigger1),
        (GamepadButton.Back, RlButton.MiddleLeft), (GamepadButton.Start, RlButton.MiddleRight),
        (GamepadButton.LeftStick, RlButton.LeftThumb), (GamepadButton.RightStick, RlButton.RightThumb),
        (GamepadButton.DPadUp, RlButton.LeftFaceUp), (GamepadButton.DPadDown, RlButton.LeftFaceDown),
        (GamepadButton.DPadLeft, RlButton.LeftFaceLeft), (GamepadButton.DPadRight, RlButton.LeftFaceRight),
        (GamepadButton.Guide, RlButton.Middle),
    ];

    private static readonly Dictionary<KeyboardKey, KeyCode> FromRaylib = KeyMap.ToDictionary(static m => m.Raylib, static m => m.Ours);

    public const int MaxGamepads = 4;

    private readonly HashSet<KeyCode> heldLastFrame = new(16), pressedThisFrame = new(16);
    private readonly X11MouseButtons? rawButtons = X11MouseButtons.TryOpen();
    private readonly bool[] rawHeld = new bool[3];
    private readonly Action<int, bool> onRawButton;
    private InputFrame? reading;
    private bool takePresses;

    public RaylibInputSource() => onRawButton = OnRawButton;

    public void Dispose() => rawButtons?.Dispose();

    public void Read(InputFrame frame)
    {
        foreach (var (ours, raylib) in KeyMap)
            if (Raylib.IsKeyDown(raylib)) frame.Keys.Add(ours);
        ReadKeyPresses(frame);

        frame.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        frame.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        var mouse = Raylib.GetMousePosition();
        frame.MousePosition = new Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y);
        frame.Scroll = Raylib.GetMouseWheelMoveV();
        frame.Focused = Raylib.IsWindowFocused();
        if (rawButtons is not null) ReadRawButtons(frame, mouse);

        for (var i = 0; i < MaxGamepads; i++)
        {
            if (!Raylib.IsGamepadAvailable(i)) continue;
            var pad = new GamepadState(Raylib.GetGamepadName_(i) ?? $"Gamepad {i}");
            foreach (var (ours, raylib) in ButtonMap) pad[ours] = Raylib.IsGamepadButtonDown(i, raylib);
            pad[GamepadAxis.LeftX] = Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftX);
            pad[GamepadAxis.LeftY] = Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftY);
            pad[GamepadAxis.RightX] = Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightX);
            pad[GamepadAxis.RightY] = Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightY);
            // Raylib reports triggers from -1 (released) to 1 (pressed).
            pad[GamepadAxis.LeftTrigger] = (Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            pad[GamepadAxis.RightTrigger] = (Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f;
            frame.Gamepads.Add(pad);
        }
    }

    /// <summary>
    /// Turns the window library's queue of key presses into events, so a key pressed and released between two
    /// frames (which the held state misses) still reaches the game: each press goes down (after an up when the key
    /// was already down), and a pressed key no longer held goes up at the end.
    /// </summary>
    private void ReadKeyPresses(InputFrame frame)
    {
        pressedThisFrame.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (!FromRaylib.TryGetValue((KeyboardKey)k, out var key)) continue;
            if (!pressedThisFrame.Add(key) || heldLastFrame.Contains(key)) frame.Events.Add(ButtonEvent.OfKey(key, false));
            frame.Events.Add(ButtonEvent.OfKey(key, true));
        }
        foreach (var key in pressedThisFrame)
            if (!frame.Keys.Contains(key)) frame.Events.Add(ButtonEvent.OfKey(key, false));
        heldLastFrame.Clear();
        foreach (var key in frame.Keys) heldLastFrame.Add(key);
    }

    /// <summary>With raw events the buttons follow them alone (the once-a-frame state may lag a frame behind them):
    /// presses count while the window has the focus and the pointer, releases always.</summary>
    private void ReadRawButtons(InputFrame frame, Vector2 mouse)
    {
        takePresses = frame.Focused && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < Raylib.GetScreenWidth() && mouse.Y < Raylib.GetScreenHeight();
        reading = frame;
        rawButtons!.Drain(onRawButton);
        reading = null;
        rawHeld.CopyTo(frame.MouseButtons, 0);
    }

    private void OnRawButton(int button, bool down)
    {
        if (rawHeld[button] == down || (down && !takePresses)) return;
        rawHeld[button] = down;
        reading!.Events.Add(ButtonEvent.OfMouse(button, down));
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Pause, KeyboardKey.Pause), (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Minus, KeyboardKey.Minus),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.BackQuote, KeyboardKey.Grave), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal), (KeyCode.KeypadDivide, KeyboardKey.KpDivide),
            (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.KeypadEquals, KeyboardKey.KpEqual),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.Numlock, KeyboardKey.NumLock), (KeyCode.CapsLock, KeyboardKey.CapsLock), (KeyCode.ScrollLock, KeyboardKey.ScrollLock),
            (KeyCode.RightShift, KeyboardKey.RightShift), (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightControl, KeyboardKey.RightControl), (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightAlt, KeyboardKey.RightAlt), (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
            (KeyCode.LeftSuper, KeyboardKey.LeftSuper), (KeyCode.RightSuper, KeyboardKey.RightSuper),
            (KeyCode.PrintScreen, KeyboardKey.PrintScreen), (KeyCode.Menu, KeyboardKey.KeyboardMenu),
        };
        for (var i = 0; i < 10; i++)
        {
            map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            map.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (var i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }
}
