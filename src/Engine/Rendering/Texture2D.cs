using System.Numerics;

namespace Brimlo.Engine.Rendering;

/// <summary>
/// A 2D texture with a CPU copy of its pixels (RGBA bytes, row 0 at the bottom, as texture
/// coordinates run: (0, 0) is the bottom-left corner). <see cref="Apply"/> sends changes to the
/// graphics card when a window is open; headless, only the CPU copy exists.
/// </summary>
public sealed class Texture2D : Texture
{
    private Color32[] pixels;
    private int width, height;

    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        this.width = width; this.height = height; Name = name;
        pixels = new Color32[width * height];
        Array.Fill(pixels, new Color32(205, 205, 205, 255));
    }

    public override int Width => width;
    public override int Height => height;

    /// <summary>True when <see cref="Apply"/> dropped the CPU copy.</summary>
    public bool IsReadable { get; private set; } = true;

    public Color32 GetPixel32(int x, int y) { CheckReadable(); return pixels[Index(x, y)]; }
    public Color GetPixel(int x, int y) => GetPixel32(x, y);
    public void SetPixel(int x, int y, Color c) { CheckReadable(); pixels[Index(x, y)] = c; }

    /// <summary>Colour at a texture coordinate, bilinear between texels, edges clamped.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        CheckReadable();
        float x = u * width - 0.5f, y = v * height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Color P(int px, int py) => pixels[Math.Clamp(py, 0, height - 1) * width + Math.Clamp(px, 0, width - 1)];
        return Color.LerpUnclamped(Color.LerpUnclamped(P(x0, y0), P(x0 + 1, y0), fx), Color.LerpUnclamped(P(x0, y0 + 1), P(x0 + 1, y0 + 1), fx), fy);
    }

    public Color32[] GetPixels32() { CheckReadable(); return (Color32[])pixels.Clone(); }
    public ReadOnlySpan<Color32> PixelSpan { get { CheckReadable(); return pixels; } }

    public Color[] GetPixels()
    {
        CheckReadable();
        var r = new Color[pixels.Length];
        for (int i = 0; i < r.Length; i++) r[i] = pixels[i];
        return r;
    }

    public void SetPixels32(Color32[] colors)
    {
        CheckReadable();
        if (colors.Length != pixels.Length) throw new ArgumentException($"expected {pixels.Length} pixels, got {colors.Length}");
        Array.Copy(colors, pixels, pixels.Length);
    }

    public void SetPixels(Color[] colors)
    {
        CheckReadable();
        if (colors.Length != pixels.Length) throw new ArgumentException($"expected {pixels.Length} pixels, got {colors.Length}");
        for (int i = 0; i < pixels.Length; i++) pixels[i] = colors[i];
    }

    public void Fill(Color c) { CheckReadable(); Array.Fill(pixels, (Color32)c); }

    /// <summary>Resizes (contents become undefined grey); used before <see cref="LoadImage"/>.</summary>
    public void Reinitialize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth));
        width = newWidth; height = newHeight; pixels = new Color32[width * height]; IsReadable = true; Version++;
    }

    /// <summary>Sends the pixels to the graphics card on the next frame; with
    /// <paramref name="makeNoLongerReadable"/> the CPU copy is dropped afterwards.</summary>
    public void Apply(bool makeNoLongerReadable = false)
    {
        Version++;
        if (makeNoLongerReadable) dropAfterUpload = true;
        if (makeNoLongerReadable && !Renderer.GpuAvailable) DropCpuCopy();
    }

    private bool dropAfterUpload;
    internal bool DropAfterUpload => dropAfterUpload;
    internal void DropCpuCopy() { pixels = []; IsReadable = false; dropAfterUpload = false; }
    internal Color32[] RawPixels => pixels;

    /// <summary>Decodes PNG bytes into this texture (resizing it). JPEG and other formats decode
    /// through the graphics backend when a window is open. False (texture unchanged) when the data
    /// cannot be decoded, or is a PNG beyond the decoder's limits.</summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        if (DecodeImage(data) is not { } image) return false;
        SetImage(image, markNonReadable);
        return true;
    }

    /// <summary>
    /// Decodes image bytes into pixels without touching any texture, so it may run on a worker thread: the
    /// decode of a large image then costs no frame, and <see cref="SetImage"/> hands the pixels over on the main
    /// thread. Null when the bytes are not an image (or a PNG beyond the decoder's limits).
    /// </summary>
    public static DecodedImage? DecodeImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Color32[]? px; int w, h;
        // A PNG that our decoder refuses is not handed on: the decoder's limits hold with and without a window.
        if (PngDecoder.IsPng(data))
        {
            if (!PngDecoder.TryDecode(data, out px, out w, out h)) return null;
        }
        else if (!Renderer.CurrentBackend.TryDecodeImage(data, out px, out w, out h)) return null;
        return new DecodedImage(w, h, px!);
    }

    /// <summary>Takes decoded pixels (resizing this texture) and sends them to the graphics card on the next frame.</summary>
    public void SetImage(DecodedImage image, bool markNonReadable = false)
    {
        ArgumentNullException.ThrowIfNull(image);
        width = image.Width; height = image.Height; pixels = image.Take(); IsReadable = true;
        Apply(markNonReadable);
    }

    /// <summary>Copies a rectangle of the active render texture (or the screen when none is active)
    /// into this texture at (destX, destY). Rectangles are in pixels from the bottom-left.</summary>
    public void ReadPixels(RectF source, int destX, int destY)
    {
        CheckReadable();
        int sx = (int)source.X, sy = (int)source.Y, sw = (int)source.Width, sh = (int)source.Height;
        var src = RenderTexture.Active;
        Color32[] from; int fw, fh;
        if (IsAlive(src)) { from = src.ReadBack(); fw = src.Width; fh = src.Height; }
        else { (from, fw, fh) = Renderer.ReadScreen(); }
        for (int y = 0; y < sh; y++)
            for (int x = 0; x < sw; x++)
            {
                int rx = sx + x, ry = sy + y, dx = destX + x, dy = destY + y;
                if ((uint)rx >= (uint)fw || (uint)ry >= (uint)fh || (uint)dx >= (uint)width || (uint)dy >= (uint)height) continue;
                pixels[dy * width + dx] = from[ry * fw + rx];
            }
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {width}x{height}");
        return y * width + x;
    }

    private void CheckReadable()
    {
        if (!IsReadable) throw new InvalidOperationException($"texture '{Name}' is not readable");
    }

    protected override void OnReleased() => Backend.GpuResources.Forget(this);

    private static Texture2D? white, black;

    /// <summary>A 4x4 opaque white texture (the default for untextured drawing).</summary>
    public static Texture2D WhiteTexture => white is not null && !white.IsDestroyed ? white : white = Solid("White", Color.White);
    public static Texture2D BlackTexture => black is not null && !black.IsDestroyed ? black : black = Solid("Black", Color.Black);

    /// <summary>A 32x32 white disc whose alpha falls smoothly from the centre to the rim; the fall
    /// starts at <paramref name="solidFraction"/> of the radius (0: a soft dot).</summary>
    internal static Texture2D SoftDisc(string name, float solidFraction)
    {
        var t = new Texture2D(32, 32, name) { WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                float dx = (x + 0.5f) / 16f - 1f, dy = (y + 0.5f) / 16f - 1f;
                float a = Math.Clamp((1f - MathF.Sqrt(dx * dx + dy * dy)) / (1f - solidFraction), 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        t.Apply();
        return t;
    }

    private static Texture2D Solid(string name, Color c)
    {
        var t = new Texture2D(4, 4, name);
        t.Fill(c);
        t.Apply();
        return t;
    }
}
