using Brimlo.Engine;

namespace Brimlo.Services.Ads.Sdk;

/// <summary>
/// The desktop stand-in for the ad-mediation SDK. Loads take <see cref="StandInScript.LoadLatency"/> real seconds and
/// fill by the script's fill rate; a shown ad is a full-screen overlay in the game window (<see cref="StandInAdScreen"/>)
/// that takes every press while it is up, with a countdown and a close control; a rewarded ad pays only once its
/// video has run to the end; a banner is a strip at the bottom of the screen. Events are delivered on the main
/// thread, on a frame after the call that caused them, as a real SDK delivers them. Ad-unit identifiers are
/// compared, never logged.
/// </summary>
public sealed class StandInAdSdk : IAdMediationSdk
{
    private readonly Random random;
    private readonly Dictionary<(AdFormat, string), bool> ready = new();
    private readonly HashSet<(AdFormat, string)> loading = new();
    private readonly List<(double Due, Action Run)> timers = new();
    private readonly List<Action> dueScratch = new();
    private StandInAdScreen? screen;
    private double clock;

    public StandInAdSdk(StandInScript? script = null)
    {
        Script = script ?? new StandInScript();
        random = new Random(Script.Seed);
    }

    /// <summary>The behaviour; a test may change it at any time.</summary>
    public StandInScript Script { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>The full-screen ad on the screen now, if any.</summary>
    public ShownAd? Showing { get; private set; }

    /// <summary>The ad unit whose banner strip shows, if any.</summary>
    public string? BannerUnit { get; private set; }

    /// <summary>Load requests received, per format (for tools and tests).</summary>
    public int LoadRequests(AdFormat format) => loadRequests[(int)format];
    private readonly int[] loadRequests = new int[4];

    public event Action? Initialized;
    public event Action<AdFormat, string>? Loaded;
    public event Action<AdFormat, string, AdError>? LoadFailed;
    public event Action<AdFormat, string, AdError>? DisplayFailed;
    public event Action<AdFormat, string>? Displayed;
    public event Action<AdFormat, string>? Hidden;
    public event Action<AdFormat, string>? Clicked;
    public event Action<string, string, int>? RewardReceived;
    public event Action<string>? BannerShown;
    public event Action<string>? BannerHidden;

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        EnsureScreen();
        After(0, () => { if (!Script.Silent) Initialized?.Invoke(); });
    }

    public void Load(AdFormat format, string adUnitId)
    {
        if (!IsInitialized || string.IsNullOrEmpty(adUnitId)) return;
        var key = (format, adUnitId);
        loadRequests[(int)format]++;
        if (IsReady(format, adUnitId) || !loading.Add(key)) return;
        EnsureScreen();
        After(Script.LoadLatency, () =>
        {
            loading.Remove(key);
            if (random.NextDouble() < Script.FillRate)
            {
                ready[key] = true;
                if (!Script.Silent) Loaded?.Invoke(format, adUnitId);
            }
            else if (!Script.Silent) LoadFailed?.Invoke(format, adUnitId, new AdError(Script.LoadFailureCode, "no ad to show"));
        });
    }

    public bool IsReady(AdFormat format, string adUnitId)
        => !string.IsNullOrEmpty(adUnitId) && ready.TryGetValue((format, adUnitId), out var r) && r;

    public void Show(AdFormat format, string adUnitId, string? placement)
    {
        if (!IsInitialized || string.IsNullOrEmpty(adUnitId)) return;
        if (Showing is not null)
        {
            FailDisplay(format, adUnitId, new AdError(-23, "another ad is already on screen"));
            return;
        }
        if (!IsReady(format, adUnitId))
        {
            FailDisplay(format, adUnitId, new AdError(-24, "no ad is ready"));
            return;
        }
        ready[(format, adUnitId)] = false;
        if (Script.Silent) return;
        if (Script.DisplayFailureCode != 0)
        {
            FailDisplay(format, adUnitId, new AdError(Script.DisplayFailureCode, "the ad could not be displayed"));
            return;
        }
        After(0, () => { if (!Script.Silent) Displayed?.Invoke(format, adUnitId); });
        if (Script.VanishAfterDisplay) return;
        Showing = new ShownAd(format, adUnitId, placement,
            format == AdFormat.Rewarded ? Script.RewardedSeconds : Script.InterstitialSeconds);
        EnsureScreen().Open();
    }

    public void ShowBanner(string adUnitId)
    {
        if (!IsInitialized || string.IsNullOrEmpty(adUnitId) || BannerUnit == adUnitId) return;
        if (BannerUnit is not null) HideBanner(BannerUnit);
        BannerUnit = adUnitId;
        EnsureScreen();
        if (!Script.Silent) After(0, () => BannerShown?.Invoke(adUnitId));
    }

    public void HideBanner(string adUnitId)
    {
        if (BannerUnit != adUnitId) return;
        BannerUnit = null;
        if (!Script.Silent) After(0, () => BannerHidden?.Invoke(adUnitId));
    }

    /// <summary>The player closes the ad on screen (its close control or a back key); does nothing while the close
    /// control is locked or no ad shows, unless <paramref name="force"/>.</summary>
    public void Close(bool force = false)
    {
        var ad = Showing;
        if (ad is null || (!force && !ad.CanClose)) return;
        Showing = null;
        screen?.Shut();
        if (Script.Silent) return;
        Hidden?.Invoke(ad.Format, ad.AdUnitId);
        if (ad.Format == AdFormat.Rewarded && ad.Completed && Script.RewardTiming == RewardTiming.AfterHidden)
            After(Script.RewardDelayAfterHidden, () => Pay(ad));
    }

    /// <summary>The player taps the ad itself.</summary>
    public void Click()
    {
        if (Showing is { } ad && !Script.Silent) Clicked?.Invoke(ad.Format, ad.AdUnitId);
    }

    /// <summary>Moves the SDK's own clock by a frame's real seconds: runs what fell due and the shown ad's video.</summary>
    public void Tick(float realSeconds)
    {
        clock += realSeconds;
        if (Showing is { } ad)
        {
            ad.Elapsed += realSeconds;
            if (ad.Format == AdFormat.Rewarded && !ad.Completed && ad.Elapsed >= ad.Duration)
            {
                ad.Completed = true;
                if (Script.RewardTiming == RewardTiming.BeforeHidden) Pay(ad);
            }
        }
        if (timers.Count == 0) return;
        dueScratch.Clear();
        for (int i = 0; i < timers.Count; i++)
        {
            if (timers[i].Due > clock) continue;
            dueScratch.Add(timers[i].Run);
            timers.RemoveAt(i--);
        }
        foreach (var run in dueScratch) run();
        dueScratch.Clear();
    }

    private void Pay(ShownAd ad)
    {
        if (Script.Silent) return;
        int times = Script.DoubleReward ? 2 : 1;
        for (int i = 0; i < times; i++) RewardReceived?.Invoke(ad.AdUnitId, "coins", 10);
    }

    private void FailDisplay(AdFormat format, string adUnitId, AdError error)
        => After(0, () => { if (!Script.Silent) DisplayFailed?.Invoke(format, adUnitId, error); });

    // Zero delay still waits for the next tick, so no event reaches a caller inside its own call.
    private void After(double seconds, Action run) => timers.Add((clock + seconds + 1e-9, run));

    private StandInAdScreen EnsureScreen()
    {
        if (screen is not null && EngineObject.IsAlive(screen)) return screen;
        var root = new SceneObject("AdMediationSdk");
        EngineObject.KeepAcrossLoads(root);
        screen = root.AddComponent<StandInAdScreen>();
        screen.Sdk = this;
        return screen;
    }
}

/// <summary>A full-screen ad on the screen of the stand-in SDK.</summary>
public sealed class ShownAd(AdFormat format, string adUnitId, string? placement, float duration)
{
    public AdFormat Format { get; } = format;
    public string AdUnitId { get; } = adUnitId;
    public string? Placement { get; } = placement;
    /// <summary>Seconds of the video (rewarded) or of the locked close control (interstitial).</summary>
    public float Duration { get; } = duration;
    public float Elapsed { get; internal set; }
    /// <summary>A rewarded video ran to its end.</summary>
    public bool Completed { get; internal set; }
    /// <summary>Whole seconds left on the countdown (rounded up).</summary>
    public int SecondsLeft => (int)MathF.Ceiling(MathF.Max(0, Duration - Elapsed));
    /// <summary>An interstitial can be closed once its countdown ran out; a rewarded ad at any time (early: no reward).</summary>
    public bool CanClose => Format == AdFormat.Rewarded || Elapsed >= Duration;
}
