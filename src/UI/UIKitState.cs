using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Brimlo.Engine;
using Brimlo.UI.Graphics;
using Brimlo.UI.Input;
using Brimlo.UI.Screens;

namespace Brimlo.UI;

/// <summary>
/// The UI kit's process-wide state in one place: the screen registry and history, the open-popup count, the live
/// fader and gamepad layer, the tween manager, the orientation report, the burst overlay and the loaded palettes.
/// It is registered with the engine's registry of resets, so a new world starts the kit as a new process would.
/// </summary>
public static class UIKitState
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The registry must know these statics before any world is reset, whichever type is used first.")]
    internal static void Register() => ProcessState.RegisterReset("UI.Kit", Reset);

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
