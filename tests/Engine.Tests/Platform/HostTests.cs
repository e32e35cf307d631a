using Brimlo.Engine.Platform;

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
}
