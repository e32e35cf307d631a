using Brimlo.Services.Ads.Sdk;
using Brimlo.UI.Layout;

namespace Brimlo.Services.Ads;

/// <summary>
/// The banner facade. Its operations do nothing in this game and it reports no banner; its two events are the seam
/// the safe-area margins follow. They are raised when the SDK reports a banner strip shown or hidden, and passed on
/// to the interface (<see cref="BannerAdEvents"/>), whose margins then make room for the strip or take it back.
/// </summary>
public static class BannerAd
{
    public const int TYPE_STANDARD = 0, POSITION_TOP = 0, POSITION_BOTTOM = 0;

    public static string adUnitId = "";
    public static event Action? onShow;
    public static event Action? onHide;

    public static void ShowBanner(int type, int position) { }

    public static void RemoveBanner() { }

    public static void LoadAd() { }

    public static void Refresh() { }

    public static bool GetShowing() => false;

    /// <summary>Follows the SDK's banner strip with <see cref="onShow"/> and <see cref="onHide"/>.</summary>
    internal static void CallbacksSetup()
    {
        var sdk = AdSdk.Current;
        sdk.BannerShown += _ =>
        {
            onShow?.Invoke();
            BannerAdEvents.RaiseShown();
        };
        sdk.BannerHidden += _ =>
        {
            onHide?.Invoke();
            BannerAdEvents.RaiseHidden();
        };
    }

    internal static void ResetForTests()
    {
        adUnitId = "";
        onShow = onHide = null;
    }
}
