using Brimlo.Engine.Platform;
using Brimlo.Services.Ads.Sdk;

namespace Brimlo.Services.Tests.Ads;

public sealed class StandInScriptTests : IDisposable
{
    /// <summary>
    /// Names without the prefix. A setting added to the test belongs here too, or neither the reset
    /// before the defaults nor Dispose would clear it.
    /// </summary>
    private static readonly string[] Keys =
        ["fill_rate", "load_latency_seconds", "reward_timing", "double_reward", "silent", "display_failure_code", "interstitial_seconds"];

    public void Dispose()
    {
        foreach (var key in Keys) Settings.Set(StandInScript.Prefix + key, null);
    }

    [Fact]
    public void The_settings_script_the_stand_in_and_values_out_of_range_fall_back_to_something_sound()
    {
        // Out-of-range numbers are limited: a fill rate of 3.5 becomes 1 and a latency of -2
        // becomes 0.
        Settings.Set(StandInScript.Prefix + "fill_rate", 3.5);
        Settings.Set(StandInScript.Prefix + "load_latency_seconds", -2.0);
        Settings.Set(StandInScript.Prefix + "reward_timing", "after_hidden");
        Settings.Set(StandInScript.Prefix + "double_reward", true);
        // Text on purpose: the string "true" must be read like the boolean.
        Settings.Set(StandInScript.Prefix + "silent", "true");
        Settings.Set(StandInScript.Prefix + "display_failure_code", 17);
        // NaN passes ordinary range comparisons unnoticed; it has to end as 0, not as the default
        // of 5.
        Settings.Set(StandInScript.Prefix + "interstitial_seconds", double.NaN);
        var s = StandInScript.FromSettings();
        Assert.Equal((1.0, 0f, RewardTiming.AfterHidden, true, true, 17, 0f),
            (s.FillRate, s.LoadLatency, s.RewardTiming, s.DoubleReward, s.Silent, s.DisplayFailureCode, s.InterstitialSeconds));

        // Null removes a value, so the second read sees the defaults.
        foreach (var key in Keys) Settings.Set(StandInScript.Prefix + key, null);
        var defaults = StandInScript.FromSettings();
        Assert.Equal((1.0, 0.5f, RewardTiming.BeforeHidden, false, 5f), (defaults.FillRate, defaults.LoadLatency, defaults.RewardTiming, defaults.Silent, defaults.InterstitialSeconds));
    }
}
