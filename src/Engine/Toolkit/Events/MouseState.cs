/*
 * Holds what happened to each mouse button in a frame, together with the pointer data that belongs
 * to it, so both can be read as one record.
 */
using Brimlo.Engine.Platform;

namespace Brimlo.Engine.Toolkit;

/// <summary>
/// PressedAndReleased covers both changes within one frame, so it satisfies the pressed and the
/// released query alike.
/// </summary>
public enum FramePressState { Pressed, Released, PressedAndReleased, NotChanged }

/// <summary>One mouse button's press state this frame and its pointer record.</summary>
public sealed class MouseButtonEventData
{
    public FramePressState ButtonState;
    public PointerEventData ButtonData = null!;
    public bool PressedThisFrame() => ButtonState is FramePressState.Pressed or FramePressState.PressedAndReleased;
    public bool ReleasedThisFrame() => ButtonState is FramePressState.Released or FramePressState.PressedAndReleased;
}

/// <summary>The three mouse buttons of one frame.</summary>
public sealed class MouseState
{
    private readonly MouseButtonEventData[] buttons = [new(), new(), new()];

    /// <summary>
    /// The enum value is the index: Left 0, Right 1, Middle 2.
    /// </summary>
    public MouseButtonEventData GetButtonState(PointerButton button) => buttons[(int)button];

    /// <summary>
    /// Overwrites the existing record and keeps a reference to data, so later changes to that
    /// object show here.
    /// </summary>
    public void SetButtonState(PointerButton button, FramePressState state, PointerEventData data)
    {
        buttons[(int)button].ButtonState = state;
        buttons[(int)button].ButtonData = data;
    }

    public bool AnyPressesThisFrame() { foreach (var b in buttons) if (b.PressedThisFrame()) return true; return false; }
    public bool AnyReleasesThisFrame() { foreach (var b in buttons) if (b.ReleasedThisFrame()) return true; return false; }
}
