using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;
using PlatformInput = Brimlo.Engine.Platform.Input;

namespace Brimlo.UI.Input;

/// <summary>
/// The gamepad and TV-remote layer: recognises devices by their reported names, maps abstract buttons and axes
/// onto their keys and axis names, switches to a device when it is used and back to touch mode on any touch,
/// reconfigures the standalone input module for the device, and keeps the button navigation starts from (with
/// a stack for popups). Nothing creates it by default (<see cref="Create"/>); without it every query answers as
/// if no gamepad were present.
/// </summary>
public sealed partial class Gamepad : Component
{
    public enum Button { UP = 0, DOWN = 1, LEFT = 2, RIGHT = 3, ACTION = 4, BACK = 5, CAMERA = 6, MENU = 7, SCREENSHOT = 8, COUNT = 9 }

    public enum Axis { L_JOYSTICK_X = 0, L_JOYSTICK_Y = 1, R_JOYSTICK_X = 2, R_JOYSTICK_Y = 3, D_PAD_X = 4, D_PAD_Y = 5, COUNT = 6 }

    public const KeyCode BUTTON_NOT_BOUND = KeyCode.None;
    public const string? AXIS_NOT_BOUND = null;
    public const float GAMEPAD_POLL_TIME = 1.0f;

    private static Gamepad? _instance;

    /// <summary>The layer, once <see cref="Create"/> has made it (none after it is destroyed).</summary>
    public static Gamepad? instance => IsAlive(_instance) ? _instance : null;

    private readonly Stack<Brimlo.Engine.Toolkit.Button?> firstSelectedButtonForNavigationStack = new();
    private Brimlo.Engine.Toolkit.Button? firstSelectedButtonForNavigation;
    private bool bHighlightSelected;

    /// <summary>The button navigation starts from now (whether or not a gamepad is in use).</summary>
    public Brimlo.Engine.Toolkit.Button? FirstButton => firstSelectedButtonForNavigation;

    /// <summary>The current device's name, none in touch mode.</summary>
    public string? DeviceName => currentDeviceName;

    /// <summary>True when the layer exists and a device is in use.</summary>
    public static bool UsingGamepad() => instance is { currentDeviceName: not null };

    public static bool GetButton(Button b) => BoundKey(b) is { } k && PlatformInput.GetKey(k);
    public static bool GetButtonDown(Button b) => BoundKey(b) is { } k && PlatformInput.GetKeyDown(k);
    public static bool GetButtonUp(Button b) => BoundKey(b) is { } k && PlatformInput.GetKeyUp(k);

    private static KeyCode? BoundKey(Button b)
    {
        if (!UsingGamepad()) return null;
        var map = instance!.currentKeyMapping;
        if (map is null || (uint)b >= (uint)map.Length || map[(int)b] == BUTTON_NOT_BOUND) return null;
        return map[(int)b];
    }

    /// <summary>Adds the layer to the app host's object (or a new persistent object when there is no host) and sets <see cref="instance"/>.</summary>
    public static Gamepad Create(SceneObject? host = null)
    {
        host ??= Brimlo.Foundation.Host.Global.instance is { } g && IsAlive(g) ? g.SceneObject : null;
        if (host is null)
        {
            host = new SceneObject("Gamepad");
            KeepAcrossLoads(host);
        }
        _instance = host.AddComponent<Gamepad>();
        return _instance;
    }

    /// <summary>Navigation starts from <paramref name="firstButton"/>; it is selected at once while a gamepad is in use.</summary>
    public static void SetFirstButtonForNavigation(Brimlo.Engine.Toolkit.Button? firstButton)
    {
        var g = instance;
        if (g is null) return;
        g.firstSelectedButtonForNavigation = firstButton;
        g.bHighlightSelected = true;
        if (UsingGamepad() && firstButton is not null && IsAlive(firstButton)) EventSystem.Current?.SetSelected(firstButton.SceneObject);
    }

    /// <summary>Remembers the current first button and starts navigation from <paramref name="firstButton"/> (a popup opening).</summary>
    public static void PushFirstButtonForNavigation(Brimlo.Engine.Toolkit.Button? firstButton)
    {
        var g = instance;
        if (g is null) return;
        g.firstSelectedButtonForNavigationStack.Push(g.firstSelectedButtonForNavigation);
        SetFirstButtonForNavigation(firstButton);
    }

    /// <summary>Returns to the first button remembered by the last push (none when nothing was pushed).</summary>
    public static void PopFirstButtonForNavigation()
    {
        var g = instance;
        if (g is null) return;
        SetFirstButtonForNavigation(g.firstSelectedButtonForNavigationStack.TryPop(out var b) ? b : null);
    }

    /// <summary>The first navigation button while a gamepad is in use, else none.</summary>
    public static Brimlo.Engine.Toolkit.Button? GetFirstButtonForNavigation() => UsingGamepad() ? instance!.firstSelectedButtonForNavigation : null;

    public static SceneObject? GetCurrentlySelected() => EventSystem.Current?.CurrentSelected;

    /// <summary>Selects the button while a gamepad is in use.</summary>
    public static void SetCurrentlySelected(Brimlo.Engine.Toolkit.Button? go)
    {
        if (UsingGamepad() && go is not null && IsAlive(go)) EventSystem.Current?.SetSelected(go.SceneObject);
    }

    /// <summary>Explicit left and right navigation between the active buttons, in order of their x position (equal x: the later one is left out).</summary>
    public static void LinkButtonsHorizontally(Brimlo.Engine.Toolkit.Button[] buttons)
    {
        var ordered = new List<Brimlo.Engine.Toolkit.Button>();
        foreach (var b in buttons)
            if (IsAlive(b) && b.SceneObject.ActiveSelf && !ordered.Exists(o => o.Transform.Position.X == b.Transform.Position.X))
                ordered.Add(b);
        ordered.Sort((a, b) => a.Transform.Position.X.CompareTo(b.Transform.Position.X));
        for (int i = 0; i < ordered.Count; i++)
        {
            var nav = ordered[i].Navigation;
            nav.Mode = NavigationMode.Explicit;
            if (i > 0) nav.SelectOnLeft = ordered[i - 1];
            if (i < ordered.Count - 1) nav.SelectOnRight = ordered[i + 1];
            ordered[i].Navigation = nav;
        }
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
