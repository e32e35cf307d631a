using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Audio;
using Brimlo.Engine.Platform;
using Brimlo.Game.Rider;
using Brimlo.Game.Run;
using Brimlo.Game.Track;

namespace Brimlo.Game.Screens;

/// <summary>What the screens need of the riders, their input and the run camera, looked up when used.</summary>
public static class ScreenHooks
{
    public const string KEY_MODE = "Mode";

    /// <summary>Flies an amount of coins from a screen point (pixels from the bottom left) to the coin counter.</summary>
    public static void SpawnBling(int amount, Vector2 from) => CoinBlinger.instance?.SpawnBling(new Vector3(from, 0), amount);

    /// <summary>The player's rider, when the scene has one.</summary>
    public static PlayerController? Player => GameManager.instance?.playerController as PlayerController;

    /// <summary>The player's rider's speed factor (0..1) for the speed bar.</summary>
    public static float PlayerSpeedFactor => Player?.speedFactor ?? 0;

    /// <summary>The steering mode in use: the live input controller's, else the stored one.</summary>
    public static InputController.InputMode InputMode => InputController.instance?.mode ?? RunSeams.currentInputMode();

    public static void SetInputMode(InputController.InputMode mode)
    {
        if (InputController.instance is { } input) input.mode = mode;
    }

    /// <summary>Switches the run camera and its audio listener on or off; nothing without a run camera.</summary>
    public static void SwitchRunCamera(bool on)
    {
        if (CameraController.instance is not { } rig) return;
        if (rig.cam != null) rig.cam.Enabled = on;
        if (rig.camXForm?.SceneObject.GetComponent<AudioListener>() is { } listener) listener.Enabled = on;
    }

    /// <summary>Puts the equipped board and costume on the player's rider again.</summary>
    public static void ReequipPlayer() => Player?.DressPlayer();

}
