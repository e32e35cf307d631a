using System.Numerics;
using Brimlo.Services.Ads;
using Brimlo.Services.Ads.Sdk;
using Brimlo.Services.Tests.Support;

namespace Brimlo.Services.Tests.Ads;

public sealed class RewardedVideoTests : AdTest
{
    /// <summary>
    /// Order matters as much as content, so both callbacks write to this one list.
    /// </summary>
    private readonly List<string> calls = [];

    public RewardedVideoTests()
    {
        ads.Script.RewardedSeconds = 2;
    }

    /// <summary>
    /// The tag tells apart the callbacks of two overlapping requests; the reward asked for is 1
    /// Credits.
    /// </summary>
    private void Request(string tag = "")
        => AdMediation.ShowRewardedVideo((name, amount) => calls.Add($"{tag}reward {name} {amount}"), () => calls.Add(tag + "closed"),
            "coin_tripler", "Credits", 1);

    /// <summary>
    /// The last row closes at 1.0 s, before the two-second video is over, so nothing is paid even
    /// though the timing would allow it.
    /// </summary>
    public static TheoryData<RewardTiming, float, string[]> Watched => new()
    {
        // Watched to the end, the SDK pays before or just after the close.
        { RewardTiming.BeforeHidden, 2.5f, ["reward Credits 1", "closed"] },
        { RewardTiming.AfterHidden, 2.5f, ["closed", "reward Credits 1"] },
        // Closed with no payout: "NoReward" a second later.
        { RewardTiming.Never, 2.5f, ["closed", "reward NoReward 0"] },
        { RewardTiming.BeforeHidden, 1.0f, ["closed", "reward NoReward 0"] },
    };

    [Theory]
    [MemberData(nameof(Watched))]
    public void A_shown_video_calls_back_in_the_order_of_its_reward_and_its_close(RewardTiming timing, float closeAfter, string[] expected)
    {
        ads.Script.RewardTiming = timing;
        ads.Started();
        Assert.True(AdMediation.IsRewardedVideoAvailable());
        Request();
        Assert.NotNull(ads.Sdk.Showing);
        ads.Seconds(closeAfter);
        ads.Sdk.Close();
        ads.Seconds(0.8f);
        // After 0.8 s a real reward has arrived but NoReward is still due, so only the close is
        // expected in those rows. The three seconds below then let it come.
        Assert.Equal(expected.Take(expected[1].StartsWith("reward NoReward", StringComparison.Ordinal) ? 1 : 2), calls);
        ads.Seconds(3);
        Assert.Equal(expected, calls);
    }

    /// <summary>
    /// The three ways to fail are no loaded ad, an SDK that reports a display error and an SDK that
    /// says nothing at all.
    /// </summary>
    public static TheoryData<string> NeverStarts => new() { "nothing ready", "display failure", "silent" };

    [Theory]
    [MemberData(nameof(NeverStarts))]
    public void A_video_that_never_starts_is_closed_with_no_reward_eight_real_seconds_after_the_request(string why)
    {
        switch (why)
        {
            case "nothing ready": ads.Script.FillRate = 0; ads.Started(); Request(); break;
            case "display failure": ads.Script.DisplayFailureCode = 17; ads.Started(); Request(); break;
            // Silent is set after Started, so the start-up itself runs normally and only the show
            // gets no answer.
            default: ads.Started(); ads.Script.Silent = true; Request(); break;
        }
        ads.Seconds(7.8f);
        Assert.Empty(calls);
        // Brings the total from 7.8 s to 8.2 s, just past the eight-second limit.
        ads.Seconds(0.4f);
        Assert.Equal(["closed", "reward NoReward 0"], calls);
        Assert.Contains(AdMediation.TimeoutTag + "NoReward", ads.AdResults("rewardVideo"));
    }

    [Fact]
    public void An_ad_that_vanished_after_its_display_is_closed_by_the_first_touch_a_second_later()
    {
        ads.Script.VanishAfterDisplay = true;
        ads.Started();
        Request();
        ads.Seconds(0.5f);
        // Too early: a touch within the first second must not settle the request.
        ads.Tap(new Vector2(100, 100));
        Assert.Empty(calls);
        ads.Seconds(0.6f);
        ads.Tap(new Vector2(100, 100));
        Assert.Equal(["closed", "reward NoReward 0"], calls);
        // Passes the eight-second limit, which must not settle the request a second time.
        ads.Seconds(9);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void Two_reward_events_pay_once_and_are_both_reported()
    {
        ads.Script.DoubleReward = true;
        ads.Started();
        Request();
        ads.Seconds(2.5f);
        ads.Sdk.Close();
        ads.Seconds(2);
        Assert.Equal(["reward Credits 1", "closed"], calls);
        var watched = ads.Analytics.Calls.Where(c => c.Name == "AdWatched" && Equals(c["id"], "coin_tripler")).ToList();
        // An event may be sent to more than one analytics service, so the count is limited to the
        // service of the first entry.
        Assert.Equal(2, watched.Count(c => c.Service == watched[0].Service));
    }

    [Fact]
    public void An_age_restricted_player_only_hears_the_close_at_once()
    {
        ads.Started();
        // Set after Started, so the refusal comes from the flag and not from an SDK that was never
        // initialized.
        AdConfiguration.isAgeRestricted = true;
        Assert.False(AdMediation.IsRewardedVideoAvailable());
        Request();
        Assert.Equal(["closed"], calls);
        ads.Seconds(10);
        Assert.Equal(["closed"], calls);
    }

    [Fact]
    public void A_second_request_replaces_the_pending_callbacks_and_keeps_its_own_eight_seconds()
    {
        ads.Script.FillRate = 0;
        ads.Started();
        Request("first ");
        ads.Seconds(5);
        Request("second ");
        // 8.5 s after the first request but only 3.5 s after the second. A timer left over from
        // the first would settle the second here.
        ads.Seconds(3.5f); // the first request's eight seconds are over
        Assert.Empty(calls);
        // Now 8.5 s after the second request, which settles with its own callbacks; the first ones
        // are never called.
        ads.Seconds(5);
        Assert.Equal(["second closed", "second reward NoReward 0"], calls);
    }

    [Fact]
    public void A_new_request_in_the_second_after_an_unpaid_close_is_not_settled_by_that_close()
    {
        // With no latency the next video is ready in time for the second request.
        ads.Script.LoadLatency = 0;
        ads.Script.RewardTiming = RewardTiming.Never;
        ads.Started();
        Request("first ");
        ads.Seconds(2.5f);
        ads.Sdk.Close();
        // Still inside the second in which the first close waits for a late reward, so its
        // NoReward is pending when the new request comes.
        ads.Seconds(0.3f);
        Assert.Equal(["first closed"], calls);

        ads.Script.RewardTiming = RewardTiming.BeforeHidden;
        Request("second ");
        Assert.NotNull(ads.Sdk.Showing);
        ads.Seconds(2.5f);
        ads.Sdk.Close();
        ads.Seconds(2);
        // The first request's NoReward is dropped, neither reported nor charged to the second.
        Assert.Equal(["first closed", "second reward Credits 1", "second closed"], calls);
    }

    [Fact]
    public void Failed_rewarded_loads_are_retried_after_a_growing_delay_and_a_ready_answer_starts_it_again()
    {
        ads.Script.FillRate = 0;
        ads.Script.LoadLatency = 0;
        ads.Started();
        Assert.Equal([3.0, 6, 12], LoadTimes.Gaps(ads, AdFormat.Rewarded, 4).Select(g => Math.Round(g)));
        ads.Script.FillRate = 1;
        // Outlasts the 24 s wait that follows 3, 6 and 12.
        ads.Seconds(25);
        Assert.True(AdMediation.IsRewardedVideoAvailable());
        Assert.Equal(3, AdMediation.retryTime);
    }
}
