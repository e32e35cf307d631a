using System.Numerics;

namespace Brimlo.Engine.Platform;

/// <summary>What an input source reports at the start of a frame: the state held right now.</summary>
public sealed class InputFrame
{
    public readonly HashSet<KeyCode> Keys = new(16);
    /// <summary>Held mouse buttons: 0 left, 1 right, 2 middle.</summary>
    public readonly bool[] MouseButtons = new bool[3];
    public readonly List<RawTouch> Touches = new(10);
    public readonly List<GamepadState> Gamepads = [];

    /// <summary>Pixels from the bottom-left corner of the screen.</summary>
    public Vector2 MousePosition;
    /// <summary>Scroll since the last frame (y: away from the player positive).</summary>
    public Vector2 Scroll;
    public bool MousePresent = true;
    public bool Focused = true;

    /// <summary>Presses and releases since the last frame, in order, where the source knows them (the held state
    /// alone misses a press and release that both came between two frames).</summary>
    public readonly List<ButtonEvent> Events = new(32);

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

/// <summary>A finger on the screen (<see cref="Cancelled"/>: the system took it away).</summary>
public readonly record struct RawTouch(int Id, Vector2 Position, bool Cancelled = false);
