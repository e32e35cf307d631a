/*
 * Loads, shows and reloads the app-open ad of one ad unit. CallbacksSetup connects the SDK's
 * events to the private handlers, and a second call would attach them twice. A load ends in
 * AdLoadedSuccess, which puts the retry delay back to its first value, or in
 * RetryAdLoadAfterFailure, which schedules another load. Once an ad is shown, its closing starts
 * the next load, so the cycle continues without the caller.
 */
using Brimlo.Engine;
using Brimlo.Foundation.Host;
using Brimlo.Services.Ads.Sdk;
using FoundationAnalytics = Brimlo.Foundation.Analytics;

namespace Brimlo.Services.Ads;

/// <summary>The SDK's app-open ads. Inert while <see cref="adUnitId"/> is empty, as it is in this game.</summary>
public static class OpenAd
{
    public static string adUnitId = "";
    public static event Action? onShow;
    public static event Action? onHide;
    public static int retryTime = RetryDelay.First;

    private static IAdMediationSdk Sdk => AdSdk.Current;

    /// <summary>Registers the four app-open handlers with the SDK.</summary>
    public static void CallbacksSetup()
    {
        var sdk = Sdk;
        // The SDK raises the same events for its other formats too, so each handler filters on
        // AppOpen.
        sdk.Loaded += (format, _) => { if (format == AdFormat.AppOpen) AdLoadedSuccess(); };
        sdk.LoadFailed += (format, _, _) => { if (format == AdFormat.AppOpen) RetryAdLoadAfterFailure(); };
        sdk.Displayed += (format, _) => { if (format == AdFormat.AppOpen) OnDisplayed(); };
        sdk.Hidden += (format, _) => { if (format == AdFormat.AppOpen) OnHidden(); };
    }

    public static void LoadAd() => _LoadAd();

    public static void ShowAd() => _Show();

    private static void _LoadAd()
    {
        if (adUnitId.Length > 0) Sdk.Load(AdFormat.AppOpen, adUnitId);
    }

    private static void _Show()
    {
        // Without a ready ad the request is dropped: no event follows and nothing is queued for
        // later.
        if (adUnitId.Length > 0 && Sdk.IsReady(AdFormat.AppOpen, adUnitId)) Sdk.Show(AdFormat.AppOpen, adUnitId, null);
    }

    private static void AdLoadedSuccess() => retryTime = RetryDelay.First;

    private static void OnDisplayed()
    {
        onShow?.Invoke();
        FoundationAnalytics.AdvertisingEvent("OpenAd", "Shown");
        FoundationAnalytics.OpenAdAdSuccess();
    }

    private static void OnHidden()
    {
        // The reload comes before the listeners, so one that throws can't prevent it.
        _LoadAd();
        onHide?.Invoke();
    }

    /// <summary>No connectivity test: reachable waits the series' next delay, unreachable 30 s without advancing it.</summary>
    private static void RetryAdLoadAfterFailure()
    {
        int delay;
        if (AdConnectivity.Reachable())
        {
            // The delay is taken before the series advances, so the first failure after a success
            // waits RetryDelay.First.
            delay = retryTime;
            retryTime = RetryDelay.Next(retryTime);
        }
        else delay = RetryDelay.Longest;
        Global.After(Wait.Seconds(delay), _LoadAd);
    }

    internal static void ResetForTests()
    {
        adUnitId = "";
        onShow = onHide = null;
        retryTime = RetryDelay.First;
    }
}
