using Brimlo.Services.Ads;

namespace Brimlo.Game.Screens;

/// <summary>The screens' way to the rewarded videos of the ad layer (replaced in tests by a scripted video).</summary>
public static class RewardedVideo
{
    public static Func<bool> isAvailable = AdMediation.IsRewardedVideoAvailable;
    /// <summary>Reward callback (name, amount), closed callback, placement, reward name, amount.</summary>
    public static Action<Action<string, int>?, Action?, string, string, int> show = AdMediation.ShowRewardedVideo;

    public static bool IsAvailable() => isAvailable();

    public static void Show(Action<string, int>? onReward, Action? onClosed, string placement) => show(onReward, onClosed, placement, "Credits", 1);

    internal static void Reset()
    {
        isAvailable = AdMediation.IsRewardedVideoAvailable;
        show = AdMediation.ShowRewardedVideo;
    }
}
