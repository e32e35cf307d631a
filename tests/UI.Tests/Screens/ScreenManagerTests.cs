/*
 * Checks the screen manager: which screen is current, how open and back move through the history,
 * what happens across scenes, and the feedback messages. Scene builds a manager over several
 * screens and switches it on, which registers the screens and opens Title; the tests then work
 * mostly through the manager's static methods. The registry and history are static too and outlive
 * a scene, which the test with two scenes depends on. Destroyed objects need a stepped frame
 * before the tests rely on them being gone.
 */
using Brimlo.Engine;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Building;
using Brimlo.UI.Screens;
using Brimlo.UI.Testing;

namespace Brimlo.UI.Tests.Screens;

/// <summary>
/// Counts its own enabling, so a test can see a hide and show that ends in the same visible state.
/// </summary>
public sealed class TitleScreen : UIScreen { public int Enables; protected override void OnEnable() => Enables++; }
public sealed class LevelScreen : UIScreen { }
public sealed class PauseScreen : UIScreen { }

[Collection(UICollection.Name)]
public class ScreenManagerTests : IDisposable
{
    private readonly ScreenScript s = new();

    public void Dispose() => s.Dispose();

    /// <summary>A scene's interface: a manager over three screens (with a status line), started with Title.</summary>
    private UIScreenManager Scene(string name = "UI", bool secondTitle = false)
    {
        var root = UINode.NewRect(name, s.Canvas.Transform);
        root.Stretch();
        // The root is off until the screens exist and the start screen is set, so the manager
        // finds both when it is first enabled.
        root.SceneObject.SetActive(false);
        var title = Screen<TitleScreen>(root, "Title");
        Screen<LevelScreen>(root, "Levels");
        Screen<PauseScreen>(root, "Pause");
        if (secondTitle) Screen<TitleScreen>(root, "Title 2");
        var status = new PanelNode("TransactionStatus") { Children = { new LabelNode("Text", "") } }.Build(root);
        status.SceneObject.SetActive(false);
        var m = root.SceneObject.AddComponent<UIScreenManager>();
        m.defaultOpenScreen = title;
        root.SceneObject.SetActive(true);
        return m;
    }

    private static T Screen<T>(Transform parent, string name) where T : UIScreen, new()
        => UINode.NewRect(name, parent).SceneObject.AddComponent<T>();

    /// <summary>
    /// Turns the history into names, oldest first. A null entry becomes "-" and a destroyed screen
    /// "x", whose name is not read.
    /// </summary>
    private static string[] History() => UIScreenManager.History.Select(h => h is null ? "-" : EngineObject.IsAlive(h) ? h.Name : "x").ToArray();

    [Fact]
    public void Start_hides_every_screen_opens_the_start_screen_and_open_and_back_walk_the_history()
    {
        var m = Scene();
        int changes = 0;
        // Attached after the start, so opening Title is not counted. The 3 expected below are two
        // opens and one back.
        m.onScreenOpen = () => changes++;
        Assert.Same(UIScreenManager.Get<TitleScreen>(), m.current);
        Assert.False(UIScreenManager.Get<LevelScreen>().SceneObject.ActiveSelf);
        Assert.True(m.current!.SceneObject.ActiveSelf);

        UIScreenManager.Open<LevelScreen>();
        UIScreenManager.Open<PauseScreen>();
        Assert.Equal(["Title", "Levels", "Pause"], History());
        Assert.True(UIScreenManager.IsOnScreen<PauseScreen>());
        m.Back();
        Assert.Equal(["Title", "Levels"], History());
        Assert.True(UIScreenManager.Get<LevelScreen>().SceneObject.ActiveSelf);
        Assert.False(UIScreenManager.Get<PauseScreen>().SceneObject.ActiveSelf);
        Assert.Equal(3, changes);

        // Opening the current screen again runs its hide and show and adds an entry; an empty open leaves no screen.
        var title = UIScreenManager.Get<TitleScreen>();
        m.Open(title);
        // Read after the first open, which itself enables the screen, so the difference of 1 comes
        // from reopening the current screen alone.
        int enables = title.Enables;
        m.Open(title);
        Assert.Equal(enables + 1, title.Enables);
        Assert.Equal(["Title", "Levels", "Title", "Title"], History());
        m.Open(null);
        Assert.Null(m.current);
        Assert.False(title.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Unknown_types_fail_before_anything_changes_and_the_later_of_two_screens_of_a_type_is_registered()
    {
        var m = Scene(secondTitle: true);
        // Both title screens share one type, and the type is the key, so the later registration
        // replaces the earlier.
        Assert.Equal("Title 2", UIScreenManager.Get<TitleScreen>().Name);
        Assert.Throws<KeyNotFoundException>(() => UIScreenManager.Open<MissingScreen>());
        // The failed open must leave the history with just the entry made at the start.
        Assert.Single(UIScreenManager.History);
        Assert.False(UIScreenManager.MessageDialogActive);
        Assert.NotNull(m);
    }

    private sealed class MissingScreen : UIScreen { }

    [Fact]
    public void A_new_scene_registers_over_the_old_entries_keeps_the_live_history_and_back_skips_destroyed_screens()
    {
        var first = Scene("Old UI");
        UIScreenManager.Open<LevelScreen>();
        var oldLevels = UIScreenManager.Get<LevelScreen>();
        // The old scene goes; its screens are destroyed, the history remembers them.
        EngineObject.Destroy(first.SceneObject);
        s.Frames();
        var second = Scene("New UI");
        // The new manager takes over the static instance, and a lookup by type now finds the new
        // scene's screens.
        Assert.Same(second, UIScreenManager.instance);
        Assert.NotSame(oldLevels, UIScreenManager.Get<LevelScreen>());
        // The destroyed entries of the old scene were dropped when the new manager started.
        Assert.Equal(["Title"], History());

        UIScreenManager.Open<LevelScreen>();
        UIScreenManager.Open<PauseScreen>();
        EngineObject.Destroy(UIScreenManager.Get<LevelScreen>().SceneObject);
        s.Frames();
        // The history is Title, Levels, Pause with Levels destroyed. Back drops Pause, passes over
        // the dead entry and removes it too, and lands on Title.
        second.Back();
        Assert.Same(UIScreenManager.Get<TitleScreen>(), second.current);
        Assert.Equal(["Title"], History());
        // Nothing live below: back changes nothing.
        second.Back();
        Assert.Same(UIScreenManager.Get<TitleScreen>(), second.current);
    }

    [Fact]
    public void The_history_keeps_its_newest_entries_and_close_all_empties_it()
    {
        var m = Scene();
        // The loop adds 200 entries to the first one. The count must stay at the limit by losing
        // the oldest, so the last screen opened is still at the end.
        for (int i = 0; i < 100; i++) { UIScreenManager.Open<PauseScreen>(); UIScreenManager.Open<LevelScreen>(); }
        Assert.Equal(UIScreenManager.HistoryLimit, UIScreenManager.History.Count);
        Assert.Same(UIScreenManager.Get<LevelScreen>(), UIScreenManager.History[^1]);
        UIScreenManager.CloseAll();
        Assert.Empty(UIScreenManager.History);
        Assert.Null(m.current);
        Assert.All(new UIScreen[] { UIScreenManager.Get<TitleScreen>(), UIScreenManager.Get<LevelScreen>() }, sc => Assert.False(sc.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Two_self_hiding_messages_a_second_apart_hide_two_seconds_after_the_first()
    {
        Scene();
        UIScreenManager.ShowFeedbackText("Saved", autoDismiss: true);
        s.ExpectShown("Saved").Seconds(1);
        UIScreenManager.ShowFeedbackText("Bought", autoDismiss: true);
        // The first message's wait runs on after the text changes: at 1.9 s "Bought" is still
        // shown, and at 2.1 s it has been hidden, 2 seconds after "Saved" appeared.
        s.ExpectShown("Bought").Seconds(0.9f).ExpectShown("Bought").Seconds(0.2f).ExpectNotShown("Bought");
        // The second message's own wait still runs out (at 3 s); a message without one then stays.
        s.Seconds(1);
        // The time is now about 3.1 s, after the second wait has ended, so no earlier timer is
        // left to hide this message.
        UIScreenManager.ShowFeedbackText("Kept", autoDismiss: false);
        s.Seconds(3).ExpectShown("Kept");
        UIScreenManager.HideFeedbackText();
        s.Frames().ExpectNotShown("Kept");
    }
}
