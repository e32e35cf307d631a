using System.Collections;

namespace Brimlo.Engine.Tests.Core;

public class RoutineTests : WorldTest
{
    private sealed class Host : Component { }

    private static Host NewHost(string name = "h") => new SceneObject(name).AddComponent<Host>();

    private IEnumerator Steps(object? wait, string label)
    {
        Log.Add($"{label} start");
        yield return wait;
        Log.Add($"{label} resumed {Time.FrameCount}");
    }

    [Fact]
    public void FirstStepRunsInsideStartAndNullResumesNextFrame()
    {
        var h = NewHost();
        var r = h.StartRoutine(Steps(null, "a"));
        Assert.Equal(["a start"], Log);
        Frame();
        Assert.Equal(["a start", "a resumed 1"], Log);
        Assert.True(r.IsDone);
    }

    [Theory]
    [InlineData(false, 0f, 30)]    // scaled wait at time scale 1: 0.5 s at 60 fps
    [InlineData(true, 0f, 30)]     // real wait
    [InlineData(true, 1f, 30)]     // real wait ignores time scale 0 (1 = scale zero)
    [InlineData(false, 1f, -1)]    // scaled wait stands still at time scale 0
    public void SecondsWaitsInScaledAndRealTime(bool real, float zeroScale, int expectedFrame)
    {
        if (zeroScale > 0) Time.TimeScale = 0;
        var h = NewHost();
        h.StartRoutine(Steps(real ? Wait.RealSeconds(0.5f) : Wait.Seconds(0.5f), "w"));
        for (int i = 0; i < 60; i++) Frame(1f / 60f);
        var resumed = Log.FirstOrDefault(l => l.StartsWith("w resumed"));
        if (expectedFrame < 0) Assert.Null(resumed);
        else Assert.Equal($"w resumed {expectedFrame}", resumed);
    }

    [Fact]
    public void EndOfFramePhysicsStepUntilAndNested()
    {
        var h = NewHost();
        bool flag = false;
        h.StartRoutine(Steps(Wait.EndOfFrame, "eof"));
        h.StartRoutine(Steps(Wait.PhysicsStep, "phys"));
        h.StartRoutine(Steps(Wait.Until(() => flag), "until"));
        var inner = h.StartRoutine(Steps(Wait.Seconds(0.05f), "inner"));
        h.StartRoutine(Steps(inner, "outer"));
        Frame(1f / 60f);
        Assert.Contains("eof resumed 1", Log);
        Assert.Contains("phys resumed 1", Log);
        flag = true;
        Frame(1f / 60f);
        Assert.Contains("until resumed 2", Log);
        Frame(1f / 60f);
        Frame(1f / 60f);
        Assert.Contains("inner resumed 3", Log);
        Assert.Contains("outer resumed 3", Log); // the awaited routine ended earlier in the same pass
    }

    [Fact]
    public void RoutinesEndWithTheirOwner()
    {
        var a = NewHost("a"); var b = NewHost("b"); var c = NewHost("c");
        var ra = a.StartRoutine(Steps(null, "a"));
        var rb = b.StartRoutine(Steps(null, "b"));
        var rc = c.StartRoutine(Steps(null, "c"));
        var host = W.Routines.Start(null, Steps(null, "host"));
        a.Enabled = false;
        b.SceneObject.SetActive(false);
        EngineObject.Destroy(c.SceneObject);
        Frame();
        Assert.True(ra.IsDone && rb.IsDone && rc.IsDone && host.IsDone);
        Assert.Equal(["a start", "b start", "c start", "host start", "c resumed 1", "host resumed 1"], Log);
        Assert.Throws<InvalidOperationException>(() => b.StartRoutine(Steps(null, "x")));
    }

    [Fact]
    public void ExceptionInRoutineEndsItAndIsReported()
    {
        var h = NewHost();
        var r = h.StartRoutine(Throwing());
        Frame();
        Assert.True(r.IsDone);
        Assert.Single(Errors);

        static IEnumerator Throwing()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    private sealed class CountingWait(int frames) : CustomWait
    {
        public int Asked;
        public override bool KeepWaiting => ++Asked < frames;
    }

    [Fact]
    public void ConditionsAndCustomWaitsAreTestedOncePerFrame()
    {
        var h = NewHost();
        int untilCalls = 0, whileCalls = 0;
        var custom = new CountingWait(3);
        h.StartRoutine(Steps(Wait.Until(() => ++untilCalls >= 2), "until"));
        h.StartRoutine(Steps(Wait.While(() => ++whileCalls < 4), "while"));
        h.StartRoutine(Steps(custom, "custom"));
        h.StartRoutine(Steps(new object(), "unknown"));
        for (int i = 0; i < 6; i++) Frame();
        Assert.Equal((2, 4, 3), (untilCalls, whileCalls, custom.Asked));
        Assert.Contains("until resumed 2", Log);
        Assert.Contains("while resumed 4", Log);
        Assert.Contains("custom resumed 3", Log);
        Assert.Contains("unknown resumed 1", Log);
    }

    [Fact]
    public void YieldedEnumeratorRunsNestedAndResumesTheParentWhenItEnds()
    {
        var h = NewHost();
        var r = h.StartRoutine(Outer());
        Assert.Equal(["outer", "inner start"], Log); // both first steps run inside StartRoutine
        Frame();
        Assert.True(r.IsDone);
        Assert.Equal(["outer", "inner start", "inner resumed 1", "outer done 1"], Log);

        IEnumerator Outer()
        {
            Log.Add("outer");
            yield return Steps(null, "inner");
            Log.Add($"outer done {Time.FrameCount}");
        }
    }

    [Fact]
    public void StoppingRoutines()
    {
        var h = NewHost();
        var a = h.StartRoutine(Steps(null, "a"));
        var b = h.StartRoutine(Steps(null, "b"));
        h.StopRoutine(a);
        Frame();
        Assert.True(a.IsDone);
        Assert.DoesNotContain("a resumed 1", Log);
        Assert.Contains("b resumed 1", Log);

        var c = h.StartRoutine(Steps(null, "c"));
        var d = h.StartRoutine(Steps(Wait.EndOfFrame, "d"));
        h.StopAllRoutines();
        Routine? self = null;
        self = h.StartRoutine(StopsItself());
        Frame();
        Assert.True(c.IsDone && d.IsDone && self.IsDone);
        Assert.DoesNotContain("after stop", Log);
        h.StopRoutine(null); // ignored

        IEnumerator StopsItself()
        {
            yield return null;
            h.StopRoutine(self);
            yield return null;
            Log.Add("after stop");
        }
    }

    [Fact]
    public void ScaledWaitFollowsTimeScaleChangesWhileWaiting()
    {
        var h = NewHost();
        h.StartRoutine(Steps(Wait.Seconds(1f), "w"));
        Frame(0.5f);             // 0.5 s scaled
        Time.TimeScale = 0.5f;
        Frame(0.5f);             // 0.75
        Assert.DoesNotContain(Log, l => l.StartsWith("w resumed"));
        Frame(0.5f);             // 1.0
        Assert.Contains("w resumed 3", Log);
    }

    [Fact]
    public void RoutinesCannotStartOnDisabledOrTemplateOwners()
    {
        var h = NewHost();
        h.Enabled = false;
        Assert.Throws<InvalidOperationException>(() => h.StartRoutine(Steps(null, "r")));
        var t = W.CreateTemplate("t").AddComponent<Host>();
        Assert.Throws<InvalidOperationException>(() => t.StartRoutine(Steps(null, "r")));
        Assert.Empty(Log);
    }

    private sealed class StartsInOnCreate : Component
    {
        public Routine? Started;
        protected internal override void OnCreate() => Started = StartRoutine(Forever());
        private static IEnumerator Forever() { while (true) yield return null; }
    }

    [Fact]
    public void RoutineStartedInOnCreateRunsUntilTheObjectIsDeactivated()
    {
        var c = new SceneObject("c").AddComponent<StartsInOnCreate>();
        Frame();
        Assert.False(c.Started!.IsDone);
        c.SceneObject.SetActive(false);
        Assert.True(c.Started.IsDone);
    }

    private static IEnumerator WaitsInALoop(List<int> resumes, Func<int, float> length, bool real)
    {
        for (int i = 0; ; i++)
        {
            yield return real ? Wait.RealSeconds(length(i)) : Wait.Seconds(length(i));
            resumes.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void WaitingRoutinesAllocateNothingPerFrameAndStillWaitTheirLength()
    {
        var resumes = new List<int>(4096);
        var longer = new List<int>(4096);
        var h = NewHost();
        h.StartRoutine(WaitsInALoop(new List<int>(4096), static _ => 0.02f, real: false));
        h.StartRoutine(WaitsInALoop(new List<int>(4096), static _ => 0.02f, real: true));
        // Ever new lengths: past the kept ones the waits come from the reused ring.
        h.StartRoutine(WaitsInALoop(resumes, static i => 1e-6f * (i + 1), real: false));
        h.StartRoutine(WaitsInALoop(longer, static _ => 0.05f, real: true));
        for (int i = 0; i < 300; i++) Frame();
        SteadyAllocations.AssertNone(300, _ => Frame());
        // A wait shorter than a frame resumes every frame; the longer one resumes every fourth frame (0.05 s at 60 fps).
        Assert.True(resumes.Count > 550, $"{resumes.Count} resumes");
        Assert.Equal(resumes.Count - 1, resumes[^1] - resumes[0]);
        for (int i = longer.Count - 20; i < longer.Count; i++) Assert.Equal(longer[i - 1] + 3, longer[i]);
        Assert.Empty(Errors);
    }
}
