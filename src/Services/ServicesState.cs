using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Brimlo.Engine;
using Brimlo.Services.Ads;
using Brimlo.Services.Ads.Sdk;
using Brimlo.Services.Quality;

namespace Brimlo.Services;

/// <summary>
/// The services' process-wide statics, registered with the engine's registry of resets so that a new world starts
/// them as a new process would: the ad layer (pacing, interstitial, mediation, app-open and banner facades, age gate,
/// debug overlay, the SDK in use and the network checks) and the quality manager with its overlay.
/// </summary>
internal static class ServicesState
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The registry must know these statics before any world is reset, whichever type is used first.")]
    internal static void Register()
    {
        ProcessState.RegisterReset("Services.Ads", static () =>
        {
            AdConfiguration.ResetForTests();
            InterstitialAd.ResetForTests();
            AdMediation.ResetForTests();
            OpenAd.ResetForTests();
            BannerAd.ResetForTests();
            AgeEntry.ResetForTests();
            AdsDebugger.ResetForTests();
            AdSdk.ResetForTests();
            AdConnectivity.ResetForTests();
        });
        ProcessState.RegisterReset("Services.Quality", static () =>
        {
            QualityManager.ResetForTests();
            QualityDebugger.ResetForTests();
        });
    }
}
