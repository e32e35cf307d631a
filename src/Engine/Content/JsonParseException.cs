using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Brimlo.Engine.Content;

/// <summary>Malformed JSON: the message and the 1-based line and column (in characters) where it was found.</summary>
public sealed class JsonParseException : FormatException
{
    public int Line { get; }
    public int Column { get; }
    public string Reason { get; }

    public JsonParseException(string reason, int line, int column, Exception? inner = null)
        : base($"Malformed JSON at line {line}, column {column}: {reason}", inner)
    {
        Reason = reason;
        Line = line;
        Column = column;
    }
}
