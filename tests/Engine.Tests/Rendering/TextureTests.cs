using System.Numerics;
using Brimlo.Engine.Rendering;
using static Brimlo.Engine.Tests.Rendering.PngFixture;

namespace Brimlo.Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public async Task ImagesDecodeOffTheMainThreadAndTexturesDoNotShareTheirPixels()
    {
        var png = Png(2, 1, 6, [[255, 0, 0, 255, 0, 0, 255, 255]]);
        var image = (await Task.Run(() => Texture2D.DecodeImage(png)))!;
        Assert.Equal((2, 1), (image.Width, image.Height));
        Assert.Null(Texture2D.DecodeImage([1, 2, 3]));
        var a = new Texture2D(1, 1);
        var b = new Texture2D(1, 1);
        a.SetImage(image);
        b.SetImage(image);
        a.SetPixel(0, 0, Color.Black);
        Assert.Equal(new Color32(255, 0, 0, 255), b.GetPixel32(0, 0));
        Assert.Equal((2, 1), (b.Width, b.Height));
    }

    [Fact]
    public void PngRowsLoadBottomUp()
    {
        // 2x2 RGBA: top row red, green; bottom row blue, half-transparent white.
        var png = Png(2, 2, 6, [[255, 0, 0, 255, 0, 255, 0, 255], [0, 0, 255, 255, 255, 255, 255, 128]]);
        var t = new Texture2D(2, 2);
        Assert.True(t.LoadImage(png));
        Assert.Equal(new Color32(0, 0, 255, 255), t.GetPixel32(0, 0));      // bottom-left
        Assert.Equal(new Color32(255, 255, 255, 128), t.GetPixel32(1, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(0, 1));      // top-left
    }

    [Fact]
    public void PngFiltersAndPalettesDecode()
    {
        // Sub filter: each byte stores the difference to the pixel on its left.
        var sub = Png(3, 1, 2, [[10, 20, 30, 5, 5, 5, 250, 0, 0]], filter: 1);
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(sub));
        Assert.Equal(new Color32(15, 25, 35, 255), t.GetPixel32(1, 0));
        Assert.Equal(new Color32(9, 25, 35, 255), t.GetPixel32(2, 0)); // wraps modulo 256

        var pal = Png(2, 1, 3, [[1, 0]], palette: [0, 0, 0, 200, 100, 50], trns: [255, 7]);
        Assert.True(t.LoadImage(pal));
        Assert.Equal(new Color32(200, 100, 50, 7), t.GetPixel32(0, 0));
        Assert.Equal(2, t.Width);
    }

    [Fact]
    public void UndecodableBytesLeaveTheTextureAlone()
    {
        var t = new Texture2D(2, 2);
        t.Fill(Color.Red);
        Assert.False(t.LoadImage([1, 2, 3, 4]));
        var truncated = Png(2, 2, 6, [[1, 2, 3, 4, 5, 6, 7, 8]]); // one row short
        Assert.False(t.LoadImage(truncated));
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(1, 1));
        Assert.Equal(2, t.Width);
    }

    [Fact]
    public void SpritesCoverTheirRectangleAndRefuseBadOnes()
    {
        var t = new Texture2D(64, 32);
        var s = Sprite.Create(t, new RectF(16, 0, 32, 16), new Vector2(0.5f, 0.5f), border: new Vector4(4, 2, 4, 2));
        Assert.Equal(new Vector4(0.25f, 0, 0.75f, 0.5f), s.OuterUV);
        Assert.Equal(new Vector4(20f / 64, 2f / 32, 44f / 64, 14f / 32), s.InnerUV);
        Assert.Throws<ArgumentException>(() => Sprite.Create(t, new RectF(40, 0, 32, 16), Vector2.Zero));
        Assert.Throws<ArgumentException>(() => Sprite.Create(t, new RectF(0, 0, 8, 8), Vector2.Zero, border: new Vector4(5, 0, 5, 0)));
    }
}
