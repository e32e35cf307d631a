/*
 * Checks typed tweens on real components, how TweenSet counts its members, and the cooldown of
 * TweenTrigger. The typed tests add a tween through On, then either run it with Run, in a single
 * large step, or place it with SetProgress. The set and trigger tests let the ScreenScript run
 * frames or seconds instead, so that time passes through the world. Each class has its own
 * ScreenScript and runs in the UI collection, because the world and the tween manager are shared.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Animation;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Building;
using Brimlo.UI.Testing;
using Brimlo.UI.Tween;
using Phase = Brimlo.UI.Tween.BaseTween.UpdateType;

namespace Brimlo.UI.Tests.Tween;

[Collection(UICollection.Name)]
public class TypedTweenTests : IDisposable
{
    private readonly ScreenScript s = new();
    /// <summary>
    /// Ends at 1.2 and not at 1, so a finished tween lands a fifth of the way past its target
    /// unless it limits the value.
    /// </summary>
    private static readonly Curve Overshoot = new(new Keyframe(0, 0), new Keyframe(1, 1.2f));

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Switches the object off while the tween is added and set up, so it is enabled with its final
    /// fields, then restores the earlier state. Since setup runs after playOnAwake is cleared, it
    /// may turn it on again.
    /// </summary>
    private T On<T>(SceneObject o, Action<T> setup) where T : BaseTween, new()
    {
        bool was = o.ActiveSelf;
        o.SetActive(false);
        var t = o.AddComponent<T>();
        t.playOnAwake = false;
        setup(t);
        o.SetActive(was);
        return t;
    }

    private static void Run(BaseTween t, float seconds = 2)
    {
        t.Play();
        // The phase is read after Play because a tween can change its own, as TweenPosition does
        // on a rigid body. The default of 2 seconds takes the tweens here to their end in one
        // step.
        TweenManager.instance!.Step(t.updateType, seconds, seconds);
    }

    [Fact]
    public void Values_follow_an_overshooting_curve_past_their_ends_except_the_pivot()
    {
        var rt = UINode.NewRect("Badge", s.Canvas.Transform);
        var scale = On<TweenScale>(rt.SceneObject, t => { t.to = new Vector3(2); t.curve = Overshoot; });
        Run(scale);
        // From a scale of 1 to 2 at a curve value of 1.2: 1 + 1.2 × 1 = 2.2.
        Assert.Equal(new Vector3(2.2f), rt.LocalScale);
        var pivot = On<TweenUIPivot>(rt.SceneObject, t => { t.toPivot = new Vector2(1, 0.5f); t.curve = Overshoot; });
        Run(pivot);
        // Here the 1.2 is held at 1, so the pivot lands on its target exactly.
        Assert.Equal(new Vector2(1, 0.5f), rt.Pivot);
    }

    /// <summary>
    /// The second row rules out rounding, which would give 2, and the third rules out flooring,
    /// which would give -1.
    /// </summary>
    [Theory]
    [InlineData(1, 3.7f, 0.5f, 2)]    // 1 + 2.7 × 0.5 … truncated: 2.35 → 2
    [InlineData(1, 1.7f, 1f, 1)]      // 1.7 → 1
    [InlineData(0, -1f, 0.5f, 0)]     // −0.5 → 0 (toward zero)
    public void Layout_priority_is_truncated_toward_zero(float from, float to, float at, int expected)
    {
        var rt = UINode.NewRect("Row", s.Canvas.Transform);
        var le = rt.SceneObject.AddComponent<LayoutElement>();
        var t = On<TweenLayoutElement>(rt.SceneObject, t => { t.layoutPriorityFrom = from; t.layoutPriorityTo = to; t.preferredSizeTo = new Vector2(100, 40); });
        t.SetProgress(at);
        Assert.Equal(expected, le.LayoutPriority);
    }

    [Fact]
    public void Position_with_both_ends_as_offsets_stays_and_a_rigid_body_moves_the_tween_to_the_physics_phase()
    {
        var o = new SceneObject("Crate");
        o.Transform.LocalPosition = new Vector3(5, 0, 0);
        // Each end is an offset from the other, so both come to 1 + 2 = 3. The crate therefore
        // sits at 3 at whatever progress, and its starting position of 5 plays no part.
        var t = On<TweenPosition>(o, t => { t.from = new Vector3(1, 0, 0); t.to = new Vector3(2, 0, 0); t.fromIsOffset = t.toIsOffset = true; });
        Run(t, 0.5f);
        Assert.Equal(new Vector3(3, 0, 0), o.Transform.LocalPosition);
        t.SetProgress(1);
        Assert.Equal(new Vector3(3, 0, 0), o.Transform.LocalPosition);

        var body = new SceneObject("Body");
        body.AddComponent<Rigidbody>().IsKinematic = true;
        // The setup asks for PerFrame on purpose, so the check below shows that the tween itself
        // changed the phase.
        var moving = On<TweenPosition>(body, t => { t.to = new Vector3(0, 4, 0); t.updateType = Phase.PerFrame; });
        moving.Play();
        Assert.Equal(Phase.PhysicsStep, moving.updateType);
        Assert.Equal(1, TweenManager.instance!.CountIn(Phase.PhysicsStep));
    }

    [Fact]
    public void Colour_fill_alpha_and_size_reach_their_targets()
    {
        var rt = UINode.NewRect("Bar", s.Canvas.Transform);
        var img = rt.SceneObject.AddComponent<Image>();
        var group = rt.SceneObject.AddComponent<CanvasGroup>();
        // (Adding each tween switches the object off and on, which resets the tweens before it: check each at once.)
        Run(On<TweenColor>(rt.SceneObject, t => t.to = new Brimlo.Engine.Rendering.Color(1, 0, 0, 1)));
        Assert.Equal(new Brimlo.Engine.Rendering.Color(1, 0, 0, 1), img.Color);
        var fill = On<TweenImageFill>(rt.SceneObject, t => t.from = 0.25f);
        // Enabling the tween has already applied its from value, before Run and with playOnAwake
        // off.
        Assert.Equal(0.25f, img.FillAmount);
        Run(fill);
        Assert.Equal(1, img.FillAmount);
        Run(On<TweenGroupAlpha>(rt.SceneObject, t => t.to = 0.5f));
        Assert.Equal(0.5f, group.Alpha);
        Run(On<TweenSizeDelta>(rt.SceneObject, t => t.to = new Vector2(300, 20)));
        Assert.Equal(new Vector2(300, 20), rt.SizeDelta);
    }
}

[Collection(UICollection.Name)]
public class TweenSetTests : IDisposable
{
    private readonly ScreenScript s = new();

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Builds a panel with two members that grow from scale zero in 0.2 and 0.4 seconds. The panel
    /// stays off until the set has its list, and playOnAwake is off so that the members wait for
    /// the set to start them.
    /// </summary>
    private (TweenSet set, TweenScale a, TweenScale b) Panel(TweenMode mode = TweenMode.Once, bool disableOnHide = false)
    {
        var panel = UINode.NewRect("Panel", s.Canvas.Transform).SceneObject;
        panel.SetActive(false);
        TweenScale Member(string name, float duration)
        {
            var o = UINode.NewRect(name, panel.Transform).SceneObject;
            var t = o.AddComponent<TweenScale>();
            t.playOnAwake = false;
            t.mode = mode;
            t.duration = duration;
            t.from = Vector3.Zero;
            return t;
        }
        var a = Member("A", 0.2f);
        var b = Member("B", 0.4f);
        var set = panel.AddComponent<TweenSet>();
        set.tweens = [a.SceneObject, b.SceneObject];
        set.disableOnHide = disableOnHide;
        panel.SetActive(true);
        return (set, a, b);
    }

    [Fact]
    public void A_show_finishes_when_its_last_counted_member_stops_and_a_hide_can_switch_the_panel_off()
    {
        var (set, a, b) = Panel(disableOnHide: true);
        Assert.False(set.isShown);
        int shown = 0, hidden = 0;
        set.OnShowComplete += () => shown++;
        set.OnHideComplete += () => hidden++;
        bool done = false;
        set.Show(() => done = true);
        Assert.True(set.isPlaying);
        // At 0.3 seconds A has finished but B has 0.1 left, so the callback must wait; at 0.5
        // seconds both have stopped.
        s.Seconds(0.3f);
        Assert.False(done);
        s.Seconds(0.2f);
        Assert.True(done);
        Assert.Equal(1, shown);
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
        set.Hide();
        // A hide takes the members back to their from value of zero. Half a second outlasts the
        // longer one, and only then does disableOnHide switch the panel off.
        s.Seconds(0.5f);
        Assert.Equal(1, hidden);
        Assert.False(set.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, a.Transform.LocalScale);
    }

    [Fact]
    public void An_immediate_show_while_members_run_finishes_twice_but_calls_back_once()
    {
        var (set, _, _) = Panel();
        int finished = 0, callbacks = 0;
        set.OnShowComplete += () => finished++;
        set.Show(() => callbacks++);
        s.Frames(3);
        // After three frames both members are still running. By the time this call returns, with
        // no further frame, OnShowComplete has been raised twice, while the callback given to Show
        // has run only once.
        set.ShowImmediate();
        Assert.Equal(2, finished);
        Assert.Equal(1, callbacks);
        Assert.False(set.isPlaying);
    }

    [Fact]
    public void Looping_members_are_never_counted()
    {
        var (set, a, _) = Panel(TweenMode.Loop);
        set.Show(null);
        // A loop does not end by itself, so counting it would keep the set playing for good. With
        // both members looping, the set is not playing although A still runs.
        s.Frames(3);
        Assert.True(a.isPlaying);
        Assert.False(set.isPlaying);
    }
}

[Collection(UICollection.Name)]
public class TweenTriggerTests : IDisposable
{
    private readonly ScreenScript s = new();

    public void Dispose() => s.Dispose();

    [Fact]
    public void A_trigger_replays_its_tweens_from_the_start_and_ignores_contacts_during_its_cooldown()
    {
        var target = new SceneObject("Sign");
        target.SetActive(false);
        var tween = target.AddComponent<TweenScale>();
        tween.playOnAwake = false;
        tween.to = new Vector3(2);
        target.SetActive(true);
        var o = new SceneObject("Trigger");
        o.SetActive(false);
        var trigger = o.AddComponent<TweenTrigger>();
        trigger.tweenTargets = [target.Transform];
        trigger.cooldown = 2;
        o.SetActive(true);
        s.Seconds(1);
        trigger.Fire();
        Assert.False(tween.isPlaying); // within the first two seconds of the game
        s.Seconds(1.1f);
        // About 2.1 seconds have now passed, so this firing is taken. The one after it comes 0.5
        // seconds later, inside the cooldown of 2.
        trigger.Fire();
        Assert.True(tween.isPlaying);
        s.Seconds(0.5f);
        // A replay would put the time back to the start, so an unchanged time proves that the next
        // firing was ignored.
        float t = tween.CurrentTime;
        trigger.Fire(); // cooling down: nothing
        Assert.Equal(t, tween.CurrentTime);
    }
}
