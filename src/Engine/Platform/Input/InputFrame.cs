using System.Numerics;

namespace Brimlo.Engine.Platform;

/// <summary>What an input source reports at the start of a frame: the state held right now.</summary>
public sealed class InputFrame
{
    public readonly HashSet<KeyCode> Keys = [];
    /// <summary>Held mouse buttons: 0 left, 1 right, 2 middle.</summary>
    public readonly bool[] MouseButtons = new bool[3];
    public readonly List<RawTouch> Touches = [];
    public readonly List<GamepadState> Gamepads = [];

    /// <summary>Pixels from the bottom-left corner of the screen.</summary>
    public Vector2 MousePosition;
    /// <summary>Scroll since the last frame (y: away from the player positive).</summary>
    public Vector2 Scroll;
    public bool MousePresent = true;
    public bool Focused = true;

    /// <summary>Presses and releases since the last frame, in order, where the source knows them (the held state
    /// alone misses a press and release that both came between two frames).</summary>
    public readonly List<ButtonEvent> Events = [];

    internal void Clear()
    {
        Events.Clear();
        Keys.Clear();
        Array.Clear(MouseButtons);
        Touches.Clear();
        Gamepads.Clear();
        MousePosition = default;
        Scroll = default;
        MousePresent = true;
        Focused = true;
    }

    /// <summary>Drops every press (keys, buttons, touches, scroll, gamepads); the pointer's position stays.</summary>
    internal void Swallow()
    {
        Events.Clear();
        Keys.Clear();
        Array.Clear(MouseButtons);
        Touches.Clear();
        Gamepads.Clear();
        Scroll = default;
    }
}

/// <summary>Takes a frame's input before the game sees it (see <see cref="Input.Capture"/>).</summary>
public interface IInputCapture
{
    /// <summary>The raw state of this frame; the caller swallows it afterwards, so keep what you need.</summary>
    void Capture(InputFrame frame);
}

/// <summary>A finger on the screen (<see cref="Cancelled"/>: the system took it away).</summary>
public readonly record struct RawTouch(int Id, Vector2 Position, bool Cancelled = false);

/// <summary>One connected gamepad.</summary>
public sealed class GamepadState(string name)
{
    public string Name { get; } = name;
    public readonly bool[] Buttons = new bool[15];
    public readonly float[] Axes = new float[6];

    public bool this[GamepadButton button] { get => Buttons[(int)button]; set => Buttons[(int)button] = value; }
    public float this[GamepadAxis axis] { get => Axes[(int)axis]; set => Axes[(int)axis] = value; }

    internal GamepadState Copy()
    {
        var copy = new GamepadState(Name);
        Buttons.CopyTo(copy.Buttons, 0);
        Axes.CopyTo(copy.Axes, 0);
        return copy;
    }
}

/// <summary>Where input comes from: the window (Raylib) or a script (headless tests).</summary>
public interface IInputSource
{
    /// <summary>Fills a cleared frame with the state held now.</summary>
    void Read(InputFrame frame);
}
