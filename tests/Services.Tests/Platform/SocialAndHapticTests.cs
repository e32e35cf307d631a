/*
 * Checks which web pages the social links may open and when haptic pulses are counted. The message
 * hub records opened addresses, so refusals show as an unchanged count. Settings and haptic
 * counters are static, so Dispose resets both; the shared collection keeps xUnit from running this
 * class alongside others in it.
 */
using Brimlo.Engine.Platform;
using Brimlo.Services.Platform;
using Brimlo.Services.Tests.Messages;
using Brimlo.UI.Testing;

namespace Brimlo.Services.Tests.Platform;

[Collection(MessageHub.Collection)]
public sealed class SocialAndHapticTests : IDisposable
{
    private readonly MessageHub hub = new();

    public void Dispose()
    {
        Settings.Reset();
        KelmorHaptic.ResetForTests();
        hub.Dispose();
    }

    [Fact]
    public void Social_pages_open_only_known_networks_with_web_addresses()
    {
        Assert.True(KelmorSocialMedia.Open(KelmorSocialMedia.Network.Discord));
        Assert.True(KelmorSocialMedia.PrivacyPage());
        Assert.All(hub.Opened, uri => Assert.Equal("https", uri.Scheme));
        Assert.Equal(2, hub.Opened.Count);

        // Neither number is a known network, and both are refused with false, not an exception.
        Assert.False(KelmorSocialMedia.Open((KelmorSocialMedia.Network)4));
        Assert.False(KelmorSocialMedia.Open((KelmorSocialMedia.Network)(-1)));
        Settings.Set("social.facebook", "");
        Assert.False(KelmorSocialMedia.Open(KelmorSocialMedia.Network.Facebook));
        // A setting takes the place of the built-in address, so it is checked on opening: the file
        // and javascript schemes are turned down.
        Settings.Set("social.instagram", "file:///etc/passwd");
        Settings.Set("social.privacy", "javascript:alert(1)");
        Assert.False(KelmorSocialMedia.Open(KelmorSocialMedia.Network.Instagram));
        Assert.False(KelmorSocialMedia.PrivacyPage());
        // Still the two pages from the start, so no refused call opened anything.
        Assert.Equal(2, hub.Opened.Count);

        Settings.Set("social.twitter", "https://example.org/brimlo");
        Assert.True(KelmorSocialMedia.Open(KelmorSocialMedia.Network.Twitter));
        Assert.Equal("https://example.org/brimlo", hub.Opened[^1].AbsoluteUri);
    }

    [Fact]
    public void Haptic_pulses_are_recorded_only_while_the_window_has_the_focus()
    {
        using var s = new ScreenScript();
        KelmorHaptic.ResetForTests();
        s.Frames(1);
        KelmorHaptic.Short();
        KelmorHaptic.Long();
        KelmorHaptic.Short();
        Assert.Equal((2, 1, KelmorHaptic.Pulse.Short), (KelmorHaptic.shortPulses, KelmorHaptic.longPulses, KelmorHaptic.lastPulse));

        s.Input.Focused = false;
        // The change of focus takes effect with a frame; the long pulse after it is not counted,
        // and the total stays at 1.
        s.Frames(1);
        KelmorHaptic.Long();
        Assert.Equal(1, KelmorHaptic.longPulses);
    }
}
