namespace Brimlo.Services.Platform;

/// <summary>
/// The calls the local-notification service makes of the platform's notification plugin. On a phone this is the
/// system's scheduler; the desktop's stand-in is <see cref="DesktopNotifier"/>.
/// </summary>
public interface INotificationPlugin
{
    void SetActivityClassName(string className);

    /// <summary>Schedules notification <paramref name="id"/> to show <paramref name="delayMilliseconds"/> from now, replacing one with that id.</summary>
    void SetNotification(int id, long delayMilliseconds, string title, string body, string smallIcon, object? largeIcon, string channel);

    /// <summary>Cancels every scheduled notification.</summary>
    void ClearNotifications();
}
