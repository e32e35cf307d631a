using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brimlo.Engine.Rendering.Backend;

/// <summary>Uploads textures and render targets and reads images back from memory, targets and the screen.</summary>
internal sealed unsafe partial class RaylibBackend
{
    private static uint TextureId(Texture? t)
    {
        if (t is null || t.IsDestroyed) t = Texture2D.WhiteTexture;
        if (t is RenderTexture rt) return GetTarget(rt).Target.Texture.Id;
        var tex = (Texture2D)t;
        if (!GpuResources.Textures.TryGetValue(tex, out var gt)) { gt = new GpuResources.GpuTexture(); GpuResources.Textures[tex] = gt; }
        if (gt.Version != tex.Version && tex.IsReadable)
        {
            var px = tex.RawPixels;
            fixed (Color32* p = px)
            {
                if (gt.Id != 0 && gt.Width == tex.Width && gt.Height == tex.Height)
                    Rlgl.UpdateTexture(gt.Id, 0, 0, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, p);
                else
                {
                    if (gt.Id != 0) Rlgl.UnloadTexture(gt.Id);
                    gt.Id = Rlgl.LoadTexture(p, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    gt.Width = tex.Width; gt.Height = tex.Height;
                }
            }
            ApplySampling(gt.Id, tex);
            gt.Version = tex.Version;
            if (tex.DropAfterUpload) tex.DropCpuCopy();
        }
        return gt.Id;
    }

    private static void ApplySampling(uint id, Texture t)
    {
        int filter = t.FilterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        int wrap = t.WrapMode == TextureWrapMode.Clamp ? Rlgl.TEXTURE_WRAP_CLAMP : Rlgl.TEXTURE_WRAP_REPEAT;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
    }

    private static GpuResources.GpuTexture GetTarget(RenderTexture rt)
    {
        if (!GpuResources.Textures.TryGetValue(rt, out var gt)) { gt = new GpuResources.GpuTexture { IsTarget = true }; GpuResources.Textures[rt] = gt; }
        if (gt.Target.Id == 0 || gt.Width != rt.Width || gt.Height != rt.Height)
        {
            if (gt.Target.Id != 0) Raylib.UnloadRenderTexture(gt.Target);
            gt.Target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
            gt.Width = rt.Width; gt.Height = rt.Height; gt.Version = -1;
        }
        if (gt.Version != rt.Version) { ApplySampling(gt.Target.Texture.Id, rt); gt.Version = rt.Version; }
        return gt;
    }

    internal static void FreeTexture(GpuResources.GpuTexture gt)
    {
        if (gt.IsTarget) { if (gt.Target.Id != 0) Raylib.UnloadRenderTexture(gt.Target); }
        else if (gt.Id != 0) Rlgl.UnloadTexture(gt.Id);
        gt.Id = 0; gt.Target = default;
    }

    /// <summary>Decodes JPEG (or other formats the library knows) into RGBA rows, bottom row first.</summary>
    public bool TryDecodeImage(byte[] data, out Color32[]? pixels, out int width, out int height)
    {
        pixels = null; width = height = 0;
        string ext = data.Length > 2 && data[0] == 0xFF && data[1] == 0xD8 ? ".jpg" : data.Length > 1 && data[0] == (byte)'B' && data[1] == (byte)'M' ? ".bmp" : ".png";
        if (!TakeRowsBottomUp(Raylib.LoadImageFromMemory(ext, data), out var rows, out width, out height)) return false;
        pixels = rows;
        return true;
    }

    /// <summary>Converts a loaded image (top row first) to RGBA rows, bottom row first, and unloads it.
    /// False for an image that did not load or is empty.</summary>
    private static bool TakeRowsBottomUp(Image img, out Color32[] pixels, out int width, out int height)
    {
        pixels = []; width = height = 0;
        if (img.Data == null) return false;
        try
        {
            if (img.Width <= 0 || img.Height <= 0) return false;
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            width = img.Width; height = img.Height;
            pixels = new Color32[width * height];
            var src = (Color32*)img.Data;
            for (int y = 0; y < height; y++)
                new ReadOnlySpan<Color32>(src + (height - 1 - y) * width, width).CopyTo(pixels.AsSpan(y * width, width));
            return true;
        }
        finally { Raylib.UnloadImage(img); }
    }

    public bool TryReadRenderTexture(RenderTexture rt, Color32[] into)
    {
        if (!GpuResources.Textures.TryGetValue(rt, out var gt) || gt.Target.Id == 0) return false;
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromTexture(gt.Target.Texture);
        if (img.Data == null) return false;
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            int n = Math.Min(into.Length, img.Width * img.Height);
            new ReadOnlySpan<Color32>(img.Data, n).CopyTo(into);
            return true;
        }
        finally { Raylib.UnloadImage(img); }
    }

    public bool TryReadScreen(out Color32[] pixels, out int width, out int height)
    {
        Rlgl.DrawRenderBatchActive();
        return TakeRowsBottomUp(Raylib.LoadImageFromScreen(), out pixels, out width, out height);
    }
}
