using Brimlo.Engine;

namespace Brimlo.Foundation.Host;

/// <summary>
/// What the framework uses of the game: its mute and unmute, its application-pause event,
/// its sound switch and its sound effects. The game fills these in when it starts; until
/// then muting does nothing, sound counts as on and no sound plays.
/// </summary>
public static class GameServices
{
    /// <summary>Mutes the game (idempotent).</summary>
    public static Action muteGame = static () => { };

    /// <summary>Unmutes the game (idempotent).</summary>
    public static Action unmuteGame = static () => { };

    /// <summary>Whether the game's sound effects are switched on.</summary>
    public static Func<bool> soundEnabled = static () => true;

    /// <summary>
    /// The game's audio manager's sound switch, or null while the game scene has no audio manager (the fader
    /// fades the listener volume only while there is one and its switch is on).
    /// </summary>
    public static Func<bool?> audioManagerSoundEnabled = static () => null;

    /// <summary>Plays a sound effect: type, pitch factor, volume factor, positional, attached, parent.</summary>
    public static Action<byte, float, float, bool, bool, Transform?> playSoundEffect = static (_, _, _, _, _, _) => { };

    /// <summary>The run manager's application-pause event (true: to the background).</summary>
    public static event Action<bool>? onApplicationPause;

    public static bool HasApplicationPauseSubscribers => onApplicationPause is not null;

    /// <summary>Raised by the game's run manager from its own pause notification.</summary>
    public static void RaiseApplicationPause(bool paused) => onApplicationPause?.Invoke(paused);
}
