using Brimlo.Engine.Platform;

namespace Brimlo.Services.Platform;

/// <summary>
/// Links to the studio's pages on the social networks and to its privacy policy. The addresses are implementer
/// settings ("social.facebook", "social.twitter", "social.instagram", "social.discord", "social.privacy") with
/// the studio's pages as defaults; only http and https addresses are opened.
/// </summary>
public static class KelmorSocialMedia
{
    public enum Network { Facebook = 0, Twitter = 1, Instagram = 2, Discord = 3 }

    private static readonly (string Key, string Default)[] Pages =
    [
        ("social.facebook", "https://www.facebook.com/brimlogame"),
        ("social.twitter", "https://twitter.com/brimlogame"),
        ("social.instagram", "https://www.instagram.com/brimlogame"),
        ("social.discord", "https://discord.gg/brimlo"),
    ];

    private const string PrivacyKey = "social.privacy", PrivacyDefault = "https://brimlo.game/privacy";

    /// <summary>Opens the page of the network; false for an unknown network or an address that is empty or not a web address.</summary>
    public static bool Open(Network network)
    {
        int i = (int)network;
        if (i < 0 || i >= Pages.Length) return false;
        return OpenPage(Settings.GetString(Pages[i].Key, Pages[i].Default));
    }

    /// <summary>Opens the privacy policy; false only when its address is not a web address.</summary>
    public static bool PrivacyPage() => OpenPage(Settings.GetString(PrivacyKey, PrivacyDefault));

    private static bool OpenPage(string address)
    {
        if (string.IsNullOrEmpty(address)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("Social: a page address that is not an http or https address was not opened");
            return false;
        }
        AppInfo.OpenUrl(address);
        return true;
    }
}
