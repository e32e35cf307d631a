using Brimlo.Engine;

namespace Brimlo.UI.Tween;

/// <summary>
/// Steps every playing tween in its phase: once per frame, once per frame after all per-frame work, or once per
/// physics step. Each phase is a doubly linked list with the newest tween first, so starting and stopping take
/// constant time and stepping allocates nothing. Made on the first <see cref="Play"/> of the process; it
/// survives scene loads.
/// </summary>
public sealed class TweenManager : Component
{
    /// <summary>A playing tween's place in its phase's list.</summary>
    public sealed class TweenNode
    {
        public BaseTween tween = null!;
        public BaseTween.UpdateType updateType;
        public TweenNode? next, prev;
    }

    private static TweenManager? _instance;

    /// <summary>The first node of each phase's list, by the phase's number.</summary>
    private readonly TweenNode?[] startNodes = new TweenNode?[4];

    /// <summary>The registered manager (none until the first play, or after it is destroyed).</summary>
    public static TweenManager? instance => IsAlive(_instance) ? _instance : null;

    /// <summary>Phase walks under way: a node left by a stopped tween may still be stood on by one of them.</summary>
    private int walking;

    /// <summary>
    /// Links a tween at the head of its phase's list (making the manager when there is none), in the node it left
    /// when it last stopped if it has one and no walk can still stand on it: a banner played at every trick makes
    /// no new node.
    /// </summary>
    public static TweenNode Play(BaseTween tween, TweenNode? spare = null)
    {
        var m = instance ?? CreateInstance();
        var node = spare is not null && m.walking == 0 ? spare : new TweenNode();
        node.tween = tween;
        node.updateType = tween.updateType;
        node.prev = null;
        int phase = (int)node.updateType;
        node.next = m.startNodes[phase];
        if (node.next is not null) node.next.prev = node;
        m.startNodes[phase] = node;
        return node;
    }

    /// <summary>Unlinks a node; it keeps its own neighbours, so a walk that stands on it goes on.</summary>
    public static void Stop(TweenNode node)
    {
        var m = instance;
        if (m is null) return;
        int phase = (int)node.updateType;
        if (ReferenceEquals(m.startNodes[phase], node)) m.startNodes[phase] = node.next;
        if (node.prev is not null) node.prev.next = node.next;
        if (node.next is not null) node.next.prev = node.prev;
    }

    private static TweenManager CreateInstance()
    {
        TweenManager? chosen = null;
        foreach (var m in SceneObject.FindAllOfType<TweenManager>())
        {
            if (!IsAlive(m)) continue;
            if (chosen is null) chosen = m;
            else Destroy(m.SceneObject);
        }
        if (chosen is null)
        {
            var o = new SceneObject("TweenManager");
            o.SetActive(false);
            chosen = o.AddComponent<TweenManager>();
            _instance = chosen;
            KeepAcrossLoads(o);
            o.SetActive(true);
            return chosen;
        }
        _instance = chosen;
        KeepAcrossLoads(chosen.SceneObject.Transform.Root.SceneObject);
        return chosen;
    }

    protected override void OnCreate()
    {
        if (instance is not null && !ReferenceEquals(_instance, this)) Destroy(SceneObject);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnUpdate() => Step(BaseTween.UpdateType.PerFrame, Time.DeltaTime, Time.UnscaledDeltaTime);
    protected override void OnLateUpdate() => Step(BaseTween.UpdateType.LatePerFrame, Time.DeltaTime, Time.UnscaledDeltaTime);
    protected override void OnPhysicsStep() => Step(BaseTween.UpdateType.PhysicsStep, Time.FixedDeltaTime, Time.FixedUnscaledDeltaTime);

    /// <summary>Walks one phase's list from its head; each node's next is read before its tween steps.</summary>
    public void Step(BaseTween.UpdateType phase, float scaledDelta, float unscaledDelta)
    {
        var node = startNodes[(int)phase];
        walking++;
        try
        {
            while (node is not null)
            {
                var next = node.next;
                var t = node.tween;
                t.UpdateTween(t.ignoreTimeScale ? unscaledDelta : scaledDelta);
                node = next;
            }
        }
        finally { walking--; }
    }

    /// <summary>Tweens linked in a phase (tests and the benchmark read it).</summary>
    public int CountIn(BaseTween.UpdateType phase)
    {
        int n = 0;
        for (var node = startNodes[(int)phase]; node is not null; node = node.next) n++;
        return n;
    }

    internal static void Forget() => _instance = null;
}
