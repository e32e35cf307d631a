using Brimlo.Services.Ads;
using Brimlo.Services.Ads.Sdk;
using Brimlo.Services.Tests.Support;
using Brimlo.UI.Layout;

namespace Brimlo.Services.Tests.Ads;

public sealed class OpenAndBannerAdTests : AdTest
{

    [Fact]
    public void Without_its_ad_unit_the_app_open_ad_asks_the_sdk_nothing()
    {
        ads.Started();
        OpenAd.LoadAd();
        OpenAd.ShowAd();
        // Longer than the 30 s maximum retry delay, so a scheduled load would have shown up.
        ads.Seconds(40);
        Assert.Equal(0, ads.Sdk.LoadRequests(AdFormat.AppOpen));
    }

    /// <summary>
    /// Reachable, the delay doubles from 3 s; unreachable, each wait is 30 s.
    /// </summary>
    [Theory]
    [InlineData(true, new double[] { 3, 6, 12 })]
    [InlineData(false, new double[] { 30, 30 })]
    public void App_open_loads_retry_without_a_connectivity_test(bool reachable, double[] waits)
    {
        // Set before Started, because an empty unit would keep the loads from being requested.
        OpenAd.adUnitId = "unit-open";
        ads.Script.FillRate = 0;
        ads.Script.LoadLatency = 0;
        ads.Reachable = reachable;
        ads.PingPasses = false; // not asked: a failing test would make every wait 30 s
        ads.Started();
        var gaps = LoadTimes.Gaps(ads, AdFormat.AppOpen, waits.Length + 1);
        Assert.Equal(waits, gaps.Select(g => Math.Round(g)).ToArray());
    }

    [Fact]
    public void The_banner_facade_shows_nothing_and_its_events_follow_the_sdks_banner_strip()
    {
        ads.Started();
        BannerAd.ShowBanner(BannerAd.TYPE_STANDARD, BannerAd.POSITION_BOTTOM);
        Assert.False(BannerAd.GetShowing());
        // ShowBanner on the facade must not get as far as the SDK.
        Assert.Null(ads.Sdk.BannerUnit);

        var heard = new List<string>();
        // Kept in variables so that the very same delegates can be removed in the finally block.
        Action show = () => heard.Add("interface show"), hide = () => heard.Add("interface hide");
        BannerAd.onShow += () => heard.Add("show");
        BannerAd.onHide += () => heard.Add("hide");
        BannerAdEvents.onShow += show;
        BannerAdEvents.onHide += hide;
        try
        {
            ads.Sdk.ShowBanner("unit-banner");
            // A frame after each SDK call lets its event arrive before the next call.
            ads.Frame();
            ads.Sdk.HideBanner("unit-banner");
            ads.Frame();
        }
        finally
        {
            BannerAdEvents.onShow -= show;
            BannerAdEvents.onHide -= hide;
        }
        // For each event, BannerAd's own listeners come before those of BannerAdEvents.
        Assert.Equal(["show", "interface show", "hide", "interface hide"], heard);
    }
}
