/*
 * Builds the showcase scene on a scripted screen, runs it for 40 frames, checks its texts, icons
 * and coin burst, then closes the popup with Escape and checks the result it reports.
 */
using Brimlo.UI.Graphics;
using Brimlo.UI.Testing;

namespace Brimlo.UI.Tests;

[Collection(UICollection.Name)]
public class ShowcaseTests
{
    [Fact]
    public void The_test_scene_shows_its_popup_icons_and_a_burst_in_flight_and_the_popup_closes_from_escape()
    {
        using var s = new ScreenScript();
        var popup = UIKitShowcase.Build(s.Canvas);
        var burst = UIBlinger.Renderer(UIKitShowcase.BurstId)!;
        s.Step("open", () => s.Frames(40))
            .ExpectShown("Great run!").ExpectShown("Triple").ExpectShown("Unlock progress 68%")
            .Expect("four distance-field icons drawn", () => s.Drawn().Count(g => g.Graphic is SdfImage) == 4)
            .Expect("coins in flight", () => burst.ActiveCount > 0 && s.Drawn().Any(g => ReferenceEquals(g.Graphic, burst)));
        // Null means not closed yet, so the wait below ends on the OnClosed event itself and not
        // on the popup's looks.
        int? result = null;
        popup.OnClosed += r => result = r;
        s.Step("press Escape", () => s.Tap(Brimlo.Engine.Platform.KeyCode.Escape))
            .WaitUntil("the popup to close", () => result is not null, 60)
            .ExpectNotShown("Great run!");
        Assert.Equal(-1, result);
    }
}
