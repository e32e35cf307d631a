using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Input;

/// <summary>
/// The kit's main input module: touches, the mouse (which can be switched off), keys and up to two pairs of
/// named axes with a dead zone, key repeat and a key-code navigation pad. The gamepad layer reconfigures it for
/// the device in use. After any touch or mouse release nothing stays selected.
/// </summary>
public class KelmorStandaloneInputModule : PointerInputModule
{
    /// <summary>Maps a raw axis pair before the dead zone (a device's own direction logic).</summary>
    public delegate Vector2 CustomDirectionLogic(Vector2 raw);

    public enum InputMode { Mouse = 0, Buttons = 1 }

    /// <summary>The module constructed last.</summary>
    public static KelmorStandaloneInputModule? current;

    private float m_PrevActionTime;
    private Vector2 m_LastMoveVector;
    private int m_ConsecutiveMoveCount;
    private SceneObject? m_CurrentFocusedGameObject;

    public string? m_HorizontalAxis = "Horizontal", m_HorizontalAxis2, m_VerticalAxis = "Vertical", m_VerticalAxis2;
    public bool verticalAxisInvert, verticalAxis2Invert;
    public KeyCode[]? m_navigationPad;
    public CustomDirectionLogic? axis1Logic, axis2Logic;
    public string? m_SubmitButton = "Submit";
    public KeyCode m_SubmitButton_KC;
    public string? m_CancelButton = "Cancel";
    public float m_InputActionsPerSecond = 10;
    public float m_RepeatDelay = 0.5f;
    public bool m_ForceModuleActive;
    public float dragThresholdScaleDpi = 160;
    public float DEADZONE = 0.25f;
    public bool bMouseDisabled;

    /// <summary>Whether the program runs on a desktop system (where a window without focus gets no input).</summary>
    public static Func<bool> IsDesktop { get; set; } = static () => OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || OperatingSystem.IsLinux();

    public KelmorStandaloneInputModule() => current = this;

    public InputMode inputMode => InputMode.Mouse;
    public KeyCode[]? navigationPad { get => m_navigationPad; set => m_navigationPad = value; }
    public bool forceModuleActive { get => m_ForceModuleActive; set => m_ForceModuleActive = value; }
    public bool allowActivationOnMobileDevice { get => m_ForceModuleActive; set => m_ForceModuleActive = value; }
    public float inputActionsPerSecond { get => m_InputActionsPerSecond; set => m_InputActionsPerSecond = value; }
    public float repeatDelay { get => m_RepeatDelay; set => m_RepeatDelay = value; }
    public string? horizontalAxis { get => m_HorizontalAxis; set => m_HorizontalAxis = value; }
    public string? horizontalAxis2 { get => m_HorizontalAxis2; set => m_HorizontalAxis2 = value; }
    public string? verticalAxis { get => m_VerticalAxis; set => m_VerticalAxis = value; }
    public string? verticalAxis2 { get => m_VerticalAxis2; set => m_VerticalAxis2 = value; }
    public string? submitButton { get => m_SubmitButton; set => m_SubmitButton = value; }
    public KeyCode submitButtonKC { get => m_SubmitButton_KC; set => m_SubmitButton_KC = value; }
    public string? cancelButton { get => m_CancelButton; set => m_CancelButton = value; }

    /// <summary>The object the mouse's left button hit in the last mouse pass.</summary>
    public SceneObject? CurrentFocusedGameObject => m_CurrentFocusedGameObject;

    private bool NoFocusOnDesktop => EventSystem is { } es && !es.IsFocused && IsDesktop();

    protected override void OnStart()
    {
        if (EventSystem is not { } es) return;
        float t = es.PixelDragThreshold;
        es.PixelDragThreshold = (int)MathF.Max(t, Screen.Dpi / dragThresholdScaleDpi * t);
    }

    public override bool IsModuleSupported() => m_ForceModuleActive || ModuleInput.MousePresent || ModuleInput.TouchSupported;

    public override bool ShouldActivateModule()
    {
        if (!base.ShouldActivateModule()) return false;
        return m_ForceModuleActive || Raw(m_HorizontalAxis) != 0 || Raw(m_HorizontalAxis2) != 0 || Raw(m_VerticalAxis) != 0 || Raw(m_VerticalAxis2) != 0;
    }

    public override void ActivateModule()
    {
        if (NoFocusOnDesktop) return;
        base.ActivateModule();
        var es = EventSystem;
        if (es is null) return;
        es.SetSelected(es.CurrentSelected ?? es.FirstSelected, GetBaseEventData());
    }

    public override void DeactivateModule()
    {
        base.DeactivateModule();
        ClearSelection();
    }

    public override void UpdateModule() { }

    /// <summary>Has no caller; answers false.</summary>
    public virtual bool ForceAutoSelect() => false;

    public void EnableMouse() => bMouseDisabled = false;

    public void DisableMouse()
    {
        bMouseDisabled = true;
        DeselectMouse();
    }

    private void DeselectMouse()
    {
        foreach (var p in PointerData.Values) HandlePointerExitAndEnter(p, null);
        PointerData.Clear();
    }

    /// <summary>Sends a select event to the selected object so that it shows its selected state again.</summary>
    public void HighlightSelected()
    {
        if (EventSystem?.CurrentSelected is { } sel) ExecuteEvents.Execute(sel, null!, ExecuteEvents.SelectHandler);
    }

    public override void Process()
    {
        if (NoFocusOnDesktop) return;
        bool used = SendUpdateEventToSelectedObject();
        if (EventSystem!.SendNavigationEvents && !used)
        {
            if (!SendMoveEventToSelectedObject()) SendSubmitEventToSelectedObject();
        }
        if (!ProcessTouchEvents() && ModuleInput.MousePresent && !bMouseDisabled) ProcessMouseEvent(0);
    }

    private float Raw(string? axis) => string.IsNullOrEmpty(axis) ? 0 : ModuleInput.GetAxisRaw(axis);

    private bool AxisDown(string? axis) => !string.IsNullOrEmpty(axis) && ModuleInput.GetButtonDown(axis);

    /// <summary>The move vector of this frame: both axis pairs with the dead zone, summed to −1, 0 or +1 per
    /// component, unless a navigation-pad key went down this frame.</summary>
    public Vector2 GetRawMoveVector()
    {
        var a = new Vector2(Raw(m_HorizontalAxis), Raw(m_VerticalAxis) * (verticalAxisInvert ? -1 : 1));
        if (axis1Logic is not null) a = axis1Logic(a);
        var b = new Vector2(Raw(m_HorizontalAxis2), Raw(m_VerticalAxis2) * (verticalAxis2Invert ? -1 : 1));
        if (axis2Logic is not null) b = axis2Logic(b);
        float x = Dead(a.X) + Dead(b.X), y = Dead(a.Y) + Dead(b.Y);
        var v = new Vector2(MathF.Sign(x), MathF.Sign(y));
        if (m_navigationPad is { Length: >= 4 } pad)
        {
            var input = ModuleInput;
            if (input.GetKeyDown(pad[3])) v.X = 1;
            else if (input.GetKeyDown(pad[2])) v.X = -1;
            if (input.GetKeyDown(pad[1])) v.Y = -1;
            else if (input.GetKeyDown(pad[0])) v.Y = 1;
        }
        return v;
    }

    private float Dead(float v) => MathF.Abs(v) < DEADZONE ? 0 : v;

    /// <summary>Sends a move to the selected object: at once on a new direction, then after the repeat delay, then at the action rate.</summary>
    public bool SendMoveEventToSelectedObject()
    {
        float now = Time.UnscaledTime;
        var v = GetRawMoveVector();
        if (v.X == 0 && v.Y == 0)
        {
            m_ConsecutiveMoveCount = 0;
            return false;
        }
        bool pressed = AxisDown(m_HorizontalAxis) || AxisDown(m_VerticalAxis) || AxisDown(m_HorizontalAxis2) || AxisDown(m_VerticalAxis2);
        bool similar = Vector2.Dot(v, m_LastMoveVector) > 0;
        if (!pressed)
        {
            float wait = similar && m_ConsecutiveMoveCount == 1 ? m_RepeatDelay : 1f / m_InputActionsPerSecond;
            if (!(now > m_PrevActionTime + wait)) return false;
        }
        var axis = GetAxisEventData(v.X, v.Y, 0.6f);
        if (axis.MoveDir == MoveDirection.None)
        {
            m_ConsecutiveMoveCount = 0;
            return false;
        }
        ExecuteEvents.Execute(EventSystem?.CurrentSelected, axis, ExecuteEvents.MoveHandler);
        m_ConsecutiveMoveCount = similar ? m_ConsecutiveMoveCount + 1 : 1;
        m_PrevActionTime = now;
        m_LastMoveVector = v;
        return axis.Used;
    }

    /// <summary>Submit and cancel by button name, and submit by key code when no submit button is named.</summary>
    public bool SendSubmitEventToSelectedObject()
    {
        var sel = EventSystem?.CurrentSelected;
        if (sel is null) return false;
        var input = ModuleInput;
        var data = GetBaseEventData();
        if (!string.IsNullOrEmpty(m_SubmitButton) && input.GetButtonDown(m_SubmitButton)) ExecuteEvents.Execute(sel, data, ExecuteEvents.SubmitHandler);
        if (!string.IsNullOrEmpty(m_CancelButton) && input.GetButtonDown(m_CancelButton)) ExecuteEvents.Execute(sel, data, ExecuteEvents.CancelHandler);
        if (m_SubmitButton is null && input.GetKeyDown(m_SubmitButton_KC)) ExecuteEvents.Execute(sel, data, ExecuteEvents.SubmitHandler);
        return data.Used;
    }

    public bool SendUpdateEventToSelectedObject()
    {
        var sel = EventSystem?.CurrentSelected;
        if (sel is null) return false;
        var data = GetBaseEventData();
        ExecuteEvents.Execute(sel, data, ExecuteEvents.UpdateSelectedHandler);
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
            if (released)
            {
                RemovePointerData(pointer);
                EventSystem?.SetSelected(null, pointer);
            }
            else
            {
                ProcessMove(pointer);
                ProcessDrag(pointer);
            }
        }
        return any;
    }

    public void ProcessMouseEvent()
    {
        if (!bMouseDisabled) ProcessMouseEvent(0);
    }

    public void ProcessMouseEvent(int id)
    {
        var state = GetMousePointerEventData(id);
        m_CurrentFocusedGameObject = state.GetButtonState(PointerButton.Left).ButtonData.PointerCurrentRaycast.SceneObject;
        ProcessMouseState(state);
    }

    /// <summary>A mouse button's press and release; after a release nothing stays selected.</summary>
    protected override void ProcessMousePress(MouseButtonEventData data)
    {
        base.ProcessMousePress(data);
        if (data.ReleasedThisFrame()) EventSystem?.SetSelected(null, data.ButtonData);
    }
}
