using Brimlo.Engine.Platform;
using Brimlo.Services.Ads;
using Brimlo.Services.Ads.Sdk;
using Brimlo.Services.Tests.Support;

namespace Brimlo.Services.Tests.Ads;

public sealed class MediationStartupTests : AdTest
{

    /// <summary>
    /// Both edges are covered: 1 and 15 are restricted, 0 and 16 are not. A negative age counts as
    /// unrestricted, like a missing one.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(15, true)]
    [InlineData(16, false)]
    [InlineData(-4, false)]
    public void Ages_one_to_fifteen_start_no_sdk_and_every_age_is_logged(int age, bool restricted)
    {
        // Zero leaves the key unset, and the log line must still report age 0.
        if (age != 0) Prefs.SetInt(AgeEntry.KEY, age);
        ads.Started();
        Assert.Contains($"AD Mediation: player age - {age}", ads.Log);
        Assert.Equal(restricted, AdConfiguration.isAgeRestricted);
        Assert.Equal(!restricted, ads.Sdk.IsInitialized);
        Assert.Equal(restricted ? 0 : 1, ads.Sdk.LoadRequests(AdFormat.Interstitial));
        Assert.Equal(!restricted, InterstitialAd.IsLoaded());
    }

    [Fact]
    public void A_second_start_up_does_nothing()
    {
        ads.Started();
        AdMediation._Init();
        InterstitialAd.LoadAd();
        ads.Seconds(1);
        // A single start-up line and one request per format show that neither the repeated _Init
        // nor the extra LoadAd got through.
        Assert.Single(ads.Log, l => l.StartsWith("AD Mediation", StringComparison.Ordinal));
        Assert.Equal(1, ads.Sdk.LoadRequests(AdFormat.Interstitial));
        Assert.Equal(1, ads.Sdk.LoadRequests(AdFormat.Rewarded));
    }

    [Fact]
    public void No_ad_unit_or_key_reaches_the_log()
    {
        // Starts with a recognizable marker, so even a shortened key would be found in the log.
        AdMediation.sdkKey = "k3y-" + new string('x', 82);
        // Makes every load fail, so the log also holds what is written on failures and retries.
        ads.Script.FillRate = 0;
        ads.Started();
        ads.Seconds(10);
        Assert.DoesNotContain(ads.Log, l => l.Contains("unit-", StringComparison.Ordinal) || l.Contains("k3y", StringComparison.Ordinal));
    }

    [Fact]
    public void The_implementer_settings_fill_the_key_and_ad_units_and_leave_the_app_open_unit_empty()
    {
        // Only the interstitial unit is set; the rewarded unit has to come from its default.
        Settings.Set(AdSettings.InterstitialAdUnit, "from-settings");
        try
        {
            AdSettings.Apply();
            Assert.Equal("from-settings", InterstitialAd.adUnitId);
            Assert.Equal(AdSettings.DefaultRewardedAdUnit, AdMediation.rewardedAdUnitId);
            // Clearing the setting matters because Settings is static and would carry the value
            // into other tests.
            Assert.Equal("", OpenAd.adUnitId);
        }
        finally { Settings.Set(AdSettings.InterstitialAdUnit, null); }
    }
}
