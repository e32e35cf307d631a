using Brimlo.Engine.Platform;

namespace Brimlo.Services.Ads;

/// <summary>
/// The implementer settings of the ad layer: the SDK key and the ad-unit identifiers. The game's app host applies
/// them once at start-up; their values are never logged.
/// </summary>
public static class AdSettings
{
    public const string SdkKey = "ads.sdk_key";
    public const string RewardedAdUnit = "ads.rewarded_ad_unit";
    public const string InterstitialAdUnit = "ads.interstitial_ad_unit";
    public const string BannerAdUnit = "ads.banner_ad_unit";

    /// <summary>The stand-in SDK serves any identifier; a real binding needs the ones of the app's account.</summary>
    public const string DefaultRewardedAdUnit = "brimlo-rewarded";
    public const string DefaultInterstitialAdUnit = "brimlo-interstitial";
    public const string DefaultBannerAdUnit = "brimlo-banner";

    /// <summary>Stores the SDK key and the rewarded, interstitial and banner ad units (the app-open unit stays empty).</summary>
    public static void Apply()
    {
        AdMediation.sdkKey = Settings.GetString(SdkKey, "");
        AdMediation.rewardedAdUnitId = Settings.GetString(RewardedAdUnit, DefaultRewardedAdUnit);
        InterstitialAd.adUnitId = Settings.GetString(InterstitialAdUnit, DefaultInterstitialAdUnit);
        BannerAd.adUnitId = Settings.GetString(BannerAdUnit, DefaultBannerAdUnit);
    }
}
