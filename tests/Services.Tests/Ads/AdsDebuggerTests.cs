/*
 * Drives the ads debug overlay as a player would: its text, its activation and its test buttons
 * for interstitial and rewarded ads. Each test builds the overlay on the shared screen canvas,
 * presses buttons through simulated clicks and then reads the label, the fake SDK and the mute
 * counters. Debug mode and the text provider are static on AdsDebugger, so they can be set before
 * an overlay exists, and the tests rely on that order.
 */
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;
using Brimlo.Services.Ads;
using Brimlo.Services.Tests.Support;

namespace Brimlo.Services.Tests.Ads;

public sealed class AdsDebuggerTests : ScreenAdTest
{

    public AdsDebuggerTests()
    {
        // The label gets its text from this static delegate; with null it is left alone, as the
        // test without a provider shows.
        AdsDebugger.getText = AdConfiguration.GetAdsDebugText;
    }

    private static RichText Label(AdsDebugger overlay) => overlay.tmpText!;

    /// <summary>Builds the overlay and lays it out (one frame), ready for clicks.</summary>
    private AdsDebugger Overlay()
    {
        var overlay = AdsDebuggerNode.BuildOn(screen.Canvas);
        ads.Frame();
        return overlay;
    }

    /// <summary>
    /// Finds the button by its name under the panel, so a renamed button fails here on the null
    /// result.
    /// </summary>
    private void Press(AdsDebugger overlay, string button) => screen.Click(overlay.buttonPanel!.Find(button)!.SceneObject);

    [Fact]
    public void Debug_mode_set_before_an_overlay_exists_shows_the_next_one_which_follows_activate_and_deactivate()
    {
        AdsDebugger.Activate();
        // Built after Activate, so the overlay has to pick up a mode that was set before it
        // existed.
        var overlay = Overlay();
        Assert.True(overlay.SceneObject.ActiveSelf);
        Assert.StartsWith("\n\n\nruns = 0(0)", Label(overlay).Value, StringComparison.Ordinal);
        AdsDebugger.DeActivate();
        Assert.False(overlay.SceneObject.ActiveSelf);
        AdsDebugger.Activate();
        Assert.True(overlay.SceneObject.ActiveSelf && overlay.buttonPanel!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_provider_the_labels_keep_their_text()
    {
        AdsDebugger.getText = null;
        AdsDebugger.Activate();
        var overlay = Overlay();
        Label(overlay).Value = "kept";
        // Gives the overlay time to refresh; a refresh that wrote anything would replace "kept".
        ads.Seconds(0.2f);
        Assert.Equal("kept", Label(overlay).Value);
    }

    [Fact]
    public void The_test_interstitial_button_forces_a_chance_the_ad_covers_the_screen_and_a_key_closes_it()
    {
        ads.Pacing().Started();
        AdsDebugger.Activate();
        var overlay = Overlay();
        Press(overlay, "Interstitial");
        Assert.NotNull(ads.Sdk.Showing);
        Assert.Equal(1, ads.Mutes);
        // Waits out the ad's countdown, since closing is locked until it ends.
        ads.Seconds(ads.Script.InterstitialSeconds + 0.2f);
        // Has to be set before the close, because closing an interstitial requests the next one
        // straight away.
        ads.Script.FillRate = 0; // the next ad will not load
        screen.Tap(KeyCode.Escape);
        Assert.Null(ads.Sdk.Showing);
        ads.Seconds(0.3f);
        Assert.Equal(1, ads.Unmutes);
        // The forced ad counts as shown, so the games since the last ad are back at zero.
        Assert.StartsWith("\n\n\nruns = 2(2)\ngamesSinceAd = 0", Label(overlay).Value, StringComparison.Ordinal);

        // Again, with no ad loaded: the show is skipped and the overlay says why.
        Press(overlay, "Interstitial");
        // Read with no frame in between, so the press itself must have refreshed the label.
        Assert.StartsWith("ShowAd() skipped because Ad Not loaded\nLoadFailure (204) \n\n", Label(overlay).Value, StringComparison.Ordinal);
    }

    [Fact]
    public void The_test_rewarded_button_mutes_and_an_age_restricted_player_is_unmuted_at_once()
    {
        AdConfiguration.isAgeRestricted = true;
        AdsDebugger.Activate();
        var overlay = Overlay();
        Press(overlay, "Rewarded");
        // The mute and the unmute both happen within the press: a restricted player gets the
        // closed callback at once and no video opens.
        Assert.Equal((1, 1), (ads.Mutes, ads.Unmutes));
    }

    [Fact]
    public void A_test_rewarded_video_unmutes_when_it_closes()
    {
        ads.Script.RewardedSeconds = 1;
        ads.Started();
        AdsDebugger.Activate();
        var overlay = Overlay();
        Press(overlay, "Rewarded");
        // Muted but not yet unmuted, which tells a playing video from the restricted case above.
        Assert.Equal((1, 0), (ads.Mutes, ads.Unmutes));
        ads.Seconds(1.5f);
        screen.Tap(KeyCode.Return);
        Assert.Equal(1, ads.Unmutes);
    }
}
