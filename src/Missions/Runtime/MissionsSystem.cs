using Brimlo.Engine;

namespace Brimlo.Missions;

/// <summary>
/// The missions engine's scene component. Game code reports statistics; the engine queues each change,
/// applies the queue in batches, keeps per-round, per-day and day-streak companions, measures the active
/// achievements, records completions and rank-ups and tells the interface through events. All engine state
/// is static and lasts for the process; the component drives it each frame and carries the hooks through
/// which a game grants rewards and reports its rounds. Main thread only, except where said.
/// </summary>
public partial class MissionsSystem : Component
{
    /// <summary>Seconds of game time between two progressive polls during a round.</summary>
    private const float ProgressivePollSeconds = 2.5f;

    /// <summary>Least time between two batches of queued changes outside a poll.</summary>
    private static readonly TimeSpan BatchInterval = TimeSpan.FromSeconds(3);

    /// <summary>The running component, or none.</summary>
    public static MissionsSystem? instance { get; private set; }

    /// <summary>The definitions in force (empty until a component has read them).</summary>
    public static Config config_ { get; private set; } = new();

    /// <summary>The player's record, or none before a component has started.</summary>
    public static User? user_ { get; private set; }

    private static StatsCollection? statsCollection_;

    /// <summary>Game time of the last progressive poll.</summary>
    public float lastProgressiveStatUpdate;

    // ---- hooks a game fills in -----------------------------------------------------------------------

    protected virtual bool _Allowed() => true;

    /// <summary>Applies the statistics of the session that just ended a round; the result is not used.</summary>
    protected virtual bool ApplySessionStats() => false;

    /// <summary>Grants a reward to the player.</summary>
    protected virtual void GrantDigitalProduct(string product, int quantity) { }

    protected virtual void GrantDigitalProductFinalize() { }

    protected virtual void LinkAnalytics() { }

    /// <summary>Reports running totals during a round; true makes the engine apply and process at once.</summary>
    protected virtual bool ApplyProgressiveStats() => false;

    protected virtual void _StartRound() { }

    protected virtual void _EndRound() { }

    // ---- static queries ------------------------------------------------------------------------------

    /// <summary>The running component's answer; ask only while one is registered.</summary>
    public static bool Allowed() =>
        (instance ?? throw new InvalidOperationException("no missions component is running"))._Allowed();

    public static bool Available => true;

    /// <summary>The player's statistics.</summary>
    /// <exception cref="InvalidOperationException">No missions component has started yet.</exception>
    public static StatsCollection Stats =>
        statsCollection_ ?? throw new InvalidOperationException("the missions engine has not started");

    public static bool roundActive => user_ is { roundActive_: true };

    // ---- lifecycle -----------------------------------------------------------------------------------

    protected override void OnCreate() => StartUp();

    protected override void OnUpdate() => Update();

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Registers this component, reads the definitions and the user record and processes once.</summary>
    internal void StartUp()
    {
        instance = this;
        LinkAnalytics();
        lock (statModsLock) statMods_.Clear();

        var text = LoadResourceJson("missions.json");
        if (!string.IsNullOrEmpty(text))
        {
            var config = new Config();
            if (config.Setup(text)) config_ = config;
        }

        LoadUser();
        AddStatMod("logged_in", StatOp.Add, 1);
        statsCollection_ = new StatsCollection(user_!.stats_);
        Process();
    }

    /// <summary>The per-frame step: one posted action, the progressive poll or a due batch, the finalize hook, a requested save.</summary>
    public virtual void Update()
    {
        RunOnePostedAction();

        float now = MissionsEnvironment.GameTime();
        if (roundActive && now - lastProgressiveStatUpdate > ProgressivePollSeconds)
        {
            lastProgressiveStatUpdate = now;
            if (ApplyProgressiveStats())
            {
                ApplyStatMods();
                Process();
            }
        }
        else if (PendingStatMods > 0 && user_ is not null && MissionsEnvironment.UtcNow() - user_.lastProcessed_ > BatchInterval)
        {
            ApplyStatMods();
            Process();
        }

        if (needsGrantDigitalProductItemFinalize)
        {
            GrantDigitalProductFinalize();
            needsGrantDigitalProductItemFinalize = false;
        }

        if (bSavingRequired) Save_();
    }

    /// <summary>Forgets all engine state (tests; a process starts this way).</summary>
    internal static void ResetState()
    {
        instance = null;
        config_ = new Config();
        user_ = null;
        statsCollection_ = null;
        lock (statModsLock) statMods_.Clear();
        bSavingRequired = false;
        progressiveStats.Clear();
        pendingMissionCompletes.Clear();
        pendingRankUps.Clear();
        needsGrantDigitalProductItemFinalize = false;
        ResetMainThreadActions();
        ResetEvents();
        utcNow = DateTime.MinValue;
        year = 0;
        day = week = month = 0;
    }

    /// <summary>Installs definitions read elsewhere (tests, tools).</summary>
    internal static void InstallConfig(Config config) => config_ = config;

    /// <summary>Installs a user record and the statistics view over it (tests, tools).</summary>
    internal static void InstallUser(User user)
    {
        user_ = user;
        statsCollection_ = new StatsCollection(user.stats_);
    }
}
