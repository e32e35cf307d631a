using Brimlo.Engine;
using Brimlo.Game.Run;

namespace Brimlo.Game.Screens;

/// <summary>The shared coin counter: the saved coins of the last load plus every coin that has flown in since.</summary>
public sealed class CommonUI : Component
{
    private static CommonUI? _instance;
    public static CommonUI? instance => _instance == null ? null : _instance;

    public int coinsAcumulated, startCoins;
    /// <summary>The number the counter shows.</summary>
    public int shown;
    public SceneObject[] upgradeRoots = [];
    public SceneObject? bankInfo, bannerAdRoot;
    /// <summary>Restarts the coin icon's bump.</summary>
    public Action bump = static () => { };

    protected override void OnCreate() => _instance = this;

    protected override void OnEnable() => UpdateCoinCount();

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public void UpdateCoinCount()
    {
        startCoins = GameData.GetCoins();
        shown = startCoins;
    }

    public void UpdateCoinsDisplay(int extra) => shown = startCoins + coinsAcumulated + extra;

    public void UpdateCoinsSpent(int spent)
    {
        startCoins -= spent;
        shown = startCoins + coinsAcumulated;
    }

    /// <summary>A coin has arrived carrying <paramref name="value"/> coins.</summary>
    public void BumpCoin(int value = 1)
    {
        coinsAcumulated += value;
        shown = startCoins + coinsAcumulated;
        AudioManager.PlaySoundEffect(AudioManager.SoundType.CoinTick);
        bump();
    }

    public void ShowUpgrades(bool show)
    {
        foreach (var o in upgradeRoots) o.SetActive(show);
    }

    public void ShowBannerAds(bool show) => bannerAdRoot?.SetActive(show);

    public void ShowCoins() => bankInfo?.SetActive(true);

    public void HideCoins() => bankInfo?.SetActive(false);
}
