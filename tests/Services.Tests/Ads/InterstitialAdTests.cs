using System.Numerics;
using Brimlo.Services.Ads;
using Brimlo.Services.Ads.Sdk;
using Brimlo.Services.Tests.Support;

namespace Brimlo.Services.Tests.Ads;

public sealed class InterstitialAdTests : AdTest
{

    [Fact]
    public void A_load_failure_before_the_show_does_not_report_the_next_shown_ad_closed_so_the_game_stays_muted_under_it()
    {
        ads.Script.FillRate = 0;
        ads.Pacing().Started();          // the first load fails while no ad shows: the closed signal is set
        Assert.True(InterstitialAd.failedToLoad);
        ads.Script.FillRate = 1;
        // The first retry waits 3 s, so 3.5 s reaches it.
        ads.Seconds(3.5f);               // the retry loads one
        Assert.True(InterstitialAd.IsLoaded());

        var show = ads.RunEnds();
        Assert.False(InterstitialAd.IsClosed());
        ads.Seconds(3);                  // past the task's two seconds: it tests the signal now
        Assert.NotNull(ads.Sdk.Showing);
        // One mute and no unmute: the stale signal from the failed load was dropped, so the task
        // still waits for this ad.
        Assert.Equal((1, 0), (ads.Mutes, ads.Unmutes));

        ads.Seconds(ads.Script.InterstitialSeconds);
        ads.Sdk.Close();
        ads.Seconds(0.2f);
        Assert.True(show.IsDone);
        Assert.Equal(1, ads.Unmutes);
    }

    [Fact]
    public void The_hidden_event_reports_the_close_once_and_has_already_asked_for_the_next_ad()
    {
        ads.Started();
        Assert.True(InterstitialAd.ShowAd());
        ads.Seconds(ads.Script.InterstitialSeconds + 0.1f);
        // Taken just before the close, so the difference afterwards counts only the load that the
        // close asks for.
        int loads = ads.Sdk.LoadRequests(AdFormat.Interstitial);
        ads.Sdk.Close();
        ads.Frame();
        Assert.Equal(loads + 1, ads.Sdk.LoadRequests(AdFormat.Interstitial));
        // The hidden event leaves adShowing set. The IsClosed call on the next line takes the
        // signal and clears the flag, so these three checks must stay in this order.
        Assert.True(InterstitialAd.adShowing);
        Assert.True(InterstitialAd.IsClosed());
        Assert.False(InterstitialAd.adShowing);
        Assert.Equal(loads + 1, ads.Sdk.LoadRequests(AdFormat.Interstitial)); // the load in flight is not asked again
        ads.Seconds(0.3f);
        Assert.True(InterstitialAd.IsLoaded());
    }

    [Fact]
    public void A_show_while_an_ad_is_open_is_skipped_and_says_why()
    {
        ads.Started();
        Assert.True(InterstitialAd.ShowAd());
        Assert.Equal("", AdsDebugger.lastInterResult);
        Assert.False(InterstitialAd.ShowAd());
        // Both reasons are listed because the first show used up the loaded ad and no new one has
        // arrived.
        Assert.Equal("ShowAd() skipped because Ad already open Ad Not loaded", AdsDebugger.lastInterResult);
        Assert.Equal("NotShown ", AdsDebugger.lastError);
        Assert.Contains("NotShown Online", ads.AdResults("Interstitial"));
    }

    /// <summary>
    /// With the network unreachable the error says Offline at once, even though the ping would
    /// pass. When it is reachable, lastError carries only the code, and the ping result decides
    /// between Online and Offline in the analytics text.
    /// </summary>
    [Theory]
    [InlineData(true, true, "LoadFailure (204) ", "LoadFailure (204) Online")]
    [InlineData(true, false, "LoadFailure (204) ", "LoadFailure (204) Offline")]
    [InlineData(false, true, "LoadFailure (204) Offline", "LoadFailure (204) Offline")]
    public void A_skipped_show_after_a_failed_load_reports_the_code_and_the_connectivity(bool reachable, bool ping, string lastError, string analytics)
    {
        ads.Script.FillRate = 0;
        ads.Started();
        ads.Reachable = reachable;
        ads.PingPasses = ping;
        Assert.False(InterstitialAd.ShowAd());
        Assert.Equal("ShowAd() skipped because Ad Not loaded", AdsDebugger.lastInterResult);
        Assert.Equal(lastError, AdsDebugger.lastError);
        Assert.Contains(analytics, ads.AdResults("Interstitial"));
    }

    /// <summary>
    /// Each row gives reachable, ping, the expected waits and the retryTime left at the end. The
    /// delay doubles from 3: 6, 12, 24, then 48 is cut to 30. In the last row every wait is 30 s,
    /// yet the hidden series still climbs from 3 to 30.
    /// </summary>
    public static TheoryData<bool, bool, double[], int> Retries => new()
    {
        { true, true, [3, 6, 12, 24, 30, 30], 30 },   // the series, capped at 30 s
        { false, true, [30, 30, 30], 3 },             // no network: 30 s, the series stands still
        { true, false, [30, 30, 30, 30], 30 },        // a network that fails the test: 30 s, the series goes on
    };

    [Theory]
    [MemberData(nameof(Retries))]
    public void Failed_loads_are_retried_after_a_growing_delay(bool reachable, bool ping, double[] waits, int retryAfter)
    {
        ads.Script.FillRate = 0;
        // Without latency a gap between requests is nearly the retry wait alone, and rounding
        // removes the frame left over.
        ads.Script.LoadLatency = 0;
        ads.Reachable = reachable;
        ads.PingPasses = ping;
        ads.Started();
        // One more request than waits, since n gaps lie between n + 1 requests.
        var gaps = LoadTimes.Gaps(ads, AdFormat.Interstitial, waits.Length + 1);
        // Each gap is the wait plus the frame the failure takes to arrive.
        Assert.Equal(waits, gaps.Select(g => Math.Round(g)).ToArray());
        Assert.Equal(retryAfter, InterstitialAd.retryTime);
    }

    [Fact]
    public void A_successful_load_starts_the_retry_series_again()
    {
        ads.Script.FillRate = 0;
        ads.Script.LoadLatency = 0;
        ads.Started();
        LoadTimes.Gaps(ads, AdFormat.Interstitial, 4);           // 3, 6, 12: the next would be 24
        ads.Script.FillRate = 1;
        // Outlasts the pending 24 s wait, so the retry runs with ads available again.
        ads.Seconds(25);
        Assert.True(InterstitialAd.IsLoaded());
        Assert.Equal(3, InterstitialAd.retryTime);
    }

    [Fact]
    public void Before_ad_mediation_has_started_a_load_starts_it_and_the_first_load_waits_for_the_sdk()
    {
        // Called without Started, so the load has to bring mediation up by itself.
        InterstitialAd.LoadAd();
        Assert.True(AdMediation.bNetworkStarted);
        Assert.True(ads.Sdk.IsInitialized);
        // The SDK is already initialized here, but the request goes out only on the next frame.
        Assert.Equal(0, ads.Sdk.LoadRequests(AdFormat.Interstitial));
        ads.Frame();
        Assert.Equal(1, ads.Sdk.LoadRequests(AdFormat.Interstitial));
    }

    [Fact]
    public void An_ad_that_never_covers_the_game_is_closed_by_the_first_touch_a_second_after_the_show()
    {
        ads.Script.VanishAfterDisplay = true;
        ads.Pacing().Started();
        var show = ads.RunEnds();
        ads.Seconds(0.5f);
        // Half a second after the show is too early, so this touch must not count as a sign that
        // the ad is gone.
        ads.Tap(new Vector2(640, 360));
        Assert.False(InterstitialAd.failedToLoad);
        ads.Seconds(0.6f);
        // Now more than a second has passed, so the touch marks the ad as failed with code -2,
        // which acts as its close.
        ads.Tap(new Vector2(640, 360));
        Assert.Equal(-2, InterstitialAd.failedToLoadError);
        // Takes the total past the task's first two seconds, before which it does not test the
        // closed signal.
        ads.Seconds(1.5f);
        Assert.True(show.IsDone);
        Assert.Equal((1, 1), (ads.Mutes, ads.Unmutes));
    }

    [Fact]
    public void Taps_on_an_ad_on_screen_never_reach_the_game_a_tap_on_the_ad_is_a_click_and_its_close_control_closes_it()
    {
        ads.Pacing().Started();
        var show = ads.RunEnds();
        var layout = StandInAdArt.Layout(1280, 720);
        // The layout counts y from the top. For example, (10, 700) in the layout becomes (10, 20)
        // for the input.
        static Vector2 Up(Vector2 p) => new(p.X, 720 - p.Y); // input counts from the bottom
        // Past the one second after which a touch would trigger the recovery, so the -1 below
        // proves the ad kept the taps to itself.
        ads.Seconds(1.5f);
        ads.Tap(Up(new Vector2(10, 700)));                      // outside the ad's card
        ads.Tap(Up(layout.Card.Center));
        Assert.True(InterstitialAd.clicked);
        Assert.Equal(-1, InterstitialAd.failedToLoadError);     // the recovery saw no touch
        ads.Tap(Up(layout.Close.Center));                       // still locked by the countdown
        Assert.NotNull(ads.Sdk.Showing);
        ads.Seconds(ads.Script.InterstitialSeconds);
        // The same spot that did nothing during the countdown closes the ad once it has run out.
        ads.Tap(Up(layout.Close.Center));
        Assert.Null(ads.Sdk.Showing);
        ads.Seconds(0.2f);
        Assert.True(show.IsDone);
        // The input capture must end with the ad.
        Assert.Null(Brimlo.Engine.Platform.Input.Capture);
    }
}
