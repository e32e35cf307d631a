using System.Globalization;
using Brimlo.Engine.Content;
using Brimlo.Engine.Rendering;
using Brimlo.Foundation.Util;

namespace Brimlo.Services.Messages;

public static partial class KelmorMessages
{
    /// <summary>
    /// Reads the colour of a hex text: an optional "0x", then six digits RGB (opaque) or, when exactly eight
    /// characters follow, ARGB. Anything unreadable gives opaque white.
    /// </summary>
    public static Color GetColorFromHex(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Color.White;
        string rest = KelmorString.StartsWith(text, "0x") ? text[2..] : text;
        string digits = rest.Trim();
        if (digits.Length == 0 || digits.Length > 8 ||
            !uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value))
            return Color.White;
        float Channel(int shift) => ((value >> shift) & 0xFF) / 255f;
        return rest.Length == 8
            ? new Color(Channel(16), Channel(8), Channel(0), Channel(24))
            : new Color(Channel(16), Channel(8), Channel(0), 1f);
    }

    /// <summary>The map of a JSON text whose top level is an object, or none.</summary>
    internal static JsonObject? ReadObject(string? text) =>
        text != null && Json.TryParse(text, out object? value) ? value as JsonObject : null;

    /// <summary>The text form of a record's parse: false for a text that is not JSON, not an object or of forbidden kinds.</summary>
    private static bool ParseText(string? json, Func<JsonObject?, bool> parse)
    {
        try
        {
            return ReadObject(json) is { } map && parse(map);
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>A value that is present but of a kind a format forbids: the parse of the whole record fails.</summary>
    internal static FormatException WrongKind(string key, object? value, string wanted) =>
        new($"\"{key}\" must be {wanted}, not {KindOf(value)}");

    private static string KindOf(object? value) => value switch
    {
        null => "null",
        string => "a string",
        bool => "a boolean",
        long => "a whole number",
        double => "a decimal number",
        List<object?> => "an array",
        JsonObject => "an object",
        _ => value.GetType().Name,
    };

    /// <summary>The callback that runs the action an action object describes, or none when the value is not an object.</summary>
    private static System.Action? ActionOf(object? value)
    {
        if (value is not JsonObject map) return null;
        var action = new Action(map);
        return action.Invoke;
    }
}
