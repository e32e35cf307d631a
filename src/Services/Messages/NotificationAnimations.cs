using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Animation;
using Brimlo.Engine.Toolkit;

namespace Brimlo.Services.Messages;

/// <summary>
/// The notification banners' animations, made in code and run in real time: a banner slides in from the right
/// and fades in ("Appear"), slides back out and fades ("Dismiss", ending by hiding the banner); the area's tap
/// hint ("ShowHint") gives the column a short nudge to the left and back.
/// </summary>
public static class NotificationAnimations
{
    public const float AppearSeconds = 0.28f, DismissSeconds = 0.22f, HintSeconds = 0.6f;

    /// <summary>How far the banner's body ("Root") travels when it slides.</summary>
    public const float SlideDistance = 520f;

    private static AnimatorController? stub, area;

    public static AnimatorController Stub => stub ??= MakeStub();
    public static AnimatorController Area => area ??= MakeArea();

    /// <summary>Gives the banner its animator and the canvas group it fades.</summary>
    public static Animator AddToStub(SceneObject stubObject) => Add(stubObject, Stub, fades: true);

    /// <summary>Gives the area its tap-hint animator.</summary>
    public static Animator AddToArea(SceneObject areaObject) => Add(areaObject, Area, fades: false);

    private static Animator Add(SceneObject obj, AnimatorController controller, bool fades)
    {
        if (fades && obj.GetComponent<CanvasGroup>() is null) obj.AddComponent<CanvasGroup>();
        var animator = obj.GetComponent<Animator>() ?? obj.AddComponent<Animator>();
        animator.UnscaledTime = true;
        animator.Controller = controller;
        return animator;
    }

    private static float EaseOut(float t) => 1 - (1 - t) * (1 - t) * (1 - t);

    private static void Pose(ClipFrame f, float offset, float alpha)
    {
        if (f.Animator.Transform.Find("Root") is RectTransform body) body.AnchoredPosition = new Vector2(offset, 0);
        if (f.Animator.GetComponent<CanvasGroup>() is { } group) group.Alpha = alpha;
    }

    private static AnimatorController MakeStub()
    {
        var appear = new AnimationClip("Banner Appear", AppearSeconds).OnSample(f =>
        {
            float t = Math.Clamp(f.NormalizedTime, 0, 1);
            Pose(f, SlideDistance * (1 - EaseOut(t)), Math.Clamp(t * 2, 0, 1));
        });
        var shown = new AnimationClip("Banner Shown", 1f, loop: true).OnSample(static f => Pose(f, 0, 1));
        var dismiss = new AnimationClip("Banner Dismiss", DismissSeconds)
            .OnSample(f =>
            {
                float t = Math.Clamp(f.NormalizedTime, 0, 1);
                Pose(f, SlideDistance * t * t, 1 - t);
            })
            .DeactivateAt(DismissSeconds);
        var controller = new AnimatorController("Notification Banner")
            .AddTrigger(NotificationStub.AppearTrigger)
            .AddTrigger(NotificationStub.DismissTrigger);
        // Out of sight until the trigger, so an enabled banner never shows a frame before it slides in.
        controller.AddState("Waiting", new AnimationClip("Banner Waiting", 1f, loop: true).OnSample(static f => Pose(f, SlideDistance, 0)));
        var appearState = controller.AddState("Appear", appear);
        var shownState = controller.AddState("Shown", shown);
        var dismissState = controller.AddState("Dismiss", dismiss);
        appearState.AddTransition(shownState).ExitAt(1);
        controller.AddAnyStateTransition(appearState).When(NotificationStub.AppearTrigger);
        controller.AddAnyStateTransition(dismissState).When(NotificationStub.DismissTrigger);
        return controller;
    }

    private static AnimatorController MakeArea()
    {
        static void Nudge(ClipFrame f, float x)
        {
            if (f.Animator.Transform.Find("Root") is RectTransform column) column.AnchoredPosition = new Vector2(x, 0);
        }
        var idle = new AnimationClip("Hint Idle", 1f, loop: true).OnSample(static f => Nudge(f, 0));
        var hint = new AnimationClip("Hint", HintSeconds).OnSample(f =>
        {
            float t = Math.Clamp(f.NormalizedTime, 0, 1);
            Nudge(f, -18f * MathF.Sin(t * MathF.PI * 3) * (1 - t));
        });
        var controller = new AnimatorController("Notification Hint").AddTrigger(NotificationArea.HintTrigger);
        var idleState = controller.AddState("Idle", idle);
        var hintState = controller.AddState("Hint", hint);
        controller.AddAnyStateTransition(hintState).When(NotificationArea.HintTrigger);
        hintState.AddTransition(idleState).ExitAt(1);
        return controller;
    }
}
