using System.Collections;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Foundation.Host;
using Brimlo.Services.Ads.Sdk;
using FoundationAnalytics = Brimlo.Foundation.Analytics;

namespace Brimlo.Services.Ads;

/// <summary>
/// Starts the ad-mediation SDK once per launch behind the age check, and runs the rewarded-video flow: the caller's
/// reward callback at most once, its closed callback on dismissal, "NoReward" one second after a dismissal without a
/// reward or eight real seconds after a request whose video never started. A touch that reaches the game a second
/// after an ad should have covered it closes the request as if the ad had been dismissed (also for interstitials).
/// The component lives on the app host's object; most members are static.
/// </summary>
public sealed class AdMediation : Component
{
    /// <summary>Analytics tag of rewards and of no-rewards after a dismissal.</summary>
    public const string MediationTag = "Mediation";

    /// <summary>Analytics tag of no-rewards after the start time-out.</summary>
    public const string TimeoutTag = "Network";

    private bool inputCheck;
    private DateTime timeShouldCheckInput;
    private Action? OnEmergency;

    public static string sdkKey = "";
    public static string rewardedAdUnitId = "";
    public static bool bNetworkStarted;
    public static AdMediation? instance;
    private static Action<string, int>? rewardVideoResultCallback;
    private static Action? rewardVideoClosedCallback;
    public static event Action<string>? OnTryShowVideo;
    public static event Action<string>? OnDidStartVideo;
    public static event Action<string, bool, bool>? OnDidFinishVideo;
    private static int _rewardAmount;
    private static string _rewardName = "";
    private static string _placementName = "";
    private static bool clicked;
    public static event Action? onMediationStarted;
    private static bool bShouldTimeOut;
    private static int requestSerial;
    public static int retryTime = RetryDelay.First;

    private static IAdMediationSdk Sdk => AdSdk.Current;

    /// <summary>Attaches ad mediation to the app host's object (once); its start-up runs when it first runs.</summary>
    public static AdMediation Create()
    {
        if (instance is not null && EngineObject.IsAlive(instance)) return instance;
        var host = Global.instance ?? throw new InvalidOperationException("the app host does not exist yet; create it before ad mediation");
        return host.SceneObject.AddComponent<AdMediation>();
    }

    protected override void OnStart()
    {
        instance = this;
        _Init();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The touch recovery: the first frame with a touch after the armed moment runs the stored action.</summary>
    protected override void OnUpdate()
    {
        if (!inputCheck || timeShouldCheckInput >= Clock.UtcNow || Global.touchCount() <= 0) return;
        var action = OnEmergency;
        OnEmergency = null;
        inputCheck = false;
        action?.Invoke();
    }

    // ---- start-up --------------------------------------------------------------------------

    /// <summary>Start-up, once per process: reads the stored age, logs it, and unless the player is 1 to 15 registers
    /// the SDK callbacks and initialises the SDK; ages 1 to 15 get no ads of any kind for the launch.</summary>
    public static void _Init()
    {
        if (bNetworkStarted) return;
        int age = AgeEntry.GetPlayerAge(null);
        Log.Release("AD Mediation: player age - " + age.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (age is >= 1 and <= 15) AdConfiguration.isAgeRestricted = true;
        else
        {
            InterstitialAd.CallbacksSetup();
            SetupCallbacks();
            OpenAd.CallbacksSetup();
            BannerAd.CallbacksSetup();
            Sdk.Initialize();
        }
        bNetworkStarted = true;
    }

    /// <summary>Registers the SDK-initialised handler and the six rewarded handlers.</summary>
    public static void SetupCallbacks()
    {
        var sdk = Sdk;
        sdk.Initialized += LoadAllAds;
        sdk.LoadFailed += (format, _, _) => { if (format == AdFormat.Rewarded) RetryAdLoadAfterFailure(); };
        sdk.DisplayFailed += (format, _, _) => { if (format == AdFormat.Rewarded) _LoadAd(); };
        sdk.Displayed += (format, _) => { if (format == AdFormat.Rewarded) RewardedAdStarted(); };
        sdk.Clicked += (format, _) => { if (format == AdFormat.Rewarded) clicked = true; };
        sdk.Hidden += (format, _) => { if (format == AdFormat.Rewarded) OnRewardedAdDismissedEvent(); };
        sdk.RewardReceived += (_, _, _) => OnRewardedAdReceivedRewardEvent();
    }

    private static void LoadAllAds()
    {
        InterstitialAd.LoadAd();
        _LoadAd();
        OpenAd.LoadAd();
        onMediationStarted?.Invoke();
    }

    private static void _LoadAd()
    {
        if (rewardedAdUnitId.Length > 0) Sdk.Load(AdFormat.Rewarded, rewardedAdUnitId);
    }

    // ---- touch recovery ----------------------------------------------------------------------

    /// <summary>Arms the touch recovery: from one second on, the first touch that reaches the game runs the action.</summary>
    public static void StartEmergencyAdOver(Action action)
    {
        var self = instance;
        if (self is null) return;
        self.OnEmergency = action;
        self.inputCheck = true;
        self.timeShouldCheckInput = Clock.UtcNow.AddSeconds(1);
    }

    /// <summary>Disarms the touch recovery (the stored action stays but does not run).</summary>
    public static void EndEmergencyAdOver()
    {
        if (instance is { } self) self.inputCheck = false;
    }

    // ---- rewarded video ----------------------------------------------------------------------

    public static bool IsRewardedVideoAvailable() => AdConfiguration.IsEligibleForAds() && _IsRewardedVideoAvailable();

    /// <summary>Shows a rewarded video for a caller. An age-restricted player gets only <paramref name="onClosed"/>, at
    /// once. Otherwise the callbacks replace any still pending and the request waits for the SDK's displayed event
    /// for eight real seconds.</summary>
    public static void ShowRewardedVideo(Action<string, int>? onReward, Action? onClosed, string placement, string rewardName, int rewardAmount)
    {
        if (AdConfiguration.isAgeRestricted)
        {
            onClosed?.Invoke();
            return;
        }
        rewardVideoResultCallback = onReward;
        rewardVideoClosedCallback = onClosed;
        _ShowRewardedVideo(placement, rewardName, rewardAmount);
    }

    public static int GetRewardAmount(string placement, int expectedReward) => _GetRewardAmount(placement, expectedReward);

    private static int _GetRewardAmount(string placement, int expectedReward) => expectedReward;

    public static void SetFakeAdProxy(object proxy) { }

    public static void SetDefaultFakeAdDelay(float seconds) { }

    private static void _ShowRewardedVideo(string placement, string rewardName, int rewardAmount)
    {
        _rewardAmount = rewardAmount;
        _rewardName = rewardName ?? "";
        _placementName = placement ?? "";
        OnTryShowVideo?.Invoke(_placementName);
        bShouldTimeOut = true;
        HostRun(ShowRewardAdTimeout(++requestSerial));
        if (_IsRewardedVideoAvailable()) __ShowRewardedVideo();
    }

    private static void __ShowRewardedVideo() => Sdk.Show(AdFormat.Rewarded, rewardedAdUnitId, _placementName);

    private static bool _IsRewardedVideoAvailable()
    {
        if (rewardedAdUnitId.Length == 0 || !Sdk.IsReady(AdFormat.Rewarded, rewardedAdUnitId)) return false;
        retryTime = RetryDelay.First;
        return true;
    }

    private static void RewardedAdStarted()
    {
        bShouldTimeOut = false;
        clicked = false;
        OnDidStartVideo?.Invoke(_placementName);
        StartEmergencyAdOver(static () =>
        {
            RewardVideoClosed();
            if (rewardVideoResultCallback is not null) RewardVideoResult("NoReward", 0);
        });
    }

    private static void OnRewardedAdReceivedRewardEvent()
    {
        RewardVideoResult(_rewardName, _rewardAmount);
        FoundationAnalytics.AdvertisingEvent("rewardVideo",
            MediationTag + "Reward" + _rewardName + _rewardAmount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        FoundationAnalytics.RewardAdSuccess(_placementName);
    }

    private static void OnRewardedAdDismissedEvent()
    {
        _LoadAd();
        RewardVideoClosed();
        if (rewardVideoResultCallback is not null) HostRun(WaitForVideoAdReward(requestSerial));
    }

    // A reward may still arrive in the second after the close. A request made meanwhile has its own callbacks,
    // which this wait must not settle with "NoReward" (the player would lose what the new video pays).
    private static IEnumerator WaitForVideoAdReward(int serial)
    {
        yield return Wait.RealSeconds(1);
        if (serial != requestSerial) yield break;
        if (rewardVideoResultCallback is not null)
        {
            RewardVideoResult("NoReward", 0);
            FoundationAnalytics.AdvertisingEvent("rewardVideo", MediationTag + "NoReward");
        }
        else OnDidFinishVideo?.Invoke(_placementName, false, false);
    }

    /// <summary>Eight real seconds, then to the end of that frame: a request still without a displayed event is closed
    /// with "NoReward". A later request has its own time-out: this one then does nothing.</summary>
    private static IEnumerator ShowRewardAdTimeout(int serial)
    {
        yield return Wait.RealSeconds(8);
        yield return Wait.EndOfFrame;
        if (!bShouldTimeOut || serial != requestSerial) yield break;
        bShouldTimeOut = false;
        RewardVideoClosed();
        if (rewardVideoResultCallback is not null)
        {
            RewardVideoResult("NoReward", 0);
            FoundationAnalytics.AdvertisingEvent("rewardVideo", TimeoutTag + "NoReward");
        }
    }

    private static void RewardVideoResult(string name, int amount)
    {
        var callback = rewardVideoResultCallback;
        rewardVideoResultCallback = null;
        if (callback is null) return;
        callback(name, amount);
        OnDidFinishVideo?.Invoke(_placementName, true, clicked);
    }

    private static void RewardVideoClosed()
    {
        var callback = rewardVideoClosedCallback;
        rewardVideoClosedCallback = null;
        callback?.Invoke();
        EndEmergencyAdOver();
    }

    /// <summary>The same retry rule as the interstitial's.</summary>
    private static void RetryAdLoadAfterFailure()
    {
        if (!AdConnectivity.Reachable())
        {
            Global.After(Wait.Seconds(RetryDelay.Longest), _LoadAd);
            return;
        }
        AdConnectivity.PingTest(passed =>
        {
            int delay = passed ? retryTime : RetryDelay.Longest;
            retryTime = RetryDelay.Next(retryTime);
            Global.After(Wait.Seconds(delay), _LoadAd);
        });
    }

    private static void HostRun(IEnumerator steps)
    {
        var host = Global.instance ?? throw new InvalidOperationException("the app host does not exist yet; create it before showing ads");
        host.StartRoutine(steps);
    }

    internal static void ResetForTests()
    {
        sdkKey = rewardedAdUnitId = "";
        bNetworkStarted = false;
        instance = null;
        rewardVideoResultCallback = null;
        rewardVideoClosedCallback = null;
        OnTryShowVideo = OnDidStartVideo = null;
        OnDidFinishVideo = null;
        onMediationStarted = null;
        _rewardAmount = 0;
        _rewardName = _placementName = "";
        clicked = bShouldTimeOut = false;
        retryTime = RetryDelay.First;
    }
}
