/*
 * Shows text, fetched from getText on each update, on whichever of two label kinds the overlay
 * has. The static debugMode is what counts: Activate and DeActivate set it and then let the
 * registered instance apply it, while an overlay enabled later picks it up in OnEnable. Both can
 * therefore be called before an overlay exists.
 */
using Brimlo.Engine;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation.Util;

namespace Brimlo.Game.Screens.Debug;

/// <summary>An overlay with loading times, shown while the debug mode is on; the mode outlives scene loads.</summary>
public sealed class LoadingDebugger : Component
{
    public static LoadingDebugger? instance;
    public static bool debugMode;
    /// <summary>The text the overlay shows each frame; without it the labels keep their text.</summary>
    public static Func<string>? getText;

    public Text? legacyText;
    public RichText? tmpText;

    static LoadingDebugger()
    {
        ProcessState.RegisterReset("Game.LoadingDebugger", static () =>
        {
            instance = null;
            debugMode = false;
            getText = null;
        });
    }

    protected override void OnCreate()
    {
        legacyText = this.Get<Text>("Text");
        tmpText = this.Get<RichText>("Text");
        instance = this;
    }

    protected override void OnDestroyed()
    {
        // Another overlay may have registered since; only the one still registered clears the
        // field, so the later one stays reachable.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnEnable() => Refresh();

    public static void Activate()
    {
        debugMode = true;
        if (instance is { } overlay && IsAlive(overlay)) overlay.Refresh();
    }

    public static void DeActivate()
    {
        debugMode = false;
        if (instance is { } overlay && IsAlive(overlay)) overlay.Refresh();
    }

    private void Refresh()
    {
        // This switches the overlay's own object, so an overlay enabled while debugMode is false
        // turns itself off again.
        SceneObject.SetActive(debugMode);
        if (legacyText is not null && IsAlive(legacyText)) legacyText.SceneObject.SetActive(true);
        if (tmpText is not null && IsAlive(tmpText)) tmpText.SceneObject.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (getText is null) return;
        var text = getText();
        if (legacyText is not null) legacyText.Value = text;
        if (tmpText is not null) tmpText.Value = text;
    }
}
