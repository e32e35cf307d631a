using System.Numerics;

namespace Brimlo.Engine.Platform;

/// <summary>
/// The headless input source: tests hold keys, buttons and touches, and each frame reads the state held at
/// its start. Presses and releases of keys and mouse buttons are also reported as events in order, like a
/// window's, so a press and release between two frames is seen (down for a frame, up the next). Scroll applies
/// to one frame.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<KeyCode> keys = new(16);
    private readonly bool[] mouseButtons = new bool[3];
    private readonly SortedDictionary<int, RawTouch> touches = new();
    private readonly List<GamepadState> gamepads = [];
    private readonly List<ButtonEvent> events = new(32);
    private Vector2 scroll;

    public Vector2 MousePosition { get; set; }
    public bool MousePresent { get; set; } = true;
    public bool Focused { get; set; } = true;

    public ScriptedInput Press(params ReadOnlySpan<KeyCode> pressed)
    {
        foreach (var k in pressed)
            if (keys.Add(k)) events.Add(ButtonEvent.OfKey(k, true));
        return this;
    }

    public ScriptedInput Release(params ReadOnlySpan<KeyCode> released)
    {
        foreach (var k in released)
            if (keys.Remove(k)) events.Add(ButtonEvent.OfKey(k, false));
        return this;
    }

    public ScriptedInput ReleaseAll()
    {
        foreach (var k in keys) events.Add(ButtonEvent.OfKey(k, false));
        keys.Clear();
        for (var b = 0; b < mouseButtons.Length; b++) MouseUp(b);
        touches.Clear();
        return this;
    }

    /// <summary>A key pressed and released at once (both reach the game, a frame apart).</summary>
    public ScriptedInput Tap(KeyCode key) => Press(key).Release(key);

    /// <summary>A mouse button pressed and released at once, as a touchpad tap: one click.</summary>
    public ScriptedInput Click(int button = 0, Vector2? at = null) => MouseDown(button, at).MouseUp(button);

    public ScriptedInput MouseDown(int button = 0, Vector2? at = null)
    {
        if (at is { } p) MousePosition = p;
        if (!mouseButtons[button]) events.Add(ButtonEvent.OfMouse(button, true));
        mouseButtons[button] = true;
        return this;
    }

    public ScriptedInput MouseUp(int button = 0)
    {
        if (mouseButtons[button]) events.Add(ButtonEvent.OfMouse(button, false));
        mouseButtons[button] = false;
        return this;
    }
    public ScriptedInput MoveMouse(Vector2 to) { MousePosition = to; return this; }
    public ScriptedInput Scroll(Vector2 delta) { scroll += delta; return this; }

    public ScriptedInput TouchDown(int id, Vector2 at) { touches[id] = new RawTouch(id, at); return this; }

    public ScriptedInput TouchMove(int id, Vector2 to)
    {
        if (!touches.ContainsKey(id)) throw new InvalidOperationException($"Touch {id} is not down.");
        touches[id] = new RawTouch(id, to);
        return this;
    }

    public ScriptedInput TouchUp(int id) { touches.Remove(id); return this; }

    /// <summary>The next frame reports the touch as cancelled; then it is gone.</summary>
    public ScriptedInput TouchCancel(int id)
    {
        if (touches.TryGetValue(id, out var t)) touches[id] = t with { Cancelled = true };
        return this;
    }

    /// <summary>Connects a gamepad and answers it, to set its buttons and axes.</summary>
    public GamepadState ConnectGamepad(string name = "Scripted gamepad")
    {
        var pad = new GamepadState(name);
        gamepads.Add(pad);
        return pad;
    }

    public void DisconnectGamepad(GamepadState pad) => gamepads.Remove(pad);

    public void Read(InputFrame frame)
    {
        foreach (var k in keys) frame.Keys.Add(k);
        mouseButtons.CopyTo(frame.MouseButtons, 0);
        frame.Events.AddRange(events);
        events.Clear();
        frame.MousePosition = MousePosition;
        frame.Scroll = scroll;
        scroll = default;
        frame.MousePresent = MousePresent;
        frame.Focused = Focused;
        if (touches.Count > 0)
        {
            frame.Touches.AddRange(touches.Values);
            foreach (var t in frame.Touches)
                if (t.Cancelled) touches.Remove(t.Id);
        }
        foreach (var pad in gamepads) frame.Gamepads.Add(pad.Copy());
    }
}
