/*
 * Checks when and in which order a popup reports its result, how Escape closes it, and how it
 * takes and returns gamepad focus. Animated builds a complete popup whose close takes time, Plain
 * a bare one that closes at once. Events, callbacks and the static dismiss handler write to one
 * log, so a single comparison proves their order. ActiveCount is static as well and shows whether
 * a popup is still counted as open.
 */
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Building;
using Brimlo.UI.Input;
using Brimlo.UI.Screens;
using Brimlo.UI.Testing;

namespace Brimlo.UI.Tests.Screens;

[Collection(UICollection.Name)]
public class PopupDialogTests : IDisposable
{
    private readonly ScreenScript s = new();
    private readonly List<string> log = [];

    public PopupDialogTests()
    {
        // The handler is assigned, not added, so it replaces an earlier one. It is static and
        // refers to this instance's log, which is why Dispose clears it.
        PopupDialog.onPopupDismiss = (_, r, secs) => log.Add($"dismissed {r} after {secs:0.00}s");
    }

    public void Dispose()
    {
        PopupDialog.onPopupDismiss = null;
        s.Dispose();
    }

    /// <summary>
    /// The options give results 0 for Stay and 1 for Quit. The dismiss result 7 matches neither, so
    /// a close by Escape can be told from a button.
    /// </summary>
    private PopupDialog Animated(bool immediate = false)
        => new PopupNode("Quit?", "Quit the run?", "Your coins stay yours.", "Stay", "Quit") { DismissResult = 7, ImmediateResult = immediate }
            .Build(s.Canvas).SceneObject.GetComponent<PopupDialog>()!;

    private PopupDialog Plain(int results = 2)
    {
        var o = UINode.NewRect("Plain", s.Canvas.Transform).SceneObject;
        o.SetActive(false);
        var p = o.AddComponent<PopupDialog>();
        p.onResult = Enumerable.Range(0, results).Select(_ => new UIEvent()).ToArray();
        // The index is copied for each turn because the lambdas would otherwise share i and log
        // its final value.
        for (int i = 0; i < results; i++) { int k = i; p.onResult[i].AddListener(() => log.Add($"event {k}")); }
        p.immediateResult = true;
        return p;
    }

    [Fact]
    public void Without_an_animation_a_result_is_reported_at_once_in_order_and_callbacks_accumulate()
    {
        var p = Plain();
        p.Show(r => log.Add($"first {r}"));
        p.Show(r => log.Add($"second {r}"));
        // Showing a popup twice counts it once but keeps both callbacks.
        Assert.Equal(1, PopupDialog.ActiveCount);
        p.DismissWithResult(1);
        Assert.False(p.SceneObject.ActiveSelf);
        Assert.Equal(["event 1", "first 1", "second 1", "dismissed 1 after 0.00s"], log);
        Assert.Equal(0, PopupDialog.ActiveCount);
        // The callbacks were cleared with the close; a result without an event entry still reaches new callbacks.
        log.Clear();
        p.Show(r => log.Add($"third {r}"));
        // Plain has event entries 0 and 1 only, so result 5 logs no event line yet still reaches
        // the callback and the dismiss handler.
        p.DismissWithResult(5);
        Assert.Equal(["third 5", "dismissed 5 after 0.00s"], log);
    }

    [Fact]
    public void An_animated_popup_reports_after_its_close_animation_ignores_a_second_result_and_takes_back_as_dismiss()
    {
        var p = Animated();
        int? result = null;
        s.Step("open", () => p.Show(r => result = r)).Seconds(0.5f).ExpectShown("Quit the run?");
        s.Step("choose Quit", () => s.Click(p.Child("Panel/Options/Option 1")));
        // The click only starts the close: the popup stays active and the result is held back
        // until the animation ends.
        Assert.Null(result);
        Assert.True(p.SceneObject.ActiveSelf);
        // The result 0 given during the close must not replace the 1 already chosen.
        p.DismissWithResult(0);
        s.WaitUntil("the close animation to end", () => result is not null, 60).ExpectNotShown("Quit the run?");
        Assert.Equal(1, result);

        result = null;
        s.Step("open again and press Escape while it closes", () => { p.Show(r => result = r); s.Seconds(0.5f); });
        p.DismissWithResult(0);
        // Escape differs from a second DismissWithResult: pressed while the popup closes with 0,
        // it does replace the result, and 7 is reported.
        s.Tap(KeyCode.Escape).WaitUntil("closed", () => result is not null, 60);
        Assert.Equal(7, result);
        Assert.Equal(0, PopupDialog.ActiveCount);
    }

    [Fact]
    public void With_an_immediate_result_the_callback_runs_when_the_close_starts_and_the_rest_when_it_ends()
    {
        var p = Animated(immediate: true);
        p.Show(r => log.Add($"callback {r}"));
        s.Seconds(0.5f);
        p.DismissWithResult(0);
        Assert.Equal(["callback 0"], log);
        // The callback has run, but the popup counts as open until the animation ends; the dismiss
        // handler is called only then.
        Assert.Equal(1, PopupDialog.ActiveCount);
        s.WaitUntil("the close to end", () => !p.SceneObject.ActiveSelf, 60);
        Assert.Equal("callback 0", log[0]);
        // Only the start is compared, because the exact time includes the length of the close.
        Assert.StartsWith("dismissed 0 after 0.", log[1]);
        Assert.Equal(0, PopupDialog.ActiveCount);
    }

    [Fact]
    public void Escape_closes_with_the_dismiss_result_and_a_popup_switched_off_without_a_close_reports_nothing()
    {
        var p = Plain();
        p.dismissIdx = 3;
        int? result = null;
        p.Show(r => result = r);
        s.Tap(KeyCode.Escape);
        Assert.Equal(3, result);

        log.Clear();
        p.Show(r => log.Add("callback"));
        // Switching the object off directly bypasses the close, so neither callback nor dismiss
        // handler runs and the popup remains in the count.
        p.SceneObject.SetActive(false);
        Assert.Empty(log);
        Assert.Equal(1, PopupDialog.ActiveCount);
    }

    [Fact]
    public void Gamepad_navigation_starts_from_the_first_button_while_shown_and_returns_afterwards()
    {
        var pad = s.Input.ConnectGamepad("Wireless Controller");
        var layer = Gamepad.Create(new SceneObject("Host"));
        var menuButton = new ButtonNode("Menu Play", "Play").Build(s.Canvas).SceneObject.GetComponent<Button>()!;
        // Sets the button that navigation must return to once the popup has closed.
        Gamepad.SetFirstButtonForNavigation(menuButton);
        var p = Animated();
        p.Show();
        Assert.Same(p.firstSelected, layer.FirstButton);
        // Showing it again while it is shown must not push its button a second time.
        p.Show();
        Assert.Equal(1, PopupDialog.ActiveCount);
        p.DismissWithResult(0);
        s.WaitUntil("closed", () => !p.SceneObject.ActiveSelf, 60);
        // One close takes back one push. Had the second Show pushed again, the popup's own button
        // would still be first here.
        Assert.Same(menuButton, layer.FirstButton);
        Assert.NotNull(pad);
    }
}

internal static class PopupTestExtensions
{
    /// <summary>
    /// The path is relative to the component's transform. The ! operator does no check at run time,
    /// so a wrong path fails here and not in the calling test.
    /// </summary>
    public static SceneObject Child(this Component c, string path) => c.Transform.Find(path)!.SceneObject;
}
