/*
 * Checks the coins that fly from a spot on the screen to the coin counter after a win. Each test
 * calls SpawnBling, looks at the coins it made before any frame has run, then steps the world at
 * 60 frames a second until they land and the counter has risen. The blinger and the counter sit on
 * one scene object, and the flight's target is replaced by a fixed point so that no real screen
 * layout is needed.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Game.Screens;
using Brimlo.Game.Tests.Run.Save;

namespace Brimlo.Game.Tests.Screens;

public class CoinBlingerTests : SaveGameTest
{
    private readonly CoinBlinger blinger;
    private readonly CommonUI counter;

    public CoinBlingerTests()
    {
        var o = new SceneObject("CoinBlinger");
        counter = o.AddComponent<CommonUI>();
        blinger = o.AddComponent<CoinBlinger>();
        blinger.commonScreenCoinXform = static () => new Vector3(600, 700, 1);
    }

    private static void Frames(int n) => World.Current.Step(1f / 60f, n);

    /// <summary>
    /// The list holds inactive coins too, so its length alone says nothing about what is in flight.
    /// </summary>
    private int Flying => blinger.coins.Count(static c => c.active);

    [Fact]
    public void One_coin_rises_fifty_pixels_then_flies_to_the_counter_which_rises_by_one()
    {
        blinger.SpawnBling(new Vector3(100, 200, 0), 1);
        var coin = blinger.coins.Single(static c => c.active);
        Assert.Equal(new Vector3(100, 250, 1), coin.endPos);
        Assert.Equal(0.5f, blinger.coinMoveBDuration);
        // Three frames are 0.05 s, enough for the rise but not for the 0.5 s flight, so the
        // counter must still be at 0.
        Frames(3);
        Assert.True(coin.moveA_Complete);
        Assert.Equal(0, counter.coinsAcumulated);
        Frames(40);
        Assert.Equal(1, counter.coinsAcumulated);
        Assert.Equal(0, Flying);
        Assert.False(blinger.blinging);
    }

    [Fact]
    public void Three_coins_stack_up_and_leave_in_turn()
    {
        blinger.SpawnBling(new Vector3(100, 200, 0), 3);
        var coins = blinger.coins.Where(static c => c.active).ToArray();
        Assert.Equal([250f, 275f, 300f], coins.Select(static c => c.endPos.Y));
        // Rounded because the delays are float sums; each coin waits 0.05 s longer than the one
        // below it.
        Assert.Equal([0f, 0.05f, 0.1f], coins.Select(static c => MathF.Round(c.bMoveDelay, 3)));
        Assert.Equal(0.035f, coins[1].nextMove - coins[0].nextMove, 4);
        Frames(90);
        Assert.Equal(3, counter.coinsAcumulated);
    }

    [Fact]
    public void Five_or_more_scatter_in_a_disc_of_150_pixels()
    {
        blinger.SpawnBling(new Vector3(400, 300, 0), 8);
        // Z is left out of the distance, and the extra 0.01 allows for float rounding.
        Assert.All(blinger.coins.Where(static c => c.active), c => Assert.InRange(Vector2.Distance(new(c.endPos.X, c.endPos.Y), new(400, 300)), 0, 150.01f));
    }

    [Theory]
    [InlineData(new[] { 60 }, 25, 60)]
    [InlineData(new[] { 25, 25, 25 }, 51, 75)]
    [InlineData(new[] { 7, 100 }, 32, 107)]
    public void A_burst_shows_at_most_25_coins_yet_the_counter_rises_by_every_coin_won(int[] bursts, int shown, int counted)
    {
        // The limit of 25 holds per burst: 7 and 100 show 7 + 25 = 32. With 50 already flying, a
        // third burst of 25 adds a single coin, giving 51, yet the counter still gains the full
        // 75.
        foreach (var b in bursts) blinger.SpawnBling(Vector3.Zero, b);
        Assert.Equal(shown, Flying);
        Frames(240);
        Assert.Equal(counted, counter.coinsAcumulated);
        Assert.Equal(0, blinger.activeCoins);
    }

    [Fact]
    public void Nothing_for_zero_and_no_coin_for_a_negative_amount()
    {
        blinger.SpawnBling(Vector3.Zero, 0);
        Assert.False(blinger.blinging);
        // Unlike zero, a negative amount does start the blinging state, which the next frame ends
        // because no coin is active.
        blinger.SpawnBling(Vector3.Zero, -4);
        Assert.True(blinger.blinging);
        Assert.Equal(0, Flying);
        Frames(1);
        Assert.False(blinger.blinging);
        Assert.Equal(0, counter.coinsAcumulated);
    }
}
