using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;
using Brimlo.Game.Rider;

namespace Brimlo.Game.Screens;

/// <summary>The two steering-mode buttons with their hints, shared by the settings and pause screens.</summary>
public sealed class SteeringModeButtons
{
    public Button? modeA, modeB;
    public SceneObject? tipsA, tipsB;

    /// <summary>Chooses mode A (two fingers) or B (the joystick): the chosen button cannot be pressed, its hint shows, "Mode" is stored.</summary>
    public void SetMode(bool useModeA)
    {
        var mode = useModeA ? InputController.InputMode.TwoFingers : InputController.InputMode.OneFingerSteer;
        ScreenHooks.SetInputMode(mode);
        if (modeA is not null) modeA.Interactable = !useModeA;
        if (modeB is not null) modeB.Interactable = mode != InputController.InputMode.OneFingerSteer;
        ScreenKit.Show(tipsA, modeA is not null && !modeA.Interactable);
        ScreenKit.Show(tipsB, modeB is not null && !modeB.Interactable);
        Prefs.SetInt(ScreenHooks.KEY_MODE, mode == InputController.InputMode.OneFingerSteer ? 1 : 0);
        Prefs.Save();
    }

    public void Reapply() => SetMode(ScreenHooks.InputMode == InputController.InputMode.TwoFingers);
}
