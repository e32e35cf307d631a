using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Animation;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Screens;

/// <summary>
/// The popups' open and close animation, made in code: the panel (child "Panel") grows from 85 % and fades in, and on "Closed"
/// shrinks a little and fades out, ending with <see cref="PopupDialog.DisableSelf"/>. Both run in real time, so
/// a paused game's popups still animate.
/// </summary>
public static class PopupAnimation
{
    public const float OpenSeconds = 0.2f, CloseSeconds = 0.16f;

    /// <summary>The child that grows and shrinks (the panel over the dimmed backdrop); a popup without it only fades.</summary>
    public const string PanelPath = "Panel";

    private static AnimatorController? shared;

    /// <summary>The controller every popup can share: bool "Closed", states "Open" and "Close".</summary>
    public static AnimatorController Controller => shared ??= Make();

    /// <summary>Gives the popup an animator with the shared controller and a canvas group to fade.</summary>
    public static Animator AddTo(PopupDialog popup)
    {
        if (popup.GetComponent<CanvasGroup>() is null) popup.SceneObject.AddComponent<CanvasGroup>();
        var animator = popup.GetComponent<Animator>() ?? popup.SceneObject.AddComponent<Animator>();
        animator.UnscaledTime = true;
        animator.Controller = Controller;
        return animator;
    }

    private static float Ease(float t) => 1 - (1 - t) * (1 - t) * (1 - t);

    private static void Fade(ClipFrame f, float alpha)
    {
        if (f.Animator.GetComponent<CanvasGroup>() is { } g) g.Alpha = alpha;
    }

    private static AnimatorController Make()
    {
        var open = new AnimationClip("Popup Open", OpenSeconds)
            .Scale(PanelPath, f => new Vector3(0.85f + 0.15f * Ease(Math.Clamp(f.NormalizedTime, 0, 1))))
            .OnSample(f => Fade(f, Math.Clamp(f.NormalizedTime * 1.5f, 0, 1)));
        var close = new AnimationClip("Popup Close", CloseSeconds)
            .Scale(PanelPath, f => new Vector3(1 - 0.08f * Math.Clamp(f.NormalizedTime, 0, 1)))
            .OnSample(f => Fade(f, 1 - Math.Clamp(f.NormalizedTime, 0, 1)))
            .AddEvent(CloseSeconds, static a => a.GetComponent<PopupDialog>()?.DisableSelf());
        var controller = new AnimatorController("Popup").AddBool("Closed");
        var openState = controller.AddState("Open", open);
        var closeState = controller.AddState("Close", close);
        openState.AddTransition(closeState).When("Closed");
        closeState.AddTransition(openState).When("Closed", ConditionMode.IfNot);
        return controller;
    }
}
