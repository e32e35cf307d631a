using Brimlo.Engine.Content;
using Brimlo.Engine.Platform;
using Brimlo.Foundation.Util;

namespace Brimlo.Services.Store;

public static partial class PurchasePacks
{
    /// <summary>
    /// Reads a signed pack text: "//sig-" header lines, then a JSON object with "productID", "title",
    /// "description", "items" and an optional window "availableFrom" and "availableTo" (Windows file times, both
    /// needed). None when the signature does not verify or the body is not a valid pack (logged).
    /// </summary>
    public static Pack? ParsePack(string? text)
    {
        var body = KelmorKey.GetVerifiedString(text);
        if (body is null) return null;
        try
        {
            if (Json.Parse(body) is not JsonObject map) throw new FormatException("the body is not a JSON object");
            var pack = new Pack
            {
                raw = text,
                productID = map.Get("productID") as string,
                title_ = map.Get("title") as string,
                description = map.Get("description") as string,
            };
            if (map.TryGetValue("items", out var items) && items is not null)
            {
                if (items is not List<object?> list) throw new FormatException("\"items\" is not an array");
                pack.productIDs = list.Select(static i => i as string ?? "").ToArray();
            }
            if (map.TryGetValue("availableFrom", out var from) && map.TryGetValue("availableTo", out var to))
                pack.SetValidPeriod(FileTime(from, "availableFrom"), FileTime(to, "availableTo"));
            return pack;
        }
        catch (FormatException e)
        {
            Log.Error($"Purchase packs: a signed pack text is not a valid pack ({e.Message})");
            return null;
        }
    }

    private static DateTime FileTime(object? value, string key)
    {
        if (value is not long ticks) throw new FormatException($"\"{key}\" is not a JSON integer");
        try
        {
            return DateTime.FromFileTimeUtc(ticks);
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new FormatException($"\"{key}\" lies outside the representable dates");
        }
    }
}
