namespace Brimlo.Services.Ads;

/// <summary>What the game's app host does for the ad layer at start-up, in this order.</summary>
public static class AdStartup
{
    /// <summary>Hands the ads debug overlay the pacing text, sets the pacing defaults (90 s for a first-time player,
    /// 2 runs, 2 runs for a first-time player, 0 s minimum, 45 s), installs the game's hooks (no should-process
    /// predicate) and stores the SDK key and the ad-unit ids from the implementer settings.</summary>
    public static void SetupForGame(Action mute, Action unmute, Func<bool> hasPaidToRemoveAds)
    {
        AdsDebugger.getText = AdConfiguration.GetAdsDebugText;
        AdConfiguration.maximumSecondsFirstTime = 90;
        AdConfiguration.maximumGames = 2;
        AdConfiguration.maximumGamesFirstTime = 2;
        AdConfiguration.minimumSeconds = 0;
        AdConfiguration.maximumSeconds = 45;
        AdConfiguration.Setup(mute, unmute, hasPaidToRemoveAds, null);
        AdSettings.Apply();
    }
}
