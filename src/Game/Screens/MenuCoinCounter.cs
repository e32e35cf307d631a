using System.Globalization;
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Toolkit;

namespace Brimlo.Game.Screens;

/// <summary>
/// What the shared coin counter (<see cref="CommonUI"/>) shows: its number on the coin bar, drawn again only when it
/// changes; the flying coins aim at the bar's coin.
/// </summary>
public sealed class MenuCoinCounter : Component
{
    public RichText? coinCount;
    public RectTransform? coinIcon;
    private int shownCoins = int.MinValue;

    /// <summary>Joins the counter's parts to the scene's shared coin counter and coin burst.</summary>
    public void Attach(CommonUI counter, SceneObject coinBar, SceneObject upgradePanels)
    {
        counter.bankInfo = coinBar;
        counter.upgradeRoots = [upgradePanels];
        if (CoinBlinger.instance is { } blinger && coinIcon is { } icon)
            blinger.commonScreenCoinXform = () => { var c = icon.WorldRect().Center; return new Vector3(c.X, c.Y, 1); };
    }

    protected override void OnLateUpdate()
    {
        if (coinCount is null || CommonUI.instance is not { } counter || counter.shown == shownCoins) return;
        shownCoins = counter.shown;
        // The number ticks up coin by coin in a run: written into the label's own characters, not a new string.
        Span<char> digits = stackalloc char[16];
        shownCoins.TryFormat(digits, out int length, "N0", CultureInfo.InvariantCulture);
        coinCount.SetValue(digits[..length]);
    }
}
