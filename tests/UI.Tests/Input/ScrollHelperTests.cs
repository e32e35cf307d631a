/*
 * Checks how scroll views react to navigation moves and to a change of the selected object. The
 * tests send input through the ScreenScript's event system, step frames and then read the
 * normalized scroll position, because the movement is spread over frames and not done within the
 * call. Two tests build a bare scroll view with View, the third a twelve-row list that follows its
 * selection. The test runner creates a new instance per test, so each starts with its own
 * ScreenScript, which Dispose releases.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Building;
using Brimlo.UI.Input;
using Brimlo.UI.Testing;

namespace Brimlo.UI.Tests.Input;

[Collection(UICollection.Name)]
public class ScrollHelperTests : IDisposable
{
    private readonly ScreenScript s = new();

    public void Dispose() => s.Dispose();

    private KelmorScrollRect View(bool horizontal)
    {
        var view = UINode.NewRect("View", s.Canvas.Transform);
        // The view stays off while it is put together, so the scroll component is first enabled
        // with its content and axis flags already set.
        view.SceneObject.SetActive(false);
        view.Place(new Vector2(0.5f), new Vector2(200, 200));
        var content = UINode.NewRect("Content", view);
        // Content of 1200 in a view of 200 leaves a range of 1000 on the chosen axis and none on
        // the other.
        content.Place(new Vector2(0, 1), horizontal ? new Vector2(1200, 200) : new Vector2(200, 1200), Vector2.Zero, new Vector2(0, 1));
        var scroll = view.SceneObject.AddComponent<KelmorScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = horizontal;
        scroll.Vertical = !horizontal;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        scroll.Inertia = false;
        view.SceneObject.SetActive(true);
        return scroll;
    }

    [Fact]
    public void One_move_scrolls_a_tenth_of_the_range_spread_over_the_following_frames()
    {
        var scroll = View(horizontal: true);
        scroll.HorizontalNormalizedPosition = 0;
        scroll.OnMove(new AxisEventData(s.Events) { MoveVector = new Vector2(1, 0) });
        s.Frames();
        Assert.Equal(0.01f, scroll.HorizontalNormalizedPosition, 3);
        // The first frame covers 0.01 of the 0.1 step. The many frames after it let the rest run
        // out, and the looser precision allows for a remainder.
        s.Frames(200);
        Assert.Equal(0.1f, scroll.HorizontalNormalizedPosition, 2);
    }

    [Fact]
    public void A_clamped_view_at_the_top_stays_there_when_pushed_further_up()
    {
        var scroll = View(horizontal: false);
        scroll.VerticalNormalizedPosition = 1;
        // Position 1 is the top, so five upward moves would add up beyond it if the position were
        // not clamped.
        for (int i = 0; i < 5; i++) scroll.OnMove(new AxisEventData(s.Events) { MoveVector = new Vector2(0, 1) });
        s.Frames(10);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_focused_row_of_a_list_is_followed_but_one_nested_too_deep_is_not()
    {
        var list = new ListNode("List") { Place = Placement.Centered(300, 200), Children = Enumerable.Range(0, 12).Select(i => (UINode)new ButtonNode($"Row {i}", $"Row {i}")).ToList() }.Build(s.Canvas);
        s.Frames();
        var follow = list.SceneObject.GetComponent<ScrollToSelected>()!;
        // The chain is Content, Row 11, Label, Deep, Deeper, Deepest, which puts the row four
        // parents above the object selected here.
        var deep = UINode.NewRect("Deep", list.Find("Content/Row 11/Label")!);
        var deeper = UINode.NewRect("Deeper", deep);
        var deepest = UINode.NewRect("Deepest", deeper);
        s.Events.SetSelected(deepest.SceneObject); // four levels below the content: not followed
        s.Frames();
        Assert.Null(follow.Followed);
        s.Events.SetSelected(list.Find("Content/Row 11")!.SceneObject);
        s.Frames(30);
        Assert.Equal("Row 11", follow.Followed!.Name);
        // Row 11 is the last of the twelve, so following it must bring the list close to 0, the
        // bottom end.
        Assert.True(list.SceneObject.GetComponent<ScrollRect>()!.VerticalNormalizedPosition < 0.05f);
    }
}
