using Brimlo.Engine;
using Brimlo.Engine.Animation;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Tween;

/// <summary>
/// Animates one property over <see cref="duration"/> seconds: a time that runs forward or backward is mapped
/// through <see cref="curve"/> and handed to <see cref="Apply"/>. Tweens start when their object is enabled (with
/// <see cref="playOnAwake"/>), reset when it is disabled (<see cref="resetOnDisable"/>), run on scaled or real time
/// and are stepped by the <see cref="TweenManager"/> in their <see cref="updateType"/>'s phase.
/// </summary>
public abstract class BaseTween : Component
{
    /// <summary>The phase that steps a tween.</summary>
    public enum UpdateType { PerFrame = 1, LatePerFrame = 2, PhysicsStep = 3 }

    private Action? onTweenStart, onTweenStop;

    /// <summary>Raised when the time reaches the beginning (also when played from it).</summary>
    public UIEvent onBegin = new();

    /// <summary>Raised when the time reaches the end (also when played from it).</summary>
    public UIEvent onEnd = new();

    public TweenMode mode = TweenMode.Once;
    public UpdateType updateType = UpdateType.PerFrame;
    public float duration = 1;
    public bool playOnAwake = true;
    public bool ignoreTimeScale;
    public bool resetOnDisable = true;
    public Curve curve = Curve.Linear01();
    private float time;
    private int count;
    private bool playNextEnable = true;

    /// <summary>Fraction of the duration where forward play starts.</summary>
    public float startTime;

    /// <summary>Start at a random time instead.</summary>
    public bool randomStart;

    private bool isInit;
    private TweenManager.TweenNode? tweenNode;
    // The node a tween is linked by, kept while it is stopped and made with the tween, so playing it makes none.
    private TweenManager.TweenNode? spareNode = new();
    private bool _isPlaying, _isForward = true;

    /// <summary>While set, the manager's steps leave the tween as it is (it stays linked).</summary>
    public bool paused;

    public event Action? OnTweenStart { add => onTweenStart += value; remove => onTweenStart -= value; }
    public event Action? OnTweenStop { add => onTweenStop += value; remove => onTweenStop -= value; }

    public bool isPlaying => _isPlaying;
    public bool isForward => _isForward;
    public float progress => duration > 0 ? time / duration : 0;
    public bool isAtEnd => time == duration;
    public bool isAtBeginning => time == 0;
    public bool isComplete => _isForward ? isAtEnd : isAtBeginning;

    /// <summary>The time in seconds (tests read it).</summary>
    public float CurrentTime => time;

    /// <summary>Applies the eased value of a step to the target.</summary>
    protected abstract void Apply(float value);

    /// <summary>Looks the target up, once, when the tween initialises.</summary>
    protected virtual void OnInit() { }

    private void Init()
    {
        if (isInit) return;
        count = 0;
        isInit = true;
        _isPlaying = false;
        _isForward = true;
        playNextEnable = playOnAwake;
        OnInit();
        UpdateTime(0);
    }

    private void UpdateTime(float deltaTime)
    {
        if (!isInit || duration <= 0) return;
        time += _isForward ? deltaTime : -deltaTime;
        bool atEnd = _isForward && time >= duration, atBeginning = !_isForward && time <= 0;
        if (atEnd || atBeginning)
        {
            if (atEnd) onEnd.Invoke(); else onBegin.Invoke();
            switch (mode)
            {
                case TweenMode.Once:
                    time = _isForward ? duration : 0;
                    Stop();
                    break;
                case TweenMode.Loop:
                    time = _isForward ? time % duration : duration + time % duration;
                    break;
                case TweenMode.PingPong:
                    time = (_isForward ? duration : -0f) - time % duration;
                    _isForward = !_isForward;
                    Play();
                    break;
                case TweenMode.PingPongOnce:
                    time = (_isForward ? duration : -0f) - time % duration;
                    if (count > 0) Stop();
                    else
                    {
                        _isForward = !_isForward;
                        Play();
                        count++;
                    }
                    break;
            }
        }
        Apply(curve.Evaluate(time / duration));
    }

    /// <summary>One step; the manager calls it.</summary>
    public void UpdateTween(float deltaTime)
    {
        Init();
        if (!paused) UpdateTime(deltaTime);
    }

    /// <summary>Starts the tween from the start point of its direction (a tween on an inactive object starts when it is enabled).</summary>
    public void Play()
    {
        Init();
        if (!SceneObject.ActiveInHierarchy)
        {
            playNextEnable = true;
            return;
        }
        if (_isPlaying) return;
        time = randomStart ? Random.Shared.NextSingle() * duration : _isForward ? startTime * duration : duration;
        _isPlaying = true;
        tweenNode = TweenManager.Play(this, spareNode);
        spareNode = null;
        onTweenStart?.Invoke();
        if (time == 0) onBegin.Invoke();
        else if (time == duration) onEnd.Invoke();
        UpdateTime(0);
    }

    /// <summary>Stops the tween where it is (applies nothing); on an inactive object it also cancels a pending start.</summary>
    public void Stop()
    {
        Init();
        if (!SceneObject.ActiveInHierarchy) playNextEnable = false;
        if (!_isPlaying) return;
        _isPlaying = false;
        if (tweenNode is not null) TweenManager.Stop(tweenNode);
        spareNode = tweenNode;
        tweenNode = null;
        count = 0;
        onTweenStop?.Invoke();
    }

    /// <summary>Turns the direction round and plays.</summary>
    public void ReverseAndPlay()
    {
        _isForward = !_isForward;
        Play();
    }

    /// <summary>Puts the time at the beginning (forward) or the end (backward) and applies it; a playing tween goes on playing.</summary>
    public void Reset(bool beginning)
    {
        Init();
        if (beginning)
        {
            time = startTime * duration;
            _isForward = true;
        }
        else
        {
            time = duration;
            _isForward = false;
        }
        count = 0;
        UpdateTime(0);
    }

    public void ResetAndPlay(bool beginning)
    {
        Reset(beginning);
        Play();
    }

    /// <summary>Applies the curve's value at <paramref name="p"/> without moving the time.</summary>
    public void SetProgress(float p)
    {
        Init();
        Apply(curve.Evaluate(p));
    }

    /// <summary>Turns the tween to play forward or backward (a tween set's show and hide).</summary>
    internal void SetForward(bool forward) => _isForward = forward;

    protected override void OnEnable()
    {
        Init();
        if (playNextEnable) Play();
    }

    protected override void OnDisable()
    {
        if (_isPlaying) Stop();
        if (resetOnDisable) Reset(true);
        playNextEnable = resetOnDisable && playOnAwake;
    }

    protected override void OnDestroyed()
    {
        if (tweenNode is not null) TweenManager.Stop(tweenNode);
        tweenNode = null;
    }
}
