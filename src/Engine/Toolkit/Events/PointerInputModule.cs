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
