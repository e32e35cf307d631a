using System.Numerics;

namespace Brimlo.Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>Base of 2D textures and render textures.</summary>
public abstract class Texture : Asset
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    private FilterMode filterMode = FilterMode.Bilinear;
    private TextureWrapMode wrapMode = TextureWrapMode.Repeat;
    public FilterMode FilterMode { get => filterMode; set { filterMode = value; Version++; } }
    public TextureWrapMode WrapMode { get => wrapMode; set { wrapMode = value; Version++; } }
    /// <summary>Changes when pixels or settings change; the backend re-uploads on a new version.</summary>
    public int Version { get; protected set; }
    public Vector2 TexelSize => new(1f / Width, 1f / Height);
}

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
        if (src != null) { from = src.ReadBack(); fw = src.Width; fh = src.Height; }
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

/// <summary>A rectangle of a texture shown as an image: pixel rectangle (from the bottom-left),
/// pivot (0..1 of the rectangle), borders (left, bottom, right, top in pixels) for 9-slicing.</summary>
public sealed class Sprite : Asset
{
    private Sprite(Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture; Rect = rect; Pivot = pivot; PixelsPerUnit = pixelsPerUnit; Border = border;
        Name = texture.Name;
    }

    /// <summary>A sprite over a rectangle of the texture. The rectangle must lie inside the texture
    /// and borders must fit inside the rectangle.</summary>
    public static Sprite Create(Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width + 1e-3f || rect.YMax > texture.Height + 1e-3f)
            throw new ArgumentException($"sprite rectangle {rect} is outside the {texture.Width}x{texture.Height} texture");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
            throw new ArgumentException("sprite borders must be non-negative and fit inside the rectangle");
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    public Texture Texture { get; }
    public RectF Rect { get; }
    /// <summary>Pivot as a fraction of the rectangle (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }
    /// <summary>Transparent margins trimmed off the rectangle (left, bottom, right, top); none for our sprites.</summary>
    public Vector4 Padding => Vector4.Zero;

    /// <summary>Texture coordinates of the rectangle: (uMin, vMin, uMax, vMax).</summary>
    public Vector4 OuterUV => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>Texture coordinates of the rectangle less its borders.</summary>
    public Vector4 InnerUV => new((Rect.X + Border.X) / Texture.Width, (Rect.Y + Border.Y) / Texture.Height,
        (Rect.XMax - Border.Z) / Texture.Width, (Rect.YMax - Border.W) / Texture.Height);

    public bool HasBorder => Border != Vector4.Zero;
}

/// <summary>The pixels of a decoded image (row 0 at the bottom), ready for <see cref="Texture2D.SetImage"/>.</summary>
public sealed class DecodedImage
{
    internal DecodedImage(int width, int height, Color32[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    internal Color32[] Pixels { get; }

    private bool taken;

    /// <summary>The pixels for a texture: the first taker gets the array itself, later ones a copy, so no two textures share it.</summary>
    internal Color32[] Take()
    {
        if (!taken)
        {
            taken = true;
            return Pixels;
        }
        return (Color32[])Pixels.Clone();
    }
}
