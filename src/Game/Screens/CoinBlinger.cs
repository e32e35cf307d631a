using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.Game.Run;

namespace Brimlo.Game.Screens;

/// <summary>
/// Coins earned fly from where they were won to the coin counter in two legs (out, then to the icon) and
/// the counter ticks up as each arrives. The coin sprites are a pool made once.
/// </summary>
public sealed class CoinBlinger : Component
{
    private static CoinBlinger? _instance;
    public static CoinBlinger? instance => _instance == null ? null : _instance;

    public const int MAX_COINS = 25;

    /// <summary>Where every coin flies to, in screen pixels (the counter's coin icon).</summary>
    public Func<Vector3> commonScreenCoinXform = static () => new Vector3(Screen.Width / 2f - 70, 30, 1);
    public static event Action? onFinishedBling;
    public Func<float, float> motionCurveA = EaseOut, motionCurveB = EaseIn;
    public float spawnRadius = 150;
    public float coinMoveADuration = 0.1f, coinMoveBDuration = 0.1f, coinMoveBDelay = 0.025f;
    public float moveASequenceDelay = 0.002f, moveBSequenceDelay = 0.002f;
    public int coinsBeforeReward, currentReward, activeCoins;
    public bool blinging, soundPlayed;
    public BlingCoin[] coins = [];
    /// <summary>Size of a flying coin in pixels.</summary>
    public float coinSize = 34;

    private Sprite? sprite;

    public static float EaseOut(float t) => 1 - (1 - t) * (1 - t);

    public static float EaseIn(float t) => t * t;

    protected override void OnCreate()
    {
        _instance = this;
        coins = new BlingCoin[2 * MAX_COINS + 1];
        for (var i = 0; i < coins.Length; i++)
        {
            var o = new SceneObject("BlingCoin", Transform);
            coins[i] = o.AddComponent<BlingCoin>();
            coins[i].blinger = this;
            o.SetActive(false);
        }
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>The first coin not in flight, or none.</summary>
    public BlingCoin? GetCoin()
    {
        foreach (var c in coins)
            if (!c.active) return c;
        return null;
    }

    /// <summary>
    /// Starts a burst of <paramref name="amount"/> coins from a screen position. At most 25 fly; each carries
    /// its share of the amount, and the last one launched carries what was not launched, so the counter
    /// rises by the whole amount.
    /// </summary>
    public void SpawnBling(Vector3 from, int amount)
    {
        if (amount == 0) return;
        SceneObject.SetActive(true);
        AudioManager.PlaySoundEffect(AudioManager.SoundType.CoinCollected);
        if (amount <= 1) { coinMoveADuration = 0.01f; coinMoveBDuration = 0.5f; moveASequenceDelay = 0.01f; moveBSequenceDelay = 0.15f; }
        else { coinMoveADuration = 0.2f; coinMoveBDuration = 0.25f; moveASequenceDelay = 0.035f; moveBSequenceDelay = 0.05f; }
        currentReward = amount;
        blinging = true;
        soundPlayed = false;
        var n = Math.Min(MAX_COINS, amount);
        var share = n > 0 ? amount / n : 0;
        BlingCoin? last = null;
        var launched = 0;
        for (var i = 0; i < n; i++)
        {
            var coin = GetCoin();
            if (coin == null) break;
            coin.startPos = new Vector3(from.X, from.Y, 1);
            coin.endPos = amount >= 5
                ? new Vector3(new Vector2(from.X, from.Y) + GameRandom.InsideUnitCircle * spawnRadius, 1)
                : new Vector3(from.X, from.Y + 50 + 25 * i, 1);
            coin.nextMove = Time.TimeSinceStart + (i + 1) * moveASequenceDelay;
            coin.bMoveDelay = i * moveBSequenceDelay;
            coin.coinValue = share;
            coin.Launch(commonScreenCoinXform());
            activeCoins++;
            launched++;
            last = coin;
        }
        if (last != null) last.coinValue += amount - share * launched;
        else if (amount > 0) CommonUI.instance?.BumpCoin(amount);
    }

    /// <summary>Counts coins away in steps (nothing shows it).</summary>
    public void SpendCoins(int amount)
    {
        AudioManager.PlaySoundEffect(AudioManager.SoundType.CoinCollected);
        if (amount != 0) StartRoutine(Spend(amount));
    }

    private static System.Collections.IEnumerator Spend(int amount)
    {
        var step = amount / Math.Min(amount, 10);
        for (var left = amount; left > 0; left -= step) yield return Wait.Seconds(0.05f);
    }

    public void PlaySound() => soundPlayed = true;

    protected override void OnUpdate()
    {
        if (blinging && activeCoins == 0)
        {
            onFinishedBling?.Invoke();
            coinsBeforeReward = -1;
            blinging = false;
        }
    }

    protected override void OnLateUpdate()
    {
        sprite ??= UISprites.Circle(48);
        var h = Screen.Height;
        foreach (var c in coins)
        {
            if (!c.active) continue;
            // Coins fly in pixels from the bottom-left corner; the screen is drawn from the top-left.
            var p = c.position;
            var r = new RectF(p.X - coinSize / 2, h - p.Y - coinSize / 2, coinSize, coinSize);
            Draw2D.Sprite(sprite, r, new Color(0.55f, 0.35f, 0.02f));
            Draw2D.Sprite(sprite, new RectF(r.X + 3, r.Y + 3, coinSize - 6, coinSize - 6), new Color(1f, 0.8f, 0.15f));
        }
    }
}

/// <summary>One pooled coin of a burst.</summary>
public sealed class BlingCoin : Component
{
    public CoinBlinger? blinger;
    public Vector3 commonScreenCoinXform;
    public float lerp;
    public bool sequence_Complete, moveA_Complete, moveB_Complete;
    public Vector3 startPos, endPos, coinEndPos, position;
    public float nextMove, bMoveDelay;
    /// <summary>What this coin adds to the counter when it arrives.</summary>
    public int coinValue;
    public bool isGem;

    public bool active => SceneObject.ActiveSelf;

    /// <summary>Starts the flight toward the target as it is now.</summary>
    public void Launch(Vector3 target)
    {
        lerp = 0;
        sequence_Complete = moveA_Complete = moveB_Complete = false;
        position = startPos;
        commonScreenCoinXform = coinEndPos = target;
        SceneObject.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (sequence_Complete || blinger == null) return;
        var b = blinger;
        if (Time.TimeSinceStart <= nextMove) return;
        lerp += Time.UnscaledDeltaTime;
        if (!moveA_Complete)
        {
            var t = Math.Clamp(b.motionCurveA(Math.Clamp(lerp / b.coinMoveADuration, 0, 1)), 0, 1);
            position = startPos + (endPos - startPos) * t;
            if (lerp >= b.coinMoveADuration)
            {
                lerp = 0;
                moveA_Complete = true;
                nextMove = Time.TimeSinceStart + bMoveDelay;
            }
            return;
        }
        var u = Math.Clamp(b.motionCurveB(Math.Clamp(lerp / b.coinMoveBDuration, 0, 1)), 0, 1);
        position = endPos + (coinEndPos - endPos) * u;
        if (lerp < b.coinMoveBDuration) return;
        b.soundPlayed = true;
        moveB_Complete = sequence_Complete = true;
        b.activeCoins--;
        CommonUI.instance?.BumpCoin(coinValue);
        SceneObject.SetActive(false);
    }
}
