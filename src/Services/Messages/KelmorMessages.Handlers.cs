using Brimlo.Engine.Platform;

namespace Brimlo.Services.Messages;

public static partial class KelmorMessages
{
    public sealed partial class Action
    {
        /// <summary>Opens the data's "url-android", else its "url"; only web addresses are opened.</summary>
        public static void OpenLink(Action action, bool activate)
        {
            if (!activate || action.data is null) return;
            object? link = action.data.ContainsKey("url-android") ? action.data.Get("url-android") : action.data.Get("url");
            if (link is not string address) return;
            if (!MessageLimits.IsWebAddress(address))
            {
                Log.Warning("a message link that is not an http or https address was not opened");
                return;
            }
            AppInfo.OpenUrl(address);
        }

        /// <summary>Deep links lead nowhere in this app.</summary>
        public static void Deeplink(Action action, bool activate) { }

        /// <summary>Adds the notification the data describes; revoking removes the notification of the data's "id".</summary>
        public static void AddNotification(Action action, bool activate)
        {
            if (action.data is null) return;
            if (!activate)
            {
                if (action.data.Get("id") is string { Length: > 0 } id) KelmorMessages.RemoveNotification(id);
                return;
            }
            var notification = new Notification();
            if (notification.Parse(action.data)) KelmorMessages.AddNotification(notification);
        }

        /// <summary>Removes the notification of the data's "id".</summary>
        public static void RemoveNotification(Action action, bool activate)
        {
            if (!activate || action.data is null) return;
            if (action.data.Get("id") is string id) KelmorMessages.RemoveNotification(id);
        }

        /// <summary>Raises the popup the data describes, but only when something shows popups.</summary>
        public static void ShowPopup(Action action, bool activate)
        {
            if (!activate || action.data is null || showPopup is null) return;
            var popup = new Popup();
            if (popup.Parse(action.data)) KelmorMessages.ShowPopup(popup);
        }

        /// <summary>Adds the banner record the data describes.</summary>
        public static void AddBanner(Action action, bool activate)
        {
            if (!activate || action.data is null) return;
            var banner = new Banner();
            if (banner.Parse(action.data)) KelmorMessages.AddBanner(banner);
        }
    }
}
