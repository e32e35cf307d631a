using Brimlo.Engine.Content;
using Brimlo.Engine.Platform;

namespace Brimlo.Services.Messages;

/// <summary>
/// What a message text from outside the app may hold. Such a text is untrusted: a message that breaks any rule
/// is skipped with a logged reason, and the others are kept.
/// </summary>
public static class MessageLimits
{
    /// <summary>Messages read from one text; the rest are skipped.</summary>
    public const int MaxMessages = 64;

    /// <summary>Elements of any one array, and buttons of a popup.</summary>
    public const int MaxButtons = 16;

    public const int MaxArray = 64;

    /// <summary>Objects and arrays nested inside one message.</summary>
    public const int MaxDepth = 12;

    private static readonly string[] AddressKeys = ["url", "url-android"];

    internal static bool IsWebAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// The messages of a JSON array text that pass every rule: each is an object of registered action types
    /// with object data, of bounded size and depth, whose addresses are http or https (or packaged "res:"
    /// pictures), and whose notification, popup and banner fields have the kinds the formats require.
    /// </summary>
    public static KelmorMessages.Message[] ReadMessages(string? json)
    {
        if (json is null || !Json.TryParse(json, out object? value) || value is not List<object?> list)
        {
            Log.Warning("messages skipped: the text is not a JSON array");
            return [];
        }
        var accepted = new List<KelmorMessages.Message>();
        for (int i = 0; i < list.Count; i++)
        {
            if (i >= MaxMessages)
            {
                Log.Warning($"messages skipped: more than {MaxMessages} in one text");
                break;
            }
            if (Refusal(list[i]) is { } reason)
            {
                Log.Warning($"message {i} skipped: {reason}");
                continue;
            }
            accepted.Add(KelmorMessages.Message.Parse((JsonObject)list[i]!));
        }
        return accepted.ToArray();
    }

    /// <summary>Why a message may not be used, or none when it may.</summary>
    internal static string? Refusal(object? message)
    {
        if (message is not JsonObject map) return "it is not a JSON object";
        if (map.Count == 0) return "it names no action";
        if (Shape(map, 1) is { } shape) return shape;
        foreach (var (type, data) in map)
        {
            if (!KelmorMessages.Action.IsRegistered(type)) return $"the action type \"{Printable(type)}\" is unknown";
            if (data is not JsonObject fields) return $"the data of \"{Printable(type)}\" is not an object";
            try
            {
                new KelmorMessages.Notification().Parse(fields);
                new KelmorMessages.Popup().Parse(fields);
                new KelmorMessages.Banner().Parse(fields);
            }
            catch (FormatException e)
            {
                return e.Message;
            }
        }
        return null;
    }

    // Depth, array sizes and addresses, over the whole message.
    private static string? Shape(object? value, int depth)
    {
        switch (value)
        {
            case JsonObject map:
                if (depth > MaxDepth) return $"it nests deeper than {MaxDepth} levels";
                foreach (var (key, field) in map)
                {
                    if (AddressKeys.Contains(key) && field is string address && !IsWebAddress(address) &&
                        !(key == "url" && address.StartsWith("res:", StringComparison.Ordinal)))
                        return $"\"{key}\" is not an http or https address";
                    if (Shape(field, depth + 1) is { } reason) return reason;
                }
                return null;
            case List<object?> list:
                if (depth > MaxDepth) return $"it nests deeper than {MaxDepth} levels";
                if (list.Count > MaxArray) return $"an array of {list.Count} elements is longer than {MaxArray}";
                foreach (var element in list)
                    if (Shape(element, depth + 1) is { } reason) return reason;
                return null;
            default:
                return null;
        }
    }

    private static string Printable(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
