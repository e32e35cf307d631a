using System.Diagnostics;
using System.Globalization;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Game.Track;

namespace Brimlo.Game.Run.Startup;

/// <summary>
/// A run without a person at the controls (<c>--autoplay</c>): the game starts from the boot scene, the run
/// starts as soon as its track is built, the player's rider rides by script, and at the end one line is
/// printed: level, place, stars, coins, frames and wall-clock milliseconds.
/// </summary>
public static class Autoplay
{
    public static bool Active;
    /// <summary>The printed result, once the run has ended.</summary>
    public static string? Result;
    public static readonly Stopwatch Clock = new();
    /// <summary>The shared random source's seed of an autoplayed run is this plus the level's index.</summary>
    public const int SeedBase = 1700;

    /// <summary>Prepares an autoplayed launch of a level (1-based; none plays the save game's level).</summary>
    public static void Arm(int? level)
    {
        Active = true;
        Result = null;
        Clock.Restart();
        if (level is { } n) GameManager.autoLoadLevelIndex = n - 1;
    }

    /// <summary>
    /// Called as a level's run is prepared: the computer riders' costumes, boards, speeds and jump delays are drawn
    /// from the shared random source, so an autoplayed run seeds it from the level there, whatever was drawn before
    /// (a new save game draws its first unlock on the title screen), and races the same way every time.
    /// </summary>
    public static void SeedRun(int levelIndex)
    {
        if (Active) GameRandom.Seed(SeedBase + levelIndex);
    }

    public static string Format(int level, int place, int stars, int coins, int frames, long milliseconds)
        => string.Format(CultureInfo.InvariantCulture, "level={0} place={1} stars={2} coins={3} frames={4} ms={5}", level, place, stars, coins, frames, milliseconds);
}

/// <summary>Presses Play once the track is built and reports the end of the run.</summary>
public sealed class AutoplayDriver : Component
{
    private GameManager? manager;
    private int startFrame;
    private float crashedFor;
    /// <summary>The run's coins as the run ended, before the results screen banked them (which empties the run's count).</summary>
    private int runCoins;
    /// <summary>Seconds from the player's crash to the end of an autoplayed run.</summary>
    public const float CrashToResultsSeconds = 3f;

    protected override void OnCreate() => manager = GetComponent<GameManager>();

    protected override void OnEnable() => GameManager.onGameEnd += TakeRunCoins;

    protected override void OnDisable() => GameManager.onGameEnd -= TakeRunCoins;

    private void TakeRunCoins() => runCoins = manager?.coinsCollectedInRun ?? 0;

    protected override void OnUpdate()
    {
        if (manager == null) return;
        if (!manager.gameStarted)
        {
            if (TrackBuilder.instance is { worldReady: true })
            {
                startFrame = Time.FrameCount;
                manager.StartGame();
            }
            return;
        }
        // No one is there to leave the crash overlay: a crashed run goes on to its results after a moment.
        if (!manager.gameOver && manager.playerController is { Crashed: true })
        {
            crashedFor += Time.DeltaTime;
            if (crashedFor >= CrashToResultsSeconds) manager.EndGame();
        }
        if (!manager.gameOver || Autoplay.Result is not null) return;
        Autoplay.Result = Autoplay.Format(manager.currentLevelIndexVisual + 1, manager.playerPlacement + 1, manager.starsEarned,
            runCoins, Time.FrameCount, Autoplay.Clock.ElapsedMilliseconds);
        Console.WriteLine(Autoplay.Result);
        _ = startFrame;
        EngineLoop.RequestQuit();
    }
}
