/*
 * Pins down when component hooks run and when objects go away. Tests attach Probe components,
 * which write "label:hook" lines to Log, then change something, call Frame and compare the lines
 * in order. A frame runs Start, Physics, Update and Late, and then carries out the requested
 * destruction. Delegates such as OnUpdateDo let a test act from inside a hook, so that lists and
 * trees change while they are being walked. Some tests read the thread's allocation counter before
 * and after a step, so nothing else may allocate between the two reads.
 */
namespace Brimlo.Engine.Tests.Core;

public class LifecycleTests : WorldTest
{
    /// <summary>
    /// The label is handed over through a static because AddComponent builds the probe itself. It
    /// is set on each call, null included, so an earlier label cannot carry over; with null the
    /// lines show the object's name.
    /// </summary>
    private Probe Add(SceneObject o, string? label = null)
    {
        Probe.NextLabel = label;
        return o.AddComponent<Probe>();
    }

    [Fact]
    public void FirstFramesRunHooksInOrder()
    {
        var o = new SceneObject("a");
        Add(o);
        // Create and Enable run inside AddComponent, before any frame. Start waits for the first
        // frame and does not come again in the second.
        Assert.Equal(["a:Create", "a:Enable"], Log);
        Log.Clear();
        Frame();
        Assert.Equal(["a:Start", "a:Physics", "a:Update", "a:Late"], Log);
        Log.Clear();
        Frame();
        Assert.Equal(["a:Physics", "a:Update", "a:Late"], Log);
    }

    [Fact]
    public void ObjectCreatedWithoutSceneJoinsADefaultScene()
    {
        var o = new SceneObject("a");
        Assert.NotNull(o.Scene);
        Assert.Same(Scenes.Active, o.Scene);
        Assert.Contains(o, o.Scene!.RootObjects);
    }

    [Fact]
    public void InactiveObjectCreatesOnActivationAndDisabledComponentNeverStarts()
    {
        var o = new SceneObject("a");
        // Switched off before the probes are added, so even Create is held back until the object
        // becomes active.
        o.SetActive(false);
        var p = Add(o);
        var q = Add(o, "q");
        q.Enabled = false;
        Frame();
        Assert.Empty(Log);
        o.SetActive(true);
        // The disabled q still gets Create with its object, but neither Enable nor, in the next
        // frame, Start.
        Assert.Equal(["a:Create", "a:Enable", "q:Create"], Log);
        Log.Clear();
        Frame();
        Assert.Equal(["a:Start", "a:Physics", "a:Update", "a:Late"], Log);
        Log.Clear();
        o.SetActive(false);
        // Only p had been enabled, so only p is told of the switch-off.
        Assert.Equal(["a:Disable"], Log);
        Assert.False(p.IsActiveAndEnabled);
    }

    [Fact]
    public void SetActiveRunsReactionsDownTheTreeAndRespectsOwnFlags()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        var off = new SceneObject("off", child.Transform);
        Add(root); Add(child); Add(off);
        // With its own flag off, this object must stay silent when the root is switched off and
        // on.
        off.SetActive(false);
        Log.Clear();

        root.SetActive(false);
        Assert.Equal(["root:Disable", "child:Disable"], Log);
        // The child's own flag is unchanged; it is inactive because of its parent. That is what
        // lets it come back with the root.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        Log.Clear();
        root.SetActive(true);
        Assert.Equal(["root:Enable", "child:Enable"], Log);
        Assert.False(off.ActiveInHierarchy);
    }

    [Fact]
    public void ReparentingUnderInactiveParentDisablesAndBackEnables()
    {
        var inactive = new SceneObject("inactive");
        inactive.SetActive(false);
        var o = new SceneObject("o");
        Add(o);
        Log.Clear();
        // The object's own flag stays on, but the inactive parent takes it out of the active tree
        // and runs Disable. It also leaves the scene's list of roots, and returns to it when the
        // parent is cleared.
        o.Transform.SetParent(inactive.Transform);
        Assert.Equal(["o:Disable"], Log);
        Assert.DoesNotContain(o, o.Scene!.RootObjects);
        o.Transform.SetParent(null);
        Assert.Equal(["o:Disable", "o:Enable"], Log);
        Assert.Contains(o, o.Scene!.RootObjects);
    }

    [Fact]
    public void EnablingComponentsTogglesHooksAndUpdates()
    {
        var o = new SceneObject("a");
        var p = Add(o);
        Frame();
        Log.Clear();
        p.Enabled = false;
        Frame();
        p.Enabled = true;
        Frame();
        // The frame spent disabled adds no lines, and enabling again brings no second Start.
        Assert.Equal(["a:Disable", "a:Enable", "a:Physics", "a:Update", "a:Late"], Log);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrame()
    {
        var o = new SceneObject("a");
        var p = Add(o);
        Probe? added = null;
        // The null test keeps this to one new object although the hook runs in both frames.
        p.OnUpdateDo = self => { if (added is null) { added = Add(new SceneObject("b")); } };
        Log.Clear();
        Frame();
        // The new probe is created and enabled at once, but gets no Late in this frame because its
        // Start has not run yet.
        Assert.Equal(["a:Start", "a:Physics", "a:Update", "b:Create", "b:Enable", "a:Late"], Log);
        Log.Clear();
        Frame();
        Assert.Equal(["b:Start", "a:Physics", "b:Physics", "a:Update", "b:Update", "a:Late", "b:Late"], Log);
    }

    [Fact]
    public void DisablingOrDestroyingAnotherDuringUpdateSkipsItsTurn()
    {
        var a = Add(new SceneObject("a"));
        var b = Add(new SceneObject("b"));
        var c = Add(new SceneObject("c"));
        Frame();
        Log.Clear();
        // The objects are updated in the order they were added, so a acts before b and c have had
        // their turn. Neither may update afterwards, even though the frame had already begun.
        a.OnUpdateDo = _ => { b.Enabled = false; EngineObject.DestroyImmediate(c.SceneObject); };
        Frame();
        Assert.Equal(["a:Physics", "b:Physics", "c:Physics", "a:Update", "b:Disable", "c:Disable", "c:Destroyed", "a:Late"], Log);
    }

    [Fact]
    public void DestroyTakesEffectAtEndOfFrame()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        var rp = Add(root);
        Add(child);
        Frame();
        Log.Clear();
        rp.OnUpdateDo = _ =>
        {
            EngineObject.Destroy(root);
            Assert.False(root == null); // still usable until the frame ends
            Assert.True(root.IsDestroyPending);
        };
        Frame();
        // Destruction at the end of the frame goes through the tree twice, parents first: all the
        // Disable lines, then all the Destroyed lines.
        Assert.Equal(["root:Physics", "child:Physics", "root:Update", "child:Update", "root:Late", "child:Late",
            "root:Disable", "child:Disable", "root:Destroyed", "child:Destroyed"], Log);
        var childTransform = child.Transform;
        // The variables still hold their references; the engine's own comparison answers that a
        // destroyed object equals null.
        Assert.True(root == null);
        Assert.True(child == null);
        Assert.True(rp == null);
        Assert.False(EngineObject.IsAlive(childTransform));
        Assert.Empty(Scenes.Active!.RootObjects);
        Log.Clear();
        Frame();
        Assert.Empty(Log);
    }

    [Fact]
    public void DestroyingAComponentRemovesItFromItsObject()
    {
        var o = new SceneObject("a");
        var p = Add(o);
        EngineObject.DestroyImmediate(p);
        Assert.Null(o.GetComponent<Probe>());
        Assert.Equal(["a:Create", "a:Enable", "a:Disable", "a:Destroyed"], Log);
        // A transform cannot be destroyed apart from its object, so even the request throws.
        Assert.Throws<InvalidOperationException>(() => EngineObject.Destroy(o.Transform));
    }

    [Fact]
    public void DelayedDestroyUsesScaledTime()
    {
        var o = new SceneObject("a");
        // The delay counts scaled time: 0.25 passes, the long frame at scale 0 adds nothing, and
        // the last 0.25 reaches 0.5 exactly. Reaching the limit is enough.
        EngineObject.Destroy(o, 0.5f);
        Frame(0.25f);
        Assert.True(EngineObject.IsAlive(o));
        Time.TimeScale = 0;
        Frame(1f);
        Assert.True(EngineObject.IsAlive(o));
        Time.TimeScale = 1;
        Frame(0.25f);
        Assert.False(EngineObject.IsAlive(o));
    }

    private sealed class CountingAsset : Brimlo.Engine.Rendering.Asset
    {
        public int Released;
        protected override void OnReleased() => Released++;
    }

    [Fact]
    public void DestroyingARenderAssetReleasesItOnce()
    {
        var now = new CountingAsset();
        EngineObject.DestroyImmediate(now);
        Assert.Equal(1, now.Released);
        Assert.True(now == null);

        var atFrameEnd = new CountingAsset();
        var delayed = new CountingAsset();
        EngineObject.Destroy(atFrameEnd);
        // A second request for the same asset must not lead to a second release.
        EngineObject.Destroy(atFrameEnd);
        EngineObject.Destroy(delayed, 0.5f);
        Assert.Equal(0, atFrameEnd.Released);
        Frame(0.25f);
        Assert.Equal((1, 0), (atFrameEnd.Released, delayed.Released));
        // 0.25 + 0.3 passes the delay of 0.5, so the delayed asset goes now. The other one stays
        // at one release.
        Frame(0.3f);
        Assert.Equal((1, 1), (atFrameEnd.Released, delayed.Released));
        // Destroying an asset that is already gone does nothing more.
        EngineObject.DestroyImmediate(atFrameEnd);
        Assert.Equal(1, atFrameEnd.Released);
    }

    [Fact]
    public void DestroyedObjectsTestAsNone()
    {
        var o = new SceneObject("a");
        var p = Add(o);
        // Held by its base type, to show that the null test and the conversion to bool work there
        // as well.
        EngineObject? held = p;
        EngineObject.DestroyImmediate(o);
        Assert.True(held == null);
        Assert.False(held);
        Assert.True(p.Equals(null));
        Assert.Null(SceneObject.Find("a"));
        Assert.Empty(SceneObject.FindAllOfType<Probe>());
        Assert.Throws<InvalidOperationException>(() => o.AddComponent<Probe>());
    }

    [Fact]
    public void ExceptionsInHooksAreReportedAndTheLoopGoesOn()
    {
        var a = Add(new SceneObject("a"));
        var b = Add(new SceneObject("b"));
        // Throws in both frames. Two errors and two updates of b show that a failing hook stops
        // neither the frame nor its own later calls.
        a.OnUpdateDo = _ => throw new InvalidOperationException("boom");
        Frame();
        Frame();
        Assert.Equal(2, Errors.Count);
        Assert.Equal(2, Log.Count(l => l == "b:Update"));
    }

    [Fact]
    public void FindAndFindAllOfType()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a.Transform);
        Add(a); var pb = Add(b);
        // FindAllOfType still counts a disabled component, and below also one on an inactive
        // object. Find skips inactive objects.
        pb.Enabled = false;
        Assert.Equal("b", pb.Name); // a component answers its object's name
        pb.Name = "b2";
        Assert.Equal("b2", b.Name);
        pb.Name = "b";
        Assert.Same(b, SceneObject.Find("b"));
        // A name with a slash is read as a path down from the parent.
        Assert.Same(b, SceneObject.Find("a/b"));
        Assert.Equal(2, SceneObject.FindAllOfType<Probe>().Count);
        b.SetActive(false);
        Assert.Null(SceneObject.Find("b"));
        Assert.Equal(2, SceneObject.FindAllOfType<Probe>().Count);
    }

    [Fact]
    public void AppEventsReachLiveComponentsOnly()
    {
        var on = new SceneObject("on").AddComponent<AppListener>();
        var off = new SceneObject("off").AddComponent<AppListener>();
        // Disabled, so none of the four events may reach it.
        off.Enabled = false;
        W.RaiseAppPause(true);
        W.RaiseAppPause(false);
        W.RaiseAppQuit();
        W.RaiseLowMemory();
        Assert.Equal(["pause True", "pause False", "quit", "low"], on.Calls);
        Assert.Empty(off.Calls);
    }

    private sealed class AppListener : Component
    {
        public readonly List<string> Calls = new();
        protected internal override void OnAppPause(bool paused) => Calls.Add($"pause {paused}");
        protected internal override void OnAppQuit() => Calls.Add("quit");
        protected internal override void OnLowMemory() => Calls.Add("low");
    }

    [Fact]
    public void WideTreeChangedByItsOwnCallbacksRunsEachHookOnceInTreeOrder()
    {
        // More children than one walk's first copy holds, and a callback that adds a child to the object being walked
        // and switches off a sibling not yet reached.
        var root = new SceneObject("root");
        // Off while the tree is built, so all the hooks run in the one SetActive call further
        // down.
        root.SetActive(false);
        var kids = new List<Probe>();
        for (int i = 0; i < 300; i++) kids.Add(Add(new SceneObject($"k{i}", root.Transform)));
        Add(new SceneObject("deep", kids[299].SceneObject.Transform));
        kids[1].OnEnableDo = _ => { Add(new SceneObject("late", root.Transform)); kids[2].SceneObject.SetActive(false); };
        root.SetActive(true);
        // The root is already active when k1 adds "late", so its hooks run at once, inside k1's
        // Enable. k2 was switched off before its turn and gets not even Create.
        var expected = new List<string> { "k0:Create", "k0:Enable", "k1:Create", "k1:Enable", "late:Create", "late:Enable" };
        for (int i = 3; i < 300; i++) expected.AddRange([$"k{i}:Create", $"k{i}:Enable"]);
        // A child follows its parent directly, so "deep" comes right after k299.
        expected.AddRange(["deep:Create", "deep:Enable"]);
        Assert.Equal(expected, Log);

        Log.Clear();
        kids[1].OnEnableDo = null;
        root.SetActive(false);
        // 300 children less k2, plus "deep" and "late", makes 301.
        Assert.Equal(301, Log.Count);
        Assert.Equal(["k0:Disable", "k1:Disable"], Log.Take(2));
        // "late" was added to the root last and therefore comes after the whole branch of k299.
        Assert.Equal(["k299:Disable", "deep:Disable", "late:Disable"], Log.TakeLast(3));
        Assert.DoesNotContain("k2:Disable", Log);
    }

    /// <summary>
    /// Each case names the probe that acts in its Enable hook and the change it makes. Acting from
    /// a0 interrupts the walk over a's own components, acting from k0 the walk over its children.
    /// </summary>
    [Theory]
    [InlineData("a0", "top off")]
    [InlineData("a0", "moved under an inactive object")]
    [InlineData("k0", "top off")]
    [InlineData("k0", "own flag off")]
    [InlineData("k0", "moved under an inactive object")]
    [InlineData("k0", "destroyed")]
    [InlineData("k0", "top destroyed")]
    public void ActivationStopsWhenACallbackTakesTheWalkedObjectOutOfTheActiveTree(string actor, string change)
    {
        // top > a (components a0, a1) > k0, k1, k2; switching a on walks a0, a1, then k0, k1, k2.
        var top = new SceneObject("top");
        // Inactive from the start, so moving a under it takes a out of the active tree without
        // touching a's own flag.
        var holder = new SceneObject("holder");
        holder.SetActive(false);
        var a = new SceneObject("a", top.Transform);
        a.SetActive(false);
        var probes = new Dictionary<string, Probe> { ["a0"] = Add(a, "a0"), ["a1"] = Add(a, "a1") };
        for (int i = 0; i < 3; i++) probes[$"k{i}"] = Add(new SceneObject($"k{i}", a.Transform));
        probes[actor].OnEnableDo = _ =>
        {
            switch (change)
            {
                case "top off": top.SetActive(false); break;
                case "own flag off": a.SetActive(false); break;
                case "moved under an inactive object": a.Transform.SetParent(holder.Transform); break;
                case "destroyed": EngineObject.DestroyImmediate(a); break;
                case "top destroyed": EngineObject.DestroyImmediate(top); break;
            }
        };
        Log.Clear();
        a.SetActive(true);
        Assert.False(a.ActiveInHierarchy);
        var enabled = Log.Where(l => l.EndsWith(":Enable", StringComparison.Ordinal)).ToList();
        // Nothing after the acting probe may be enabled: a1 is left out when a0 acts, k1 and k2
        // when k0 acts.
        Assert.Equal(actor == "a0" ? ["a0:Enable"] : ["a0:Enable", "a1:Enable", "k0:Enable"], enabled);
        // Whatever was switched on was switched off again by the change.
        foreach (var line in enabled) Assert.Contains(line.Replace(":Enable", ":Disable", StringComparison.Ordinal), Log);
    }

    /// <summary>
    /// The reverse case: the walk is switching objects off when k0's Disable hook makes the branch
    /// active again. The rest of the walk must be given up, or k1 and k2 would end up disabled in
    /// an active tree.
    /// </summary>
    [Theory]
    [InlineData("own flag on")]
    [InlineData("moved to the scene root")]
    public void DeactivationStopsWhenACallbackBringsTheWalkedObjectBack(string change)
    {
        var top = new SceneObject("top");
        var a = new SceneObject("a", top.Transform);
        var kids = new List<Probe>();
        for (int i = 0; i < 3; i++) kids.Add(Add(new SceneObject($"k{i}", a.Transform)));
        kids[0].OnDisableDo = _ =>
        {
            // Cleared first, so the change is made once.
            kids[0].OnDisableDo = null;
            if (change == "own flag on") a.SetActive(true);
            else a.Transform.SetParent(null);
        };
        Log.Clear();
        if (change == "own flag on") a.SetActive(false);
        else top.SetActive(false);
        Assert.True(a.ActiveInHierarchy);
        // k1 and k2 were never reached, so they log neither Disable nor Enable.
        Assert.Equal(["k0:Disable", "k0:Enable"], Log);
        Assert.All(kids, k => Assert.True(k.IsActiveAndEnabled));
    }

    [Fact]
    public void ComponentSwitchedOffAndOnBeforeItsFirstFrameStartsOnceAndTheWaitingCostsNothing()
    {
        var a = new SceneObject("a").AddComponent<StartCounter>();
        // Runs before the measurement, so that one-time allocations of these paths are out of the
        // way.
        for (int i = 0; i < 100; i++) { a.Enabled = false; a.Enabled = true; }
        // Without frames (a level rebuilt from its pools again and again) the waiting list must not grow.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // If each switch added another waiting entry, 10,000 rounds would make the list grow and
        // the byte count rise above zero.
        for (int i = 0; i < 10_000; i++) { a.SceneObject.SetActive(false); a.SceneObject.SetActive(true); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Frame();
        Frame();
        // Two frames give one Start and two updates, however often the component was switched
        // before them.
        Assert.Equal(1, a.Starts);
        Assert.Equal(2, a.Updates);
    }

    [Fact]
    public void AsManyComponentsSwitchedOnAgainAfterAFrameFindRoomWaitingForTheirStart()
    {
        // A level built during loading and then again for the run: the second set waits in a queue that kept its room.
        StartCounter[] Make(int n) => Enumerable.Range(0, n).Select(i =>
        {
            var o = new SceneObject("c" + i);
            o.SetActive(false);
            return o.AddComponent<StartCounter>();
        }).ToArray();
        // Make ends in ToArray, so both sets exist before anything is measured. A lazy sequence
        // would create objects inside the measured loop.
        var first = Make(2000);
        var second = Make(2000);
        foreach (var c in first) c.SceneObject.SetActive(true);
        // Starts the first set and empties the waiting queue, whose room must then serve the
        // second set.
        Frame();
        foreach (var c in first) c.SceneObject.SetActive(false);
        Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Exactly as many as before, so the queue has no reason to grow. A larger set would not be
        // covered by this check.
        foreach (var c in second) c.SceneObject.SetActive(true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Frame();
        Assert.All(second, c => Assert.Equal(1, c.Starts));
    }

    [Fact]
    public void TheFrameAfterManyComponentsWereSwitchedOnStartsThemWithoutAllocating()
    {
        // The riders and the run's objects switched on when Play is pressed, between two frames.
        var starters = Enumerable.Range(0, 3000).Select(i =>
        {
            var o = new SceneObject("s" + i);
            o.SetActive(false);
            return o.AddComponent<StartCounter>();
        }).ToArray();
        Frame();
        foreach (var c in starters) c.SceneObject.SetActive(true);
        // Their starts and their joining the update list, in the next frame.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Only the frame is measured, not the switching on. The room that the starts and the
        // update list need must therefore be there before the frame begins.
        Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(starters, c => Assert.Equal((1, 1), (c.Starts, c.Updates)));
    }

    [Fact]
    public void A_component_added_to_a_hidden_object_comes_on_later_without_its_type_being_looked_up_then()
    {
        // A camera effect made with the scene while hidden and first switched on at a crash, in a frame of play.
        var rig = new SceneObject("Rig");
        rig.SetActive(false);
        var lens = rig.AddComponent<LensEffect>();
        // Another type goes through the same steps first, so the general cost of a first
        // activation is paid. What remains to be measured is anything tied to LensEffect, which
        // must have been dealt with when it was added.
        var warm = new SceneObject("Warm");
        warm.SetActive(false);
        warm.AddComponent<StartCounter>();
        warm.SetActive(true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.SetActive(true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Frame();
        Assert.Equal(1, lens.Lates);
    }

    /// <summary>Used by one test only: its type's hooks are unknown until it is added.</summary>
    private sealed class LensEffect : Component
    {
        public int Lates;
        protected internal override void OnLateUpdate() => Lates++;
    }

    private sealed class StartCounter : Component
    {
        public int Starts, Updates;
        protected internal override void OnStart() => Starts++;
        protected internal override void OnUpdate() => Updates++;
    }
}

/// <summary>
/// Covers changes made while a frame is running or just before the first one, then parent notices,
/// messages by name and layer names. An object already started may join the phases of the current
/// frame that have not begun; a new one has to wait for its Start.
/// </summary>
public class FrameChangeTests : WorldTest
{
    private static Probe Add(string name) => new SceneObject(name).AddComponent<Probe>();

    [Fact]
    public void DeactivatingAnotherObjectDuringUpdateSkipsItsRemainingHooks()
    {
        var a = Add("a"); var b = Add("b");
        Frame();
        Log.Clear();
        a.OnUpdateDo = _ => b.SceneObject.SetActive(false);
        Frame();
        // b had its Physics turn before a acted, and then loses both Update and Late.
        Assert.Equal(["a:Physics", "b:Physics", "a:Update", "b:Disable", "a:Late"], Log);
    }

    [Fact]
    public void ReEnabledDuringUpdateJoinsLaterPhasesAndStartsOnce()
    {
        var a = Add("a"); var b = Add("b");
        b.Enabled = false;
        b.Enabled = true; // before its first frame: still starts once
        Frame();
        Assert.Equal(1, Log.Count(l => l == "b:Start"));
        b.Enabled = false;
        Log.Clear();
        // Clears itself after one use, so the second frame shows the plain order.
        a.OnUpdateDo = self => { b.Enabled = true; self.OnUpdateDo = null; };
        Frame();
        Frame();
        // Already started: it joins the phases that have not begun yet (late update of this frame).
        Assert.Equal(["a:Physics", "a:Update", "b:Enable", "a:Late", "b:Late", "a:Physics", "b:Physics", "a:Update", "b:Update", "a:Late", "b:Late"], Log);
    }

    [Fact]
    public void DestroyedOrDisabledBeforeTheFirstFrameNeverStarts()
    {
        var a = Add("a"); var b = Add("b");
        // Both had been enabled and were waiting for their Start; leaving before the frame must
        // cancel it.
        a.Enabled = false;
        EngineObject.DestroyImmediate(b);
        Frame();
        Assert.DoesNotContain("a:Start", Log);
        Assert.DoesNotContain("b:Start", Log);
    }

    [Fact]
    public void DestroyRequestedInOnCreateTakesEffectAtFrameEnd()
    {
        Probe.NextLabel = "a";
        var o = new SceneObject("o");
        // The object must be off while the probe is added, or Create would run before OnCreateDo
        // is set.
        o.SetActive(false);
        var p = o.AddComponent<Probe>();
        p.OnCreateDo = self => EngineObject.Destroy(self.SceneObject);
        o.SetActive(true);
        Assert.True(EngineObject.IsAlive(o));
        Frame();
        Assert.False(EngineObject.IsAlive(o));
        // The request does not cut the first frame short: Start and all the phases still run
        // before the object goes.
        Assert.Equal(["a:Create", "a:Enable", "a:Start", "a:Physics", "a:Update", "a:Late", "a:Disable", "a:Destroyed"], Log);
    }

    [Fact]
    public void DestructionCallbacksMayDestroyMoreInTheSameFrame()
    {
        var a = Add("a"); var b = Add("b");
        // This request arrives while the destruction at the end of the frame is under way. It must
        // be carried out in the same frame and not left for the next.
        a.OnDestroyedDo = _ => EngineObject.Destroy(b.SceneObject);
        EngineObject.Destroy(a.SceneObject);
        Frame();
        Assert.False(EngineObject.IsAlive(b));
    }

    [Fact]
    public void ParentChangeIsNotifiedToTheMovedTree()
    {
        var p = new SceneObject("p");
        var o = new SceneObject("o");
        var c = new SceneObject("c", o.Transform);
        var oi = o.AddComponent<ParentWatcher>();
        var ci = c.AddComponent<ParentWatcher>();
        // Both are told once, although the parent of c itself is still o. The watchers were added
        // after the tree was built, so building it does not count.
        o.Transform.SetParent(p.Transform);
        Assert.Equal((1, 1), (oi.Count, ci.Count));
    }

    private sealed class ParentWatcher : Component
    {
        public int Count;
        protected internal override void OnParentChanged() => Count++;
    }

    [Fact]
    public void SendMessageCallsEveryComponentThatHasTheMethod()
    {
        var o = new SceneObject("o");
        var a = o.AddComponent<Receiver>();
        var b = o.AddComponent<Receiver>();
        // Messages do not depend on the enabled flag, so b receives the same two as a.
        b.Enabled = false;
        o.SendMessage("Hit", 3);
        o.SendMessage("Ping");
        // A name that no component has is ignored without an error.
        o.SendMessage("NoSuchMethod");
        Assert.Equal([3, -1], a.Got);
        Assert.Equal([3, -1], b.Got);
        // Unlike a failing hook, a failing receiver passes its exception on to the caller, with
        // its own type and no wrapper.
        Assert.Throws<InvalidOperationException>(() => o.SendMessage("Fail"));
    }

    [Fact]
    public void SendMessageReachesOnlyTheGamesReceiversNotEngineMethods()
    {
        var o = new SceneObject("o");
        var fx = o.AddComponent<Brimlo.Engine.Rendering.ParticleSystem>();
        // Stopped first, so that IsPlaying being true later would mean the "Play" message had
        // reached the effect.
        fx.Stop();
        var a = o.AddComponent<Receiver>();
        o.SendMessage("Play");
        o.SendMessage("Ping");
        Assert.False(fx.IsPlaying);
        Assert.Equal([-1], a.Got);
    }

    /// <summary>
    /// The methods are private and take one argument or none, so a receiver needs no public member
    /// to be found by name.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<int> Got = new();
        private void Hit(int amount) => Got.Add(amount);
        private void Ping() => Got.Add(-1);
        private void Fail() => throw new InvalidOperationException("fail");
    }

    [Fact]
    public void LayersByName()
    {
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal(-1, Layers.NameToLayer("Nope"));
        Layers.SetName(9, "Rider");
        try
        {
            Assert.Equal(9, Layers.NameToLayer("Rider"));
            Assert.Equal("Rider", Layers.LayerToName(9));
            // Bit 9 is 512 and layer 0 adds 1, giving 513. The unknown name adds no bit.
            Assert.Equal(1 << 9 | 1, Layers.GetMask("Rider", "Default", "Nope"));
        }
        finally { Layers.SetName(9, null); }
        // The bits of an int mask run from 0 to 31, so 32 is refused both for a name and for an
        // object's layer.
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.SetName(32, "x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SceneObject("o").Layer = 32);
    }

    [Fact]
    public void ManyTogglesBetweenFramesKeepOrderAndRunEachOnce()
    {
        var probes = Enumerable.Range(0, 50).Select(i => Add($"p{i}")).ToArray();
        Frame();
        // 20 rounds over 50 probes make 1,000 switches off and on with no frame between. A probe
        // left twice in the update list, or put back in another place, would show in the
        // comparison below.
        for (int round = 0; round < 20; round++)
            foreach (var p in probes) { p.Enabled = false; p.Enabled = true; }
        Log.Clear();
        Frame();
        var updates = Log.Where(l => l.EndsWith(":Update")).ToArray();
        Assert.Equal(probes.Select(p => $"{p.Label}:Update"), updates);
    }
}
