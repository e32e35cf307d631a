using System.Numerics;

namespace Brimlo.Engine.Platform;

/// <summary>
/// Input for the current frame, read once at the start of each frame (<see cref="Update"/>) from
/// <see cref="Source"/>: the window's Raylib source, or a <see cref="ScriptedInput"/> headless (the default).
/// Every press and release a source reports reaches the game in order, one change per key or button a frame, so a
/// press and release within one frame (a touchpad tap) shows as down for a frame and up in the next.
/// <list type="bullet">
/// <item>Keys: held (<see cref="GetKey"/>), went down or up this frame. Joystick buttons are keys 330-339.</item>
/// <item>Mouse: buttons 0-2, position, scroll. With <see cref="MouseAsTouch"/> (on by default) the held left
/// button is also touch 0 of type <see cref="TouchType.Indirect"/>, so "a touch on the screen" includes a click
/// on a desktop; code that handles the mouse itself can skip indirect touches.</item>
/// <item>Touches: phase began (first frame), moved or stationary, ended (one frame after lifting), cancelled.</item>
/// <item>Axes (raw values, no smoothing, -1..1): "Horizontal" (A/D, left/right arrows, left stick, d-pad),
/// "Vertical" (W/S, up/down arrows, left stick up, d-pad; up positive), and the joystick axes "X axis",
/// "Y axis" (left stick, y down positive), "3rd axis", "4th axis" (right stick), "5th axis", "6th axis"
/// (d-pad, right and down positive). Named buttons: "Submit" (Return, keypad Enter, Space, joystick button 0),
/// "Cancel" (Escape, joystick button 1), and every axis as a button (held while not 0).</item>
/// </list>
/// Positions are pixels from the bottom-left corner of the screen. Main thread only.
/// </summary>
public static class Input
{
    public const float StickDeadZone = 0.15f;

    private static IInputSource source = new ScriptedInput();
    private static readonly InputFrame Frame = new();
    private static readonly ButtonEventQueue Events = new();
    // Room for the keys a person (or the autopilot) holds at once, so the first frame with more of them allocates nothing.
    private const int KeyRoom = 16, TouchRoom = 10;
    private static readonly HashSet<KeyCode> Held = new(KeyRoom), PreviousHeld = new(KeyRoom), Down = new(KeyRoom), Up = new(KeyRoom);
    private static readonly bool[] MouseHeld = new bool[3], MousePrevious = new bool[3];
    private static readonly Dictionary<int, (Vector2 Position, TouchType Type)> TouchPositions = new(TouchRoom);
    private static readonly List<Touch> CurrentTouches = new(TouchRoom);
    // Scratch of the touch pass, kept so that a frame allocates nothing.
    private static readonly HashSet<int> SeenTouches = new(TouchRoom);
    private static readonly List<int> LiftedTouches = new(TouchRoom);
    private static readonly Dictionary<string, float> Axes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float> PreviousAxes = new(StringComparer.Ordinal);
    private static string[] joystickNames = [];
    private static GamepadState[] pads = [];
    private static Vector2 lastMouse;
    private static bool hasMouse;

    private static readonly string[] AxisNames = ["Horizontal", "Vertical", "X axis", "Y axis", "3rd axis", "4th axis", "5th axis", "6th axis"];
    private static readonly Dictionary<string, KeyCode[]> ButtonKeys = new(StringComparer.Ordinal)
    {
        ["Submit"] = [KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Space, KeyCode.JoystickButton0],
        ["Cancel"] = [KeyCode.Escape, KeyCode.JoystickButton1],
    };

    static Input() { foreach (var name in AxisNames) { Axes[name] = 0; PreviousAxes[name] = 0; } }

    /// <summary>Where input comes from. Setting it forgets the held state.</summary>
    public static IInputSource Source
    {
        get => source;
        set
        {
            source = value ?? throw new ArgumentNullException(nameof(value));
            Reset();
        }
    }

    /// <summary>The scripted source when that is the current one (headless), else null.</summary>
    public static ScriptedInput? Scripted => source as ScriptedInput;

    /// <summary>Whether the held left mouse button also counts as touch 0.</summary>
    public static bool MouseAsTouch { get; set; } = true;

    /// <summary>A layer above the game (a full-screen ad, say) that takes every press while it is set: it sees each
    /// frame's raw state first, and the game then sees no key, button, touch, scroll or gamepad (held ones end).
    /// The mouse position, presence and focus still pass.</summary>
    public static IInputCapture? Capture { get; set; }

    /// <summary>Reads the source: call once at the start of every frame (the host does).</summary>
    public static void Update()
    {
        Frame.Clear();
        source.Read(Frame);
        if (Capture is { } capture)
        {
            capture.Capture(Frame);
            Frame.Swallow();
            Events.Clear();
        }
        Events.Apply(Frame, Held, MouseHeld);

        // Copied key by key: UnionWith takes any sequence and so boxes the set's enumerator every frame.
        PreviousHeld.Clear();
        foreach (var k in Held) PreviousHeld.Add(k);
        Held.Clear();
        foreach (var k in Frame.Keys) Held.Add(k);
        Held.Remove(KeyCode.None);
        pads = Frame.Gamepads.ToArray();
        foreach (var pad in pads)
            for (var b = 0; b <= 9; b++)
                if (pad.Buttons[b]) Held.Add(KeyCode.JoystickButton0 + b);
        if (!SameNames(joystickNames, pads)) joystickNames = Array.ConvertAll(pads, p => p.Name);
        Down.Clear();
        Up.Clear();
        foreach (var k in Held) if (!PreviousHeld.Contains(k)) Down.Add(k);
        foreach (var k in PreviousHeld) if (!Held.Contains(k)) Up.Add(k);

        Array.Copy(MouseHeld, MousePrevious, 3);
        Array.Copy(Frame.MouseButtons, MouseHeld, 3);
        MouseDelta = hasMouse ? Frame.MousePosition - lastMouse : Vector2.Zero;
        lastMouse = Frame.MousePosition;
        hasMouse = true;
        MousePosition = Frame.MousePosition;
        MouseScrollDelta = Frame.Scroll;
        MousePresent = Frame.MousePresent;
        HasFocus = Frame.Focused;

        UpdateTouches();

        foreach (var name in AxisNames) PreviousAxes[name] = Axes[name];
        UpdateAxes();
    }

    private static bool SameNames(string[] names, GamepadState[] connected)
    {
        if (names.Length != connected.Length) return false;
        for (var i = 0; i < names.Length; i++)
            if (!string.Equals(names[i], connected[i].Name, StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>Forgets everything held (a new source, a new test).</summary>
    public static void Reset()
    {
        Capture = null;
        Events.Clear();
        Held.Clear(); PreviousHeld.Clear(); Down.Clear(); Up.Clear();
        Array.Clear(MouseHeld); Array.Clear(MousePrevious);
        TouchPositions.Clear(); CurrentTouches.Clear();
        foreach (var name in AxisNames) { Axes[name] = 0; PreviousAxes[name] = 0; }
        joystickNames = [];
        pads = [];
        hasMouse = false;
        MousePosition = MouseDelta = MouseScrollDelta = Vector2.Zero;
        MousePresent = HasFocus = true;
    }

    // ------------------------------------------------------------------------------------------ keys

    public static bool GetKey(KeyCode key) => Held.Contains(key);
    public static bool GetKeyDown(KeyCode key) => Down.Contains(key);
    public static bool GetKeyUp(KeyCode key) => Up.Contains(key);
    public static bool AnyKey => Held.Count > 0 || MouseHeld.Any(b => b);
    public static bool AnyKeyDown => Down.Count > 0 || MouseDownAny();

    // ----------------------------------------------------------------------------------------- mouse

    public static Vector2 MousePosition { get; private set; }
    public static Vector2 MouseDelta { get; private set; }
    public static Vector2 MouseScrollDelta { get; private set; }
    public static bool MousePresent { get; private set; } = true;
    public static bool TouchSupported => false;

    /// <summary>Whether the window has the keyboard focus (always true headless unless scripted).</summary>
    public static bool HasFocus { get; private set; } = true;

    public static bool GetMouseButton(int button) => MouseHeld[CheckButton(button)];
    public static bool GetMouseButtonDown(int button) => MouseHeld[CheckButton(button)] && !MousePrevious[button];
    public static bool GetMouseButtonUp(int button) => !MouseHeld[CheckButton(button)] && MousePrevious[button];

    private static int CheckButton(int button) =>
        (uint)button < 3 ? button : throw new ArgumentOutOfRangeException(nameof(button), "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");

    private static bool MouseDownAny()
    {
        for (var i = 0; i < 3; i++) if (MouseHeld[i] && !MousePrevious[i]) return true;
        return false;
    }

    // --------------------------------------------------------------------------------------- touches

    public static int TouchCount => CurrentTouches.Count;
    public static IReadOnlyList<Touch> Touches => CurrentTouches;

    public static Touch GetTouch(int index) =>
        (uint)index < (uint)CurrentTouches.Count ? CurrentTouches[index] : throw new ArgumentOutOfRangeException(nameof(index), $"There are {CurrentTouches.Count} touches.");

    private const int MouseTouchId = 0;

    private static void UpdateTouches()
    {
        CurrentTouches.Clear();
        var seen = SeenTouches;
        seen.Clear();
        foreach (var raw in Frame.Touches) AddTouch(raw, TouchType.Direct, seen);

        if (MouseAsTouch && !seen.Contains(MouseTouchId) && MousePresent)
        {
            var wasDown = TouchPositions.ContainsKey(MouseTouchId);
            if (MouseHeld[0])
                AddTouch(new RawTouch(MouseTouchId, MousePosition, Cancelled: !HasFocus && wasDown), TouchType.Indirect, seen);
        }

        LiftedTouches.Clear();
        foreach (var (id, last) in TouchPositions)
        {
            if (seen.Contains(id)) continue;
            LiftedTouches.Add(id);
            CurrentTouches.Add(new Touch(id, last.Position, Vector2.Zero, TouchPhase.Ended, last.Type));
        }
        foreach (var id in LiftedTouches) TouchPositions.Remove(id);
    }

    private static void AddTouch(RawTouch raw, TouchType type, HashSet<int> seen)
    {
        if (!seen.Add(raw.Id)) return;
        if (raw.Cancelled)
        {
            var from = TouchPositions.TryGetValue(raw.Id, out var was) ? was.Position : raw.Position;
            TouchPositions.Remove(raw.Id);
            CurrentTouches.Add(new Touch(raw.Id, raw.Position, raw.Position - from, TouchPhase.Canceled, type));
            return;
        }
        if (TouchPositions.TryGetValue(raw.Id, out var last))
        {
            var delta = raw.Position - last.Position;
            CurrentTouches.Add(new Touch(raw.Id, raw.Position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, type));
        }
        else CurrentTouches.Add(new Touch(raw.Id, raw.Position, Vector2.Zero, TouchPhase.Began, type));
        TouchPositions[raw.Id] = (raw.Position, type);
    }

    // ------------------------------------------------------------------------------ axes and buttons

    /// <summary>The raw value of a named axis.</summary>
    /// <exception cref="ArgumentException">No axis of that name.</exception>
    public static float GetAxisRaw(string name) =>
        Axes.TryGetValue(name ?? "", out var v) ? v : throw new ArgumentException($"Input axis \"{name}\" is not set up.", nameof(name));

    /// <summary>Same as <see cref="GetAxisRaw"/>: axes are not smoothed.</summary>
    public static float GetAxis(string name) => GetAxisRaw(name);

    /// <summary>Whether a named button (or an axis used as a button) is held.</summary>
    public static bool GetButton(string name) => ButtonState(name, out var held, out _) && held;
    public static bool GetButtonDown(string name) => ButtonState(name, out var held, out var before) && held && !before;
    public static bool GetButtonUp(string name) => ButtonState(name, out var held, out var before) && !held && before;

    private static bool ButtonState(string name, out bool held, out bool before)
    {
        if (ButtonKeys.TryGetValue(name ?? "", out var keys))
        {
            held = AnyOf(keys, Held);
            before = AnyOf(keys, PreviousHeld);
            return true;
        }
        if (Axes.TryGetValue(name ?? "", out var value))
        {
            held = value != 0;
            before = PreviousAxes[name!] != 0;
            return true;
        }
        throw new ArgumentException($"Input button \"{name}\" is not set up.", nameof(name));
    }

    private static bool AnyOf(KeyCode[] keys, HashSet<KeyCode> set)
    {
        foreach (var k in keys) if (set.Contains(k)) return true;
        return false;
    }

    /// <summary>The names of the connected gamepads, in slot order.</summary>
    public static string[] GetJoystickNames() => (string[])joystickNames.Clone();

    /// <summary>The state of a connected gamepad this frame, or null.</summary>
    public static GamepadState? GetGamepad(int index) => (uint)index < (uint)pads.Length ? pads[index] : null;

    private static void UpdateAxes()
    {
        float Key(KeyCode k) => Held.Contains(k) ? 1f : 0f;
        float Pad(Func<GamepadState, float> read)
        {
            var best = 0f;
            foreach (var pad in pads)
            {
                var v = read(pad);
                if (MathF.Abs(v) < StickDeadZone) v = 0;
                if (MathF.Abs(v) > MathF.Abs(best)) best = v;
            }
            return best;
        }
        var dpadX = Pad(static p => (p[GamepadButton.DPadRight] ? 1f : 0f) - (p[GamepadButton.DPadLeft] ? 1f : 0f));
        var dpadDown = Pad(static p => (p[GamepadButton.DPadDown] ? 1f : 0f) - (p[GamepadButton.DPadUp] ? 1f : 0f));
        var leftX = Pad(static p => p[GamepadAxis.LeftX]);
        var leftY = Pad(static p => p[GamepadAxis.LeftY]);

        Axes["Horizontal"] = Math.Clamp(Key(KeyCode.D) + Key(KeyCode.RightArrow) - Key(KeyCode.A) - Key(KeyCode.LeftArrow) + leftX + dpadX, -1f, 1f);
        Axes["Vertical"] = Math.Clamp(Key(KeyCode.W) + Key(KeyCode.UpArrow) - Key(KeyCode.S) - Key(KeyCode.DownArrow) - leftY - dpadDown, -1f, 1f);
        Axes["X axis"] = leftX;
        Axes["Y axis"] = leftY;
        Axes["3rd axis"] = Pad(static p => p[GamepadAxis.RightX]);
        Axes["4th axis"] = Pad(static p => p[GamepadAxis.RightY]);
        Axes["5th axis"] = dpadX;
        Axes["6th axis"] = dpadDown;
    }
}
