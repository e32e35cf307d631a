using System.Collections;

namespace Brimlo.Engine.Tests.Core;

public class RoutineStepsTests : WorldTest
{
    private sealed class Host : Component
    {
        public readonly Counter Counter = new();
        public int Ticks;
    }

    private sealed class OtherHost : Component { }

    /// <summary>Counts its host's ticks for a number of frames, then waits a scaled and a real time, then ends.</summary>
    private sealed class Counter : RoutineSteps<Host>
    {
        public int Frames = 2;
        public float Seconds = 0.04f;
        public int Begins;
        private int left;

        protected override void Begin()
        {
            Begins++;
            left = Frames;
        }

        protected override bool Next()
        {
            switch (Step)
            {
                case 0:
                    Owner.Ticks++;
                    if (--left > 0) return Yield(null);
                    Step = 1;
                    return YieldSeconds(Seconds);
                case 1:
                    Step = 2;
                    return YieldRealSeconds(Seconds);
                default:
                    return false;
            }
        }
    }

    private static Host NewHost(string name = "h") => new SceneObject(name).AddComponent<Host>();

    private static int FramesUntilDone(Routine r, int max = 100)
    {
        for (int i = 1; i <= max; i++)
        {
            Frame();
            if (r.IsDone) return i;
        }
        return -1;
    }

    [Fact]
    public void Steps_start_over_on_the_same_routine_with_the_first_step_inside_the_start()
    {
        var h = NewHost();
        Assert.True(h.Counter.Routine.IsDone); // not started yet
        var first = h.StartRoutine(h.Counter);
        Assert.Same(h.Counter.Routine, first);
        Assert.Equal(1, h.Ticks);
        // 1 more tick frame, then 0.04 s scaled (resumes 3 frames later at 60 fps) and 0.04 s real (3 more).
        Assert.Equal(7, FramesUntilDone(first));
        Assert.Equal(2, h.Ticks);

        h.Counter.Frames = 3;
        h.Counter.Seconds = 0.09f; // a length of its own: still the steps' one wait object
        var second = h.StartRoutine(h.Counter);
        Assert.Same(first, second);
        Assert.False(second.IsDone);
        Assert.Equal(3, h.Ticks);
        Assert.Equal(14, FramesUntilDone(second));
        Assert.Equal((5, 2), (h.Ticks, h.Counter.Begins));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_wait_left_by_an_ended_run_never_resumes_the_next_one()
    {
        var h = NewHost();
        h.Counter.Frames = 50;
        h.StartRoutine(h.Counter);
        h.StartRoutine(h.Counter); // restarted while parked on the next frame
        h.StopRoutine(h.Counter.Routine);
        h.StartRoutine(h.Counter); // stopped and started again in the same frame
        Assert.Equal(3, h.Ticks);
        for (int i = 0; i < 10; i++) Frame();
        Assert.Equal(13, h.Ticks); // one tick a frame: the older waits were dropped

        var physics = new WaitsEach(Wait.PhysicsStep);
        var endOfFrame = new WaitsEach(Wait.EndOfFrame);
        h.StartRoutine(physics);
        h.StartRoutine(endOfFrame);
        h.StartRoutine(physics);
        h.StartRoutine(endOfFrame);
        Frame(); // one physics step at 60 fps
        Assert.Equal((3, 3), (physics.Steps, endOfFrame.Steps));
    }

    private sealed class WaitsEach(object wait) : RoutineSteps
    {
        public int Steps;

        protected override bool Next()
        {
            Steps++;
            return Yield(wait);
        }
    }

    [Fact]
    public void Steps_end_with_their_owner_and_run_again_on_it_later()
    {
        var h = NewHost();
        h.Counter.Frames = 50;
        var r = h.StartRoutine(h.Counter);
        var plain = h.StartRoutine(Forever());
        var last = h.StartRoutine(Forever());
        h.StopRoutine(plain); // the owner's routines before and after it stay linked
        Frame();
        Assert.False(r.IsDone || last.IsDone);

        h.Enabled = false;
        Assert.True(r.IsDone && last.IsDone);
        var ticks = h.Ticks;
        Frame();
        Assert.Equal(ticks, h.Ticks);

        h.Enabled = true;
        h.StartRoutine(h.Counter);
        Frame();
        Assert.Equal(ticks + 2, h.Ticks);
        EngineObject.Destroy(h.SceneObject);
        Frame();
        Assert.True(r.IsDone);

        static IEnumerator Forever() { while (true) yield return null; }
    }

    [Fact]
    public void Yielded_steps_run_nested_and_the_parent_resumes_when_they_end()
    {
        var h = NewHost();
        h.Counter.Frames = 1;
        h.Counter.Seconds = 0;
        var parent = h.StartRoutine(Parent());
        Assert.Equal(["parent", "nested"], Log);
        Assert.Equal(1, h.Ticks);
        Assert.NotEqual(-1, FramesUntilDone(parent));
        Assert.Equal(["parent", "nested", "after"], Log);

        IEnumerator Parent()
        {
            Log.Add("parent");
            Log.Add("nested");
            yield return h.Counter;
            Log.Add("after");
        }
    }

    private sealed class StartsItself(Host host) : RoutineSteps
    {
        protected override bool Next()
        {
            if (Step++ > 0) return false;
            host.StartRoutine(this);
            return Yield(null);
        }
    }

    [Fact]
    public void Bad_starts_are_refused_with_the_reason()
    {
        var h = NewHost();
        var other = new SceneObject("o").AddComponent<OtherHost>();
        var onOther = Assert.Throws<ArgumentException>(() => other.StartRoutine(h.Counter));
        Assert.Contains("Host", onOther.Message);
        Assert.Throws<ArgumentException>(() => W.Routines.Start(null, h.Counter));
        Assert.True(h.Counter.Routine.IsDone);

        var self = new StartsItself(h);
        h.StartRoutine(self); // the refusal inside the step is the step's exception: reported, the run ends
        Assert.Single(Errors);
        Assert.IsType<InvalidOperationException>(Errors[0]);
        Assert.True(self.Routine.IsDone);
    }

    [Fact]
    public void Starting_and_running_reusable_steps_allocates_nothing()
    {
        var hosts = new[] { NewHost("a"), NewHost("b") };
        foreach (var h in hosts) { h.Counter.Frames = 3; h.Counter.Seconds = 0.02f; h.StartRoutine(h.Counter); }
        for (int i = 0; i < 20; i++) Frame(); // room in the runner's lists
        SteadyAllocations.AssertNone(300, i =>
        {
            var h = hosts[i % 2];
            if (i % 5 == 0) h.StartRoutine(h.Counter);
            h.Counter.Seconds = 0.01f * (i % 7 + 1); // ever other lengths
            Frame();
        });
        Assert.True(hosts[0].Ticks > 60);
    }
}
