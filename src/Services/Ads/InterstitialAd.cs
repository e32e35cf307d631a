using Brimlo.Engine;
using Brimlo.Foundation.Host;
using Brimlo.Services.Ads.Sdk;
using FoundationAnalytics = Brimlo.Foundation.Analytics;

namespace Brimlo.Services.Ads;

/// <summary>
/// The SDK's full-screen interstitial: keeps one loaded, shows it, tells the pacing task when it has closed (an
/// auto-reset signal the task tests once per frame), and after any failure loads again after a growing delay.
/// </summary>
public static class InterstitialAd
{
    public static string adUnitId = "";
    public static bool adShowing;
    private static AutoResetEvent? adClosed;
    public static bool failedToLoad;
    public static int failedToLoadError = -1;
    public static bool autoLoadNextAd;
    public static bool clicked;
    public static bool loadingAdAlready;
    public static event Action? OnTryShowVideo;
    public static event Action? OnDidStartVideo;
    public static event Action<bool, bool>? OnDidFinishVideo;
    public static int retryTime = RetryDelay.First;

    private static IAdMediationSdk Sdk => AdSdk.Current;

    /// <summary>Registers the six interstitial event handlers with the SDK.</summary>
    public static void CallbacksSetup()
    {
        var sdk = Sdk;
        sdk.Loaded += (format, _) => { if (format == AdFormat.Interstitial) OnInterstitialLoadedEvent(); };
        sdk.LoadFailed += (format, _, error) => { if (format == AdFormat.Interstitial) OnInterstitialFailedEvent(error.Code); };
        sdk.DisplayFailed += (format, _, error) => { if (format == AdFormat.Interstitial) InterstitialFailedToDisplayEvent(error.Code); };
        sdk.Hidden += (format, _) => { if (format == AdFormat.Interstitial) OnInterstitialDismissedEvent(); };
        sdk.Displayed += (format, _) => { if (format == AdFormat.Interstitial) OnInterstitialDisplayedEvent(); };
        sdk.Clicked += (format, _) => { if (format == AdFormat.Interstitial) OnInterstitialClickedEvent(); };
    }

    /// <summary>Loads an ad unless one is loaded or loading; before ad mediation has started, starts it instead.</summary>
    public static void LoadAd()
    {
        if (!AdMediation.bNetworkStarted)
        {
            AdMediation._Init();
            return;
        }
        if (IsClosed())
        {
            adClosed ??= new AutoResetEvent(false);
            if (IsLoaded()) return;
            failedToLoad = false;
            LoadInterstitial();
        }
        else autoLoadNextAd = true;
    }

    public static bool IsLoaded() => Sdk.IsReady(AdFormat.Interstitial, adUnitId);

    /// <summary>True when no ad shows or its close has been signalled; the test takes a pending signal.</summary>
    public static bool IsClosed()
    {
        if (!adShowing) return true;
        if (adClosed is null || !adClosed.WaitOne(0)) return false;
        adShowing = false;
        failedToLoad = false;
        if (autoLoadNextAd)
        {
            autoLoadNextAd = false;
            LoadAd();
        }
        return true;
    }

    /// <summary>Shows the loaded ad; true when one was started. A skipped show records why for the debug overlay
    /// and reports it to analytics with whether the connectivity test passed.</summary>
    public static bool ShowAd()
    {
        OnTryShowVideo?.Invoke();
        if (IsClosed() && IsLoaded())
        {
            ShowInterstitial();
            adShowing = true;
            FoundationAnalytics.AdvertisingEvent("Interstitial", "Shown");
            FoundationAnalytics.InterstitialAdSuccess();
            AdsDebugger.lastInterResult = "";
            return true;
        }
        AdsDebugger.lastInterResult = "ShowAd() skipped because " + (IsClosed() ? "" : "Ad already open ") + (IsLoaded() ? "" : "Ad Not loaded");
        string error = failedToLoad ? $"LoadFailure ({failedToLoadError}) " : "NotShown ";
        if (AdConnectivity.Reachable())
            AdConnectivity.PingTest(passed => FoundationAnalytics.AdvertisingEvent("Interstitial", error + (passed ? "Online" : "Offline")));
        else
        {
            error += "Offline";
            FoundationAnalytics.AdvertisingEvent("Interstitial", error);
        }
        AdsDebugger.lastError = error;
        return false;
    }

    public static void CleanUp() { }

    private static void LoadInterstitial()
    {
        if (loadingAdAlready) return;
        if (adUnitId.Length > 0) Sdk.Load(AdFormat.Interstitial, adUnitId);
        loadingAdAlready = true;
    }

    private static void ShowInterstitial()
    {
        // A failure while no ad showed has signalled the close already; that signal belongs to no shown ad, and
        // left pending it would report this one closed at its first test (and unmute the game under it).
        adClosed?.Reset();
        if (adUnitId.Length > 0) Sdk.Show(AdFormat.Interstitial, adUnitId, null);
        clicked = false;
        OnDidStartVideo?.Invoke();
        AdMediation.StartEmergencyAdOver(() =>
        {
            loadingAdAlready = false;
            InterstitialFailure(-2);
            RetryAdLoadAfterFailure();
        });
    }

    private static void OnInterstitialLoadedEvent()
    {
        loadingAdAlready = false;
        retryTime = RetryDelay.First;
    }

    private static void OnInterstitialFailedEvent(int code)
    {
        loadingAdAlready = false;
        InterstitialFailure(code);
        RetryAdLoadAfterFailure();
    }

    private static void InterstitialFailedToDisplayEvent(int code) => OnInterstitialFailedEvent(code);

    private static void OnInterstitialDismissedEvent()
    {
        loadingAdAlready = false;
        autoLoadNextAd = true;
        LoadInterstitial();
        adClosed?.Set();
        AdMediation.EndEmergencyAdOver();
    }

    private static void OnInterstitialDisplayedEvent() => OnDidFinishVideo?.Invoke(true, clicked);

    private static void OnInterstitialClickedEvent() => clicked = true;

    private static void InterstitialFailure(int code)
    {
        autoLoadNextAd = true;
        failedToLoad = true;
        loadingAdAlready = false;
        failedToLoadError = code;
        adClosed?.Set();
        AdMediation.EndEmergencyAdOver();
    }

    /// <summary>Not reachable: 30 s without advancing the series; otherwise the connectivity test decides between
    /// the series' next delay (passed) and 30 s (failed), and the series advances either way.</summary>
    private static void RetryAdLoadAfterFailure()
    {
        if (!AdConnectivity.Reachable())
        {
            Global.After(Wait.Seconds(RetryDelay.Longest), LoadAd);
            return;
        }
        AdConnectivity.PingTest(passed =>
        {
            int delay = passed ? retryTime : RetryDelay.Longest;
            retryTime = RetryDelay.Next(retryTime);
            Global.After(Wait.Seconds(delay), LoadAd);
        });
    }

    private static void LogError(string text) => AdsDebugger.lastError = text;

    internal static void ResetForTests()
    {
        adUnitId = "";
        adShowing = failedToLoad = autoLoadNextAd = clicked = loadingAdAlready = false;
        adClosed = null;
        failedToLoadError = -1;
        OnTryShowVideo = OnDidStartVideo = null;
        OnDidFinishVideo = null;
        retryTime = RetryDelay.First;
    }
}
