using System.Numerics;
using Brimlo.Engine.Platform;

namespace Brimlo.Engine.Toolkit;

/// <summary>
/// Base of the pointer modules: one record per touch or mouse button (mouse buttons are ids -1, -2, -3), filled
/// each frame with position, delta and the raycast; move (enter/exit) and drag processing; selection clearing.
/// </summary>
public abstract class PointerInputModule : BaseInputModule
{
    public const int MouseLeftId = -1, MouseRightId = -2, MouseMiddleId = -3;

    protected readonly Dictionary<int, PointerEventData> PointerData = [];
    private readonly MouseState mouseState = new();

    /// <summary>The record for a pointer id; answers whether it was made now.</summary>
    protected bool GetPointerData(int id, out PointerEventData data, bool create)
    {
        if (PointerData.TryGetValue(id, out data!) || !create) return false;
        data = new PointerEventData(EventSystem) { PointerId = id };
        PointerData[id] = data;
        return true;
    }

    protected void RemovePointerData(PointerEventData data) => PointerData.Remove(data.PointerId);

    protected PointerEventData? GetLastPointerEventData(int id) => PointerData.TryGetValue(id, out var d) ? d : null;

    /// <summary>The record of a touch, with whether it was pressed (began, or new) and released (ended or cancelled) this frame.</summary>
    protected PointerEventData GetTouchPointerEventData(Touch input, out bool pressed, out bool released)
    {
        bool created = GetPointerData(input.FingerId, out var data, true);
        data.Reset();
        pressed = created || input.Phase == TouchPhase.Began;
        released = input.Phase is TouchPhase.Canceled or TouchPhase.Ended;
        if (created) data.Position = input.Position;
        data.Delta = pressed ? Vector2.Zero : input.Position - data.Position;
        data.Position = input.Position;
        data.Button = PointerButton.Left;
        if (input.Phase == TouchPhase.Canceled) data.PointerCurrentRaycast = default;
        else Raycast(data);
        return data;
    }

    private void Raycast(PointerEventData data)
    {
        EventSystem?.RaycastAll(data, RaycastResultCache);
        data.PointerCurrentRaycast = FindFirstRaycast(RaycastResultCache);
        RaycastResultCache.Clear();
    }

    /// <summary>The mouse's three button records for this frame (they share position, delta, scroll and raycast).</summary>
    protected virtual MouseState GetMousePointerEventData(int id = 0)
    {
        var input = ModuleInput;
        bool created = GetPointerData(MouseLeftId, out var left, true);
        left.Reset();
        var pos = input.MousePosition;
        if (created) left.Position = pos;
        left.Delta = pos - left.Position;
        left.Position = pos;
        left.ScrollDelta = input.MouseScrollDelta;
        left.Button = PointerButton.Left;
        Raycast(left);

        GetPointerData(MouseRightId, out var right, true);
        right.Reset();
        CopyFromTo(left, right);
        right.Button = PointerButton.Right;
        GetPointerData(MouseMiddleId, out var middle, true);
        middle.Reset();
        CopyFromTo(left, middle);
        middle.Button = PointerButton.Middle;

        mouseState.SetButtonState(PointerButton.Left, StateForMouseButton(0), left);
        mouseState.SetButtonState(PointerButton.Right, StateForMouseButton(1), right);
        mouseState.SetButtonState(PointerButton.Middle, StateForMouseButton(2), middle);
        return mouseState;
    }

    protected static void CopyFromTo(PointerEventData from, PointerEventData to)
    {
        to.Position = from.Position;
        to.Delta = from.Delta;
        to.ScrollDelta = from.ScrollDelta;
        to.PointerCurrentRaycast = from.PointerCurrentRaycast;
        to.PointerEnter = from.PointerEnter;
    }

    protected FramePressState StateForMouseButton(int button)
    {
        var input = ModuleInput;
        bool down = input.GetMouseButtonDown(button), up = input.GetMouseButtonUp(button);
        return down && up ? FramePressState.PressedAndReleased : down ? FramePressState.Pressed : up ? FramePressState.Released : FramePressState.NotChanged;
    }

    protected static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold)
        => !useDragThreshold || (pressPos - currentPos).LengthSquared() >= threshold * threshold;

    /// <summary>Hover follows the raycast.</summary>
    protected virtual void ProcessMove(PointerEventData pointerEvent) => HandlePointerExitAndEnter(pointerEvent, pointerEvent.PointerCurrentRaycast.SceneObject);

    /// <summary>A moving press past the threshold begins a drag (and loses its click); a running drag gets drag events.</summary>
    protected virtual void ProcessDrag(PointerEventData pointerEvent)
    {
        if (!pointerEvent.IsPointerMoving() || !EngineObject.IsAlive(pointerEvent.PointerDrag)) return;
        if (!pointerEvent.Dragging && ShouldStartDrag(pointerEvent.PressPosition, pointerEvent.Position, EventSystem?.PixelDragThreshold ?? 10, pointerEvent.UseDragThreshold))
        {
            ExecuteEvents.Execute(pointerEvent.PointerDrag, pointerEvent, ExecuteEvents.BeginDragHandler);
            pointerEvent.Dragging = true;
        }
        if (!pointerEvent.Dragging) return;
        if (!ReferenceEquals(pointerEvent.PointerPress, pointerEvent.PointerDrag))
        {
            ExecuteEvents.Execute(pointerEvent.PointerPress, pointerEvent, ExecuteEvents.PointerUpHandler);
            pointerEvent.EligibleForClick = false;
            pointerEvent.PointerPress = null;
            pointerEvent.RawPointerPress = null;
        }
        ExecuteEvents.Execute(pointerEvent.PointerDrag, pointerEvent, ExecuteEvents.DragHandler);
    }

    public override bool IsPointerOverObject(int pointerId)
    {
        if (pointerId == -1)
        {
            foreach (var d in PointerData.Values) if (EngineObject.IsAlive(d.PointerEnter)) return true;
            return false;
        }
        return GetLastPointerEventData(pointerId) is { } data && EngineObject.IsAlive(data.PointerEnter);
    }

    /// <summary>The first half of a press: eligible for a click, no delta, not dragging, the press position and
    /// raycast kept, and the selection cleared when the press lands elsewhere.</summary>
    protected void BeginPress(PointerEventData pointerEvent, SceneObject? over)
    {
        pointerEvent.EligibleForClick = true;
        pointerEvent.Delta = Vector2.Zero;
        pointerEvent.Dragging = false;
        pointerEvent.UseDragThreshold = true;
        pointerEvent.PressPosition = pointerEvent.Position;
        pointerEvent.PointerPressRaycast = pointerEvent.PointerCurrentRaycast;
        DeselectIfSelectionChanged(over, pointerEvent);
    }

    /// <summary>The second half of a press: pointer-down up the hierarchy, the pressed object, click counting
    /// (a press on the same object within 0.3 s counts on), and the drag target.</summary>
    protected static void Press(PointerEventData pointerEvent, SceneObject? over)
    {
        var newPressed = ExecuteEvents.ExecuteHierarchy(over, pointerEvent, ExecuteEvents.PointerDownHandler);
        var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        newPressed ??= newClick;
        float time = Time.UnscaledTime;
        if (newPressed is not null && ReferenceEquals(newPressed, pointerEvent.LastPress))
            pointerEvent.ClickCount = time - pointerEvent.ClickTime < 0.3f ? pointerEvent.ClickCount + 1 : 1;
        else pointerEvent.ClickCount = 1;
        pointerEvent.PointerPress = newPressed;
        pointerEvent.RawPointerPress = over;
        pointerEvent.PointerClick = newClick;
        pointerEvent.ClickTime = time;
        pointerEvent.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (pointerEvent.PointerDrag is not null)
            ExecuteEvents.Execute(pointerEvent.PointerDrag, pointerEvent, ExecuteEvents.InitializePotentialDragHandler);
    }

    /// <summary>A release: pointer-up, then a click on the pressed object when it is the hit's click handler, else
    /// a drop after a drag; the drag ends.</summary>
    protected static void Release(PointerEventData pointerEvent, SceneObject? over)
    {
        ExecuteEvents.Execute(pointerEvent.PointerPress, pointerEvent, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (pointerEvent.PointerPress is not null && ReferenceEquals(pointerEvent.PointerPress, clickHandler) && pointerEvent.EligibleForClick)
            ExecuteEvents.Execute(pointerEvent.PointerPress, pointerEvent, ExecuteEvents.PointerClickHandler);
        else if (pointerEvent.PointerDrag is not null && pointerEvent.Dragging)
            ExecuteEvents.ExecuteHierarchy(over, pointerEvent, ExecuteEvents.DropHandler);
        pointerEvent.EligibleForClick = false;
        pointerEvent.PointerPress = null;
        pointerEvent.RawPointerPress = null;
        if (pointerEvent.PointerDrag is not null && pointerEvent.Dragging)
            ExecuteEvents.Execute(pointerEvent.PointerDrag, pointerEvent, ExecuteEvents.EndDragHandler);
        pointerEvent.Dragging = false;
        pointerEvent.PointerDrag = null;
    }

    /// <summary>A touch's press (exit and enter toward the hit, then the press) and release (then pointer exit).</summary>
    protected void ProcessTouchPress(PointerEventData pointerEvent, bool pressed, bool released)
    {
        var over = pointerEvent.PointerCurrentRaycast.SceneObject;
        if (pressed)
        {
            BeginPress(pointerEvent, over);
            if (!ReferenceEquals(pointerEvent.PointerEnter, over))
            {
                HandlePointerExitAndEnter(pointerEvent, over);
                pointerEvent.PointerEnter = over;
            }
            Press(pointerEvent, over);
        }
        if (released)
        {
            Release(pointerEvent, over);
            ExecuteEvents.ExecuteHierarchy(pointerEvent.PointerEnter, pointerEvent, ExecuteEvents.PointerExitHandler);
            pointerEvent.PointerEnter = null;
        }
    }

    /// <summary>The mouse of one frame: each button's press, move and drag (the left one also moves), then the wheel.</summary>
    protected void ProcessMouseState(MouseState state)
    {
        var left = state.GetButtonState(PointerButton.Left);
        ProcessMousePress(left);
        ProcessMove(left.ButtonData);
        ProcessDrag(left.ButtonData);
        ProcessMousePress(state.GetButtonState(PointerButton.Right));
        ProcessDrag(state.GetButtonState(PointerButton.Right).ButtonData);
        ProcessMousePress(state.GetButtonState(PointerButton.Middle));
        ProcessDrag(state.GetButtonState(PointerButton.Middle).ButtonData);
        var data = left.ButtonData;
        if (data.ScrollDelta != Vector2.Zero)
        {
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(data.PointerCurrentRaycast.SceneObject);
            ExecuteEvents.ExecuteHierarchy(handler, data, ExecuteEvents.ScrollHandler);
        }
    }

    /// <summary>One mouse button's press and release; a release ends with exit and enter handling when the pointer moved off.</summary>
    protected virtual void ProcessMousePress(MouseButtonEventData data)
    {
        var pointerEvent = data.ButtonData;
        var over = pointerEvent.PointerCurrentRaycast.SceneObject;
        if (data.PressedThisFrame())
        {
            BeginPress(pointerEvent, over);
            Press(pointerEvent, over);
        }
        if (data.ReleasedThisFrame())
        {
            Release(pointerEvent, over);
            if (!ReferenceEquals(over, pointerEvent.PointerEnter))
            {
                HandlePointerExitAndEnter(pointerEvent, null);
                HandlePointerExitAndEnter(pointerEvent, over);
            }
        }
    }

    /// <summary>Every pointer leaves what it hovers, all records are forgotten and nothing stays selected.</summary>
    protected void ClearSelection()
    {
        var data = GetBaseEventData();
        foreach (var p in PointerData.Values) HandlePointerExitAndEnter(p, null);
        PointerData.Clear();
        EventSystem?.SetSelected(null, data);
    }

    /// <summary>Deselects when the press lands on something other than the selected object's selectable.</summary>
    protected void DeselectIfSelectionChanged(SceneObject? currentOverGo, BaseEventData pointerEvent)
    {
        var handler = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOverGo);
        var es = EventSystem;
        if (es is not null && !ReferenceEquals(handler, es.CurrentSelected)) es.SetSelected(null, pointerEvent);
    }

    public override string ToString()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var (id, data) in PointerData) sb.Append(id).Append(": ").AppendLine(data.ToString());
        return sb.ToString();
    }
}
