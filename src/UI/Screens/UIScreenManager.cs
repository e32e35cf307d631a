using System.Collections;
using Brimlo.Engine;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Screens;

/// <summary>
/// Switches the interface's screens at once (no animation) and keeps a history to go back through. The registry
/// (a screen by its exact type) and the history are process-wide: the manager of a newly loaded scene registers
/// its screens over the old entries and opens its start screen on top of the old history. Every
/// <see cref="Open(UIScreen)"/> and <see cref="Back"/> raises <see cref="onScreenOpen"/>.
/// </summary>
/// <remarks>
/// The history keeps at most <see cref="HistoryLimit"/> entries (the oldest go first), and a new manager drops
/// the entries whose screens were destroyed with their scene; <see cref="Back"/> skips destroyed entries, so it
/// never lands on a screen of an unloaded scene.
/// </remarks>
public sealed class UIScreenManager : Component
{
    /// <summary>The most entries the history keeps.</summary>
    public const int HistoryLimit = 64;

    private static UIScreenManager? _instance;
    private static readonly Dictionary<Type, UIScreen> screens = [];
    private static readonly List<UIScreen?> screenStack = [];

    /// <summary>A screen type that replaces the start screen once, and is then cleared.</summary>
    public static Type? overrideOpenScreen;

    public UIScreen? current;
    public UIScreen? defaultOpenScreen;

    /// <summary>Raised after every open and back.</summary>
    public Action? onScreenOpen;

    private SceneObject? txnStatusObj;
    private TextGraphic? txnStatusLabel;

    /// <summary>The manager that started last (none once it is destroyed).</summary>
    public static UIScreenManager? instance => IsAlive(_instance) ? _instance : null;

    /// <summary>Always false: the kit has no message dialog of its own.</summary>
    public static bool MessageDialogActive => false;

    /// <summary>The history, oldest first (destroyed entries included until a new manager drops them).</summary>
    public static IReadOnlyList<UIScreen?> History => screenStack;

    protected override void OnCreate()
    {
        _instance = this;
        screenStack.RemoveAll(s => s is not null && !IsAlive(s));
        foreach (var screen in SceneObject.GetComponentsInChildren<UIScreen>(includeInactive: true))
        {
            screens[screen.GetType()] = screen;
            screen.EnableScreen(false, true);
        }
        if (overrideOpenScreen is { } type)
        {
            overrideOpenScreen = null;
            current = Get(type);
        }
        else current = defaultOpenScreen;
        if (Transform.Find("TransactionStatus") is { } status && ReferenceEquals(status.Parent, Transform))
        {
            txnStatusObj = status.SceneObject;
            txnStatusLabel = status.Find("Text")?.SceneObject.GetComponent<TextGraphic>();
        }
        Open(current);
    }

    /// <summary>The registered screen of type <typeparamref name="T"/>.</summary>
    /// <exception cref="KeyNotFoundException">No screen of that type is registered.</exception>
    public static T Get<T>() where T : UIScreen => (T)Get(typeof(T));

    public static UIScreen Get(Type screenType)
        => screens.TryGetValue(screenType, out var s) ? s : throw new KeyNotFoundException($"No screen of type {screenType.Name} is registered.");

    /// <summary>Opens the live manager's registered screen of type <typeparamref name="T"/>.</summary>
    public static void Open<T>() where T : UIScreen
    {
        var screen = Get<T>();
        instance?.Open(screen);
    }

    /// <summary>Hides the current screen, shows <paramref name="screen"/> (none: no screen) and pushes it on the history.</summary>
    public void Open(UIScreen? screen)
    {
        if (instance is null) return;
        if (current is not null && IsAlive(current)) current.EnableScreen(false, false);
        if (screen is not null && IsAlive(screen)) screen.EnableScreen(true, false);
        current = screen;
        screenStack.Add(screen);
        if (screenStack.Count > HistoryLimit) screenStack.RemoveRange(0, screenStack.Count - HistoryLimit);
        onScreenOpen?.Invoke();
    }

    /// <summary>
    /// Leaves the current screen for the nearest live one below it on the history, skipping destroyed screens
    /// (and empty entries). With no such screen below, nothing changes.
    /// </summary>
    public void Back()
    {
        if (instance is null) return;
        int below = screenStack.Count - 2;
        while (below >= 0 && (screenStack[below] is not { } s || !IsAlive(s))) below--;
        if (below < 0) return;
        if (current is not null && IsAlive(current)) current.EnableScreen(false, false);
        screenStack.RemoveRange(below + 1, screenStack.Count - below - 1);
        current = screenStack[below];
        current!.EnableScreen(true, false);
        onScreenOpen?.Invoke();
    }

    /// <summary>Hides every registered screen and empties the history (no callback).</summary>
    public static void CloseAll()
    {
        var m = instance;
        if (m is null) return;
        m.current = null;
        foreach (var s in screens.Values)
            if (IsAlive(s)) s.EnableScreen(false, false);
        screenStack.Clear();
    }

    /// <summary>Whether the live manager shows the registered screen of type <typeparamref name="T"/>.</summary>
    public static bool IsOnScreen<T>() where T : UIScreen => instance is { } m && m.IsOnScreen(Get<T>());

    /// <summary>Whether the live manager (whichever this is called on) shows <paramref name="screen"/>.</summary>
    public bool IsOnScreen(UIScreen screen) => instance is { } m && ReferenceEquals(m.current, screen);

    /// <summary>Shows the status line with a message; with <paramref name="autoDismiss"/> it hides 2 s (real time) later.</summary>
    public static void ShowFeedbackText(string msg, bool autoDismiss)
    {
        var m = instance;
        if (m?.txnStatusObj is null || m.txnStatusLabel is null) return;
        m.txnStatusObj.SetActive(true);
        m.txnStatusLabel.Value = msg;
        if (autoDismiss) m.StartRoutine(m.HideLater());
    }

    public static void HideFeedbackText()
    {
        var m = instance;
        if (m?.txnStatusObj is null || m.txnStatusLabel is null) return;
        m.txnStatusObj.SetActive(false);
    }

    private IEnumerator HideLater()
    {
        yield return Wait.RealSeconds(2);
        ToggleTransactionStatusText(false);
    }

    private void ToggleTransactionStatusText(bool active) => txnStatusObj!.SetActive(active);

    /// <summary>Empties the process-wide registry and history (tests that start a new process's worth of screens).</summary>
    internal static void ForgetAll()
    {
        screens.Clear();
        screenStack.Clear();
        overrideOpenScreen = null;
        _instance = null;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
