/*
 * Drives the developer panel and its overlays as a user would, with key taps and clicks through a
 * ScreenScript, and checks the switches, the static debug modes and the overlays against each
 * other. Modes and overlay instances are static, so the tests share the collection that other
 * world tests use, and the world is reset after each one. Links the panel opens are recorded in a
 * list instead of reaching the system.
 */
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Foundation.Remote;
using Brimlo.Game.Screens.Debug;
using Brimlo.Game.Tests.Run;
using Brimlo.Services.Ads;
using Brimlo.Services.Quality;
using Brimlo.UI.Testing;

namespace Brimlo.Game.Tests.Screens.Debug;

[Collection(GameHostCollection.Name)]
public sealed class DebugPanelTests : IDisposable
{
    private readonly ScreenScript ui;
    private readonly List<string> opened = [];

    public DebugPanelTests()
    {
        ui = new ScreenScript();
        // Answers true as if the address had been opened. The hook is static, so Dispose has to
        // put the real one back or later tests would record into this list.
        DebuggerScreen.openUrl = url => { opened.Add(url); return true; };
    }

    public void Dispose()
    {
        DebuggerScreen.openUrl = AppInfo.OpenUrl;
        ui.Dispose();
        World.Reset();
    }

    /// <summary>
    /// A space becomes %20 and never a plus sign, hex digits are lower case, and other characters
    /// go by their UTF-8 bytes, so é gives two escapes.
    /// </summary>
    [Theory]
    [InlineData("a b+c", "a%20b%2bc")]
    [InlineData("x@y.z/?&=", "x%40y.z%2f%3f%26%3d")]
    [InlineData("é\n", "%c3%a9%0a")]
    [InlineData("Plain-text_1.~", "Plain-text_1.~")]
    public void Texts_are_escaped_for_a_web_address(string text, string escaped) =>
        Assert.Equal(escaped, DebuggerScreen.MyEscapeURL(text));

    [Fact]
    public void The_developer_keys_open_the_panel_and_flip_its_switches_which_drive_the_overlays()
    {
        var quality = new SceneObject("Quality").AddComponent<QualityManager>();
        // Set by hand before any switch is flipped, because the frame-rate switch is expected to
        // turn processFramerate on and off on this very manager.
        QualityManager.instance = quality;
        var panel = DebugPanels.Build();
        ui.Frames();
        Assert.False(panel.SceneObject.ActiveSelf);

        ui.Step("F8 opens the panel").Tap(DeveloperKeys.PanelKey).Frames();
        Assert.True(panel.SceneObject.ActiveSelf);
        ui.ExpectShown("Frame rate").ExpectShown("Mail installation ID");

        ui.Step("the frame-rate switch starts sampling outside a run and shows the overlay and graph").Click(panel.FrameRate!).Frames(3);
        Assert.True(quality.processFramerate);
        Assert.True(QualityDebugger.DebugMode);
        ui.Expect("the graph drawn", () => ui.IsDrawn(FrameRateGraph.instance!));

        // The key has to move the panel's own switch as well as the mode, or the two would
        // disagree while the panel is open.
        ui.Step("F6 turns it off again").Tap(DeveloperKeys.FrameRateKey).Frames();
        Assert.False(panel.FrameRate!.IsOn);
        Assert.False(quality.processFramerate);
        Assert.False(QualityDebugger.DebugMode);
        Assert.False(FrameRateGraph.instance!.SceneObject.ActiveSelf);

        ui.Step("F7 shows the ads overlay, F5 the loading times").Tap(DeveloperKeys.AdsKey).Tap(DeveloperKeys.LoadingKey).Frames(2);
        Assert.True(AdsDebugger.DebugMode);
        Assert.True(AdsDebugger.instance!.SceneObject.ActiveSelf);
        ui.ExpectShown("Loading times (s since start)").ExpectShown("Game scene built: ");

        ui.Step("Close hides the panel, the overlays stay").Click(panel.Home!).Frames();
        Assert.False(panel.SceneObject.ActiveSelf);
        // Closing only hides the panel. The modes are independent of it, so an overlay must not be
        // its child or be switched off with it.
        Assert.True(LoadingDebugger.instance!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_open_panel_with_every_overlay_on_allocates_nothing_per_frame()
    {
        var panel = DebugPanels.Build();
        panel.SceneObject.SetActive(true);
        panel.LoadingTimes!.IsOn = true;
        panel.FrameRate!.IsOn = true;
        panel.AdDebugger!.IsOn = true;
        // Lets the overlays build their first texts and graphs, so that the 90 measured frames
        // hold only the steady work.
        ui.Frames(120);
        Brimlo.Engine.Tests.SteadyAllocations.AssertNone(90, _ => ui.Frames());
    }

    [Fact]
    public void Switching_loading_times_on_without_an_overlay_only_sets_the_mode_and_a_later_overlay_shows_itself()
    {
        // No panel has been built yet, so there is no overlay to show. The mode is kept in a
        // static field, and the overlay built later has to read it to show itself.
        LoadingDebugger.Activate();
        Assert.True(LoadingDebugger.debugMode);
        Assert.Null(LoadingDebugger.instance);
        DebugPanels.Build();
        ui.Frames();
        Assert.True(LoadingDebugger.instance!.SceneObject.ActiveSelf);
        LoadingDebugger.DeActivate();
        Assert.False(LoadingDebugger.instance.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_mail_carries_the_installation_identifier_empty_before_the_service_answered()
    {
        var panel = DebugPanels.Build();
        // A precondition for the address below: its body ends right after the escaped colon and
        // space only while the identifier is empty.
        Assert.Equal("", CloudSettings.InstanceId);
        panel.emailInstanceID();
        // Assert.Single also proves that one call opens exactly one address.
        Assert.Equal(
            $"mailto:{DebuggerScreen.DefaultMailAddress}?subject=Installation%20ID&body=Installation%20ID%20%3a%20",
            Assert.Single(opened));
    }
}
