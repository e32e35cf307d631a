namespace Brimlo.Services.Ads.Sdk;

/// <summary>The kinds of ad the mediation SDK serves.</summary>
public enum AdFormat { Interstitial, Rewarded, AppOpen, Banner }

/// <summary>A failure the SDK reports: its numeric code and a text for developers.</summary>
public readonly record struct AdError(int Code, string Message);

/// <summary>
/// The ad-mediation SDK as the ad layer uses it. The desktop build runs <see cref="StandInAdSdk"/>; a binding to a
/// real SDK implements the same calls. Every event arrives on the main thread and names the ad unit it is about.
/// </summary>
public interface IAdMediationSdk
{
    /// <summary>True once <see cref="Initialize"/> has been called.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the SDK; <see cref="Initialized"/> follows when it is ready to load.</summary>
    void Initialize();

    event Action? Initialized;

    /// <summary>Asks for an ad of the format for the ad unit; <see cref="Loaded"/> or <see cref="LoadFailed"/> follows.</summary>
    void Load(AdFormat format, string adUnitId);

    /// <summary>Whether a loaded ad of the format waits to be shown for the ad unit.</summary>
    bool IsReady(AdFormat format, string adUnitId);

    /// <summary>Shows the loaded ad (full screen); <see cref="Displayed"/> or <see cref="DisplayFailed"/> follows, then
    /// <see cref="Hidden"/> when the player closes it.</summary>
    void Show(AdFormat format, string adUnitId, string? placement);

    /// <summary>Shows a banner strip for the ad unit at the bottom of the screen.</summary>
    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);

    event Action<AdFormat, string>? Loaded;
    event Action<AdFormat, string, AdError>? LoadFailed;
    event Action<AdFormat, string, AdError>? DisplayFailed;
    event Action<AdFormat, string>? Displayed;
    event Action<AdFormat, string>? Hidden;
    event Action<AdFormat, string>? Clicked;

    /// <summary>A rewarded ad paid out: the ad unit, the SDK's own reward label and amount.</summary>
    event Action<string, string, int>? RewardReceived;

    event Action<string>? BannerShown;
    event Action<string>? BannerHidden;
}

/// <summary>The SDK the ad layer talks to: the desktop stand-in unless a binding was installed at start-up.</summary>
public static class AdSdk
{
    private static IAdMediationSdk? current;

    public static IAdMediationSdk Current
    {
        get => current ??= new StandInAdSdk(StandInScript.FromSettings());
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Drops the current SDK; the next use makes a fresh stand-in.</summary>
    internal static void ResetForTests() => current = null;
}
