namespace Brimlo.Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>A bool that a transition using it clears again.</summary>
    Trigger,
}

/// <summary>How a transition condition tests its parameter.</summary>
public enum ConditionMode
{
    /// <summary>The bool or trigger is set.</summary>
    If,
    /// <summary>The bool is clear.</summary>
    IfNot,
    /// <summary>The float or int is above the threshold.</summary>
    Greater,
    /// <summary>The float or int is below the threshold.</summary>
    Less,
    /// <summary>The int equals the threshold.</summary>
    Equals,
    /// <summary>The int differs from the threshold.</summary>
    NotEqual,
}

/// <summary>A parameter of a controller, with the value each animator starts from.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue);

public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold);

/// <summary>
/// A move from one state to another when all its conditions hold (and, with an exit time, once the
/// state has played that far), optionally cross-fading the poses over <see cref="Duration"/> seconds.
/// Configure it fluently: <c>state.AddTransition(next).When("Land").Fade(0.1f)</c>.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> conditions = new();

    internal AnimatorTransition(AnimatorState destination) => Destination = destination;

    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => conditions;
    internal List<AnimatorCondition> ConditionList => conditions;

    /// <summary>When set, the transition waits until the state's normalised time (counting loops) reaches <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; private set; }
    public float ExitTime { get; private set; }

    /// <summary>Cross-fade time in seconds (0 switches at once).</summary>
    public float Duration { get; private set; }

    /// <summary>For transitions from any state: may it restart the state it leads to? (Off by default.)</summary>
    public bool CanTransitionToSelf { get; private set; }

    /// <summary>Requires the bool or trigger <paramref name="parameter"/> to be set.</summary>
    public AnimatorTransition When(string parameter) => When(parameter, ConditionMode.If);

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        if (!Enum.IsDefined(mode)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown condition mode");
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    /// <summary>Waits until the state has played <paramref name="normalizedTime"/> of its clip (1 = its end).</summary>
    public AnimatorTransition ExitAt(float normalizedTime)
    {
        if (!(normalizedTime >= 0) || !float.IsFinite(normalizedTime))
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "exit time must be a finite number >= 0");
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition Fade(float seconds)
    {
        if (!(seconds >= 0) || !float.IsFinite(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "fade time must be a finite number of seconds >= 0");
        Duration = seconds;
        return this;
    }

    public AnimatorTransition AllowSelf()
    {
        CanTransitionToSelf = true;
        return this;
    }
}

/// <summary>A state of a controller: a clip played at a speed, and the transitions out of it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> transitions = new();
    private float speed = 1f;

    internal AnimatorState(AnimatorController controller, string name, AnimationClip? clip)
    {
        Controller = controller;
        Name = name;
        Clip = clip;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }

    /// <summary>The clip played in this state; none for an empty state (it keeps time as a one-second clip).</summary>
    public AnimationClip? Clip { get; }

    /// <summary>Playback speed of this state (at least 0), on top of the animator's.</summary>
    public float Speed
    {
        get => speed;
        set => speed = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(Speed), value, "speed must be a finite number >= 0");
    }

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;
    internal List<AnimatorTransition> TransitionList => transitions;

    public AnimatorTransition AddTransition(AnimatorState destination) => AnimatorController.AddTransition(Controller, destination, transitions);

    internal float Length => Clip?.Length ?? 1f;
    internal bool Loops => Clip?.Loop ?? false;

    public override string ToString() => $"AnimatorState '{Name}'";
}

/// <summary>
/// The shared definition animators play: parameters, states (the first added is the default) and
/// transitions. Each <see cref="Animator"/> keeps its own parameter values and current state.
/// </summary>
[SharedContent]
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> parameters = new();
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> anyState = new();
    private AnimatorState? defaultState;

    public AnimatorController(string name) => Name = name ?? "";

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>Transitions tried from every state before the current state's own.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyState;
    internal List<AnimatorTransition> AnyStateList => anyState;

    /// <summary>The state an animator starts in (the first one added unless set).</summary>
    public AnimatorState? DefaultState
    {
        get => defaultState;
        set
        {
            if (value is not null && value.Controller != this) throw new ArgumentException("the state belongs to another controller", nameof(value));
            defaultState = value;
        }
    }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!Enum.IsDefined(type)) throw new ArgumentOutOfRangeException(nameof(type), type, "unknown parameter type");
        if (parameters.Exists(p => p.Name == name)) throw new ArgumentException($"parameter '{name}' exists already", nameof(name));
        foreach (var p in parameters)
            if (Animator.StringToHash(p.Name) == Animator.StringToHash(name))
                throw new ArgumentException($"parameters '{p.Name}' and '{name}' have the same id", nameof(name));
        parameters.Add(new AnimatorParameter(name, type, type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger ? (defaultValue != 0 ? 1 : 0) : defaultValue));
        return this;
    }

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);
    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1 : 0);
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger);

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (states.Exists(s => s.Name == name)) throw new ArgumentException($"state '{name}' exists already", nameof(name));
        var s = new AnimatorState(this, name, clip) { Speed = speed };
        states.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name) => states.Find(s => s.Name == name);

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination) => AddTransition(this, destination, anyState);

    internal static AnimatorTransition AddTransition(AnimatorController owner, AnimatorState destination, List<AnimatorTransition> into)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Controller != owner) throw new ArgumentException("the destination belongs to another controller", nameof(destination));
        var t = new AnimatorTransition(destination);
        into.Add(t);
        return t;
    }

    internal AnimatorParameter? FindParameter(string name) => parameters.Find(p => p.Name == name);

    /// <summary>Throws when a condition names a missing parameter or tests it in a way its type has no meaning for.</summary>
    internal void Validate()
    {
        foreach (var t in anyState) ValidateTransition(t, "any state");
        foreach (var s in states)
            foreach (var t in s.Transitions) ValidateTransition(t, s.Name);
    }

    private void ValidateTransition(AnimatorTransition t, string from)
    {
        foreach (var c in t.Conditions)
        {
            var p = FindParameter(c.Parameter)
                ?? throw new InvalidOperationException($"controller '{Name}': transition {from} -> {t.Destination.Name} tests unknown parameter '{c.Parameter}'");
            var fits = c.Mode switch
            {
                ConditionMode.If => p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
                ConditionMode.IfNot => p.Type is AnimatorParameterType.Bool,
                ConditionMode.Greater or ConditionMode.Less => p.Type is AnimatorParameterType.Float or AnimatorParameterType.Int,
                _ => p.Type is AnimatorParameterType.Int,
            };
            if (!fits)
                throw new InvalidOperationException($"controller '{Name}': transition {from} -> {t.Destination.Name} cannot test {p.Type} '{p.Name}' with {c.Mode}");
        }
    }
}
