using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Brimlo.Engine;
using Brimlo.Game.Items;
using Brimlo.Game.Rider;
using Brimlo.Game.Run;
using Brimlo.Game.Run.Startup;
using Brimlo.Game.Track;

namespace Brimlo.Game;

/// <summary>
/// The game's process-wide run state, registered with the engine's registry of resets so that a new world starts a
/// run as a new process would: the run manager's statics and events, the finish's place on the track, the track
/// builder's statics, the riders' events and the touch flags every rider reads, the pickups' hooks and magnet, the
/// audio manager, the screens' statics, the loaded save game and an armed autoplay.
/// </summary>
internal static class GameState
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The registry must know these statics before any world is reset, whichever type is used first.")]
    internal static void Register()
    {
        ProcessState.RegisterReset("Game.Run", static () =>
        {
            GameManager.ResetRunStatics();
            GameManager.ResetForTests();
            EndTrigger.endSplinePos = 0;
            TrackBuilder.ResetStatics();
        });
        ProcessState.RegisterReset("Game.Riders", static () =>
        {
            PlayerController.ResetEvents();
            InputController.ResetFlags();
            Pickup.ResetHooks();
        });
        ProcessState.RegisterReset("Game.Audio", AudioManager.ResetForTests);
        ProcessState.RegisterReset("Game.Screens", Screens.GameScreens.ResetStatics);
        ProcessState.RegisterReset("Game.SaveGame", GameData.ResetForTests);
        ProcessState.RegisterReset("Game.Autoplay", static () =>
        {
            Autoplay.Active = false;
            Autoplay.Result = null;
        });
    }
}
