using Brimlo.Engine;

namespace Brimlo.UI.Tween;

/// <summary>
/// Shows and hides a group of tweens as one panel transition: a show plays every member forward, a hide
/// backward, and the set finishes when the last of its members in <see cref="TweenMode.Once"/> stops (members
/// of other modes are played but not waited for).
/// </summary>
public sealed class TweenSet : Component
{
    /// <summary>Every tween on these objects belongs to the set.</summary>
    public List<SceneObject> tweens = [];

    private Action? onHideComplete, onShowComplete;

    /// <summary>Deactivate the set's object when a hide has finished.</summary>
    public bool disableOnHide;

    /// <summary>The state the set takes when it is created.</summary>
    public bool startShown;

    private bool hasLoaded;
    private List<BaseTween>? tweenSet;
    private Action? completeCallback;
    private int activeTweens;

    public bool isShown { get; private set; }
    public bool isPlaying => activeTweens > 0;

    public event Action? OnShowComplete { add => onShowComplete += value; remove => onShowComplete -= value; }
    public event Action? OnHideComplete { add => onHideComplete += value; remove => onHideComplete -= value; }

    /// <summary>The member tweens (built on first use).</summary>
    public IReadOnlyList<BaseTween> Members => LoadTweens();

    protected override void OnCreate()
    {
        LoadTweens();
        if (hasLoaded) return;
        if (startShown) ShowImmediate();
        else HideImmediate();
    }

    private List<BaseTween> LoadTweens()
    {
        if (tweenSet is not null) return tweenSet;
        tweenSet = [];
        foreach (var o in tweens)
        {
            if (o is null || !IsAlive(o)) continue;
            foreach (var c in o.Components)
                if (c is BaseTween t) tweenSet.Add(t);
        }
        foreach (var t in tweenSet)
        {
            if (t.mode != TweenMode.Once) continue;
            t.Stop();
            t.Reset(true);
            t.OnTweenStart += () => activeTweens++;
            t.OnTweenStop += () =>
            {
                if (--activeTweens == 0) FinishTween();
            };
        }
        return tweenSet;
    }

    public void Show(Action? complete) => Run(true, complete);
    public void Hide(Action? complete) => Run(false, complete);
    public void Hide() => Run(false, null);

    private void Run(bool show, Action? complete)
    {
        hasLoaded = true;
        SceneObject.SetActive(true);
        var members = LoadTweens();
        isShown = show;
        if (members.Count == 0)
        {
            complete?.Invoke();
            return;
        }
        completeCallback = complete;
        foreach (var t in members)
        {
            t.SetForward(show);
            t.Play();
        }
    }

    public void ShowImmediate() => Immediate(true);
    public void HideImmediate() => Immediate(false);

    private void Immediate(bool show)
    {
        hasLoaded = true;
        SceneObject.SetActive(true);
        var members = LoadTweens();
        isShown = show;
        foreach (var t in members)
        {
            t.Stop();
            t.Reset(!show);
        }
        FinishTween();
    }

    private void FinishTween()
    {
        if (isShown) onShowComplete?.Invoke();
        else onHideComplete?.Invoke();
        var cb = completeCallback;
        completeCallback = null;
        cb?.Invoke();
        if (activeTweens <= 0 && !isShown && disableOnHide) SceneObject.SetActive(false);
    }

    /// <summary>An immediate hide, then a show.</summary>
    public void Play()
    {
        HideImmediate();
        Show(null);
    }

    public void Toggle()
    {
        if (isShown) Hide();
        else Show(null);
    }

    public void SetShown(bool shown, Action? complete)
    {
        if (shown) Show(complete);
        else Hide(complete);
    }

    public void SetShownImmediate(bool shown)
    {
        if (shown) ShowImmediate();
        else HideImmediate();
    }
}
