/*
 * Turns a frame of touch, mouse, keyboard and gamepad input into events for the objects under the
 * pointer and the selected object. UpdateModule records the mouse position and
 * ShouldActivateModule compares it with the one before, so the update has to run first for
 * movement to be seen. ActivateModule sets a starting selection; DeactivateModule clears it with
 * the pointer records. Process works in a fixed order: the update event, touches or else the
 * mouse, then a move, then submit and cancel, where a used event stops the navigation after it.
 * Fields kept between frames time the repeats of a held direction.
 */
using System.Numerics;
using Brimlo.Engine.Platform;

namespace Brimlo.Engine.Toolkit;

/// <summary>
/// The toolkit's own input module: touches, the mouse (left, right, middle, wheel), and keyboard or gamepad
/// navigation through two named axes with a repeat delay, a submit and a cancel button. When nothing is selected,
/// the first navigation or submit selects the event system's first-selected object, so a menu can be used from
/// the keyboard at once. The mouse's stand-in touch is ignored (the mouse is read as itself).
/// </summary>
public class StandaloneInputModule : PointerInputModule
{
    private float prevActionTime;
    private Vector2 lastMoveVector;
    /// <summary>
    /// Moves made in a row in roughly one direction; exactly 1 selects the long RepeatDelay, and a
    /// centred axis sets it back to 0.
    /// </summary>
    private int consecutiveMoveCount;
    private Vector2 lastMousePosition, mousePosition;

    public string HorizontalAxis { get; set; } = "Horizontal";
    public string VerticalAxis { get; set; } = "Vertical";
    public string SubmitButton { get; set; } = "Submit";
    public string CancelButton { get; set; } = "Cancel";
    public float InputActionsPerSecond { get; set; } = 10f;
    /// <summary>
    /// Seconds a held direction waits between its first and second move. Later moves come 1 /
    /// InputActionsPerSecond apart, so the defaults move at about 0, 0.5, 0.6 and 0.7 s.
    /// </summary>
    public float RepeatDelay { get; set; } = 0.5f;
    public bool ForceModuleActive { get; set; }

    public override bool IsModuleSupported() => ForceModuleActive || ModuleInput.MousePresent || ModuleInput.TouchSupported;

    public override void UpdateModule()
    {
        lastMousePosition = mousePosition;
        mousePosition = ModuleInput.MousePosition;
    }

    public override bool ShouldActivateModule()
    {
        if (!base.ShouldActivateModule()) return false;
        var input = ModuleInput;
        bool should = ForceModuleActive || input.GetButtonDown(SubmitButton) || input.GetButtonDown(CancelButton)
                      || input.GetAxisRaw(HorizontalAxis) != 0 || input.GetAxisRaw(VerticalAxis) != 0
                      || (mousePosition - lastMousePosition).LengthSquared() > 0 || input.GetMouseButtonDown(0);
        for (int i = 0; !should && i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            should = t.Type == TouchType.Direct && t.Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
        }
        return should;
    }

    public override void ActivateModule()
    {
        base.ActivateModule();
        // Both positions start equal, so the distance between them is zero until the mouse really
        // moves.
        mousePosition = lastMousePosition = ModuleInput.MousePosition;
        var es = EventSystem;
        if (es is null) return;
        var toSelect = es.CurrentSelected ?? es.FirstSelected;
        es.SetSelected(toSelect, GetBaseEventData());
    }

    public override void DeactivateModule()
    {
        base.DeactivateModule();
        ClearSelection();
    }

    public override void Process()
    {
        var es = EventSystem;
        if (es is null || !es.IsFocused) return;
        bool used = SendUpdateEventToSelectedObject();
        // The mouse is read only in frames without a direct touch, so one gesture is not handled
        // twice.
        if (!ProcessTouchEvents() && ModuleInput.MousePresent) ProcessMouseEvent();
        if (es.SendNavigationEvents)
        {
            // An update event that was used (a field taking typed keys, say) suppresses both move
            // and submit; a used move suppresses submit.
            if (!used) used |= SendMoveEventToSelectedObject();
            if (!used) SendSubmitEventToSelectedObject();
        }
    }

    private bool SendUpdateEventToSelectedObject()
    {
        var es = EventSystem;
        if (es?.CurrentSelected is null) return false;
        var data = GetBaseEventData();
        ExecuteEvents.Execute(es.CurrentSelected, data, ExecuteEvents.UpdateSelectedHandler);
        return data.Used;
    }

    /// <summary>Selects the first-selected object when nothing is selected; answers whether something is selected.</summary>
    private bool EnsureSelection()
    {
        var es = EventSystem;
        if (es is null) return false;
        // True only when a selection existed before this call. Selecting the first object and
        // finding nothing to select both give false, so the caller sends no event to an object
        // that was only now selected.
        if (es.CurrentSelected is not null) return true;
        if (es.FirstSelected is { } first && EngineObject.IsAlive(first) && first.ActiveInHierarchy)
        {
            es.SetSelected(first, GetBaseEventData());
            return false; // this press only selected
        }
        return false;
    }

    private Vector2 GetRawMoveVector()
    {
        var input = ModuleInput;
        var move = new Vector2(input.GetAxisRaw(HorizontalAxis), input.GetAxisRaw(VerticalAxis));
        // In the frame of the press the axis counts in full: a value that has only climbed to 0.2
        // becomes 1, and exactly 0 stays 0.
        if (input.GetButtonDown(HorizontalAxis)) move.X = MathF.Sign(move.X);
        if (input.GetButtonDown(VerticalAxis)) move.Y = MathF.Sign(move.Y);
        return move;
    }

    protected bool SendMoveEventToSelectedObject()
    {
        float time = Time.UnscaledTime;
        var movement = GetRawMoveVector();
        if (movement.X == 0 && movement.Y == 0) { consecutiveMoveCount = 0; return false; }
        var input = ModuleInput;
        bool pressed = input.GetButtonDown(HorizontalAxis) || input.GetButtonDown(VerticalAxis);
        // Directions less than 90 degrees apart count as the same; a turn or a reversal does not,
        // and so skips the long delay.
        bool similar = Vector2.Dot(movement, lastMoveVector) > 0;
        if (!pressed)
        {
            // A fresh press passes at once; only a held axis is timed. The clock is unscaled, so
            // time scaling does not change the repeat rate.
            if (similar && consecutiveMoveCount == 1) { if (time <= prevActionTime + RepeatDelay) return false; }
            else if (time <= prevActionTime + 1f / InputActionsPerSecond) return false;
        }
        var axis = GetAxisEventData(movement.X, movement.Y, 0.6f);
        if (axis.MoveDir == MoveDirection.None) { consecutiveMoveCount = 0; return false; }
        if (!EnsureSelection())
        {
            // The press that selected the first object counts as a move already made.
            prevActionTime = time; lastMoveVector = movement; consecutiveMoveCount = 1;
            // Reported as used, so a submit in the same frame does not reach the object just
            // selected.
            return true;
        }
        ExecuteEvents.Execute(EventSystem!.CurrentSelected, axis, ExecuteEvents.MoveHandler);
        if (!similar) consecutiveMoveCount = 0;
        consecutiveMoveCount++;
        prevActionTime = time;
        lastMoveVector = movement;
        return axis.Used;
    }

    protected bool SendSubmitEventToSelectedObject()
    {
        var input = ModuleInput;
        bool submit = input.GetButtonDown(SubmitButton), cancel = input.GetButtonDown(CancelButton);
        if (!submit && !cancel) return false;
        var es = EventSystem;
        if (es is null) return false;
        if (es.CurrentSelected is null)
        {
            // With nothing selected, submit only makes the selection and cancel does nothing.
            if (submit) EnsureSelection();
            return false;
        }
        var data = GetBaseEventData();
        if (submit) ExecuteEvents.Execute(es.CurrentSelected, data, ExecuteEvents.SubmitHandler);
        if (cancel) ExecuteEvents.Execute(es.CurrentSelected, data, ExecuteEvents.CancelHandler);
        return data.Used;
    }

    private bool ProcessTouchEvents()
    {
        var input = ModuleInput;
        bool any = false;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.Type == TouchType.Indirect) continue;
            any = true;
            var pointer = GetTouchPointerEventData(touch, out bool pressed, out bool released);
            ProcessTouchPress(pointer, pressed, released);
            // A finished touch skips move and drag, since moving would set the hover that its
            // release has just cleared. Dropping the record makes a reused finger id start as a
            // new press.
            if (!released) { ProcessMove(pointer); ProcessDrag(pointer); }
            else RemovePointerData(pointer);
        }
        return any;
    }

    protected void ProcessMouseEvent() => ProcessMouseState(GetMousePointerEventData());
}
