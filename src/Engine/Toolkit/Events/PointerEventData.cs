using System.Numerics;

namespace Brimlo.Engine.Toolkit;

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>One pointer (a touch or a mouse button) as the input modules track it between frames.</summary>
public class PointerEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    private SceneObject? pointerPress;

    public int PointerId { get; set; }
    public PointerButton Button { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The object the pointer is over (the deepest one that got pointer-enter).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (setting it keeps the one before in <see cref="LastPress"/>).</summary>
    public SceneObject? PointerPress
    {
        get => pointerPress;
        set
        {
            if (ReferenceEquals(pointerPress, value)) return;
            LastPress = pointerPress;
            pointerPress = value;
        }
    }

    public SceneObject? LastPress { get; private set; }
    public SceneObject? RawPointerPress { get; set; }
    public SceneObject? PointerDrag { get; set; }
    public SceneObject? PointerClick { get; set; }

    /// <summary>The objects the pointer is inside (entered and not yet exited).</summary>
    public List<SceneObject> Hovered { get; } = [];

    public bool EligibleForClick { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public bool Dragging { get; set; }

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;
    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {PointerId} ({Button}) at {Position}, delta {Delta}, press {PressPosition}, over '{PointerCurrentRaycast.SceneObject?.Name}', " +
        $"entered '{PointerEnter?.Name}', pressed '{PointerPress?.Name}', dragging '{PointerDrag?.Name}' {(Dragging ? "(running)" : "")}, clicks {ClickCount}";
}

// The handlers: a component implements the ones it reacts to; the event system calls them on its object.
