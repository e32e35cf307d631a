/*
 * Sells levels of one upgrade, chosen by mode, and draws its progress and price. UpgradeState
 * reads level and coins from GameData and caches level and price, which the purchase then uses.
 * Coins and rewarded video both end in Purchased, which stores the new level, saves and raises
 * onRefresh. That event is static, so each enabled panel redraws after a purchase in any of them.
 */
using System.Globalization;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation;
using Brimlo.Game.Run;
using Brimlo.Services.Ads;
using Brimlo.UI.Tween;

namespace Brimlo.Game.Screens;

/// <summary>One upgrade panel (speed or coin magnet): how far it has gone, the next price, and buying the next level with coins.</summary>
public sealed class Upgrades : Component
{
    public enum Mode { None = 0, Speed = 1, Magnet = 2 }

    public RichText? priceText, coinPercentText, adPercentText;
    public SceneObject? coinRoot, adRoot;
    public Button? upgradeButtonCoins;
    public int basePrice = 100;
    public Mode mode;
    public static bool watchedAd;
    public static event Action? onRefresh;

    private TweenScale? coinScaler;
    // The video purchase's pulse; no panel of this game sets one.
    private TweenScale? adScaler = null;
    private int level, price;

    public int Level => level;
    public int Price => price;

    protected override void OnCreate()
    {
        upgradeButtonCoins?.OnClick.AddListener(PurchaseWithCoins);
        coinScaler = upgradeButtonCoins?.GetComponent<TweenScale>();
    }

    protected override void OnEnable()
    {
        UpgradeState();
        // Paired with the removal in OnDisable, so a hidden panel is not refreshed and catches up
        // through the direct call above.
        onRefresh += UpgradeState;
    }

    protected override void OnDisable() => onRefresh -= UpgradeState;

    /// <summary>The progress in percent: level / (max - 1), cut toward zero and held at 100 (the last level would read 105 or 110).</summary>
    public static int Percent(int level, int max)
        => max <= 1 ? 100 : Math.Min(100, (int)(level / (float)(max - 1) * 100));

    public void UpgradeState()
    {
        level = GetUpgradeLevel();
        var max = GetMaxUpgradeLevel();
        var text = Percent(level, max).ToString(CultureInfo.InvariantCulture) + "%";
        if (coinPercentText is not null) coinPercentText.Value = text;
        if (adPercentText is not null) adPercentText.Value = text;
        // At the top level there is nothing left to buy, so the offers are hidden and the price is
        // not recalculated.
        if (level >= max)
        {
            ScreenKit.Show(coinRoot, false);
            ScreenKit.Show(adRoot, false);
            if (Transform.Find("Speed") is { } child) child.SceneObject.SetActive(false);
            return;
        }
        // The price grows by basePrice per level: with 100, level 0 costs 100 and level 3 costs
        // 400.
        price = basePrice * (level + 1);
        if (priceText is not null) priceText.Value = price.ToString(CultureInfo.InvariantCulture);
        var affordable = GameData.GetCoins() >= price;
        ScreenKit.Show(coinRoot, affordable);
        ScreenKit.Show(adRoot, false);
        if (!affordable) ShortOfCoins();
    }

    private void ShortOfCoins()
    {
        // Shows again what UpgradeState has just hidden, so an unaffordable price stays visible,
        // in red and with its button disabled.
        ScreenKit.Show(coinRoot, true);
        if (upgradeButtonCoins is not null) upgradeButtonCoins.Interactable = false;
        if (priceText is not null) priceText.Color = new Color(1, 0, 0, 1);
        coinScaler?.Stop();
    }

    public void PurchaseWithCoins()
    {
        AudioManager.PlaySoundEffect(AudioManager.SoundType.CoinCollected);
        // Spends the cached price, so this must come before Purchased, whose refresh moves price
        // on to the next level.
        GameData.SpendCoins(price);
        CommonUI.instance?.UpdateCoinsSpent(price);
        Purchased();
    }

    private void Purchased()
    {
        // The level field keeps its old value until onRefresh, so the stored and the reported
        // level agree; refreshing first would report one too many.
        SetUpgradeLevel(level + 1);
        Analytics.Upgrade(mode.ToString(), level + 1);
        GameData.Save(false);
        // Other enabled panels need this too, since the coins just spent may put their price out
        // of reach.
        onRefresh?.Invoke();
    }

    /// <summary>The video purchase; complete, though no refresh shows its holder.</summary>
    public void ProcessAd()
    {
        if (!RewardedVideo.IsAvailable()) return;
        adScaler?.Stop();
        EnableInteraction(false);
        GameManager.MuteGame();
        // Sound and button come back in the closed callback, apart from the reward, so closing
        // without a reward restores them too.
        RewardedVideo.Show(OnAdResult, () => { GameManager.UnmuteGame(); EnableInteraction(true); }, "upgrade_purchase");
    }

    private void OnAdResult(string reward, int amount)
    {
        // An amount of zero or less buys nothing and leaves watchedAd unchanged.
        if (amount <= 0) return;
        watchedAd = true;
        Purchased();
        AdConfiguration.DelayInterstitialAd();
    }

    private void EnableInteraction(bool on)
    {
        if (upgradeButtonCoins is not null) upgradeButtonCoins.Interactable = on;
        if (GameData.GetCoins() < price && watchedAd) ShortOfCoins();
    }

    private void SetUpgradeLevel(int value)
    {
        if (mode == Mode.Speed) GameData.SetSpeedUpgradeLevel(value);
        else if (mode == Mode.Magnet) GameData.SetMagnetUpgradeLevel(value);
    }

    /// <summary>
    /// Any other mode gives level 0 here and maximum 0 below, so UpgradeState treats the panel as
    /// fully upgraded and hides its offers.
    /// </summary>
    private int GetUpgradeLevel() => mode switch { Mode.Speed => GameData.GetSpeedUpgradeLevel(), Mode.Magnet => GameData.GetMagnetUpgradeLevel(), _ => 0 };
    private int GetMaxUpgradeLevel() => mode switch { Mode.Speed => GameData.GetMaxSpeedUpgradeLevel(), Mode.Magnet => GameData.GetMaxMagnetUpgradeLevel(), _ => 0 };

    internal static void ResetStatics()
    {
        watchedAd = false;
        onRefresh = null;
    }
}
