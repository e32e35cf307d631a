using Brimlo.Engine.Content;
using Brimlo.Engine.Rendering;

namespace Brimlo.Services.Messages;

public static partial class KelmorMessages
{
    /// <summary>A promotion banner record: its template, named pictures and colours, the tap action and the whole object.</summary>
    public sealed class Banner
    {
        public string? id;
        public string? template;
        public JsonObject? data;
        public Dictionary<string, ImageInfo> images = new(StringComparer.Ordinal);
        public Dictionary<string, Color> colors = new(StringComparer.Ordinal);
        public System.Action? action;

        /// <summary>
        /// Fills the record; false unless "id" and "template" are non-empty texts. An image of a forbidden kind
        /// fails with <see cref="FormatException"/>.
        /// </summary>
        public bool Parse(JsonObject? map)
        {
            if (map is null || map.Get("id") is not string { Length: > 0 } key || map.Get("template") is not string { Length: > 0 } kind)
                return false;
            id = key;
            template = kind;
            data = map;
            action = ActionOf(map.Get("onTap"));
            if (map.Get("images") is JsonObject pictures)
                foreach (var (name, value) in pictures)
                {
                    var image = default(ImageInfo);
                    image.Parse(value);
                    images[name] = image;
                }
            if (map.Get("colors") is JsonObject named)
                foreach (var (name, value) in named) colors[name] = GetColorFromHex(value as string);
            return true;
        }
    }

    /// <summary>A server message: actions to run or revoke, in document order, and the object they came from.</summary>
    public sealed class Message
    {
        public Action[] actions = [];
        public JsonObject? data;

        /// <summary>A message from a JSON text; <see cref="FormatException"/> when its top level is not an object.</summary>
        public static Message Parse(string json) =>
            Parse(ReadObject(json) ?? throw new FormatException("a message is a JSON object"));

        /// <summary>One action per entry of the map, type = key, data = value when it is an object.</summary>
        public static Message Parse(JsonObject map)
        {
            ArgumentNullException.ThrowIfNull(map);
            return new Message { data = map, actions = Action.ParseArray(map) };
        }

        /// <summary>One message per element; none for no list; <see cref="FormatException"/> for an element that is not an object.</summary>
        public static Message[]? ParseArray(List<object?>? list)
        {
            if (list is null) return null;
            var messages = new Message[list.Count];
            for (int i = 0; i < list.Count; i++)
                messages[i] = Parse(list[i] as JsonObject ?? throw new FormatException($"message {i} is not a JSON object"));
            return messages;
        }

        public void InvokeActions()
        {
            foreach (var action in actions) action.Invoke();
        }

        public void RevokeActions()
        {
            foreach (var action in actions) action.Revoke();
        }
    }
}
