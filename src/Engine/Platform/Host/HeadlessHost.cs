namespace Brimlo.Engine.Platform;

/// <summary>
/// Runs the world without a window, audio or Raylib: every frame is one <see cref="World.Step(float)"/> of
/// <see cref="FrameDelta"/> seconds, as fast as the machine goes, so runs are deterministic. Input comes from a
/// <see cref="ScriptedInput"/>; addresses are never opened, only logged.
/// </summary>
public sealed class HeadlessHost : HostLoop
{
    public float FrameDelta { get; set; } = 1f / 60f;
    public ScriptedInput Input { get; } = new();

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
        RunFrames(frames);
    }

    protected override bool BeginFrame(World world, int frame) => true;

    protected override float StepSeconds(int frame, bool fixedFrames) => FrameDelta;

    protected override void EndFrame(int frame, bool last) { }
}
