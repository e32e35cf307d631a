namespace Brimlo.Engine.Platform;

/// <summary>
/// Runs the world without a window, audio or Raylib: every frame is one <see cref="World.Step(float)"/> of
/// <see cref="FrameDelta"/> seconds, as fast as the machine goes, so runs are deterministic. Input comes from a
/// <see cref="ScriptedInput"/>; addresses are never opened, only logged. Nothing is drawn, so by default the
/// cameras' draw lists are not built either (<see cref="BuildDrawLists"/> turns them back on).
/// </summary>
public sealed class HeadlessHost : HostLoop
{
    public float FrameDelta { get; set; } = 1f / 60f;
    public ScriptedInput Input { get; } = new();

    /// <summary>Whether the frames still build every camera's draw list and the interface's geometry that no one
    /// reads (off by default).</summary>
    public bool BuildDrawLists { get; set; }

    public HeadlessHost()
    {
        Platform.Input.Source = Input;
        AppInfo.UrlOpener = uri =>
        {
            Log.Info($"Headless: not opening {uri.AbsoluteUri}");
            return false;
        };
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
    }

    /// <summary>Runs <paramref name="frames"/> frames of the current world, then quits it.</summary>
    public void Run(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        var before = Rendering.Renderer.BuildsDrawListsWithoutGpu;
        Rendering.Renderer.BuildsDrawListsWithoutGpu = BuildDrawLists;
        try { RunFrames(frames); }
        finally { Rendering.Renderer.BuildsDrawListsWithoutGpu = before; }
    }

    protected override bool BeginFrame(World world, int frame) => true;

    protected override float StepSeconds(int frame, bool fixedFrames) => FrameDelta;

    protected override void EndFrame(int frame, bool last) { }
}
