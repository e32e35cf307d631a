namespace Brimlo.UI.Layout;

/// <summary>
/// The banner ad's shown and hidden events as the interface hears them: every enabled <see cref="DeviceMargin"/>
/// applies the safe-area margins again on either. The ad layer raises them (<see cref="RaiseShown"/>,
/// <see cref="RaiseHidden"/>) when its banner strip appears or goes; the kit never raises them itself.
/// </summary>
public static class BannerAdEvents
{
    public static event Action? onShow;
    public static event Action? onHide;

    public static void RaiseShown() => onShow?.Invoke();
    public static void RaiseHidden() => onHide?.Invoke();
}
