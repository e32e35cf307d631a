using Brimlo.Services.Ads;
using Brimlo.Services.Quality;

namespace Brimlo.Game.Run;

/// <summary>Fills the start-up seams the ad and quality services serve: the ad set-up with the game's mute hooks
/// and has-paid flag, the quality manager, and the pacing's pause handling.</summary>
internal static class ServicesHookup
{
    public static void Connect()
    {
        BrimloGlobal.setupAds ??= static () => AdStartup.SetupForGame(GameManager.MuteGame, GameManager.UnmuteGame, GameData.HasPaidToRemoveAds);
        BrimloGlobal.createQualityManager ??= QualityManager.Create;
        GameManager.handleAdsApplicationPause ??= AdConfiguration.HandleApplicationPause;
    }
}
