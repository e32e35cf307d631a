namespace Brimlo.Engine.Rendering.Backend;

/// <summary>
/// The backend without a window: it makes no graphics calls. A camera that renders into a texture clears it on
/// the CPU (solid colour or the sky's horizon), so code reading the texture back sees what the camera cleared to.
/// </summary>
internal sealed class HeadlessBackend : IRenderBackend
{
    public static readonly HeadlessBackend Instance = new();

    public void BeginFrame() { }

    public void Execute(DrawList list, Camera camera)
    {
        if (camera.TargetTexture is not { } target || !EngineObject.IsAlive(target)) return;
        if (camera.ClearFlags == CameraClearFlags.SolidColor) target.FillCpu(camera.BackgroundColor);
        else if (camera.ClearFlags == CameraClearFlags.Skybox)
        {
            RenderSettings.SkyColors(out _, out var horizon, out _);
            target.FillCpu(horizon);
        }
    }

    public void Draw2D(Batch2D batch) { }

    public void PrepareFont(Font font) { }

    public bool TryDecodeImage(byte[] data, out Color32[]? pixels, out int width, out int height)
    {
        pixels = null; width = height = 0;
        return false;
    }

    public bool TryReadRenderTexture(RenderTexture target, Color32[] into) => false;

    public bool TryReadScreen(out Color32[] pixels, out int width, out int height)
    {
        pixels = []; width = height = 0;
        return false;
    }
}
