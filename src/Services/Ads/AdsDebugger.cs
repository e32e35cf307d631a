using System.Collections;
using Brimlo.Engine;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation.Host;
using Brimlo.Foundation.Util;

namespace Brimlo.Services.Ads;

/// <summary>
/// A developer overlay for the ad layer: while debug mode is on it shows, refreshed every frame, the last
/// interstitial attempt's result, its last error and the text of a provider (the game hands it the pacing text),
/// with buttons for a test interstitial and a test rewarded ad. Mode and texts are static, so they outlive the
/// overlay; an overlay that appears later shows or hides itself by the current mode.
/// </summary>
public sealed partial class AdsDebugger : Component
{
    public Text? legacyText;

    /// <summary>The panel with the test buttons.</summary>
    public Transform? buttonPanel;

    public RichText? tmpText;

    public static AdsDebugger? instance;

    /// <summary>Supplies the last part of the text.</summary>
    public static Func<string>? getText;

    /// <summary>The last interstitial error text.</summary>
    public static string lastError = "";

    /// <summary>The result of the last interstitial attempt.</summary>
    public static string lastInterResult = "";

    private static bool debugMode;

    public static bool DebugMode => debugMode;

    protected override void OnCreate()
    {
        legacyText = this.Get<Text>("Text");
        tmpText = this.Get<RichText>("Text");
        instance = this;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnEnable() => Init();

    /// <summary>Shows or hides the overlay, its button panel and its labels by the debug mode.</summary>
    public void Init()
    {
        if (buttonPanel is not null && EngineObject.IsAlive(buttonPanel)) buttonPanel.SceneObject.SetActive(debugMode);
        if (legacyText is not null && EngineObject.IsAlive(legacyText)) legacyText.SceneObject.SetActive(debugMode);
        if (tmpText is not null && EngineObject.IsAlive(tmpText)) tmpText.SceneObject.SetActive(debugMode);
        SceneObject.SetActive(debugMode);
    }

    protected override void OnUpdate()
    {
        if (getText is null) return;
        string text = lastInterResult + "\n" + lastError + "\n\n" + getText();
        if (legacyText is not null) legacyText.Value = text;
        if (tmpText is not null) tmpText.Value = text;
    }

    public static void Activate()
    {
        debugMode = true;
        if (instance is { } overlay && EngineObject.IsAlive(overlay)) overlay.Init();
    }

    public static void DeActivate()
    {
        debugMode = false;
        if (instance is { } overlay && EngineObject.IsAlive(overlay)) overlay.Init();
    }

    /// <summary>Makes an interstitial chance due against the counters and tries to show it (the has-paid answer,
    /// the delay flag and the age restriction still apply).</summary>
    public static void TryPlayInterstitial()
    {
        AdConfiguration.ProcessInterstitial(true, true);
        if (instance is { } overlay && overlay.IsActiveAndEnabled) overlay.StartRoutine(ShowInterstitial());
        else if (Global.instance is { } host) host.StartRoutine(ShowInterstitial());
    }

    private static IEnumerator ShowInterstitial()
    {
        yield return AdConfiguration.TryShowInterstitial();
    }

    /// <summary>Mutes the game and asks for a test rewarded video; its close unmutes.</summary>
    public static void TryPlayRewarded()
    {
        GameServices.muteGame();
        AdMediation.ShowRewardedVideo(static (_, _) => { }, static () => GameServices.unmuteGame(), "test-reward", "test", 1);
    }

    internal static void ResetForTests()
    {
        instance = null;
        getText = null;
        lastError = lastInterResult = "";
        debugMode = false;
    }
}
