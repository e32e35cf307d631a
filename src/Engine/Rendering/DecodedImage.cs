using System.Numerics;

namespace Brimlo.Engine.Rendering;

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
