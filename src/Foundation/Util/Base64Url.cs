namespace Brimlo.Foundation.Util;

/// <summary>Base64 in the URL-safe alphabet ("-" and "_" for "+" and "/") without padding (RFC 4648 base64url).</summary>
public static class Base64Url
{
    public static string Encode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }
}
