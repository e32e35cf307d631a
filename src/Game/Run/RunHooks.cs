using Brimlo.Engine;

namespace Brimlo.Game.Run;

/// <summary>
/// Calls the run makes into parts of the game that come later (run display, results screen, coin counter,
/// pickups, upgrades, quality sampling, fader). Each does nothing until its part fills it in at start-up.
/// </summary>
public static class RunHooks
{
    /// <summary>Opens the run display.</summary>
    public static Action openGameScreen = static () => { };
    /// <summary>Opens the results screen.</summary>
    public static Action openGameOverScreen = static () => { };
    /// <summary>The results screen shows the rider at a place (0-based).</summary>
    public static Action<int> showPlacement = static _ => { };
    /// <summary>Refreshes the coin counter with an extra amount.</summary>
    public static Action<int> updateCoinsDisplay = static _ => { };
    /// <summary>Updates the coin magnet's radius from the upgrade level.</summary>
    public static Action updateMagnetRadius = static () => { };
    /// <summary>Clears the upgrade panel's watched-ad flag.</summary>
    public static Action clearUpgradeWatchedAd = static () => { };
    /// <summary>Switches the quality manager's frame-rate sampling.</summary>
    public static Action<bool> setFrameRateSampling = static _ => { };
    /// <summary>Fades the screen in (duration, with sound, from white, callback).</summary>
    public static Action<float, bool, bool, Action?> fadeIn = static (_, _, _, done) => done?.Invoke();
    /// <summary>Fades the screen out (duration, with sound, to white, callback).</summary>
    public static Action<float, bool, bool, Action?> fadeOut = static (_, _, _, done) => done?.Invoke();

    /// <summary>Puts every hook back to doing nothing (tests).</summary>
    internal static void Reset()
    {
        openGameScreen = static () => { };
        openGameOverScreen = static () => { };
        showPlacement = static _ => { };
        updateCoinsDisplay = static _ => { };
        updateMagnetRadius = static () => { };
        clearUpgradeWatchedAd = static () => { };
        setFrameRateSampling = static _ => { };
        fadeIn = static (_, _, _, done) => done?.Invoke();
        fadeOut = static (_, _, _, done) => done?.Invoke();
    }
}
