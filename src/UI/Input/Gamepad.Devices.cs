/*
 * Decides each frame whether a connected device or touch drives the UI and sets up the event
 * system's input module to match. OnUpdate finds the module, lists the devices, makes the one in
 * use current and falls back to touch when needed. It then either writes the device's mappings
 * into the module and keeps a usable control selected, or resets the module. GetAxis and the
 * module set-up read the current mappings from fields that must change together, which
 * SwitchToDevice and CheckForReturnToDefault see to. A separate listener follows a hidden sequence
 * of directions.
 */
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation.Host;
using Brimlo.Foundation.Util;
using PlatformInput = Brimlo.Engine.Platform.Input;

namespace Brimlo.UI.Input;

public sealed partial class Gamepad
{
    /// <summary>The hidden direction sequence's directions.</summary>
    public enum KelmorSecretCodeInput { UP = 0, DOWN = 1, LEFT = 2, RIGHT = 3 }

    /// <summary>One recognised device: its name, axis names, Y-axis inversion flags (left stick, right stick, pad) and key map.</summary>
    public sealed class InputDevice
    {
        public string? name;
        public string?[]? axisMapping;
        public bool[]? axisInversionMapping;
        /// <summary>
        /// Indexed by the number of a Button, so the entries must follow that enum's order; a
        /// button the device lacks holds BUTTON_NOT_BOUND rather than being left out.
        /// </summary>
        public KeyCode[]? keyMapping;
        public KelmorStandaloneInputModule.CustomDirectionLogic? axisLogic1, axisLogic2;
    }

    /// <summary>
    /// Must stand above the key maps: static initialisers run in the order of the text, so a map
    /// placed before it would be filled with the enum's zero value.
    /// </summary>
    private static readonly KeyCode N = BUTTON_NOT_BOUND;

    public static readonly KeyCode[] keyMappingsAndroid = [N, N, N, N, N, KeyCode.Escape, N, KeyCode.Menu, N];
    public static readonly KeyCode[] keyMappingsAndroidRemote =
        [KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.KeypadEnter, KeyCode.Escape, N, KeyCode.Menu, N];
    public static readonly KeyCode[] keyMappingsAndroidController =
        [N, N, N, N, KeyCode.JoystickButton0, KeyCode.JoystickButton1, KeyCode.JoystickButton3, KeyCode.Menu, KeyCode.JoystickButton2];
    public static readonly string[] axisMappingsAndroidController = ["X axis", "Y axis", "3rd axis", "4th axis", "5th axis", "6th axis"];
    public static readonly bool[] axisInversionMappingsAndroidController = [true, true, true];

    private static readonly string[] RemoteNames = ["Google Nexus Player Remote", "Android TV Remote", "Amazon Fire TV Remote"];

    /// <summary>Whether the device is an Android TV (a remote is then always listed first); the host's test by default.</summary>
    public static Func<bool> usingAndroidTV = static () => Global.UsingAndroidTV();

    public KelmorStandaloneInputModule.CustomDirectionLogic? axisLogic1, axisLogic2;
    private bool[]? currentAxisInversionMapping;
    private KeyCode[]? currentKeyMapping = keyMappingsAndroid;
    private string?[]? currentAxisMapping;
    private KelmorStandaloneInputModule? inputModule;
    /// <summary>
    /// Negative infinity lets the first search for the module pass at once.
    /// </summary>
    private float nextGamepadCheck = float.NegativeInfinity;
    private InputDevice? currentDevice;
    private string? currentDeviceName;
    private readonly List<InputDevice> mInputDevices = [];
    /// <summary>
    /// Keyed by the name as reported, so a device seen before keeps its InputDevice object although
    /// the list is rebuilt each frame.
    /// </summary>
    private readonly Dictionary<string, InputDevice> previousDevices = new(StringComparer.Ordinal);

    /// <summary>Raised by nothing; kept for devices that announce a switch.</summary>
    public static Action<string>? onDeviceSwitch;

    private static bool bAlreadyDisabledInputModule;

    /// <summary>Run the hidden-sequence listener (nothing sets it).</summary>
    public static bool bListenForKelmorSecretCode;
    /// <summary>
    /// A digit's character code minus that of '0' gives the enum's number, so '3' becomes RIGHT;
    /// the string may hold only the digits 0 to 3.
    /// </summary>
    private static readonly KelmorSecretCodeInput[] KelmorSecretCodeInputArray = Array.ConvertAll("31203012".ToCharArray(), c => (KelmorSecretCodeInput)(c - '0'));
    private int KelmorSecretCodeInputArrayNum;
    private bool bBlockKelmorSecretCodeInput;

    /// <summary>Raised when the hidden sequence has been entered.</summary>
    public static event Action? OnKelmorSecretCodeCode;

    /// <summary>The current device (none in touch mode).</summary>
    public InputDevice? CurrentDevice => currentDevice;

    /// <summary>An axis of the current device: its named axis (Y axes possibly inverted), or for the pad the direction buttons; 0 without the layer.</summary>
    public static float GetAxis(Axis axis)
    {
        var g = instance;
        if (g is null) return 0;
        bool invert = g.GetAxisInversion(axis);
        // The cast to uint also rejects a negative axis number, which turns into a huge one. An
        // axis without a name falls through to the buttons.
        if (g.currentAxisMapping is { } names && (uint)axis < (uint)names.Length && !string.IsNullOrEmpty(names[(int)axis]))
        {
            float v = PlatformInput.GetAxisRaw(names[(int)axis]!);
            return invert ? -v : v;
        }
        float pad = axis switch
        {
            Axis.D_PAD_X => (GetButton(Button.LEFT) ? -1 : 0) + (GetButton(Button.RIGHT) ? 1 : 0),
            Axis.D_PAD_Y => (GetButton(Button.DOWN) ? -1 : 0) + (GetButton(Button.UP) ? 1 : 0),
            _ => 0,
        };
        return invert ? -pad : pad;
    }

    private bool GetAxisInversion(Axis axis)
    {
        var flags = currentAxisInversionMapping;
        if (flags is null) return false;
        return axis switch
        {
            Axis.L_JOYSTICK_Y => flags[0],
            Axis.R_JOYSTICK_Y => flags[1],
            Axis.D_PAD_Y => flags[2],
            _ => false,
        };
    }

    private void MapDevices()
    {
        mInputDevices.Clear();
        if (usingAndroidTV()) mInputDevices.Add(new InputDevice { name = "remote", keyMapping = keyMappingsAndroidRemote });
        foreach (var reported in PlatformInput.GetJoystickNames())
        {
            if (KelmorString.Compare(reported, "")) continue;
            if (!previousDevices.TryGetValue(reported, out var device))
            {
                bool remote = RemoteNames.Any(r => reported.Contains(r, StringComparison.OrdinalIgnoreCase));
                device = remote
                    ? new InputDevice { name = reported.ToLowerInvariant(), keyMapping = keyMappingsAndroidRemote }
                    : new InputDevice
                    {
                        name = reported.ToLowerInvariant(),
                        keyMapping = keyMappingsAndroidController,
                        axisMapping = axisMappingsAndroidController,
                        axisInversionMapping = axisInversionMappingsAndroidController,
                    };
                previousDevices[reported] = device;
            }
            mInputDevices.Add(device);
        }
    }

    private void SwitchToDevice(InputDevice device)
    {
        currentDevice = device;
        currentDeviceName = device.name;
        currentAxisMapping = device.axisMapping;
        currentAxisInversionMapping = device.axisInversionMapping;
        currentKeyMapping = device.keyMapping;
        axisLogic1 = device.axisLogic1;
        axisLogic2 = device.axisLogic2;
        // Lets the next return to touch reset the module once more.
        bAlreadyDisabledInputModule = false;
    }

    private void CheckForReturnToDefault()
    {
        // A device stays current only while there is no touch and Escape is not held. As this runs
        // after the search for devices in use, a touch or Escape wins over a button pressed in the
        // same frame.
        if (PlatformInput.TouchCount == 0 && !PlatformInput.GetKey(KeyCode.Escape) && currentDeviceName is not null) return;
        currentDevice = null;
        currentDeviceName = null;
        currentAxisMapping = null;
        axisLogic1 = axisLogic2 = null;
        currentAxisInversionMapping = null;
        currentKeyMapping = keyMappingsAndroid;
    }

    private static bool Bound(KeyCode[] map, Button b) => map[(int)b] != BUTTON_NOT_BOUND;

    private bool DirectionPadIsButtons()
        => currentKeyMapping is { } m && Bound(m, Button.UP) && Bound(m, Button.DOWN) && Bound(m, Button.LEFT) && Bound(m, Button.RIGHT);

    private void UpdateUIInputMappings(string? nameAtFrameStart)
    {
        if (currentDeviceName is null || inputModule is null) return;
        // The module keeps what was written to it, so this is needed only when the device changed
        // during the frame or touch was in use at its start.
        if (nameAtFrameStart is not null && KelmorString.Compare(nameAtFrameStart, currentDeviceName)) return;
        var m = inputModule;
        // A device without axis names, such as a remote, leaves those of the module as they are.
        if (currentAxisMapping is { } axes)
        {
            m.horizontalAxis = axes[(int)Axis.L_JOYSTICK_X];
            m.verticalAxis = axes[(int)Axis.L_JOYSTICK_Y];
            m.horizontalAxis2 = axes[(int)Axis.D_PAD_X];
            m.verticalAxis2 = axes[(int)Axis.D_PAD_Y];
        }
        m.verticalAxisInvert = currentAxisInversionMapping?[0] ?? false;
        m.verticalAxis2Invert = currentAxisInversionMapping?[2] ?? false;
        // The remote's map binds all four directions to keys, so the module gets that map; the
        // controller's leaves them unbound and relies on the axis names.
        m.navigationPad = DirectionPadIsButtons() ? currentKeyMapping : null;
        m.axis1Logic = axisLogic1;
        m.axis2Logic = axisLogic2;
        if (currentKeyMapping is { } keys && Bound(keys, Button.ACTION))
        {
            m.submitButton = null;
            m.submitButtonKC = keys[(int)Button.ACTION];
        }
    }

    /// <summary>
    /// Resets the module once per return to touch. The flag is set even while there is no module,
    /// which is why OnUpdate passes force for one it has just found: without it that module could
    /// be skipped.
    /// </summary>
    private void DisableInputModule(bool force)
    {
        if (bAlreadyDisabledInputModule && !force) return;
        bAlreadyDisabledInputModule = true;
        var m = inputModule;
        if (m is null) return;
        m.verticalAxisInvert = m.verticalAxis2Invert = false;
        m.axis1Logic = m.axis2Logic = null;
        m.navigationPad = null;
        m.horizontalAxis = m.horizontalAxis2 = m.verticalAxis = m.verticalAxis2 = null;
        m.DEADZONE = 0.25f;
        if (EventSystem.Current?.CurrentSelected is { } sel)
        {
            ExecuteEvents.Execute(sel, new BaseEventData(EventSystem.Current), ExecuteEvents.DeselectHandler);
            m.DisableMouse();
        }
    }

    protected override void OnUpdate()
    {
        // Taken before the devices are examined, so that UpdateUIInputMappings can tell a switch
        // made in this frame.
        string? nameAtFrameStart = currentDeviceName;
        // The module can be destroyed between frames; the reference is then dropped and a new one
        // searched for at intervals.
        if (inputModule is null || !IsAlive(inputModule))
        {
            inputModule = null;
            var es = EventSystem.Current;
            if (es is not null && Time.UnscaledTime > nextGamepadCheck + GAMEPAD_POLL_TIME)
            {
                nextGamepadCheck = Time.UnscaledTime + GAMEPAD_POLL_TIME;
                inputModule = es.GetComponent<KelmorStandaloneInputModule>();
                if (inputModule is not null) DisableInputModule(true);
            }
            if (inputModule is null) nameAtFrameStart = null;
        }
        MapDevices();
        // The loop doesn't stop at the first match: with several devices in use at once, the last
        // in the list becomes current. An axis counts only beyond 0.5, so a slight movement of a
        // stick doesn't switch devices.
        foreach (var device in mInputDevices)
        {
            if (device.keyMapping is { } keys && keys.Any(k => k != BUTTON_NOT_BOUND && PlatformInput.GetKey(k))) SwitchToDevice(device);
            if (device.axisMapping is { } axes && axes.Any(a => !string.IsNullOrEmpty(a) && MathF.Abs(PlatformInput.GetAxisRaw(a!)) > 0.5f)) SwitchToDevice(device);
        }
        CheckForReturnToDefault();
        if (UsingGamepad() && inputModule is not null)
        {
            var first = firstSelectedButtonForNavigation;
            if (!inputModule.Enabled)
            {
                inputModule.Enabled = true;
                if (first is not null && IsAlive(first)) { EventSystem.Current?.SetSelected(first.SceneObject); inputModule.HighlightSelected(); }
            }
            inputModule.DisableMouse();
            var sel = EventSystem.Current?.CurrentSelected;
            var selectable = sel?.GetComponent<Selectable>();
            bool lost = sel is null || selectable is null || !sel.ActiveInHierarchy || !selectable.IsInteractable() || !selectable.IsActiveAndEnabled;
            // Without a usable selection, navigation has no control to start from, so the first
            // one is selected. bHighlightSelected is cleared only when that happens, so a request
            // waits until the control is alive, active and interactable.
            if ((lost || bHighlightSelected) && first is not null && IsAlive(first) && first.IsInteractable() && first.IsActiveAndEnabled)
            {
                EventSystem.Current?.SetSelected(first.SceneObject);
                inputModule.HighlightSelected();
                bHighlightSelected = false;
            }
            UpdateUIInputMappings(nameAtFrameStart);
        }
        else if (inputModule is not null) DisableInputModule(false);
        if (bListenForKelmorSecretCode) ListenForKelmorSecretCode();
    }

    /// <summary>Whether a direction is held on the left stick or the pad.</summary>
    public static bool IsSecretCodeButtonDown(KelmorSecretCodeInput direction) => direction switch
    {
        KelmorSecretCodeInput.UP => GetAxis(Axis.L_JOYSTICK_Y) > 0.5f || GetAxis(Axis.D_PAD_Y) > 0.5f,
        KelmorSecretCodeInput.DOWN => GetAxis(Axis.L_JOYSTICK_Y) < -0.5f || GetAxis(Axis.D_PAD_Y) < -0.5f,
        KelmorSecretCodeInput.LEFT => GetAxis(Axis.L_JOYSTICK_X) < -0.5f || GetAxis(Axis.D_PAD_X) < -0.5f,
        _ => GetAxis(Axis.L_JOYSTICK_X) > 0.5f || GetAxis(Axis.D_PAD_X) > 0.5f,
    };

    /// <summary>
    /// A step begins when the expected direction is held and counts only once it is released, so
    /// the same direction twice in a row takes two separate presses. Other directions are ignored
    /// while the expected one is held.
    /// </summary>
    private void ListenForKelmorSecretCode()
    {
        var expected = KelmorSecretCodeInputArray[KelmorSecretCodeInputArrayNum];
        if (IsSecretCodeButtonDown(expected))
        {
            bBlockKelmorSecretCodeInput = true;
            return;
        }
        if (!bBlockKelmorSecretCodeInput)
        {
            // A wrong direction sends the progress back to the start. If it happens to be the
            // first of the sequence and is still held, the next frame takes it as the first step.
            for (int d = 0; d < 4; d++)
                if ((KelmorSecretCodeInput)d != expected && IsSecretCodeButtonDown((KelmorSecretCodeInput)d)) { KelmorSecretCodeInputArrayNum = 0; break; }
            return;
        }
        bBlockKelmorSecretCodeInput = false;
        if (++KelmorSecretCodeInputArrayNum >= KelmorSecretCodeInputArray.Length)
        {
            // Set back before the event is raised, so the index is in range again whatever a
            // handler does; after the last of the eight steps it stands at 8, one past the end.
            KelmorSecretCodeInputArrayNum = 0;
            OnKelmorSecretCodeCode?.Invoke();
        }
    }

    /// <summary>Forgets the layer and the module's touch configuration flag.</summary>
    internal static void Forget()
    {
        _instance = null;
        bAlreadyDisabledInputModule = false;
    }
}
