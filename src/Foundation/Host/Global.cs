using System.Collections;
using Brimlo.Engine;
using Brimlo.Engine.Toolkit;

namespace Brimlo.Foundation.Host;

/// <summary>
/// The persistent app host: one component on one object that outlives every scene load.
/// Waits that must survive a scene, or that bring a worker thread's result back to the main
/// thread, run on it. The game derives its own host and creates it once at launch; the
/// framework never creates one itself.
/// </summary>
public partial class Global : Component
{
    /// <summary>The live host, set by its creation step.</summary>
    public static Global? instance;

    /// <summary>Invoked when the platform reports low memory.</summary>
    public static Action? lowMemory;

    /// <summary>When true, every frame without a touch clears the UI selection.</summary>
    public static bool autoDeselectWhenNotTouching = true;

    private static string? _ResourceRoot;

    public const string platform = "android";

    /// <summary>Number of touches on the screen now.</summary>
    public static Func<int> touchCount = static () => Brimlo.Engine.Platform.Input.TouchCount;

    private bool lowMemorySubscribed;

    // ---- lifecycle -------------------------------------------------------------------------

    /// <summary>Creation step: becomes the host, stays across loads and listens for low memory.</summary>
    protected override void OnCreate()
    {
        instance = this;
        KeepAcrossLoads(SceneObject.Transform.Root.SceneObject);
        SetActivityIndicatorStyleSmall();
        lowMemorySubscribed = true;
    }

    /// <summary>Destruction step: stops listening for low memory; <see cref="instance"/> is kept.</summary>
    protected override void OnDestroyed() => lowMemorySubscribed = false;

    /// <summary>
    /// Per-frame step: without a touch, the UI selection is cleared, unless the player is steering the interface with
    /// keys or a gamepad (a desktop has no touch screen; the selection is its focus). Keys and navigation axes switch
    /// to that mode, a mouse click or move switches back; a touch screen without keys behaves as it always did.
    /// </summary>
    protected override void OnUpdate()
    {
        if (!autoDeselectWhenNotTouching || touchCount() > 0) return;
        if (NavigatingWithKeys()) return;
        EventSystem.Current?.SetSelected(null);
    }

    private static bool navigatingWithKeys;

    /// <summary>Whether the last input that steers the interface came from keys or a gamepad rather than a pointer.</summary>
    public static bool NavigatingWithKeys()
    {
        bool mouseDown = Brimlo.Engine.Platform.Input.GetMouseButtonDown(0) || Brimlo.Engine.Platform.Input.GetMouseButtonDown(1)
            || Brimlo.Engine.Platform.Input.GetMouseButtonDown(2);
        if (mouseDown || Brimlo.Engine.Platform.Input.MouseDelta != System.Numerics.Vector2.Zero) navigatingWithKeys = false;
        else if (Brimlo.Engine.Platform.Input.AnyKeyDown || Brimlo.Engine.Platform.Input.GetAxisRaw("Horizontal") != 0
                 || Brimlo.Engine.Platform.Input.GetAxisRaw("Vertical") != 0) navigatingWithKeys = true;
        return navigatingWithKeys;
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) Analytics.Flush();
    }

    protected override void OnAppQuit() => Analytics.Flush();

    protected override void OnLowMemory()
    {
        if (lowMemorySubscribed) lowMemoryHandler();
    }

    private static void lowMemoryHandler() => lowMemory?.Invoke();

    // ---- hooks the game fills in -----------------------------------------------------------

    protected virtual void MuteGame(string reason) { }

    protected virtual void UnmuteGame(string reason) { }

    /// <summary>The store's public key for validated purchase events; none by default.</summary>
    public virtual string? GetPublicGooglePlayKey() => null;

    /// <summary>Extra shared translation files ("Common/Translation/&lt;name&gt;/&lt;code&gt;"); none by default.</summary>
    public virtual List<string>? GetAdditionalCommonTranslationFiles() => null;

    /// <summary>Extra translation files of the game (resource root + "/Translation/&lt;name&gt;/&lt;code&gt;"); none by default.</summary>
    public virtual List<string>? GetAdditionalTranslationFiles() => null;

    /// <summary>Memory threshold in megabytes; 0 means the default threshold.</summary>
    protected virtual int lowMemoryThreshold_ => 0;

    /// <summary>The app's store page address; empty by default, so <see cref="GoToStore"/> does nothing.</summary>
    protected virtual string GetStoreURL() => "";

    public void OnNewIntent(string action) { }

    // ---- resource root ---------------------------------------------------------------------

    /// <summary>The sub-folder of the game's own packaged content, read from the text resource
    /// "ResourceRoot" once it exists (until then every read tries again and answers none).</summary>
    public static string? ResourceRoot
    {
        get
        {
            if (_ResourceRoot is not null) return _ResourceRoot;
            var text = HostPlatform.LoadText("ResourceRoot");
            if (text is not null) _ResourceRoot = text;
            return _ResourceRoot;
        }
    }

    // ---- waits -----------------------------------------------------------------------------

    /// <summary>Starts a task on the host that yields <paramref name="wait"/> once (null: the next frame),
    /// then runs <paramref name="callback"/>. The wait object decides scaled or real time.</summary>
    public static Routine After(WaitBase? wait, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Host.StartRoutine(WaitForInstruction(wait, callback));
    }

    /// <summary>The custom-wait form of <see cref="After(WaitBase?, Action)"/>.</summary>
    public static Routine After(CustomWait wait, Action callback) => After((WaitBase)wait, callback);

    /// <summary>The same after another running task has ended.</summary>
    public static Routine After(Routine task, Action callback)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(callback);
        return Host.StartRoutine(new HostTask(null, task, callback));
    }

    /// <summary>Makes a semaphore (count 0, at most 1) and a task on the host that runs
    /// <paramref name="callback"/> on the main thread in the first frame that finds it released.
    /// A worker thread hands its result back with <see cref="ReleaseWaiter"/>.</summary>
    public static SemaphoreSlim CreateWaiter(Action callback, out Routine task)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var handle = new SemaphoreSlim(0, 1);
        task = Host.StartRoutine(WaitOnHandle(handle, callback));
        return handle;
    }

    public static SemaphoreSlim CreateWaiter(Action callback) => CreateWaiter(callback, out _);

    /// <summary>Releases a waiter by one; callable from any thread. A second release before the
    /// waiter has taken the first fails with <see cref="SemaphoreFullException"/>.</summary>
    public static void ReleaseWaiter(SemaphoreSlim handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        handle.Release();
    }

    private static Global Host => instance == null
        ? throw new InvalidOperationException("the app host does not exist yet; create it before starting tasks on it")
        : instance!;

    private static IEnumerator WaitOnHandle(SemaphoreSlim handle, Action callback)
        => new HostTask(handle, null, callback);

    private static IEnumerator WaitForInstruction(WaitBase? wait, Action callback)
        => new HostTask(null, wait, callback);

    /// <summary>The host's two task kinds as one small state machine: no allocation per frame,
    /// and no restart (a reset raises <see cref="NotSupportedException"/>).</summary>
    private sealed class HostTask(SemaphoreSlim? handle, object? wait, Action callback) : IEnumerator
    {
        private int step;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (handle is not null)
            {
                // Zero time-out test: takes the count when released, never blocks.
                if (!handle.Wait(0)) { Current = null; return true; }
                step = -1;
                Run();
                return false;
            }
            switch (step)
            {
                case 0:
                    step = 1;
                    Current = wait;
                    return true;
                case 1:
                    step = -1;
                    Current = null;
                    Run();
                    return false;
                default:
                    return false;
            }
        }

        // An error thrown here ends this task only: the world reports it and the host goes on.
        private void Run() => callback();

        public void Reset() => throw new NotSupportedException("a host task cannot be restarted");
    }
}
