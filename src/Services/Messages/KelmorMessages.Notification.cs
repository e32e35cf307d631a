using Brimlo.Engine.Content;
using Brimlo.Foundation.L10n;

namespace Brimlo.Services.Messages;

public static partial class KelmorMessages
{
    /// <summary>A notification the notification area shows as a banner, kept in the store under its id.</summary>
    public sealed class Notification
    {
        public enum Priority { VeryLow = 0, Low = 1, Normal = 2, High = 3, VeryHigh = 4 }

        public string? id;
        public System.Action? onTap;
        public System.Action? onDismiss;
        public bool autoCancel;
        public bool persist;
        public Priority priority = Priority.Normal;
        public string? title;
        public string? sub;
        public ImageInfo icon;

        /// <summary>Raised when the notification leaves the store, and when its banner is displaced.</summary>
        public event System.Action? onRemove;

        /// <summary>Raised after a change of title, subtitle or icon, so a banner showing it refreshes.</summary>
        public event System.Action? onUpdate;

        public string GetTitle() => Translation.Str(title) ?? "";

        public string GetSubTitle() => Translation.Str(sub) ?? "";

        public void OnRemove() => onRemove?.Invoke();

        public void OnUpdate() => onUpdate?.Invoke();

        /// <summary>Fills the notification from a JSON text; false for anything that is not a valid notification object.</summary>
        public bool Parse(string? json) => ParseText(json, Parse);

        /// <summary>
        /// Fills the notification from a read map; false without a map or a non-empty "id". A value of a kind the
        /// format forbids fails with <see cref="FormatException"/>; what was read before stays filled.
        /// </summary>
        public bool Parse(JsonObject? map)
        {
            if (map is null || map.Get("id") is not string { Length: > 0 } key) return false;
            id = key;
            title = map.Get("title") as string;
            sub = map.Get("subtitle") as string;
            icon.Parse(map.Get("image"));
            onTap = ActionOf(map.Get("onTap"));
            onDismiss = ActionOf(map.Get("onDismiss"));
            // Presence alone sets the flags, whatever the value.
            autoCancel = map.ContainsKey("autoCancel");
            persist = map.ContainsKey("persist");
            return true;
        }
    }
}
