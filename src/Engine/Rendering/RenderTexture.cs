using System.Numerics;

namespace Brimlo.Engine.Rendering;

/// <summary>
/// A texture a camera renders into (item previews, captures). With a window it is a graphics
/// framebuffer; headless, its pixels hold the clear colour of the last camera that rendered
/// into it, so code that reads it back still runs.
/// </summary>
public sealed class RenderTexture : Texture
{
    private readonly int width, height;
    private static readonly List<RenderTexture> temporaryPool = [];

    public RenderTexture(int width, int height, int depthBits = 24, string name = "RenderTexture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a render texture needs a positive size");
        if (depthBits is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depthBits), "depth is 0, 16, 24 or 32 bits");
        this.width = width; this.height = height; DepthBits = depthBits; Name = name;
        WrapMode = TextureWrapMode.Clamp;
        cpu = new Color32[width * height];
    }

    public override int Width => width;
    public override int Height => height;
    public int DepthBits { get; }
    /// <summary>Requested multisample count (1, 2, 4, 8); kept for callers, drawn without multisampling.</summary>
    public int AntiAliasing { get; set; } = 1;

    /// <summary>The render texture that pixel reads come from (none: the screen).</summary>
    public static RenderTexture? Active { get; set; }

    private Color32[] cpu;
    internal void FillCpu(Color32 c) => Array.Fill(cpu, c);
    internal bool InTemporaryUse;

    /// <summary>Pixels of the texture, row 0 at the bottom.</summary>
    internal Color32[] ReadBack()
    {
        if (Renderer.CurrentBackend.TryReadRenderTexture(this, cpu)) return cpu;
        return cpu;
    }

    /// <summary>A pooled render texture of that size, reused after <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 24, int antiAliasing = 1)
    {
        foreach (var rt in temporaryPool)
            if (!rt.InTemporaryUse && !rt.IsDestroyed && rt.width == width && rt.height == height && rt.DepthBits == depthBits)
            { rt.InTemporaryUse = true; rt.AntiAliasing = antiAliasing; return rt; }
        var n = new RenderTexture(width, height, depthBits, "TempRT") { AntiAliasing = antiAliasing, InTemporaryUse = true };
        temporaryPool.Add(n);
        return n;
    }

    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt is null) return;
        rt.InTemporaryUse = false;
        if (ReferenceEquals(Active, rt)) Active = null;
    }

    protected override void OnReleased()
    {
        temporaryPool.Remove(this);
        if (ReferenceEquals(Active, this)) Active = null;
        Backend.GpuResources.Forget(this);
    }
}
