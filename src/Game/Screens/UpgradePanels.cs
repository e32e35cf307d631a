using System.Globalization;
using Brimlo.Engine;
using Brimlo.Engine.Toolkit;
using Brimlo.Game.Run;

namespace Brimlo.Game.Screens;

/// <summary>The menus' coin count and the two upgrade panels beside it, shown and hidden as a group.</summary>
public sealed class UpgradePanels : Component
{
    private static UpgradePanels? _instance;
    public SceneObject? panels, coinBar;
    public RichText? coinCount;
    private int shownCoins = int.MinValue;

    public static UpgradePanels? instance => _instance == null ? null : _instance;

    protected override void OnCreate() => _instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public static void Show(bool on) => ScreenKit.Show(instance?.panels, on);

    /// <summary>The menus' coin count; the run display shows the run's own coins instead.</summary>
    public static void ShowCoins(bool on) => ScreenKit.Show(instance?.coinBar, on);

    public static bool Shown => instance?.panels is { ActiveSelf: true };

    protected override void OnLateUpdate()
    {
        if (coinCount is null || !GameData.IsLoaded()) return;
        var coins = GameData.GetCoins();
        if (coins == shownCoins) return;
        shownCoins = coins;
        coinCount.Value = coins.ToString("N0", CultureInfo.InvariantCulture);
    }
}
