using Brimlo.UI.Graphics;
using Brimlo.UI.Input;
using Brimlo.UI.Screens;

namespace Brimlo.UI;

/// <summary>
/// The UI kit's process-wide state in one place: the screen registry and history, the open-popup count, the live
/// fader and gamepad layer, the tween manager and the loaded palettes. A fresh world for a screen test starts the
/// kit as a new process would.
/// </summary>
public static class UIKitState
{
    public static void Reset()
    {
        UIScreenManager.ForgetAll();
        PopupDialog.ResetCount();
        Fader.Forget();
        Gamepad.Forget();
        UIPaletteManager.Forget();
        Brimlo.UI.Tween.TweenManager.Forget();
        Brimlo.UI.Layout.DeviceOrientation.Forget();
        UIBlinger.Forget();
    }
}
