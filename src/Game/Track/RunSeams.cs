using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Splines;
using Brimlo.Game.Rider;

namespace Brimlo.Game.Track;

/// <summary>
/// What the track needs of the run manager and the steering input. The run manager and the input fill
/// these in when they exist; until then the track runs on its own (no player, ready at once, no theme).
/// </summary>
public static class RunSeams
{
    /// <summary>The player's rider transform, none when no run manager exists.</summary>
    public static Func<Transform?> playerXForm = static () => null;

    /// <summary>Puts the player at the start of the track (the player's transform, the main spline); none when no run manager exists.</summary>
    public static Action<Transform?, Spline>? setTrackTarget;

    /// <summary>True once the player has been put on the track (the run manager's default is true).</summary>
    public static Func<bool> playerReady = static () => true;

    /// <summary>True while the run manager is ready for spawners (its default is true).</summary>
    public static Func<bool> gameReady = static () => true;

    /// <summary>
    /// The smallest world z of the run's riders and their ragdolls (riders never move toward −z); none outside a run, and
    /// then no section of the track goes back to its pool before the next build.
    /// </summary>
    public static Func<float?> rearmostRiderZ = static () => null;

    /// <summary>The largest world z of the run's riders and their ragdolls; none outside a run.</summary>
    public static Func<float?> foremostRiderZ = static () => null;

    /// <summary>The current level's theme, none outside a run.</summary>
    public static Func<LevelThemeSettings?> getThemeSettings = static () => null;

    /// <summary>The steering input's control mode: by default the stored "Mode" (0 two fingers, anything else the joystick, 1 when unset).</summary>
    public static Func<InputController.InputMode> currentInputMode = StoredInputMode;

    private static InputController.InputMode StoredInputMode() =>
        Prefs.GetInt("Mode", 1) == 0 ? InputController.InputMode.TwoFingers : InputController.InputMode.OneFingerSteer;

    /// <summary>Puts every seam back to its default (tests).</summary>
    internal static void Reset()
    {
        playerXForm = static () => null;
        setTrackTarget = null;
        playerReady = static () => true;
        gameReady = static () => true;
        getThemeSettings = static () => null;
        rearmostRiderZ = static () => null;
        foremostRiderZ = static () => null;
        currentInputMode = StoredInputMode;
    }
}
