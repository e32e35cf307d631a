using System.Globalization;
using Brimlo.Engine.Content;

namespace Brimlo.Missions;

/// <summary>
/// Typed reads of the definitions' JSON values. An absent key gives the caller's default; a key of the wrong
/// JSON type stops the whole read with a <see cref="DefinitionsException"/>, so no half-read model is used.
/// </summary>
internal static class DefinitionJson
{
    /// <summary>The text under the key; absent gives <paramref name="absent"/>, null gives none.</summary>
    public static string? Text(JsonObject o, string key, string? absent = null)
    {
        if (!o.TryGetValue(key, out var value)) return absent;
        return value switch
        {
            null => null,
            string s => s,
            _ => throw WrongType(key, "a text", value),
        };
    }

    /// <summary>The integer under the key; absent or null gives <paramref name="absent"/>.</summary>
    public static long Integer(JsonObject o, string key, long absent = 0)
    {
        var value = o.Get(key);
        return value switch
        {
            null => absent,
            long l => l,
            _ => throw WrongType(key, "an integer", value),
        };
    }

    /// <summary>An integer or decimal under the key; absent or null gives <paramref name="absent"/>.</summary>
    public static double Number(JsonObject o, string key, double absent)
    {
        var value = o.Get(key);
        return value switch
        {
            null => absent,
            long l => l,
            double d => d,
            _ => throw WrongType(key, "a number", value),
        };
    }

    /// <summary>The list under the key, or none when it is absent or null.</summary>
    public static List<object?>? List(JsonObject o, string key)
    {
        var value = o.Get(key);
        return value switch
        {
            null => null,
            List<object?> list => list,
            _ => throw WrongType(key, "a list", value),
        };
    }

    /// <summary>The object under the key, or none when it is absent or null.</summary>
    public static JsonObject? Object(JsonObject o, string key)
    {
        var value = o.Get(key);
        return value switch
        {
            null => null,
            JsonObject obj => obj,
            _ => throw WrongType(key, "an object", value),
        };
    }

    /// <summary>Each element of the list under the key read as an object, in order; none when the key is absent.</summary>
    public static List<T>? Objects<T>(JsonObject o, string key, Func<JsonObject, T> read)
    {
        var list = List(o, key);
        if (list is null) return null;
        var result = new List<T>(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not JsonObject element)
                throw new DefinitionsException($"\"{key}\"[{i}] must be an object, not {Describe(list[i])}");
            result.Add(read(element));
        }
        return result;
    }

    /// <summary>A date-time text; unparsable gives the minimum date-time.</summary>
    public static DateTime Date(JsonObject o, string key, DateTime absent)
    {
        if (!o.TryGetValue(key, out var value)) return absent;
        return value switch
        {
            null => DateTime.MinValue,
            string s => ParseDate(s),
            _ => throw WrongType(key, "a date text", value),
        };
    }

    /// <summary>
    /// An ISO 8601 round-trip date-time in the invariant culture. A text ending in Z is UTC, one without a zone
    /// is taken as it stands, and one with a numeric offset is converted to UTC; unparsable gives the minimum.
    /// </summary>
    public static DateTime ParseDate(string text)
    {
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var date))
            return DateTime.MinValue;
        if (date.Kind != DateTimeKind.Local) return date;
        // An offset: read it again as an instant, so the device's own zone never enters.
        return DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var instant)
            ? instant.UtcDateTime
            : DateTime.MinValue;
    }

    /// <summary>An enumeration by its case-sensitive name or its decimal value.</summary>
    public static TEnum EnumValue<TEnum>(JsonObject o, string key, TEnum absent) where TEnum : struct, System.Enum
    {
        var value = o.Get(key);
        if (value is null) return absent;
        if (value is not string text) throw WrongType(key, "a text", value);
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
        {
            var byNumber = (TEnum)System.Enum.ToObject(typeof(TEnum), number);
            if (System.Enum.IsDefined(byNumber)) return byNumber;
        }
        else
        {
            foreach (var name in System.Enum.GetNames<TEnum>())
                if (string.Equals(name, text, StringComparison.Ordinal)) return System.Enum.Parse<TEnum>(name);
        }
        throw new DefinitionsException($"\"{key}\" has the unknown value \"{text}\"");
    }

    /// <summary>A version text of two to four dot-separated decimal numbers; none when absent or null.</summary>
    public static Version? VersionText(JsonObject o, string key)
    {
        var text = Text(o, key);
        if (text is null) return null;
        var parts = text.Split('.');
        if (parts.Length is < 2 or > 4 || parts.Any(p => p.Length == 0 || !p.All(char.IsAsciiDigit)) || !Version.TryParse(text, out var version))
            throw new DefinitionsException($"\"{key}\" is not a version: \"{text}\"");
        return version;
    }

    private static DefinitionsException WrongType(string key, string wanted, object? value) =>
        new($"\"{key}\" must be {wanted}, not {Describe(value)}");

    private static string Describe(object? value) => value switch
    {
        null => "null",
        string => "a text",
        long => "an integer",
        double => "a decimal",
        bool => "a boolean",
        List<object?> => "a list",
        JsonObject => "an object",
        _ => value.GetType().Name,
    };
}
