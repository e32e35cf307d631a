using Brimlo.Foundation.Net;

namespace Brimlo.Services.Messages;

/// <summary>
/// The hub of server-described messages: the notification and banner stores, the events that tell presenters
/// about them and about popups to show, the action handler registry (<see cref="Action.delegateLookup"/>) and
/// the cache of message images. Everything runs on the main thread; subscribing to an event is safe from any.
/// </summary>
public static partial class KelmorMessages
{
    private static readonly Lazy<DownloadCache> images = new(() => new DownloadCache("images", false, 100, false));

    /// <summary>Cache of message pictures: persistent, at most 100 files, least recently used removed first.</summary>
    public static DownloadCache imageCache => images.Value;

    private static Dictionary<string, Notification>? notifications;
    private static Dictionary<string, Banner>? banners;

    /// <summary>A notification with a new id entered the store.</summary>
    public static event Action<Notification>? notificationAdded;

    /// <summary>A notification left the store.</summary>
    public static event System.Action? notificationRemoved;

    /// <summary>A popup is to be shown.</summary>
    public static event Action<Popup>? showPopup;

    /// <summary>Stores the notification under its id, replacing one with that id; only a new id raises <see cref="notificationAdded"/>.</summary>
    public static void AddNotification(Notification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (string.IsNullOrEmpty(notification.id)) throw new ArgumentException("a notification needs an id to be stored", nameof(notification));
        notifications ??= new Dictionary<string, Notification>(StringComparer.Ordinal);
        bool isNew = !notifications.ContainsKey(notification.id);
        notifications[notification.id] = notification;
        if (isNew) notificationAdded?.Invoke(notification);
    }

    /// <summary>Raises the notification's own removal, removes it, then raises <see cref="notificationRemoved"/>; nothing for an id not stored.</summary>
    public static void RemoveNotification(string? id)
    {
        if (id is null || notifications is null || !notifications.TryGetValue(id, out var notification)) return;
        notification.OnRemove();
        notifications.Remove(id);
        notificationRemoved?.Invoke();
    }

    public static void RemoveNotification(Notification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        RemoveNotification(notification.id);
    }

    public static Notification? GetNotification(string id) => notifications?.GetValueOrDefault(id);

    /// <summary>A copy of the store in store order, or highest priority first; none before the first notification.</summary>
    public static Notification[]? GetNotifications(bool prioritize)
    {
        if (notifications is null) return null;
        var all = notifications.Values.ToArray();
        // A stable sort: equal priorities keep store order.
        if (prioritize) all = all.OrderByDescending(static n => n.priority).ToArray();
        return all;
    }

    public static int GetNotificationsCount() => notifications?.Count ?? 0;

    public static void ShowPopup(Popup popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        showPopup?.Invoke(popup);
    }

    /// <summary>Stores the banner record under its id, replacing one with that id.</summary>
    public static void AddBanner(Banner banner)
    {
        ArgumentNullException.ThrowIfNull(banner);
        if (string.IsNullOrEmpty(banner.id)) throw new ArgumentException("a banner needs an id to be stored", nameof(banner));
        banners ??= new Dictionary<string, Banner>(StringComparer.Ordinal);
        banners[banner.id] = banner;
    }

    public static Banner[]? GetBanners() => banners?.Values.ToArray();

    /// <summary>No message server exists for this app: nothing is fetched.</summary>
    public static void GetMessagesFromServer() { }

    /// <summary>Empties the stores, events and handler registry (tests start from a clean hub).</summary>
    internal static void ResetForTests()
    {
        notifications = null;
        banners = null;
        notificationAdded = null;
        notificationRemoved = null;
        showPopup = null;
        Action.delegateLookup = null;
    }
}
