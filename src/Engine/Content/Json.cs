using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Brimlo.Engine.Content;

/// <summary>
/// The game's JSON reader and writer. Values are plain objects:
/// <list type="bullet">
/// <item>an object is a <see cref="JsonObject"/> (string keys in document order; a repeated key's last value
/// wins and stays at the position where the key first appeared);</item>
/// <item>an array is a <c>List&lt;object?&gt;</c>;</item>
/// <item>a string is a <see cref="string"/>, true/false a <see cref="bool"/>, null is null;</item>
/// <item>a number whose text holds none of '.', 'e' and 'E' is a <see cref="long"/> (outside the 64-bit range
/// it is an error), any other number a <see cref="double"/>.</item>
/// </list>
/// Malformed input throws <see cref="JsonParseException"/> with a 1-based line and column. Comments and
/// trailing commas are not JSON and are rejected. The writer emits doubles so that they read back as doubles
/// ("2.0", never "2").
/// </summary>
public static class Json
{
    /// <summary>Deepest nesting of arrays and objects the reader and writer accept.</summary>
    public const int MaxDepth = 256;

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = MaxDepth,
    };

    // ----------------------------------------------------------------------------------------------- reading

    /// <summary>Parses a whole JSON text (one value, optional white space around it).</summary>
    /// <exception cref="JsonParseException">The text is not one well-formed JSON value.</exception>
    public static object? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var chars = text.AsSpan();
        if (chars.Length > 0 && chars[0] == '\uFEFF') chars = chars[1..];
        var rented = System.Buffers.ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(chars.Length));
        try
        {
            var length = Encoding.UTF8.GetBytes(chars, rented);
            return Parse(rented.AsSpan(0, length));
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Parses a whole UTF-8 JSON text (a leading byte-order mark is skipped).</summary>
    /// <exception cref="JsonParseException">The text is not one well-formed JSON value.</exception>
    public static object? Parse(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, ReaderOptions);
        try
        {
            if (!reader.Read()) throw Error(utf8, 0, "The text holds no JSON value.");
            var value = ReadValue(ref reader, utf8);
            // The reader rejects a second top-level value itself; this catches anything else left over.
            if (reader.Read()) throw Error(utf8, reader.TokenStartIndex, "Unexpected text after the JSON value.");
            return value;
        }
        catch (JsonException e)
        {
            var (line, column) = PositionInLine(utf8, e.LineNumber ?? 0, e.BytePositionInLine ?? 0);
            throw new JsonParseException(CleanMessage(e.Message), line, column, e);
        }
    }

    /// <summary>Parses a JSON text; false (and null) when it is malformed.</summary>
    public static bool TryParse(string? text, out object? value)
    {
        value = null;
        if (text == null) return false;
        try { value = Parse(text); return true; }
        catch (JsonParseException) { return false; }
    }

    private static object? ReadValue(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var obj = new JsonObject();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var key = ReadString(ref reader, utf8);
                    reader.Read();
                    obj[key] = ReadValue(ref reader, utf8);
                }
                return obj;
            }
            case JsonTokenType.StartArray:
            {
                var list = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    list.Add(ReadValue(ref reader, utf8));
                return list;
            }
            case JsonTokenType.String: return ReadString(ref reader, utf8);
            case JsonTokenType.Number: return ReadNumber(ref reader, utf8);
            case JsonTokenType.True: return true;
            case JsonTokenType.False: return false;
            case JsonTokenType.Null: return null;
            default: throw Error(utf8, reader.TokenStartIndex, $"Unexpected token {reader.TokenType}.");
        }
    }

    private static string ReadString(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8)
    {
        try { return reader.GetString()!; }
        catch (InvalidOperationException e) { throw Error(utf8, reader.TokenStartIndex, e.Message); }
    }

    private static object ReadNumber(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8)
    {
        var text = reader.ValueSpan;
        if (text.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0)
        {
            if (reader.TryGetInt64(out var integer)) return integer;
            throw Error(utf8, reader.TokenStartIndex, $"The integer {Encoding.UTF8.GetString(text)} is outside the 64-bit range.");
        }
        if (reader.TryGetDouble(out var number) && double.IsFinite(number)) return number;
        throw Error(utf8, reader.TokenStartIndex, $"The number {Encoding.UTF8.GetString(text)} is outside the double range.");
    }

    private static JsonParseException Error(ReadOnlySpan<byte> utf8, long offset, string message)
    {
        var (line, column) = PositionAt(utf8, (int)Math.Min(offset, utf8.Length));
        return new JsonParseException(message, line, column);
    }

    /// <summary>1-based line and column (in characters) of a byte offset.</summary>
    private static (int Line, int Column) PositionAt(ReadOnlySpan<byte> utf8, int offset)
    {
        var line = 1;
        var lineStart = 0;
        for (var i = 0; i < offset; i++)
            if (utf8[i] == (byte)'\n') { line++; lineStart = i + 1; }
        return (line, ColumnOf(utf8, lineStart, offset));
    }

    /// <summary>1-based line and column of the reader's 0-based line number and byte position in that line.</summary>
    private static (int Line, int Column) PositionInLine(ReadOnlySpan<byte> utf8, long line0, long bytePosition)
    {
        var lineStart = 0;
        for (long l = 0; l < line0 && lineStart < utf8.Length; l++)
        {
            var next = utf8[lineStart..].IndexOf((byte)'\n');
            if (next < 0) break;
            lineStart += next + 1;
        }
        var offset = (int)Math.Min(lineStart + bytePosition, utf8.Length);
        return ((int)line0 + 1, ColumnOf(utf8, lineStart, offset));
    }

    private static int ColumnOf(ReadOnlySpan<byte> utf8, int lineStart, int offset)
    {
        var bytes = utf8[lineStart..offset];
        if (lineStart == 0 && bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        return Encoding.UTF8.GetCharCount(bytes) + 1;
    }

    private static string CleanMessage(string message)
    {
        // System.Text.Json appends its own 0-based position; ours replaces it.
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut >= 0 ? message[..cut] : message).Trim();
    }

    // ----------------------------------------------------------------------------------------------- writing

    private static readonly JsonWriterOptions CompactOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = MaxDepth,
    };

    private static readonly JsonWriterOptions IndentedOptions = CompactOptions with { Indented = true, IndentSize = 2, NewLine = "\n" };

    /// <summary>
    /// Writes a value as JSON text. Accepted values: null, strings, chars, booleans, integer types, float, double
    /// and decimal (written with a '.' or exponent so they read back as doubles), enums (as their name),
    /// <see cref="JsonObject"/> and any <see cref="IDictionary"/> with string keys (objects), and any other
    /// <see cref="IEnumerable"/> (arrays).
    /// </summary>
    /// <exception cref="ArgumentException">A value of another type, a non-finite number, a non-string key, or
    /// nesting deeper than <see cref="MaxDepth"/> (for example a list that holds itself).</exception>
    public static string Write(object? value, bool indented = false) => Encoding.UTF8.GetString(WriteUtf8(value, indented));

    /// <summary>Writes a value as UTF-8 JSON bytes (no byte-order mark), as sent in an HTTP body.</summary>
    public static byte[] WriteUtf8(object? value, bool indented = false)
    {
        using var stream = new MemoryStream();
        Write(stream, value, indented);
        return stream.ToArray();
    }

    /// <summary>Writes a value as UTF-8 JSON to a stream.</summary>
    public static void Write(Stream stream, object? value, bool indented = false)
    {
        using var writer = new Utf8JsonWriter(stream, indented ? IndentedOptions : CompactOptions);
        WriteValue(writer, value, 0);
        writer.Flush();
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value, int depth)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string s: writer.WriteStringValue(s); break;
            case char c: writer.WriteStringValue(c.ToString()); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case long l: writer.WriteNumberValue(l); break;
            case int i: writer.WriteNumberValue(i); break;
            case short sh: writer.WriteNumberValue(sh); break;
            case sbyte sb: writer.WriteNumberValue(sb); break;
            case byte by: writer.WriteNumberValue(by); break;
            case ushort us: writer.WriteNumberValue(us); break;
            case uint ui: writer.WriteNumberValue(ui); break;
            case ulong ul: writer.WriteNumberValue(ul); break;
            case double d: WriteFloating(writer, d, d.ToString("R", CultureInfo.InvariantCulture), double.IsFinite(d)); break;
            case float f: WriteFloating(writer, f, f.ToString("R", CultureInfo.InvariantCulture), float.IsFinite(f)); break;
            case decimal m: WriteFloating(writer, m, m.ToString(CultureInfo.InvariantCulture), true); break;
            case Enum e: writer.WriteStringValue(e.ToString()); break;
            case JsonObject obj:
                CheckDepth(depth);
                writer.WriteStartObject();
                foreach (var member in obj)
                {
                    writer.WritePropertyName(member.Key);
                    WriteValue(writer, member.Value, depth + 1);
                }
                writer.WriteEndObject();
                break;
            case IDictionary map:
                CheckDepth(depth);
                writer.WriteStartObject();
                foreach (DictionaryEntry member in map)
                {
                    if (member.Key is not string key)
                        throw new ArgumentException($"JSON object keys must be strings, not {member.Key.GetType().Name}.");
                    writer.WritePropertyName(key);
                    WriteValue(writer, member.Value, depth + 1);
                }
                writer.WriteEndObject();
                break;
            case IEnumerable items:
                CheckDepth(depth);
                writer.WriteStartArray();
                foreach (var item in items) WriteValue(writer, item, depth + 1);
                writer.WriteEndArray();
                break;
            default:
                throw new ArgumentException($"A value of type {value.GetType().Name} cannot be written as JSON.");
        }
    }

    private static void CheckDepth(int depth)
    {
        if (depth >= MaxDepth) throw new ArgumentException($"JSON value nested deeper than {MaxDepth} levels (does it contain itself?).");
    }

    private static void WriteFloating(Utf8JsonWriter writer, object value, string text, bool finite)
    {
        if (!finite) throw new ArgumentException($"{value} cannot be written as JSON (only finite numbers can).");
        if (text.AsSpan().IndexOfAny('.', 'e', 'E') < 0) text += ".0";
        writer.WriteRawValue(text, skipInputValidation: true);
    }
}
