using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Game.Track;

namespace Brimlo.Game.Screens.Debug;

/// <summary>Developer keys: F8 shows or hides the developer panel; F5, F6 and F7 flip its loading-times, frame-rate
/// and ads switches, so the overlays can be switched without the panel open.</summary>
public sealed class DeveloperKeys : Component
{
    public const KeyCode PanelKey = KeyCode.F8;
    public const KeyCode LoadingKey = KeyCode.F5;
    public const KeyCode FrameRateKey = KeyCode.F6;
    public const KeyCode AdsKey = KeyCode.F7;

    public DebuggerScreen? panel;

    protected override void OnUpdate()
    {
        LoadingTimes.Observe(TrackBuilder.instance is { } builder && IsAlive(builder) && builder.endSection is not null);
        if (panel is null || !IsAlive(panel)) return;
        if (Input.GetKeyDown(PanelKey)) panel.SceneObject.SetActive(!panel.SceneObject.ActiveSelf);
        if (Input.GetKeyDown(LoadingKey)) Flip(panel.LoadingTimes);
        if (Input.GetKeyDown(FrameRateKey)) Flip(panel.FrameRate);
        if (Input.GetKeyDown(AdsKey)) Flip(panel.AdDebugger);
    }

    private static void Flip(Engine.Toolkit.Toggle? toggle)
    {
        if (toggle is not null) toggle.IsOn = !toggle.IsOn;
    }
}
