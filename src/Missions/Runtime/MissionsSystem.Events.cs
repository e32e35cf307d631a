namespace Brimlo.Missions;

public partial class MissionsSystem
{
    /// <summary>The payload of a completion or rank-up notice; running <see cref="onComplete"/> grants its rewards.</summary>
    public sealed class CompletionStubContainer
    {
        public string id { get; }
        public string title { get; }
        public string desc { get; }
        public string image { get; }
        public Action onComplete { get; }

        public CompletionStubContainer(string id, string title, string desc, string image, Action onComplete)
        {
            this.id = id;
            this.title = title;
            this.desc = desc;
            this.image = image;
            this.onComplete = onComplete;
        }
    }

    // Handler lists change by compare-and-exchange, so handlers may be added and removed from any thread.
    private static Action<CompletionStubContainer>? _onMissionComplete;
    private static Action<CompletionStubContainer>? _onMissionCompleteNotification;
    private static Action<CompletionStubContainer>? _onMissionCompleteToastie;
    private static Action<CompletionStubContainer>? _onRankUpNotification;

    /// <summary>Raised for every completed mission, in or outside a round.</summary>
    public static event Action<CompletionStubContainer>? onMissionComplete
    {
        add => Combine(ref _onMissionComplete, value);
        remove => Remove(ref _onMissionComplete, value);
    }

    /// <summary>A completed mission to show outside a round; its handler runs the payload to grant the rewards.</summary>
    public static event Action<CompletionStubContainer>? onMissionCompleteNotification
    {
        add => Combine(ref _onMissionCompleteNotification, value);
        remove => Remove(ref _onMissionCompleteNotification, value);
    }

    /// <summary>A brief notice of a mission completed during a round.</summary>
    public static event Action<CompletionStubContainer>? onMissionCompleteToastie
    {
        add => Combine(ref _onMissionCompleteToastie, value);
        remove => Remove(ref _onMissionCompleteToastie, value);
    }

    /// <summary>A rank-up to show; its handler runs the payload to grant the rank's reward.</summary>
    public static event Action<CompletionStubContainer>? onRankUpNotification
    {
        add => Combine(ref _onRankUpNotification, value);
        remove => Remove(ref _onRankUpNotification, value);
    }

    public static Action? onProcess;
    public static Action? onRewardOwed;
    public static Action? onRewardOwedAwarded;
    public static Action? onRewardOffered;
    public static Action? onMissionsRefreshed;

    private static void Combine(ref Action<CompletionStubContainer>? field, Action<CompletionStubContainer>? handler)
    {
        var seen = Volatile.Read(ref field);
        while (true)
        {
            var next = (Action<CompletionStubContainer>?)Delegate.Combine(seen, handler);
            var found = Interlocked.CompareExchange(ref field, next, seen);
            if (ReferenceEquals(found, seen)) return;
            seen = found;
        }
    }

    private static void Remove(ref Action<CompletionStubContainer>? field, Action<CompletionStubContainer>? handler)
    {
        var seen = Volatile.Read(ref field);
        while (true)
        {
            var next = (Action<CompletionStubContainer>?)Delegate.Remove(seen, handler);
            var found = Interlocked.CompareExchange(ref field, next, seen);
            if (ReferenceEquals(found, seen)) return;
            seen = found;
        }
    }

    private static void ResetEvents()
    {
        _onMissionComplete = _onMissionCompleteNotification = _onMissionCompleteToastie = _onRankUpNotification = null;
        onProcess = onRewardOwed = onRewardOwedAwarded = onRewardOffered = onMissionsRefreshed = null;
    }

    // ---- actions handed to the main thread ------------------------------------------------------------

    private const int MaxPostedActions = 32;
    private static readonly Queue<Action> UpdateOnMainThreadActions = new();
    private static readonly Lock mainThreadLock = new();
    private static SemaphoreSlim semRequest = new(0, MaxPostedActions);

    /// <summary>Set when the game's grant hook wants its finalize step at the end of the frame.</summary>
    private static bool needsGrantDigitalProductItemFinalize;

    /// <summary>
    /// Queues an action for the main thread, where the component runs one per frame; safe from any thread.
    /// False (and nothing queued) when 32 actions are already waiting.
    /// </summary>
    public static bool RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (mainThreadLock)
        {
            if (UpdateOnMainThreadActions.Count >= MaxPostedActions) return false;
            UpdateOnMainThreadActions.Enqueue(action);
            semRequest.Release();
        }
        return true;
    }

    /// <summary>Asks for the grant hook's finalize step at the end of this frame's update.</summary>
    protected static void RequestGrantFinalize() => needsGrantDigitalProductItemFinalize = true;

    private static void RunOnePostedAction()
    {
        if (!semRequest.Wait(0)) return;
        Action action;
        lock (mainThreadLock) action = UpdateOnMainThreadActions.Dequeue();
        action();
    }

    private static void ResetMainThreadActions()
    {
        lock (mainThreadLock)
        {
            UpdateOnMainThreadActions.Clear();
            semRequest = new SemaphoreSlim(0, MaxPostedActions);
        }
    }
}
