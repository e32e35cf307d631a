using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Foundation.Host;

namespace Brimlo.Foundation.Tests.Host;

[Collection(HostCollection.Name)]
public class GlobalTests : IDisposable
{
    private readonly HostScope scope = new();

    public void Dispose() => scope.Dispose();

    private sealed class StoreHost : Global
    {
        protected override string GetStoreURL() => "https://store.example/app";
        protected override int lowMemoryThreshold_ => 3000;
    }

    [Fact]
    public void A_waiter_released_by_a_worker_runs_its_callback_once_on_the_main_thread_in_a_later_frame()
    {
        scope.Host();
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int Frame, int Thread)>();
        var waiter = Global.CreateWaiter(() => ran.Add((Time.FrameCount, Environment.CurrentManagedThreadId)), out var task);
        int created = Time.FrameCount;

        // Released within the frame it was made in: nothing runs inside CreateWaiter or off the main thread.
        var worker = new Thread(() => Global.ReleaseWaiter(waiter));
        worker.Start();
        worker.Join();
        Assert.Empty(ran);
        scope.Step();
        Assert.Equal(new[] { (created + 1, mainThread) }, ran);
        Assert.True(task.IsDone);
        scope.Step(frames: 3);
        Assert.Single(ran);
    }

    [Fact]
    public void A_waiter_keeps_testing_until_released_and_refuses_a_second_release()
    {
        scope.Host();
        int calls = 0;
        var waiter = Global.CreateWaiter(() => calls++, out var task);
        scope.Step(frames: 50);
        Assert.Equal(0, calls);
        Assert.False(task.IsDone);

        var worker = new Thread(() => Global.ReleaseWaiter(waiter));
        worker.Start();
        worker.Join();
        Assert.Throws<SemaphoreFullException>(() => Global.ReleaseWaiter(waiter));
        scope.Step();
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void After_with_a_timed_wait_follows_the_time_scale_only_in_scaled_time(bool realTime, bool firesWhilePaused)
    {
        scope.Host();
        bool fired = false;
        Global.After(realTime ? Wait.RealSeconds(1) : Wait.Seconds(1), () => fired = true);
        Time.TimeScale = 0;
        scope.Step(0.25f, 8);
        Assert.Equal(firesWhilePaused, fired);
        Time.TimeScale = 1;
        scope.Step(0.25f, 5);
        Assert.True(fired);
    }

    [Fact]
    public void After_another_task_waits_for_that_task_to_end()
    {
        scope.Host();
        bool fired = false;
        Routine task = Global.After(Wait.RealSeconds(1), () => { });
        Global.After(task, () => fired = true);
        scope.Step(0.25f, 3);
        Assert.False(fired);
        scope.Step(0.25f, 3);
        Assert.True(task.IsDone);
        Assert.True(fired);
    }

    [Fact]
    public void Host_tasks_survive_a_scene_load_and_a_failing_callback_ends_only_its_own_task()
    {
        var errors = new List<Exception>();
        var oldHandler = World.UnhandledException;
        World.UnhandledException = (e, _) => errors.Add(e);
        try
        {
            Scenes.Register(1, "Game", _ => new SceneObject("Level"));
            scope.Host();
            var order = new List<string>();
            Global.After(Wait.NextFrame, () => throw new InvalidOperationException("broken callback"));
            Global.After(Wait.RealSeconds(0.5f), () => order.Add("after load"));
            Scenes.Load(1);
            scope.Step(0.25f, 4);
            Assert.Equal(new[] { "after load" }, order);
            Assert.Equal("broken callback", Assert.Single(errors).Message);
            Assert.True(Global.instance == SceneObject.Find("Global")!.GetComponent<Global>());
        }
        finally { World.UnhandledException = oldHandler; }
    }

    [Fact]
    public void Waits_before_the_host_exists_fail_with_a_missing_host_error()
    {
        Assert.Throws<InvalidOperationException>(() => Global.After(Wait.NextFrame, () => { }));
        Assert.Throws<InvalidOperationException>(() => Global.CreateWaiter(() => { }));
    }

    [Fact]
    public void The_resource_root_is_tried_again_while_missing_and_read_once_when_packaged()
    {
        int loads = 0;
        var load = HostPlatform.loadText;
        HostPlatform.loadText = path => { if (path == "ResourceRoot") loads++; return load(path); };
        try
        {
            Assert.Null(Global.ResourceRoot);
            Assert.Null(Global.ResourceRoot);
            Assert.Equal(2, loads);
            scope.Resource("ResourceRoot", "Brimlo", ".txt");
            Assert.Equal("Brimlo", Global.ResourceRoot);
            Assert.Equal("Brimlo", Global.ResourceRoot);
            Assert.Equal(3, loads);
        }
        finally { HostPlatform.loadText = load; }
    }

    [Fact]
    public void Pausing_and_quitting_flush_analytics_resuming_does_not_and_low_memory_reaches_its_callback()
    {
        scope.Host();
        int low = 0;
        Global.lowMemory = () => low++;
        scope.World.RaiseAppPause(true);
        scope.World.RaiseAppPause(false);
        Assert.Equal(new[] { "engine-analytics" }, scope.Services.Flushes);
        scope.World.RaiseAppQuit();
        Assert.Equal(2, scope.Services.Flushes.Count);
        scope.World.RaiseLowMemory();
        Assert.Equal(1, low);
    }

    [Fact]
    public void Each_frame_without_a_touch_clears_the_ui_selection()
    {
        scope.Host();
        int touches = 1;
        var oldTouches = Global.touchCount;
        Global.touchCount = () => touches;
        try
        {
            var events = Brimlo.Engine.Toolkit.EventSystem.Create();
            var button = new SceneObject("Button");
            events.SetSelected(button);
            scope.Step();
            Assert.Same(button, events.CurrentSelected); // a finger on the screen keeps it
            touches = 0;
            scope.Step();
            Assert.Null(events.CurrentSelected);
            Global.autoDeselectWhenNotTouching = false;
            events.SetSelected(button);
            scope.Step();
            Assert.Same(button, events.CurrentSelected);
        }
        finally { Global.touchCount = oldTouches; }
    }

    [Fact]
    public void Keyboard_navigation_keeps_its_selection_until_the_mouse_is_used_again()
    {
        scope.Host();
        var input = new Brimlo.Engine.Platform.ScriptedInput();
        var oldSource = Brimlo.Engine.Platform.Input.Source;
        Brimlo.Engine.Platform.Input.Source = input;
        try
        {
            var events = Brimlo.Engine.Toolkit.EventSystem.Create();
            var button = new SceneObject("Button");
            void Frame() { Brimlo.Engine.Platform.Input.Update(); scope.Step(); }
            input.Press(Brimlo.Engine.Platform.KeyCode.DownArrow);
            Frame();
            input.Release(Brimlo.Engine.Platform.KeyCode.DownArrow);
            events.SetSelected(button);
            Frame();
            Frame();
            Assert.Same(button, events.CurrentSelected); // no touch, but the keys steer: the focus stays
            input.MoveMouse(new System.Numerics.Vector2(40, 40));
            Frame();
            Assert.Null(events.CurrentSelected); // the pointer is back: a frame without a touch clears it again
        }
        finally { Brimlo.Engine.Platform.Input.Source = oldSource; }
    }

    [Fact]
    public void Safe_margins_are_read_once_per_orientation_and_answered_as_fresh_copies()
    {
        int reads = 0;
        var orientation = ScreenOrientation.LandscapeLeft;
        var (oldArea, oldOrientation) = (DeviceInfo.safeArea, DeviceInfo.orientation);
        DeviceInfo.safeArea = () => { reads++; return new PixelRect(40, 10, 1200, 690); };
        DeviceInfo.orientation = () => orientation;
        try
        {
            var first = Global.GetSafeMargins();
            Assert.Equal(new[] { 40f, 1280 - 1240f, 10f, 720 - 700f }, first);
            first[0] = 999;
            Assert.Equal(40f, Global.GetSafeMargins()[0]);
            Assert.Equal(1, reads);
            orientation = ScreenOrientation.LandscapeRight;
            Global.GetSafeMargins();
            Assert.Equal(2, reads);
        }
        finally { (DeviceInfo.safeArea, DeviceInfo.orientation) = (oldArea, oldOrientation); }
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(2048, false, true)]
    [InlineData(2049, false, false)]
    [InlineData(3000, true, true)]
    [InlineData(3001, true, false)]
    public void Low_memory_devices_are_those_at_or_under_the_threshold(int memory, bool hostThreshold, bool low)
    {
        if (hostThreshold) scope.Host<StoreHost>();
        var old = DeviceInfo.systemMemorySize;
        DeviceInfo.systemMemorySize = () => memory;
        try { Assert.Equal(low, Global.lowMemoryDevice); }
        finally { DeviceInfo.systemMemorySize = old; }
    }

    [Fact]
    public void Dimmer_and_spinner_holders_are_counted()
    {
        var (oldSleep, oldSpinner) = (DeviceInfo.setNeverSleep, DeviceInfo.setActivityIndicator);
        var sleep = new List<bool>();
        var spinner = new List<bool>();
        DeviceInfo.setNeverSleep = sleep.Add;
        DeviceInfo.setActivityIndicator = spinner.Add;
        try
        {
            Global.DisableScreenDimmer();
            Global.DisableScreenDimmer();
            Global.EnableScreenDimmer();
            Assert.Equal(new[] { true, true }, sleep);
            Global.EnableScreenDimmer();
            Global.EnableScreenDimmer(); // already 0: restores again
            Assert.Equal(new[] { true, true, false, false }, sleep);

            Global.EnableActivityIndicator();
            Global.EnableActivityIndicator();
            Global.DisableActivityIndicator();
            Assert.Equal(new[] { true }, spinner);
            Global.DisableActivityIndicator();
            Assert.Equal(new[] { true, false }, spinner);
        }
        finally { (DeviceInfo.setNeverSleep, DeviceInfo.setActivityIndicator) = (oldSleep, oldSpinner); }
    }

    private sealed class Group : Component, ICanvasGroup
    {
        public float alpha { get; set; } = 0.5f;
    }

    [Fact]
    public void A_fade_in_ends_with_opacity_one_in_the_frame_its_real_time_is_used_up_also_while_paused()
    {
        var host = scope.Host();
        var element = new SceneObject("Panel").AddComponent<Group>();
        Time.TimeScale = 0;
        scope.Step(0.125f);
        var fade = host.StartRoutine(Global.FadeInElement(element, 0.5f));
        Assert.Equal(0f, element.alpha);
        scope.Step(0.125f, 3);
        Assert.False(fade.IsDone);
        Assert.Equal(0.75f, element.alpha);
        scope.Step(0.125f);
        Assert.True(fade.IsDone);
        Assert.Equal(1f, element.alpha);

        var bare = new SceneObject("Bare").AddComponent<Group>();
        bare.Enabled = true;
        var noGroup = new SceneObject("NoGroup").Transform;
        Assert.Throws<InvalidOperationException>(() => Global.FadeOutElement(noGroup, 1).MoveNext());
    }

    [Fact]
    public void The_store_page_opens_only_when_the_host_has_an_address()
    {
        var opened = new List<string>();
        AppInfo.UrlOpener = u => { opened.Add(u.AbsoluteUri); return true; };
        try
        {
            Global.GoToStore("?ref=menu");
            var host = scope.Host();
            Global.GoToStore("?ref=menu");
            Assert.Empty(opened);
            EngineObject.DestroyImmediate(host.SceneObject);
            Global.ResetForTests();
            scope.Host<StoreHost>();
            Global.GoToStore("?ref=menu");
            Assert.Equal(new[] { "https://store.example/app?ref=menu" }, opened);
        }
        finally { AppInfo.UrlOpener = null; }
    }
}
