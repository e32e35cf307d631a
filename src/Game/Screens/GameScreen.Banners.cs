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
        QueueFlight(wait, flyCoins, coin?.SceneObject);
        if (addCoins > 0) GameManager.instance?.CollectCoin(addCoins, false);
    }

    /// <summary>Coins waiting to fly from a banner's icon: kept in place, so a trick in a run allocates nothing.</summary>
    private struct Flight
    {
        public float Left;
        public int Amount, Frame;
        public SceneObject? Coin;
    }

    private Flight[] flights = new Flight[8];
    private int flightCount;

    /// <summary>After <paramref name="delay"/> scaled seconds (never in this frame) the icon hides and the coins fly from it.</summary>
    private void QueueFlight(float delay, int amount, SceneObject? coin)
    {
        if (flightCount == flights.Length) Array.Resize(ref flights, flights.Length * 2);
        flights[flightCount++] = new Flight { Left = delay, Amount = amount, Frame = Time.FrameCount, Coin = coin };
    }

    /// <summary>Counts the waiting flights down by the frame's scaled time and sends off those that are due.</summary>
    private void AdvanceFlights()
    {
        for (int i = 0; i < flightCount; i++)
        {
            ref var f = ref flights[i];
            if (f.Frame == Time.FrameCount) continue;
            f.Left -= Time.DeltaTime;
            if (f.Left > 0) continue;
            var coin = f.Coin;
            var amount = f.Amount;
            // Taken out in order: flights due in the same frame leave in the order they were queued.
            Array.Copy(flights, i + 1, flights, i, flightCount - i - 1);
            flights[--flightCount] = default;
            i--;
            if (coin is null || !EngineObject.IsAlive(coin)) continue;
            coin.SetActive(false);
            var p = coin.Transform.Position;
            ScreenHooks.SpawnBling(amount, new Vector2(p.X, p.Y));
        }
    }

    /// <summary>A screen switched off drops the flights it was waiting to send.</summary>
    private void DropFlights()
    {
        Array.Clear(flights, 0, flightCount);
        flightCount = 0;
    }
}
