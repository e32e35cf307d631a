using System.Globalization;
using Brimlo.Engine.Content;
using Brimlo.Engine.Rendering;
using Brimlo.Foundation.L10n;

namespace Brimlo.Services.Messages;

public static partial class KelmorMessages
{
    /// <summary>A popup to show through the dynamic dialog: texts, a picture, buttons and what closing runs.</summary>
    public sealed class Popup
    {
        /// <summary>One option button: a label or a picture, and the action it runs.</summary>
        public sealed class ButtonInfo
        {
            public string? label;
            public System.Action? action;
            public Color color;
            public ImageInfo image;
            public bool hasImage;

            public ButtonInfo() { }
            public ButtonInfo(string? label) => this.label = label;
            public ButtonInfo(string? label, System.Action? action) : this(label) => this.action = action;
            public ButtonInfo(string? label, ImageInfo image, System.Action? action) : this(label, action) => SetImage(image);
            public ButtonInfo(string? label, System.Action? action, Color color) : this(label, action) => this.color = color;
            public ButtonInfo(ImageInfo image) => SetImage(image);
            public ButtonInfo(ImageInfo image, System.Action? action) : this(image) => this.action = action;
            public ButtonInfo(ImageInfo image, System.Action? action, Color color) : this(image, action) => this.color = color;

            private void SetImage(ImageInfo picture)
            {
                image = picture;
                hasImage = true;
            }
        }

        public string? head;
        public string? body;
        public ImageInfo icon;
        public string? template = "";
        public ButtonInfo[]? buttons;
        public int defaultBtn;
        public System.Action? onAbort;
        public System.Action? onClose;

        public string GetHead() => Translation.Str(head) ?? "";

        public string GetBody() => Translation.Str(body) ?? "";

        public string GetButtonLabel(int index) => Translation.Str(buttons![index].label) ?? "";

        /// <summary>Fills the popup from a JSON text; false for a text that is not a valid popup object.</summary>
        public bool Parse(string? json) => ParseText(json, Parse);

        /// <summary>
        /// Fills the popup from a read map (any object parses); false without a map. An image of a forbidden kind or
        /// a "defaultBtn" that is no number fails with <see cref="FormatException"/>.
        /// </summary>
        public bool Parse(JsonObject? map)
        {
            if (map is null) return false;
            head = map.Get("header") as string;
            body = map.Get("body") as string;
            icon.Parse(map.Get("image"));
            if (map.TryGetValue("template", out object? t)) template = t as string;
            if (map.Get("buttons") is List<object?> list)
            {
                if (list.Count > MessageLimits.MaxButtons)
                    throw new FormatException($"a popup of {list.Count} buttons is more than the {MessageLimits.MaxButtons} shown");
                buttons = new ButtonInfo[list.Count];
                for (int i = 0; i < list.Count; i++) buttons[i] = ButtonOf(list[i]);
            }
            defaultBtn = -1;
            if (map.TryGetValue("defaultBtn", out object? index)) defaultBtn = ToInt32(index);
            onAbort = ActionOf(map.Get("onAbort"));
            onClose = ActionOf(map.Get("onClose"));
            return true;
        }

        private static ButtonInfo ButtonOf(object? element)
        {
            if (element is not JsonObject map) return new ButtonInfo();
            return new ButtonInfo(map.Get("label") as string, ActionOf(map.Get("action")), GetColorFromHex(map.Get("color") as string));
        }

        // A whole or decimal number (halves to even), or a text or flag that reads as one.
        private static int ToInt32(object? value)
        {
            try
            {
                return value is List<object?> or JsonObject
                    ? throw WrongKind("defaultBtn", value, "a number")
                    : Convert.ToInt32(value, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is InvalidCastException or OverflowException or FormatException)
            {
                throw new FormatException($"\"defaultBtn\" cannot be read as a button index: {e.Message}", e);
            }
        }
    }
}
