using System.Numerics;

namespace Brimlo.Game.Rider;

/// <summary>
/// Calls the riders make into parts of the game that come later (run display, effects). Each does nothing
/// until its part fills it in at start-up.
/// </summary>
public static class RiderHooks
{
    /// <summary>The run display shows the player's crash (caption and overlay).</summary>
    public static Action<CrashType> showCrash = static _ => { };
    /// <summary>A pooled effect burst: type (0 coin, 1 hazard, 2 ring), position, rotation, velocity.</summary>
    public static Action<int, Vector3, Quaternion, Vector3> createFX = static (_, _, _, _) => { };
    /// <summary>Pooled smoke: count, position, rotation, velocity.</summary>
    public static Action<int, Vector3, Quaternion, Vector3> emitSmoke = static (_, _, _, _) => { };
    /// <summary>The boost pulse on the rider's mesh for a duration.</summary>
    public static Action<float> boostTriggered = static _ => { };

    internal static void Reset()
    {
        showCrash = static _ => { };
        createFX = static (_, _, _, _) => { };
        emitSmoke = static (_, _, _, _) => { };
        boostTriggered = static _ => { };
    }
}
