using System.Numerics;

namespace Brimlo.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: keeps the controller's parameters for this
/// object, the current state and its time, moves between states when a transition's conditions hold,
/// writes the current clip's pose to the transforms under the object (cross-fading during a
/// transition) and fires the clip's events as their times pass: once per pass, so once per loop of a
/// looping clip.
///
/// Each frame, in order: the state's time moves on by the frame's time × <see cref="Speed"/> × the
/// state's speed (scaled time, or real time with <see cref="UnscaledTime"/>); the events passed fire;
/// the first transition whose conditions hold (those from any state first, then the state's own, in the
/// order added) starts, clearing the triggers it tested; then the pose is written. Events at time 0 fire
/// on the first frame in the state. A disabled animator does nothing; enabling it again starts over from
/// the default state with the parameters at their defaults.
///
/// Setting a parameter the controller does not have is ignored (an object may carry an animator whose
/// controller leaves out an optional parameter); setting one as the wrong type is an error.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? controller;
    private Runtime? rt;
    private BoneCache? bones; // kept across restarts, so the rest pose stays the one found first
    private float speed = 1f;

    // A transform a clip path leads to, with its pose from before any clip moved it: parts that one
    // side of a cross-fade does not animate blend from or to this pose, and parts the current clip
    // does not animate return to it when the state changes.
    private sealed class BoneCache
    {
        public readonly Dictionary<string, Bone> ByPath = new(StringComparer.Ordinal);
        // The same bones by the clip tracks that lead to them, so a frame does not hash every track's path again.
        public readonly Dictionary<BoneTrack, Bone> ByTrack = new(ReferenceEqualityComparer.Instance);
    }

    private sealed class Bone
    {
        public Transform? Transform;
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
    }

    // Everything that changes while playing lives here, so that a copy of the component (an
    // instantiated template) starts from its own fresh runtime instead of sharing this one.
    private sealed class Runtime
    {
        public required AnimatorController Controller;
        public required double[] Values;
        public required AnimatorParameterType[] Types;
        public required Dictionary<int, int> Index;
        public AnimatorState? Current;
        public double Time;          // seconds in the current state, counting loops
        public bool Fresh;           // no frame has run in the current state yet
        public AnimatorState? From;  // the state faded out of, during a cross-fade
        public double FromTime;
        public float FadeElapsed;
        public float FadeDuration;
    }

    /// <summary>The controller played, or none (then the animator does nothing).</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value)) return;
            value?.Validate();
            controller = value;
            rt = null;
        }
    }

    public bool HasController => controller is not null;

    /// <summary>Playback speed of the whole animator (at least 0).</summary>
    public float Speed
    {
        get => speed;
        set => speed = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(Speed), value, "speed must be a finite number >= 0");
    }

    /// <summary>Run on real time, so that the animation goes on while the game is paused (interface animations).</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>The id of a parameter name, for the id-taking setters and getters (stable across runs).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var h = 2166136261u;
        foreach (var ch in name) { h ^= ch; h *= 16777619u; }
        return (int)h;
    }

    private Runtime? R
    {
        get
        {
            if (controller is null) return null;
            rt ??= NewRuntime(controller);
            return rt;
        }
    }

    private Runtime NewRuntime(AnimatorController c)
    {
        var ps = c.Parameters;
        var values = new double[ps.Count];
        var types = new AnimatorParameterType[ps.Count];
        var index = new Dictionary<int, int>(ps.Count);
        for (var i = 0; i < ps.Count; i++)
        {
            values[i] = ps[i].DefaultValue;
            types[i] = ps[i].Type;
            index[StringToHash(ps[i].Name)] = i;
        }
        var r = new Runtime { Controller = c, Values = values, Types = types, Index = index };
        Enter(r, c.DefaultState, 0, 0);
        return r;
    }

    // ------------------------------------------------------------------------------------ parameters

    public bool HasParameter(string name) => R?.Index.ContainsKey(StringToHash(name)) ?? false;

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public void SetFloat(int id, float value) => Set(id, AnimatorParameterType.Float, value);
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) => (float)Get(id, AnimatorParameterType.Float);

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);
    public void SetInteger(int id, int value) => Set(id, AnimatorParameterType.Int, value);
    public int GetInteger(string name) => GetInteger(StringToHash(name));
    public int GetInteger(int id) => (int)Get(id, AnimatorParameterType.Int);

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public void SetBool(int id, bool value) => Set(id, AnimatorParameterType.Bool, value ? 1 : 0);
    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) => Get(id, AnimatorParameterType.Bool) != 0;

    /// <summary>Sets a trigger; it stays set until a transition uses it or <see cref="ResetTrigger(string)"/>.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void SetTrigger(int id) => Set(id, AnimatorParameterType.Trigger, 1);
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public void ResetTrigger(int id) => Set(id, AnimatorParameterType.Trigger, 0);

    private void Set(int id, AnimatorParameterType type, double value)
    {
        var r = R;
        if (r is null || !r.Index.TryGetValue(id, out var i)) return;
        if (r.Types[i] != type) throw new InvalidOperationException($"parameter '{r.Controller.Parameters[i].Name}' is a {r.Types[i]}, not a {type}");
        r.Values[i] = value;
    }

    private double Get(int id, AnimatorParameterType type)
    {
        var r = R;
        if (r is null || !r.Index.TryGetValue(id, out var i)) return 0;
        var actual = r.Types[i];
        var fits = actual == type || (type == AnimatorParameterType.Bool && actual == AnimatorParameterType.Trigger);
        if (!fits) throw new InvalidOperationException($"parameter '{r.Controller.Parameters[i].Name}' is a {actual}, not a {type}");
        return r.Values[i];
    }

    // ---------------------------------------------------------------------------------------- states

    /// <summary>The current state's name, or none without a controller.</summary>
    public string? CurrentStateName => R?.Current?.Name;

    public bool IsInState(string name) => CurrentStateName == name;

    /// <summary>The current state's time in clip lengths, counting loops (1.5 = half-way through the second pass).</summary>
    public float NormalizedTime => R is { Current: { } s } r ? (float)(r.Time / s.Length) : 0f;

    public bool IsInTransition => R?.From is not null;

    /// <summary>Switches to <paramref name="state"/> at once, at <paramref name="normalizedTime"/> of its clip.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        var r = R ?? throw new InvalidOperationException("the animator has no controller");
        var s = r.Controller.FindState(state) ?? throw new ArgumentException($"controller '{r.Controller.Name}' has no state '{state}'", nameof(state));
        Enter(r, s, normalizedTime * s.Length, 0);
        SamplePose(r);
    }

    /// <summary>Cross-fades to <paramref name="state"/> over <paramref name="seconds"/>.</summary>
    public void CrossFade(string state, float seconds)
    {
        var r = R ?? throw new InvalidOperationException("the animator has no controller");
        var s = r.Controller.FindState(state) ?? throw new ArgumentException($"controller '{r.Controller.Name}' has no state '{state}'", nameof(state));
        if (!(seconds >= 0) || !float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "fade time must be >= 0");
        Enter(r, s, 0, seconds);
    }

    /// <summary>Finds the clips' transforms again (after the object tree changed), taking their present pose as the rest pose.</summary>
    public void Rebind() => bones = null;

    private void Enter(Runtime r, AnimatorState? state, double time, float fade)
    {
        var previous = r.From;
        if (fade > 0 && r.Current is not null)
        {
            r.From = r.Current;
            r.FromTime = r.Time;
            r.FadeElapsed = 0;
            r.FadeDuration = fade;
        }
        else
        {
            r.From = null;
            RestoreUnanimated(r.Current?.Clip, state?.Clip);
        }
        // A fade cut short by a new transition leaves nothing of its older state behind.
        if (previous is not null && !ReferenceEquals(previous, r.From)) RestoreUnanimated(previous.Clip, state?.Clip);
        r.Current = state;
        r.Time = time;
        r.Fresh = true;
    }

    // Puts back the rest pose of every part that `left` animates and `entered` does not.
    private void RestoreUnanimated(AnimationClip? left, AnimationClip? entered)
    {
        if (left is null || ReferenceEquals(left, entered)) return;
        foreach (var track in left.TrackList)
        {
            var b = BoneAt(track.Path);
            if (b is null || !EngineObject.IsAlive(b.Transform)) continue;
            var other = entered?.TrackFor(track.Path);
            if (track.Position is not null && other?.Position is null) b.Transform.LocalPosition = b.Position;
            if (track.Rotation is not null && other?.Rotation is null) b.Transform.LocalRotation = b.Rotation;
            if (track.Scale is not null && other?.Scale is null) b.Transform.LocalScale = b.Scale;
        }
    }

    // ------------------------------------------------------------------------------------- stepping

    protected internal override void OnEnable()
    {
        if (controller is null) return;
        rt = NewRuntime(controller);
        // Every clip's parts are found now, with their rest pose, rather than in each clip's first frame of play.
        foreach (var state in controller.States)
            if (state.Clip is { } clip)
                foreach (var track in clip.TrackList) BoneFor(track, track.Path);
    }

    protected internal override void OnUpdate()
        => StepAnimation(UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> (before <see cref="Speed"/>).</summary>
    public void StepAnimation(float deltaSeconds)
    {
        if (!(deltaSeconds >= 0)) throw new ArgumentOutOfRangeException(nameof(deltaSeconds), deltaSeconds, "time only runs forward");
        var r = R;
        if (r?.Current is null) return;
        var state = r.Current;
        var advance = (double)deltaSeconds * speed;

        var before = r.Time;
        r.Time += advance * state.Speed;
        var fresh = r.Fresh;
        r.Fresh = false;
        FireEvents(r, state, before, r.Time, fresh);
        if (!ReferenceEquals(rt, r) || !ReferenceEquals(r.Current, state)) return; // an event changed the animator

        if (r.From is not null)
        {
            r.FromTime += advance * r.From.Speed;
            r.FadeElapsed += (float)advance;
            if (r.FadeElapsed >= r.FadeDuration)
            {
                var from = r.From;
                r.From = null;
                RestoreUnanimated(from.Clip, state.Clip);
            }
        }

        var t = FindTransition(r);
        if (t is not null)
        {
            ConsumeTriggers(r, t);
            Enter(r, t.Destination, 0, t.Duration);
        }

        SamplePose(r);
    }

    private static AnimatorTransition? FindTransition(Runtime r)
    {
        foreach (var t in r.Controller.AnyStateList)
            if ((t.CanTransitionToSelf || !ReferenceEquals(t.Destination, r.Current)) && Holds(r, t)) return t;
        foreach (var t in r.Current!.TransitionList)
            if (Holds(r, t)) return t;
        return null;
    }

    private static bool Holds(Runtime r, AnimatorTransition t)
    {
        if (t.HasExitTime && r.Time / r.Current!.Length < t.ExitTime) return false;
        if (!t.HasExitTime && t.Conditions.Count == 0) return false; // nothing to wait for: never taken
        foreach (var c in t.ConditionList)
        {
            if (!r.Index.TryGetValue(StringToHash(c.Parameter), out var i)) return false;
            var v = r.Values[i];
            var ok = c.Mode switch
            {
                ConditionMode.If => v != 0,
                ConditionMode.IfNot => v == 0,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == (int)c.Threshold,
                ConditionMode.NotEqual => v != (int)c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private static void ConsumeTriggers(Runtime r, AnimatorTransition t)
    {
        foreach (var c in t.ConditionList)
            if (r.Index.TryGetValue(StringToHash(c.Parameter), out var i) && r.Types[i] == AnimatorParameterType.Trigger)
                r.Values[i] = 0;
    }

    // Fires the events of the state's clip passed while its time went from t0 to t1 (each pass over a
    // looping clip fires its events again). An event exactly at t0 fires only on the state's first frame.
    private void FireEvents(Runtime r, AnimatorState state, double t0, double t1, bool fresh)
    {
        var clip = state.Clip;
        if (clip is null || clip.EventList.Count == 0) return;
        double len = clip.Length;
        if (!clip.Loop)
        {
            FireWindow(r, state, clip, Math.Min(t0, len), Math.Min(t1, len), fresh);
            return;
        }
        var c0 = Math.Floor(t0 / len);
        var c1 = Math.Floor(t1 / len);
        // A frame longer than many loops still fires each event a bounded number of times.
        if (c1 - c0 > 64) c0 = c1 - 64;
        for (var c = c0; c <= c1; c++)
        {
            var lo = c == c0 ? t0 - c * len : 0;
            var hi = c == c1 ? t1 - c * len : len;
            if (!FireWindow(r, state, clip, lo, hi, fresh || c != c0)) return;
        }
    }

    private bool FireWindow(Runtime r, AnimatorState state, AnimationClip clip, double lo, double hi, bool includeLo)
    {
        foreach (var e in clip.EventList)
        {
            if (e.Time > hi) break;
            if (e.Time < lo || (e.Time == lo && !includeLo)) continue;
            e.Fire(this);
            // The event may have switched state, changed the controller or stopped this animator.
            if (!ReferenceEquals(rt, r) || !ReferenceEquals(r.Current, state) || !IsActiveAndEnabled) return false;
        }
        return true;
    }

    // ------------------------------------------------------------------------------------------ pose

    private static ClipFrame Frame(Animator a, AnimatorState s, double time)
    {
        double len = s.Length;
        var n = time / len;
        n = s.Loops ? n - Math.Floor(n) : Math.Min(n, 1);
        return new ClipFrame(a, (float)n, (float)(n * len));
    }

    private void SamplePose(Runtime r)
    {
        var cur = r.Current;
        if (cur is null) return;
        var clip = cur.Clip;
        var fromClip = r.From?.Clip;
        var w = r.From is not null && r.FadeDuration > 0 ? Math.Clamp(r.FadeElapsed / r.FadeDuration, 0f, 1f) : 1f;
        if (w >= 1f) fromClip = null;

        var frame = Frame(this, cur, r.Time);
        var fromFrame = fromClip is not null ? Frame(this, r.From!, r.FromTime) : default;

        if (clip is not null)
            foreach (var track in clip.TrackList)
                Apply(track.Path, track, frame, fromClip?.TrackFor(track.Path), fromFrame, w);
        if (fromClip is not null)
            foreach (var track in fromClip.TrackList)
                if (clip?.TrackFor(track.Path) is null)
                    Apply(track.Path, null, frame, track, fromFrame, w);

        clip?.Sampled?.Invoke(frame);
    }

    // Writes the parts either side animates: the current clip's value, blended from the faded-out
    // clip's by weight w; a side that leaves a part alone counts as the rest pose.
    private void Apply(string path, BoneTrack? cur, ClipFrame frame, BoneTrack? from, ClipFrame fromFrame, float w)
    {
        var bone = BoneFor(cur ?? from!, path);
        var t = bone?.Transform;
        if (t is null) return;
        bool moves = cur?.Position is not null || from?.Position is not null;
        bool turns = cur?.Rotation is not null || from?.Rotation is not null;
        var position = t.LocalPosition;
        if (moves)
        {
            var a = from is null || w >= 1f ? default : from.Position?.Invoke(fromFrame) ?? bone!.Position;
            var b = cur?.Position?.Invoke(frame) ?? bone!.Position;
            position = from is null || w >= 1f ? b : Vector3.Lerp(a, b, w);
        }
        if (turns)
        {
            var a = from is null || w >= 1f ? default : from.Rotation?.Invoke(fromFrame) ?? bone!.Rotation;
            var b = cur?.Rotation?.Invoke(frame) ?? bone!.Rotation;
            var rotation = from is null || w >= 1f ? b : Quaternion.Slerp(a, b, w);
            // Both in one change: the bone's tree below is marked moved once.
            if (moves) t.SetLocalPositionAndRotation(position, rotation);
            else t.LocalRotation = rotation;
        }
        else if (moves) t.LocalPosition = position;
        if (cur?.Scale is not null || from?.Scale is not null)
        {
            var a = from is null || w >= 1f ? default : from.Scale?.Invoke(fromFrame) ?? bone!.Scale;
            var b = cur?.Scale?.Invoke(frame) ?? bone!.Scale;
            t.LocalScale = from is null || w >= 1f ? b : Vector3.Lerp(a, b, w);
        }
    }

    private Bone? BoneFor(BoneTrack track, string path)
    {
        bones ??= new BoneCache();
        if (bones.ByTrack.TryGetValue(track, out var b) && (b.Transform is null || EngineObject.IsAlive(b.Transform))) return b;
        b = BoneAt(path);
        if (b is not null) bones.ByTrack[track] = b;
        return b;
    }

    private Bone? BoneAt(string path)
    {
        bones ??= new BoneCache();
        if (bones.ByPath.TryGetValue(path, out var b) && (b.Transform is null || EngineObject.IsAlive(b.Transform))) return b;
        var t = path.Length == 0 ? Transform : Transform.Find(path);
        b = new Bone { Transform = t };
        if (t is not null) { b.Position = t.LocalPosition; b.Rotation = t.LocalRotation; b.Scale = t.LocalScale; }
        bones.ByPath[path] = b;
        return b;
    }
}
