using System.Numerics;
using Brimlo.Engine.Platform;
using Brimlo.Game.Rider;

namespace Brimlo.Game.Screens;

/// <summary>
/// What the screens need of the riders, their input and the run camera. The riders and the camera fill these in
/// at start-up; until then the screens run on the defaults (no speed, no touches, the stored steering mode).
/// </summary>
public static class ScreenHooks
{
    public const string KEY_MODE = "Mode";

    /// <summary>The player's rider's speed factor (0..1) for the speed bar.</summary>
    public static Func<float> playerSpeedFactor = static () => 0;
    /// <summary>Whether the left half, the right half or both halves of the screen are touched.</summary>
    public static Func<bool> touchLeft = static () => false, touchRight = static () => false, touchBoth = static () => false;
    /// <summary>The steering mode in use, and setting it on the live input controller.</summary>
    public static Func<InputController.InputMode> getInputMode = StoredMode;
    public static Action<InputController.InputMode> setInputMode = static m => mode = m;
    /// <summary>Switches the run camera (and its audio listener) on or off.</summary>
    public static Action<bool> switchRunCamera = static _ => { };
    /// <summary>Runs the player's rider's start-up again: equipped board and costume.</summary>
    public static Action reequipPlayer = static () => { };
    /// <summary>Dresses the player's rider in the equipped costume.</summary>
    public static Action redressPlayer = static () => { };
    /// <summary>Flies an amount of coins from a screen point to the coin counter.</summary>
    public static Action<int, Vector2> spawnBling = static (_, _) => { };

    private static InputController.InputMode? mode;

    private static InputController.InputMode StoredMode() =>
        mode ?? (Prefs.GetInt(KEY_MODE, 1) == 0 ? InputController.InputMode.TwoFingers : InputController.InputMode.OneFingerSteer);

    /// <summary>Puts every hook back to its default (tests).</summary>
    internal static void Reset()
    {
        playerSpeedFactor = static () => 0;
        touchLeft = touchRight = touchBoth = static () => false;
        getInputMode = StoredMode;
        setInputMode = static m => mode = m;
        switchRunCamera = static _ => { };
        reequipPlayer = static () => { };
        redressPlayer = static () => { };
        spawnBling = static (_, _) => { };
        mode = null;
    }
}
