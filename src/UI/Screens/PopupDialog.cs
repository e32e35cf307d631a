using Brimlo.Engine;
using Brimlo.Engine.Animation;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Input;
using PlatformInput = Brimlo.Engine.Platform.Input;

namespace Brimlo.UI.Screens;

/// <summary>
/// The animated modal popup: <see cref="Show(Action{int})"/> opens it, it closes with a result index (one of its
/// buttons through <see cref="DismissWithResult"/>, or <see cref="dismissIdx"/> from the back key, Escape on the
/// desktop) and reports the result to its callers when the close animation has ended. Its animator's bool
/// "Closed" plays the close animation, whose last frame calls <see cref="DisableSelf"/>; without an animator
/// the popup closes at once. <see cref="PopupAnimation"/> makes a suitable animation in code.
/// </summary>
public class PopupDialog : Component
{
    /// <summary>Raised when a popup opens.</summary>
    public static Action<PopupDialog>? onPopupShow;

    /// <summary>Raised when a popup has closed: the popup, the result and the seconds it was open.</summary>
    public static Action<PopupDialog, int, float>? onPopupDismiss;

    private Action<int>? onClosed;

    /// <summary>Events raised by result index when the popup has closed with that result (empty entries allowed).</summary>
    public UIEvent[] onResult = [];

    private Animator? animator;
    private int animId_closed;
    private int result;
    private bool closing;
    private bool opening;
    private float openTime;

    /// <summary>The button gamepad navigation starts from while the popup is shown (may be none).</summary>
    public Brimlo.Engine.Toolkit.Button? firstSelected;

    /// <summary>Report the result when the close animation starts rather than when it ends.</summary>
    public bool immediateResult;

    /// <summary>The result of <see cref="Dismiss"/> (the back key).</summary>
    public int dismissIdx = -1;

    private static int numberOfActivePopups;

    /// <summary>Nothing sets it; it reads 0.</summary>
    public float lastOpenDuration { get; private set; }

    /// <summary>Whether any popup is open.</summary>
    public static bool anInstanceIsActive => numberOfActivePopups > 0;

    /// <summary>Popups opened and not yet closed.</summary>
    public static int ActiveCount => numberOfActivePopups;

    /// <summary>The result of the current or last close.</summary>
    public int Result => result;

    /// <summary>The callers' close callbacks (they accumulate until the next close).</summary>
    public event Action<int>? OnClosed { add => onClosed += value; remove => onClosed -= value; }

    protected override void OnCreate()
    {
        animator = GetComponent<Animator>();
        animId_closed = Animator.StringToHash("Closed");
    }

    public void Show() => Show(null);

    /// <summary>Opens the popup; the callback (when given) gets the result after the close.</summary>
    public void Show(Action<int>? onClosedCallback)
    {
        if (onClosedCallback is not null) onClosed += onClosedCallback;
        // A popup that is already shown keeps the push of its first opening, so its close pops exactly once.
        if (firstSelected is not null && !opening && !SceneObject.ActiveInHierarchy) Gamepad.PushFirstButtonForNavigation(firstSelected);
        opening = true;
        SceneObject.SetActive(true);
        animator?.SetBool(animId_closed, false);
        closing = false;
    }

    protected override void OnEnable()
    {
        if (opening)
        {
            numberOfActivePopups++;
            openTime = Time.UnscaledTime;
            onPopupShow?.Invoke(this);
        }
        opening = false;
    }

    protected override void OnUpdate()
    {
        if (PlatformInput.GetKeyDown(KeyCode.Escape) || Gamepad.GetButtonDown(Gamepad.Button.BACK)) Dismiss();
    }

    /// <summary>Closes with <see cref="dismissIdx"/>; during a close animation it turns the result into the dismiss result.</summary>
    public void Dismiss()
    {
        closing = true;
        result = dismissIdx;
        if (animator is not null && animator.HasController) animator.SetBool(animId_closed, true);
        else DisableSelf();
    }

    /// <summary>Closes once with <paramref name="result"/> (ignored while a close is under way).</summary>
    public void DismissWithResult(int result)
    {
        if (closing) return;
        this.result = result;
        if (animator is null || !animator.HasController)
        {
            DisableSelf();
            return;
        }
        animator.SetBool(animId_closed, true);
        closing = true;
        if (immediateResult && onClosed is not null)
        {
            var callbacks = onClosed;
            onClosed = null;
            callbacks(result);
        }
    }

    /// <summary>Ends the close: the close animation's last frame calls it.</summary>
    protected internal void DisableSelf()
    {
        closing = true;
        SceneObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (closing)
        {
            if (result >= 0 && result < onResult.Length) onResult[result]?.Invoke();
            if (onClosed is not null)
            {
                var callbacks = onClosed;
                onClosed = null;
                callbacks(result);
            }
            if (firstSelected is not null) Gamepad.PopFirstButtonForNavigation();
            onPopupDismiss?.Invoke(this, result, Time.UnscaledTime - openTime);
            numberOfActivePopups--;
        }
        closing = false;
    }

    /// <summary>Forgets the count of open popups (tests starting a fresh process's worth of popups).</summary>
    internal static void ResetCount() => numberOfActivePopups = 0;
}
