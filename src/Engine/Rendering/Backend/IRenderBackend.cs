namespace Brimlo.Engine.Rendering.Backend;

/// <summary>
/// What the renderer asks of the graphics side. The renderer builds draw lists and the 2D queue on the CPU and
/// hands them here; a window's backend draws them, the headless one only keeps what tests can read back.
/// </summary>
internal interface IRenderBackend
{
    /// <summary>Start of a drawn frame: frees what released assets held.</summary>
    void BeginFrame();

    /// <summary>Draws one camera's list into its target texture or the screen.</summary>
    void Execute(DrawList list, Camera camera);

    /// <summary>Draws the 2D overlay queue over everything the cameras drew.</summary>
    void Draw2D(Batch2D batch);

    /// <summary>Makes every glyph atlas text in the font may be drawn from (each size bucket) ahead of drawing.</summary>
    void PrepareFont(Font font);

    /// <summary>Decodes image bytes the engine's own decoder does not know (JPEG, BMP); false when it cannot.</summary>
    bool TryDecodeImage(byte[] data, out Color32[]? pixels, out int width, out int height);

    /// <summary>Copies a render texture's pixels into <paramref name="into"/>; false when it holds none.</summary>
    bool TryReadRenderTexture(RenderTexture target, Color32[] into);

    /// <summary>The screen's pixels, row 0 at the bottom; false when there is no screen.</summary>
    bool TryReadScreen(out Color32[] pixels, out int width, out int height);
}
