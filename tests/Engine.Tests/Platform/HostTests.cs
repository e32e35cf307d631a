using System.Numerics;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Rendering;

namespace Brimlo.Engine.Tests.Platform;

[Collection(StaticStateCollection.Name)]
public sealed class HostTests : IDisposable
{
    private readonly TempDataFolder data = new();

    public HostTests() => World.Reset();

    public void Dispose()
    {
        Input.Source = new ScriptedInput();
        AppInfo.ResetOverrides();
        data.Dispose();
    }

    private sealed class KeyWatcher : Component
    {
        public readonly List<(int Frame, bool Down)> Seen = [];

        protected internal override void OnUpdate()
        {
            if (Input.GetKeyDown(KeyCode.Space)) Seen.Add((Time.FrameCount, true));
            if (Input.GetKeyUp(KeyCode.Space)) Seen.Add((Time.FrameCount, false));
            if (Time.FrameCount == 2) Prefs.SetInt("sessions", 1);
        }
    }

    [Fact]
    public void HeadlessFramesReadScriptedInputAndQuitSavesPrefs()
    {
        var host = new HeadlessHost { FrameDelta = 0.5f };
        var watcher = new SceneObject("Watcher").AddComponent<KeyWatcher>();
        host.Input.Press(KeyCode.Space);
        host.Run(2);
        host.Input.Release(KeyCode.Space);
        host.Run(1);

        Assert.Equal([(1, true), (3, false)], watcher.Seen);
        Assert.Equal(1.5f, Time.UnscaledTime);
        Assert.False(AppInfo.OpenUrl("https://example.com"));
        Prefs.Reload();
        Assert.Equal(1, Prefs.GetInt("sessions"));
    }

    private sealed class Quitter : Component
    {
        public int frames;

        protected internal override void OnUpdate()
        {
            if (++frames == 3) EngineLoop.RequestQuit();
        }
    }

    [Fact]
    public void A_requested_quit_ends_the_headless_run_after_that_frame()
    {
        var quitter = new SceneObject("Quitter").AddComponent<Quitter>();
        try
        {
            new HeadlessHost().Run(100);
            Assert.Equal(3, quitter.frames);
        }
        finally
        {
            EngineLoop.ClearQuitRequest();
        }
    }

    [Fact]
    public void Headless_runs_build_no_draw_lists_unless_asked_and_leave_the_renderer_as_they_found_it()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        var box = new SceneObject("Box").AddComponent<MeshRenderer>();
        box.SharedMesh = MeshBuilder.Box(Vector3.One);
        box.SharedMaterial = new Material("M");

        new HeadlessHost().Run(2);
        Assert.Null(cam.CachedDrawList);
        Assert.True(Renderer.BuildsDrawListsWithoutGpu);

        new HeadlessHost { BuildDrawLists = true }.Run(1);
        Assert.Equal(1, cam.CachedDrawList!.Visible);
    }

    [WindowFact]
    public void WindowRunsFramesSavesTheLastAndClosesCleanly()
    {
        var shot = Path.Combine(data.Path, "shots", "frame.png");
        var opened = 0;
        void OnOpened() => opened++;
        WindowHost.Opened += OnOpened;
        try
        {
            Assert.True(new WindowHost { Width = 640, Height = 360 }.Run(frames: 3, screenshot: shot));
        }
        finally
        {
            WindowHost.Opened -= OnOpened;
        }

        Assert.Equal(1, opened);
        Assert.Equal(3, Time.FrameCount);
        Assert.Equal((640, 360), (Screen.Width, Screen.Height));
        Assert.False(WindowHost.IsOpen);
        Assert.IsType<ScriptedInput>(Input.Source);
        Assert.True(new FileInfo(shot).Length > 100);
    }

    private sealed class ClickCounter : Component
    {
        public Action<int>? OnFrame;
        public int Downs, Ups;

        protected internal override void OnUpdate()
        {
            OnFrame?.Invoke(Time.FrameCount);
            if (Input.GetMouseButtonDown(0)) Downs++;
            if (Input.GetMouseButtonUp(0)) Ups++;

        }
    }

    [WindowFact]
    public void AClickPressedAndReleasedBetweenTwoFramesReachesTheGameOnce()
    {
        using var pointer = FakePointer.Open();
        var counter = new SceneObject("Counter").AddComponent<ClickCounter>();
        counter.OnFrame = frame =>
        {
            if (frame != 5) return;
            var at = Raylib_cs.Raylib.GetWindowPosition();
            pointer.MoveTo((int)at.X + 100, (int)at.Y + 100);
            pointer.Click();
        };
        Assert.True(new WindowHost { Width = 320, Height = 240 }.Run(frames: 20));
        Assert.Equal((1, 1), (counter.Downs, counter.Ups));
    }

    /// <summary>The X test extension on a connection of its own: moves the pointer and clicks at once, both in one
    /// request burst, as a touchpad tap arrives.</summary>
    private sealed unsafe class FakePointer : IDisposable
    {
        private readonly nint x11, xtst, display;

        private FakePointer(nint x11, nint xtst, nint display) { this.x11 = x11; this.xtst = xtst; this.display = display; }

        public static FakePointer Open()
        {
            var x11 = System.Runtime.InteropServices.NativeLibrary.Load("libX11.so.6");
            var xtst = System.Runtime.InteropServices.NativeLibrary.Load("libXtst.so.6");
            var open = (delegate* unmanaged<byte*, nint>)System.Runtime.InteropServices.NativeLibrary.GetExport(x11, "XOpenDisplay");
            var display = open(null);
            Assert.NotEqual(0, display);
            return new FakePointer(x11, xtst, display);
        }

        private nint Export(nint lib, string name) => System.Runtime.InteropServices.NativeLibrary.GetExport(lib, name);

        public void MoveTo(int x, int y)
        {
            ((delegate* unmanaged<nint, int, int, int, nuint, int>)Export(xtst, "XTestFakeMotionEvent"))(display, -1, x, y, 0);
            Sync();
        }

        public void Click()
        {
            var button = (delegate* unmanaged<nint, uint, int, nuint, int>)Export(xtst, "XTestFakeButtonEvent");
            button(display, 1, 1, 0);
            button(display, 1, 0, 0);
            Sync();
        }

        private void Sync() => ((delegate* unmanaged<nint, int, int>)Export(x11, "XSync"))(display, 0);

        public void Dispose()
        {
            ((delegate* unmanaged<nint, int>)Export(x11, "XCloseDisplay"))(display);
            System.Runtime.InteropServices.NativeLibrary.Free(xtst);
            System.Runtime.InteropServices.NativeLibrary.Free(x11);
        }
    }

    [WindowFact]
    public void Windows_opened_one_after_another_in_one_process_all_open()
    {
        // The display check before each window must not leave the X server resetting (it does when its last
        // client leaves) just as the window library connects: that connection then fails and the library dies.
        for (int i = 0; i < 4; i++)
        {
            World.Reset();
            Assert.True(new WindowHost { Width = 320, Height = 180 }.Run(frames: 1), $"window {i + 1} did not open");
        }
    }
}
