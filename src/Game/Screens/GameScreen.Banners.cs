using System.Collections;
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Game.Run;
using Brimlo.UI.Tween;

namespace Brimlo.Game.Screens;

/// <summary>The six trick and jump banners: each adds its coins to the run at once and flies as many coins to the counter later.</summary>
public sealed partial class GameScreen
{
    public const int BipCoins = 25, OllieCoins = 5, SmallJumpCoins = 15, HugeJumpCoins = 25, BrimloCoins = 50, RingCoins = 25;

    public void DisplayBippedBanner() => Banner(bipTrickBanner, bipCoin, AudioManager.SoundType.None, false, 0.25f, BipCoins, BipCoins);
    public void DisplayOllieBanner() => Banner(ollieTrickBanner, ollieCoin, AudioManager.SoundType.None, false, 0.25f, OllieCoins, OllieCoins);
    public void DisplaySmallJumpBanner() => Banner(smallJumpTrickBanner, smallJumpCoin, AudioManager.SoundType.JumpEffect_02, true, null, SmallJumpCoins, SmallJumpCoins);
    public void DisplayHugeJumpBanner() => Banner(hugeJumpTrickBanner, hugeJumpCoin, AudioManager.SoundType.JumpEffect_03, true, null, HugeJumpCoins, HugeJumpCoins);
    public void DisplayBrimloBanner() => Banner(brimloTrickBanner, brimloCoin, AudioManager.SoundType.JumpEffect_04, true, 1f, BrimloCoins, BrimloCoins);
    // The run manager adds the ring's coins itself, right after raising its event.
    public void DisplayJumpRingBanner() => Banner(jumpRingTrickBanner, jumpRingCoin, AudioManager.SoundType.None, true, null, 0, RingCoins);

    /// <summary>A banner: its sound, its coin icon, the tween from the start, the coins flown after the delay (none: half the tween), the run's coins.</summary>
    private void Banner(TweenScale? tween, Transform? coin, AudioManager.SoundType sound, bool showCoin, float? delay, int addCoins, int flyCoins)
    {
        if (sound != AudioManager.SoundType.None) AudioManager.PlaySoundEffect(sound);
        if (showCoin && coin is not null) coin.SceneObject.SetActive(true);
        if (tween is not null)
        {
            tween.SceneObject.SetActive(true);
            tween.ResetAndPlay(true);
        }
        var wait = delay ?? (tween?.duration ?? 0) * 0.5f;
        StartRoutine(SpawnCoins(wait, flyCoins, coin?.SceneObject));
        if (addCoins > 0) GameManager.instance?.CollectCoin(addCoins, false);
    }

    /// <summary>Waits on scaled time, hides the coin icon and flies the coins from it to the counter (a display only).</summary>
    public IEnumerator SpawnCoins(float delay, int amount, SceneObject? coin)
    {
        yield return Wait.Seconds(delay);
        if (coin is null) yield break;
        coin.SetActive(false);
        var p = coin.Transform.Position;
        ScreenHooks.SpawnBling(amount, new Vector2(p.X, p.Y));
    }
}
