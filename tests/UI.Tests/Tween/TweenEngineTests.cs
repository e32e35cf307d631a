/*
 * Drives tweens through TweenManager by hand and checks their time, direction, events and
 * allocations. Make sets up a RecordTween on a switched-off object and enables it, and Step then
 * advances one phase by an exact time without running a frame. The log in RecordTween keeps values
 * and events in the order they came, which the tests compare. The manager is a shared static, so
 * the tests run in the UI collection, each with its own ScreenScript that is disposed afterwards.
 */
using Brimlo.Engine;
using Brimlo.Engine.Tests;
using Brimlo.Engine.Animation;
using Brimlo.UI.Testing;
using Brimlo.UI.Tween;
using Phase = Brimlo.UI.Tween.BaseTween.UpdateType;

namespace Brimlo.UI.Tests.Tween;

/// <summary>A tween that writes what it is given and its events.</summary>
public sealed class RecordTween : BaseTween
{
    public readonly List<string> Log = [];
    /// <summary>
    /// Runs inside Apply, so a test can stop, play or create tweens in the middle of the manager's
    /// walk. Play applies a value too, so a handler set before Play has to check CurrentTime &gt; 0
    /// to act only in a step.
    /// </summary>
    public Action<RecordTween>? OnStep;
    protected override void OnInit()
    {
        onBegin.AddListener(() => Log.Add("begin"));
        onEnd.AddListener(() => Log.Add("end"));
    }
    protected override void Apply(float value)
    {
        Log.Add(value.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
        OnStep?.Invoke(this);
    }
}

[Collection(UICollection.Name)]
public class TweenEngineTests : IDisposable
{
    private readonly ScreenScript s = new();

    public void Dispose() => s.Dispose();

    private static RecordTween Make(TweenMode mode = TweenMode.Once, float duration = 1, Phase phase = Phase.PerFrame, bool playOnAwake = false)
    {
        var o = new SceneObject("Tween");
        // The object stays off until the fields are set, so the tween is enabled with its final
        // mode, phase and playOnAwake.
        o.SetActive(false);
        var t = o.AddComponent<RecordTween>();
        t.mode = mode;
        t.duration = duration;
        t.updateType = phase;
        t.playOnAwake = playOnAwake;
        o.SetActive(true);
        // Drops whatever enabling wrote, so the log starts with the test's own calls.
        t.Log.Clear();
        return t;
    }

    /// <summary>
    /// Without an unscaled time both clocks advance alike; a test passes one to tell
    /// ignoreTimeScale tweens from the others.
    /// </summary>
    private static void Step(Phase phase, float scaled, float? unscaled = null) => TweenManager.instance!.Step(phase, scaled, unscaled ?? scaled);

    [Fact]
    public void A_once_tween_applies_its_curve_at_each_step_raises_begin_on_play_and_end_once_then_stops()
    {
        var t = Make();
        t.Play();
        // Play itself applies 0. The steps then reach 0.4, 0.8 and 1.2; the last is held to the
        // duration of 1, and end is raised before that final value is applied. The tween has
        // stopped by then, so the fourth step adds nothing to the log.
        for (int i = 0; i < 4; i++) Step(Phase.PerFrame, 0.4f);
        Assert.Equal(["begin", "0", "0.4", "0.8", "end", "1"], t.Log);
        Assert.False(t.isPlaying);
        Assert.True(t.isComplete);
        Assert.Equal(0, TweenManager.instance!.CountIn(Phase.PerFrame));
    }

    /// <summary>
    /// With a duration of 1, Loop forward reaches 1.25 and wraps to 0.25; backward it starts at 1,
    /// reaches -0.25 and wraps to 0.75. PingPong reflects and turns: 1.25 becomes 2 - 1.25 = 0.75,
    /// and -0.25 becomes 0.25. Passing the far side raises end, passing zero raises begin.
    /// </summary>
    [Theory]
    // mode, forward, step: the time after the step, the direction after it, and the events of the step
    [InlineData(TweenMode.Loop, true, 1.25f, 0.25f, true, "end")]
    [InlineData(TweenMode.Loop, false, 1.25f, 0.75f, false, "begin")]
    [InlineData(TweenMode.PingPong, true, 1.25f, 0.75f, false, "end")]
    [InlineData(TweenMode.PingPong, false, 1.25f, 0.25f, true, "begin")]
    public void Wrapping_modes_fold_the_overshoot_back_into_the_range(TweenMode mode, bool forward, float step, float time, bool forwardAfter, string evt)
    {
        var t = Make(mode);
        if (!forward) t.Reset(false);
        t.Play();
        // Play writes to the log as well, so it is emptied to make the step's event the first
        // entry.
        t.Log.Clear();
        Step(Phase.PerFrame, step);
        Assert.Equal(time, t.CurrentTime, 4);
        Assert.Equal(forwardAfter, t.isForward);
        Assert.Equal(evt, t.Log[0]);
        Assert.True(t.isPlaying);
    }

    [Fact]
    public void Ping_pong_once_turns_at_the_end_and_stops_at_the_reflected_time_on_coming_back()
    {
        var t = Make(TweenMode.PingPongOnce);
        t.Play();
        Step(Phase.PerFrame, 1.25f);
        Assert.False(t.isForward);
        Assert.True(t.isPlaying);
        // Going back from 0.75, a step of 1.0 reaches -0.25. The tween stops there, but its time
        // is left at the reflected 0.25 and not set to 0.
        Step(Phase.PerFrame, 1.0f);
        Assert.False(t.isPlaying);
        Assert.Equal(0.25f, t.CurrentTime, 4);
    }

    [Fact]
    public void A_tween_played_again_reuses_its_node_outside_a_walk_and_a_replay_inside_one_keeps_every_tween_stepping_once()
    {
        var a = Make(TweenMode.Loop, 10);
        var b = Make(TweenMode.Loop, 10);
        var c = Make(TweenMode.Loop, 10);
        // The walk runs newest first: c, b, a. When c replays b, the walk still has b and a ahead
        // of it, so a bad link at b would show as a wrong time on a.
        a.Play(); b.Play(); c.Play();
        // Inside the walk b is stopped and played again while the walk stands next to it.
        var replayed = false;
        c.OnStep = _ => { if (!replayed && c.CurrentTime > 0) { replayed = true; b.Stop(); b.Play(); } };
        Step(Phase.PerFrame, 0.1f);
        Step(Phase.PerFrame, 0.1f);
        Assert.True(replayed);
        Assert.Equal(3, TweenManager.instance!.CountIn(Phase.PerFrame));
        // Two steps of 0.1 must give 0.2: less would mean a skipped step, more a double one.
        Assert.Equal((0.2f, 0.2f), (a.CurrentTime, c.CurrentTime));

        // A banner shown at every trick: its tween stops and plays again all run long.
        var banner = new SceneObject("Banner").AddComponent<TweenScale>();
        banner.duration = 0.5f;
        banner.ResetAndPlay(true);
        // Outside a walk a stop and replay must reuse the tween's node, hence no allocation. The
        // count of 4 afterwards, three loops and the banner, shows that the replays left no extra
        // nodes linked.
        SteadyAllocations.AssertNone(100, _ => { banner.Stop(); banner.ResetAndPlay(true); });
        Assert.Equal(4, TweenManager.instance.CountIn(Phase.PerFrame));
    }

    [Fact]
    public void Phases_use_their_own_time_and_a_tween_started_in_a_walk_waits_for_the_next()
    {
        var scaled = Make(TweenMode.Loop, 10);
        var real = Make(TweenMode.Loop, 10);
        real.ignoreTimeScale = true;
        var late = Make(TweenMode.Loop, 10, Phase.LatePerFrame);
        RecordTween? started = null;
        // Starts a tween while the PerFrame walk is under way. It must stay at 0 for this step and
        // gain its first 0.1 in the next.
        scaled.OnStep = _ => { if (started is null && scaled.CurrentTime > 0) { started = Make(TweenMode.Loop, 10); started.Play(); } };
        scaled.Play(); real.Play(); late.Play();
        Step(Phase.PerFrame, 0.1f, 0.5f);
        Assert.Equal(0.1f, scaled.CurrentTime, 4);
        Assert.Equal(0.5f, real.CurrentTime, 4);
        // Only PerFrame has been stepped so far, so the late tween has not moved.
        Assert.Equal(0f, late.CurrentTime);
        Assert.Equal(0f, started!.CurrentTime);
        Step(Phase.PerFrame, 0.1f, 0.5f);
        Assert.Equal(0.1f, started.CurrentTime, 4);

        // Through the world: the per-frame and late phases once a frame, the physics phase once a step.
        var physics = Make(TweenMode.Loop, 10, Phase.PhysicsStep);
        physics.Play();
        // Six scripted frames last 0.1 seconds, which at 1/60 a step is also six physics steps, so
        // both phases must show the same time.
        Time.FixedDeltaTime = 1f / 60f;
        s.Frames(6);
        Assert.Equal(0.1f, late.CurrentTime, 3);
        Assert.Equal(0.1f, physics.CurrentTime, 3);
    }

    [Fact]
    public void A_tween_stopped_by_the_one_before_it_in_the_walk_still_gets_that_step()
    {
        var second = Make(TweenMode.Loop, 10);
        var first = Make(TweenMode.Loop, 10);
        second.Play();
        first.Play(); // newest first: the walk steps first, then second
        // Stopping second does not take it out of the walk under way: it still gains 0.5 although
        // isPlaying is already false, and only the next step passes it by.
        first.OnStep = _ => { if (first.CurrentTime > 0) second.Stop(); };
        Step(Phase.PerFrame, 0.5f);
        Assert.False(second.isPlaying);
        Assert.Equal(0.5f, second.CurrentTime, 4);
        Step(Phase.PerFrame, 0.5f);
        Assert.Equal(0.5f, second.CurrentTime, 4);
    }

    [Fact]
    public void Play_on_an_inactive_object_waits_for_its_enable_stop_cancels_that_and_pause_and_reset_keep_it_linked()
    {
        var t = Make(TweenMode.Loop, 2);
        t.SceneObject.SetActive(false);
        t.Play();
        t.SceneObject.SetActive(true);
        Assert.True(t.isPlaying);
        t.SceneObject.SetActive(false);
        t.Play();
        t.Stop();
        t.SceneObject.SetActive(true);
        Assert.False(t.isPlaying);

        t.Play();
        Step(Phase.PerFrame, 0.5f);
        t.paused = true;
        // A paused tween still counts as playing; this step just adds no time, so it stays at the
        // 0.5 from before.
        Step(Phase.PerFrame, 0.5f);
        Assert.Equal(0.5f, t.CurrentTime, 4);
        Assert.True(t.isPlaying);
        t.paused = false;
        t.Reset(true);
        Assert.True(t.isPlaying);
        Assert.Equal(0, t.CurrentTime);
    }

    [Fact]
    public void A_zero_duration_tween_applies_nothing_and_set_progress_follows_the_curve()
    {
        var t = Make(duration: 0);
        t.Play();
        Step(Phase.PerFrame, 1);
        Assert.Equal(["begin"], t.Log);
        // The curve goes from 0 to 2 and gives 1 halfway. SetProgress applies that value directly,
        // even though the duration is still zero.
        t.curve = new Curve(new Keyframe(0, 0), new Keyframe(1, 2));
        t.SetProgress(0.5f);
        Assert.Equal("1", t.Log[^1]);
    }

    [Fact]
    public void One_manager_lives_across_loads_and_a_second_one_removes_itself()
    {
        Make().Play();
        var m = TweenManager.instance!;
        var extra = new SceneObject("Extra");
        extra.AddComponent<TweenManager>();
        // The check for the extra object comes after a frame has run; the first manager must
        // remain the instance.
        s.Frames();
        Assert.True(extra.IsDestroyed);
        Assert.Same(m, TweenManager.instance);
    }

    [Fact]
    public void Stepping_playing_tweens_allocates_nothing()
    {
        var tweens = new List<TweenScale>();
        // Makes 300 tweens for each of three phases. Even ones loop and odd ones ping-pong, and
        // one in three ignores the time scale, so both ways of wrapping and both clocks are
        // measured.
        foreach (var phase in new[] { Phase.PerFrame, Phase.LatePerFrame, Phase.PhysicsStep })
            for (int i = 0; i < 300; i++)
            {
                var o = new SceneObject("T");
                o.SetActive(false);
                var t = o.AddComponent<TweenScale>();
                t.mode = i % 2 == 0 ? TweenMode.Loop : TweenMode.PingPong;
                t.updateType = phase;
                t.ignoreTimeScale = i % 3 == 0;
                t.to = new System.Numerics.Vector3(2);
                // Nothing here calls Play: enabling the object starts the tween, as playOnAwake is
                // left at its default.
                o.SetActive(true);
                tweens.Add(t);
            }
        var m = TweenManager.instance!;
        void Steps(int n) { for (int i = 0; i < n; i++) { m.Step(Phase.PerFrame, 0.016f, 0.016f); m.Step(Phase.LatePerFrame, 0.016f, 0.016f); m.Step(Phase.PhysicsStep, 0.016f, 0.016f); } }
        Steps(100); // wraps and turns included
        // The counter covers the current thread only, so the steps must run on this thread, and
        // allocations by other threads do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Steps(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Stopped tweens would allocate nothing either, so the result counts only if they are
        // still running.
        Assert.All(tweens, t => Assert.True(t.isPlaying));
    }
}
