using Brimlo.Engine.Platform;

namespace Brimlo.Services.Ads.Sdk;

/// <summary>When a rewarded ad watched to its end pays out.</summary>
public enum RewardTiming
{
    /// <summary>At the end of the video, while the ad is still on screen (before the hidden event).</summary>
    BeforeHidden,
    /// <summary>A moment after the player closed it (after the hidden event).</summary>
    AfterHidden,
    /// <summary>Never, even when watched to the end.</summary>
    Never,
}

/// <summary>
/// How the stand-in SDK behaves: its fill rate, failure codes, latency, silence and reward order. Each value can be
/// set from the settings file (keys under "ads.standin.") or by a test.
/// </summary>
public sealed class StandInScript
{
    /// <summary>Share of loads that find an ad, 0 to 1.</summary>
    public double FillRate { get; set; } = 1;

    /// <summary>Real seconds a load takes before it reports.</summary>
    public float LoadLatency { get; set; } = 0.5f;

    /// <summary>The code of a load that finds no ad.</summary>
    public int LoadFailureCode { get; set; } = 204;

    /// <summary>When not 0, every show fails to display with this code.</summary>
    public int DisplayFailureCode { get; set; }

    /// <summary>The SDK reports nothing at all from now on, and a show puts nothing on the screen.</summary>
    public bool Silent { get; set; }

    /// <summary>A show reports the ad displayed, then puts nothing on the screen and reports nothing more.</summary>
    public bool VanishAfterDisplay { get; set; }

    public RewardTiming RewardTiming { get; set; } = RewardTiming.BeforeHidden;

    /// <summary>Real seconds after the hidden event at which an <see cref="RewardTiming.AfterHidden"/> reward arrives.</summary>
    public float RewardDelayAfterHidden { get; set; } = 0.5f;

    /// <summary>Every payout is reported twice.</summary>
    public bool DoubleReward { get; set; }

    /// <summary>Seconds an interstitial runs before its close control appears.</summary>
    public float InterstitialSeconds { get; set; } = 5;

    /// <summary>Seconds a rewarded video runs before it pays.</summary>
    public float RewardedSeconds { get; set; } = 10;

    /// <summary>Seed of the fill decisions, so a run's fills repeat.</summary>
    public int Seed { get; set; } = 1;

    public const string Prefix = "ads.standin.";

    /// <summary>The script the settings file describes (each key falls back to the default above).</summary>
    public static StandInScript FromSettings()
    {
        var s = new StandInScript();
        s.FillRate = Math.Clamp(Settings.GetDouble(Prefix + "fill_rate", s.FillRate), 0, 1);
        s.LoadLatency = NonNegative(Settings.GetDouble(Prefix + "load_latency_seconds", s.LoadLatency));
        s.LoadFailureCode = (int)Settings.GetInt(Prefix + "load_failure_code", s.LoadFailureCode);
        s.DisplayFailureCode = (int)Settings.GetInt(Prefix + "display_failure_code", s.DisplayFailureCode);
        s.Silent = Settings.GetBool(Prefix + "silent", s.Silent);
        s.VanishAfterDisplay = Settings.GetBool(Prefix + "vanish_after_display", s.VanishAfterDisplay);
        s.RewardTiming = Settings.GetString(Prefix + "reward_timing", "before_hidden") switch
        {
            "after_hidden" => RewardTiming.AfterHidden,
            "never" => RewardTiming.Never,
            _ => RewardTiming.BeforeHidden,
        };
        s.RewardDelayAfterHidden = NonNegative(Settings.GetDouble(Prefix + "reward_delay_after_hidden_seconds", s.RewardDelayAfterHidden));
        s.DoubleReward = Settings.GetBool(Prefix + "double_reward", s.DoubleReward);
        s.InterstitialSeconds = NonNegative(Settings.GetDouble(Prefix + "interstitial_seconds", s.InterstitialSeconds));
        s.RewardedSeconds = NonNegative(Settings.GetDouble(Prefix + "rewarded_seconds", s.RewardedSeconds));
        s.Seed = (int)Settings.GetInt(Prefix + "seed", s.Seed);
        return s;
    }

    private static float NonNegative(double value) => double.IsFinite(value) && value > 0 ? (float)value : 0f;
}
