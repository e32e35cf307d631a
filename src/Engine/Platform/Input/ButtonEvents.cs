namespace Brimlo.Engine.Platform;

/// <summary>A key or mouse button going down or up, in the order the device reported it.</summary>
public readonly record struct ButtonEvent(KeyCode Key, int MouseButton, bool Down)
{
    /// <summary>A key event.</summary>
    public static ButtonEvent OfKey(KeyCode key, bool down) => new(key, -1, down);

    /// <summary>A mouse button event (0 left, 1 right, 2 middle).</summary>
    public static ButtonEvent OfMouse(int button, bool down) => new(KeyCode.None, button, down);

    public bool IsMouse => MouseButton >= 0;
}

/// <summary>
/// Turns the presses and releases a source reported since the last frame into held states, one change per key or
/// button a frame: a press and release that both came within one frame show as held for that frame and released
/// in the next (a tap is one click), and further changes of the same key wait for the frames after, in order.
/// A key or button that no event names follows the source's held state.
/// </summary>
internal sealed class ButtonEventQueue
{
    private readonly List<ButtonEvent> pending = new(32);
    private readonly List<ButtonEvent> waiting = new(32);
    private readonly HashSet<KeyCode> changedKeys = new(16);
    private readonly bool[] changedMouse = new bool[3];

    public void Clear() => pending.Clear();

    /// <summary>Applies this frame's share of the events to <paramref name="frame"/>'s held keys and buttons;
    /// <paramref name="heldBefore"/> and <paramref name="mouseBefore"/> are last frame's held states.</summary>
    public void Apply(InputFrame frame, HashSet<KeyCode> heldBefore, bool[] mouseBefore)
    {
        pending.AddRange(frame.Events);
        if (pending.Count == 0) return;
        changedKeys.Clear();
        Array.Clear(changedMouse);
        waiting.Clear();
        foreach (var e in pending)
        {
            if (e.IsMouse)
            {
                if ((uint)e.MouseButton >= 3) continue;
                if (changedMouse[e.MouseButton] || Waits(e)) { waiting.Add(e); continue; }
                changedMouse[e.MouseButton] = true;
                frame.MouseButtons[e.MouseButton] = e.Down;
            }
            else
            {
                if (e.Key == KeyCode.None) continue;
                if (changedKeys.Contains(e.Key) || Waits(e)) { waiting.Add(e); continue; }
                changedKeys.Add(e.Key);
                if (e.Down) frame.Keys.Add(e.Key); else frame.Keys.Remove(e.Key);
            }
        }
        // A key with events still waiting keeps the state its last applied event gave it.
        foreach (var e in waiting)
        {
            if (e.IsMouse)
            {
                if (!changedMouse[e.MouseButton]) frame.MouseButtons[e.MouseButton] = mouseBefore[e.MouseButton];
            }
            else if (!changedKeys.Contains(e.Key))
            {
                if (heldBefore.Contains(e.Key)) frame.Keys.Add(e.Key); else frame.Keys.Remove(e.Key);
            }
        }
        pending.Clear();
        pending.AddRange(waiting);
    }

    /// <summary>True when an earlier event of the same key or button is already waiting (order is kept).</summary>
    private bool Waits(ButtonEvent e)
    {
        foreach (var w in waiting)
            if (w.IsMouse == e.IsMouse && w.Key == e.Key && w.MouseButton == e.MouseButton) return true;
        return false;
    }
}
