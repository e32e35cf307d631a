using System.Globalization;
using System.Text;
using Brimlo.Engine.Platform;
using Brimlo.Foundation.Net;

namespace Brimlo.Foundation.Util;

/// <summary>
/// A development-time tool: downloads one sheet of an online spreadsheet as comma-separated text and hands
/// each data row to a callback, or opens the spreadsheet's editing page.
/// </summary>
/// <remarks>
/// Rows follow the usual CSV quoting: a field in double quotes may hold commas, line breaks and doubled
/// quotes (""), which is how the spreadsheet exports such cells. Lines end with a line feed, optionally
/// preceded by a carriage return.
/// </remarks>
public static class KelmorCSV
{
    public delegate void RowParseAction(string[] row);

    /// <summary>The setting with the spreadsheet service's base address.</summary>
    public const string BaseUrlSetting = "csv.sheet_base_url";
    public const string DefaultBaseUrl = "https://docs.google.com";

    /// <summary>Address formats after the base address: {0} the document, {1} the sheet.</summary>
    public const string GOOGLE_SHEET_URL_FORMAT = "/spreadsheets/d/{0}";
    public const string GOOGLE_SHEET_EDIT_FORMAT = "/spreadsheets/d/{0}/edit";
    public const string GOOGLE_SHEET_EXPORT_FORMAT = "/spreadsheets/d/{0}/export?format=csv&id={0}&gid={1}";

    private static string Address(string format, string document, string sheet) =>
        Settings.GetString(BaseUrlSetting, DefaultBaseUrl).TrimEnd('/')
        + string.Format(CultureInfo.InvariantCulture, format, Uri.EscapeDataString(document), Uri.EscapeDataString(sheet));

    /// <summary>Downloads the sheet (blocking until done) and calls <paramref name="onRow"/> with every row after the header row.</summary>
    public static void Sync(string document, string sheet, RowParseAction onRow)
    {
        ArgumentNullException.ThrowIfNull(onRow);
        var http = Fetch(Address(GOOGLE_SHEET_EXPORT_FORMAT, document, sheet));
        var text = BodyOf(http);
        if (http.errorMessage is not null || text is null) return;
        var rows = ParseRows(text);
        for (int i = 1; i < rows.Count; i++) onRow(rows[i]);
    }

    /// <summary>Opens the spreadsheet's editing page with the platform.</summary>
    public static void Open(string document, string sheet) => AppInfo.OpenUrl(Address(GOOGLE_SHEET_EDIT_FORMAT, document, ""));

    /// <summary>A blocking GET that answers the body as text.</summary>
    /// <exception cref="InvalidOperationException">The request failed; the message is the request's error.</exception>
    public static string WWWRequest(string url)
    {
        var http = Fetch(url);
        if (http.errorMessage is { } error) throw new InvalidOperationException(error);
        return BodyOf(http) ?? "";
    }

    /// <summary>
    /// Sends a GET through the HTTP client and waits on the calling thread until its I/O side has finished
    /// (or the request's time-out has passed, which aborts it).
    /// </summary>
    private static KelmorHttp Fetch(string url)
    {
        var http = KelmorHttp.Request("GET", url, (byte[]?)null, null);
        var done = http.completeEvent;
        try
        {
            if (done is not null && !done.Wait(TimeSpan.FromSeconds(http.timeout)))
            {
                http.Abort();
                done.Wait(TimeSpan.FromSeconds(5));
            }
        }
        catch (ObjectDisposedException)
        {
            // The main thread delivered the result meanwhile: the request has finished.
        }
        return http;
    }

    private static string? BodyOf(KelmorHttp http) => http.text ?? (http.bytes is { } b ? Encoding.UTF8.GetString(b) : null);

    /// <summary>
    /// Splits CSV text into rows of fields. Every line counts, so a text ending with a line break ends with a
    /// row of one empty field; a quoted field keeps its commas and line breaks, and "" inside it is one quote.
    /// </summary>
    public static List<string[]> ParseRows(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var rows = new List<string[]>();
        var row = new List<string>();
        var field = new StringBuilder();
        bool quoted = false, atFieldStart = true;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                if (c != '"') field.Append(c);
                else if (i + 1 < text.Length && text[i + 1] == '"') { field.Append('"'); i++; }
                else quoted = false;
                continue;
            }
            switch (c)
            {
                case '"' when atFieldStart:
                    quoted = true;
                    atFieldStart = false;
                    break;
                case ',':
                    row.Add(field.ToString());
                    field.Clear();
                    atFieldStart = true;
                    break;
                case '\r' when i + 1 < text.Length && text[i + 1] == '\n':
                    break;
                case '\n':
                    row.Add(field.ToString());
                    field.Clear();
                    rows.Add([.. row]);
                    row.Clear();
                    atFieldStart = true;
                    break;
                default:
                    field.Append(c);
                    atFieldStart = false;
                    break;
            }
        }
        row.Add(field.ToString());
        rows.Add([.. row]);
        return rows;
    }
}
