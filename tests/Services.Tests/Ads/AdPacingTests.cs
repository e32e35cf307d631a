using Brimlo.Services.Ads;
using Brimlo.Services.Tests.Support;

namespace Brimlo.Services.Tests.Ads;

public sealed class AdPacingTests : AdTest
{

    /// <summary>Closes the interstitial on screen once its countdown allows and lets the show task end.</summary>
    private void WatchToTheEnd(Brimlo.Engine.Routine show)
    {
        Assert.NotNull(ads.Sdk.Showing);
        ads.Seconds(ads.Script.InterstitialSeconds + 0.1f);
        ads.Sdk.Close();
        ads.Seconds(0.2f);
        Assert.True(show.IsDone);
    }

    /// <summary>Shows the launch's first interstitial, then leaves the pacing counting from zero.</summary>
    private void FirstAdShown()
    {
        ads.Pacing().Started();
        WatchToTheEnd(ads.RunEnds());
        ads.Seconds(0.5f); // the next ad loads
        Assert.True(InterstitialAd.IsLoaded());
    }

    [Fact]
    public void The_first_exit_of_a_launch_shows_an_interstitial_whatever_the_thresholds_muting_for_its_whole_time()
    {
        ads.Remote.Active["ads_maximum_games"] = 50L;
        ads.Remote.Active["ads_maximum_seconds"] = 5000L;
        ads.Pacing().Started();
        Assert.Equal(50, AdConfiguration.maximumGames);

        var show = ads.RunEnds();
        Assert.NotNull(ads.Sdk.Showing);
        Assert.Equal((1, 0), (ads.Mutes, ads.Unmutes));
        ads.Seconds(4);
        Assert.Equal(0, ads.Unmutes);
        WatchToTheEnd(show);
        Assert.Equal((1, 1), (ads.Mutes, ads.Unmutes));
        Assert.Contains("Shown", ads.AdResults("Interstitial"));
    }

    [Fact]
    public void A_first_chance_without_a_loaded_ad_leaves_the_ad_due_for_the_next_chance()
    {
        ads.Script.FillRate = 0;
        ads.Pacing().Started();
        ads.RunEnds();
        ads.Seconds(0.2f);
        Assert.Null(ads.Sdk.Showing);
        Assert.Contains("showAdNow = True", AdConfiguration.GetAdsDebugText());

        ads.Script.FillRate = 1;
        ads.Seconds(4); // the retry after 3 s loads one
        var show = ads.Run(AdConfiguration.TryShowInterstitial());
        Assert.NotNull(ads.Sdk.Showing);
        WatchToTheEnd(show);
    }

    public static TheoryData<int, float, bool> AfterTheFirstAd => new()
    {
        { 1, 40, false },   // one run and 44 s in all: not yet
        { 2, 0, true },     // the second run
        { 1, 45, true },    // 45 s of foreground time
    };

    [Theory]
    [MemberData(nameof(AfterTheFirstAd))]
    public void After_an_interstitial_the_next_one_waits_for_two_runs_or_45_seconds(int runs, float seconds, bool shows)
    {
        FirstAdShown();
        // What has passed since the first ad closed counts too (about 4 s); top it up to the case's time.
        ads.Now = AdConfiguration.GetLastAdTime();
        ads.Seconds(seconds);
        for (int i = 0; i < runs - 1; i++) AdConfiguration.ProcessInterstitial(true, false);
        ads.RunEnds();
        Assert.Equal(shows, ads.Sdk.Showing is not null);
    }

    [Fact]
    public void Time_in_the_background_is_dropped_from_the_pacing()
    {
        FirstAdShown();
        AdConfiguration.HandleApplicationPause(true);
        ads.Now += TimeSpan.FromMinutes(10);
        AdConfiguration.HandleApplicationPause(false);
        ads.RunEnds();
        Assert.Null(ads.Sdk.Showing);
        Assert.Contains("timeSinceAd = m0::s", AdConfiguration.GetAdsDebugText());
    }

    [Fact]
    public void A_rewarded_payout_skips_exactly_the_next_chance_and_an_ad_already_due_stays_due()
    {
        ads.Script.FillRate = 0;
        ads.Pacing().Started();
        ads.RunEnds(); // nothing loaded: the ad stays due
        ads.Script.FillRate = 1;
        ads.Seconds(4);
        Assert.True(InterstitialAd.IsLoaded());

        AdConfiguration.DelayInterstitialAd();
        Assert.True(ads.RunEnds().IsDone);
        Assert.Null(ads.Sdk.Showing);
        Assert.Contains("showAdNow = True", AdConfiguration.GetAdsDebugText());

        WatchToTheEnd(ads.RunEnds());
    }

    [Fact]
    public void A_player_who_paid_to_remove_ads_never_sees_one()
    {
        ads.HasPaid = true;
        ads.Pacing().Started();
        for (int i = 0; i < 3; i++) ads.RunEnds();
        Assert.Null(ads.Sdk.Showing);
        Assert.Contains("showAdNow = False", AdConfiguration.GetAdsDebugText());
        Assert.Equal(0, ads.Mutes);
    }

    [Fact]
    public void An_age_restricted_player_gets_no_interstitial_and_a_pending_delay_stays_armed()
    {
        ads.Pacing();
        AdConfiguration.isAgeRestricted = true;
        AdConfiguration.DelayInterstitialAd();
        Assert.True(ads.RunEnds().IsDone);
        Assert.Equal(0, ads.Mutes);

        // The restriction lifted (a test only: it lasts for the launch), the armed delay takes the next chance.
        AdConfiguration.isAgeRestricted = false;
        ads.Started();
        ads.RunEnds();
        Assert.Null(ads.Sdk.Showing);
        ads.RunEnds();
        Assert.NotNull(ads.Sdk.Showing);
    }

    [Fact]
    public void Without_an_unmute_hook_the_mute_hook_still_runs()
    {
        int mutes = 0;
        AdConfiguration.Setup(() => mutes++, null, null, null);
        ads.Started();
        WatchToTheEnd(ads.RunEnds());
        Assert.Equal(1, mutes);
    }

    [Theory]
    [InlineData("3,5,10", new[] { 3, 5, 10 })]
    [InlineData(" 3, +5 ,-1", new[] { 3, 5, -1 })]
    [InlineData("", new[] { 7 })]
    [InlineData("3,five,10", new[] { 7 })]
    [InlineData("3,,10", new[] { 7 })]
    [InlineData("99999999999", new[] { 7 })]
    public void Popup_increments_replace_the_list_only_when_every_piece_is_a_whole_number(string remote, int[] expected)
    {
        AdConfiguration.ratePopUpRounds = [7];
        ads.Remote.Active["popup_increments"] = remote;
        ads.Remote.Active["ads_minimum_minutes_open_ad"] = 12L; // read after the list: start-up goes on
        ads.Pacing();
        Assert.Equal(expected, AdConfiguration.ratePopUpRounds);
        Assert.Equal(12, AdConfiguration.minimumMinutesOpenAd);
    }

    [Fact]
    public void A_remote_settings_refresh_reads_the_keys_again()
    {
        ads.Pacing();
        ads.Remote.Fetched["ads_maximum_games"] = 4L;
        ads.Remote.Fetched["ads_maximum_seconds"] = 120L;
        Brimlo.Foundation.Remote.CloudSettings.Setup();
        ads.Seconds(21, 0.25f);
        Assert.Equal((4, 120), (AdConfiguration.maximumGames, AdConfiguration.maximumSeconds));
    }

    [Fact]
    public void The_debug_text_shows_the_thresholds_counters_and_the_time_in_minutes_and_seconds()
    {
        ads.Pacing();
        ads.Now += TimeSpan.FromSeconds(75);
        AdConfiguration.ProcessInterstitial(true, false);
        Assert.Equal("runs = 2(2)\ngamesSinceAd = 1\ntime = 45(90)\ntimeSinceAd = m1::s15\nshowAdNow = True", AdConfiguration.GetAdsDebugText());
    }
}
