using Brimlo.Engine;
using Brimlo.Engine.Platform;

namespace Brimlo.Services.Platform;

/// <summary>
/// Schedules the game's local notifications through the platform's notification plugin. A game derives from
/// this component and schedules its notifications in <see cref="CreateLocalNotifications"/>; they are set when
/// the app goes to the background or quits and cancelled when it comes back. At most nine notifications are
/// scheduled per pass, numbered 1 to 9; further ones are dropped.
/// </summary>
public class LocalNotificationsService : Component
{
    public const string ActivityClassName = "com.kelmorgames.extension.KelmorPlayerActivity";
    public const string SmallIcon = "kelmor_icon";
    public const int MaxPerPass = 9;

    /// <summary>One notification to schedule; only the body and the time reach the plugin.</summary>
    public sealed class LocalPushNotification
    {
        public static string defaultSoundName = "";

        public bool hasAction;
        public string alertAction = "";
        public string alertBody = "";
        public DateTime fireDate;
        public string soundName = "";
    }

    /// <summary>Makes the platform's plugin (none where the platform has none). The desktop keeps a schedule file.</summary>
    public static Func<INotificationPlugin?> createPlugin = static () => new DesktopNotifier();

    protected INotificationPlugin? notifierObject;
    protected int notificationsCount;

    protected override void OnStart() => EnsurePlugin();

    protected override void OnUpdate() => (notifierObject as DesktopNotifier)?.ShowDue();

    protected override void OnAppPause(bool paused)
    {
        Clear();
        if (paused) CreateLocalNotifications();
    }

    protected override void OnAppQuit()
    {
        Clear();
        CreateLocalNotifications();
    }

    private INotificationPlugin? EnsurePlugin()
    {
        if (notifierObject is not null) return notifierObject;
        notifierObject = createPlugin();
        notifierObject?.SetActivityClassName(ActivityClassName);
        return notifierObject;
    }

    private void Clear() => EnsurePlugin()?.ClearNotifications();

    /// <summary>A game's subclass schedules its notifications here after calling the base, which starts a new pass.</summary>
    protected virtual void CreateLocalNotifications() => notificationsCount = 0;

    /// <summary>Cancels the scheduled notifications and schedules the game's again.</summary>
    public void SetLocalNotifications()
    {
        Clear();
        CreateLocalNotifications();
    }

    public void RegisterForNotifications() { }

    public void CreateGiftNotification(TimeSpan timeUntilGift, string message, string action)
    {
        var notification = new LocalPushNotification
        {
            fireDate = Clock.Now + timeUntilGift,
            alertBody = message ?? "",
            soundName = LocalPushNotification.defaultSoundName,
        };
        if (!string.IsNullOrEmpty(action))
        {
            notification.alertAction = action;
            notification.hasAction = true;
        }
        ScheduleLocalNotification(notification);
    }

    public void CreateRetentionNotifications(IReadOnlyList<int> days, string message)
    {
        ArgumentNullException.ThrowIfNull(days);
        CreateRetentionNotifications(days, Enumerable.Repeat(message, days.Count).ToList());
    }

    /// <summary>One notification per day count, each that many days from now with the message at its index.</summary>
    public void CreateRetentionNotifications(IReadOnlyList<int> days, IReadOnlyList<string> messages)
    {
        ArgumentNullException.ThrowIfNull(days);
        ArgumentNullException.ThrowIfNull(messages);
        if (messages.Count < days.Count)
            throw new ArgumentException($"{days.Count} days need as many messages, not {messages.Count}", nameof(messages));
        var now = Clock.Now;
        for (int i = 0; i < days.Count; i++)
            ScheduleLocalNotification(new LocalPushNotification { fireDate = now.AddDays(days[i]), alertBody = messages[i] ?? "" });
    }

    public void ScheduleLocalNotification(LocalPushNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (EnsurePlugin() is not { } plugin) return;
        notificationsCount++;
        if (notificationsCount > MaxPerPass) return;
        long delay = (long)(notification.fireDate - Clock.Now).TotalMilliseconds;
        plugin.SetNotification(notificationsCount, delay, AppInfo.ProductName, notification.alertBody, SmallIcon, null, "Notification");
    }
}
