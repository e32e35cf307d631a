using System.Numerics;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Tests.Core;

namespace Brimlo.Engine.Tests.Rendering;

// The 2D queue is process-wide, like the world: these run in the world collection.
public class Draw2DTests : WorldTest
{
    [Fact]
    public void SlicedSpriteKeepsCornerSizesAndStretchesTheMiddle()
    {
        var tex = new Texture2D(32, 32);
        var sprite = Sprite.Create(tex, new RectF(0, 0, 32, 32), Vector2.Zero, border: new Vector4(8, 8, 8, 8));
        Draw2D.Sliced(sprite, new RectF(100, 50, 200, 40), Color.White);
        var v = Draw2D.Queue.VertexSpan;
        Assert.Equal(16, v.Length);
        Assert.Equal(54, Draw2D.Queue.IndexSpan.Length);
        Assert.Equal(new Vector3(108, 58, 0), v[5].Position);                // inner top-left corner
        Assert.Equal(new Vector4(8f / 32, 24f / 32, 0, 0), v[5].Uv0);       // screen top is texture top (high v)

        // Smaller than its borders: the borders shrink evenly.
        Draw2D.Batch.Reset();
        Draw2D.Sliced(sprite, new RectF(0, 0, 8, 40), Color.White);
        Assert.Equal(4f, Draw2D.Queue.VertexSpan[1].Position.X, 4);
    }

    [Fact]
    public void SameTextureDrawsMergeAndScissorsNest()
    {
        Draw2D.Rect(new RectF(0, 0, 10, 10), Color.Red);
        Draw2D.Rect(new RectF(20, 0, 10, 10), Color.Blue);
        Assert.Equal(1, Draw2D.Queue.Commands.Length);
        Assert.Equal([0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4], Draw2D.Queue.IndexSpan.ToArray().Select(i => (int)i));

        Draw2D.PushScissor(new RectF(0, 0, 100, 100));
        Draw2D.PushScissor(new RectF(50, 50, 100, 100));
        Draw2D.Rect(new RectF(0, 0, 10, 10), Color.Red);
        Assert.Equal(new RectF(50, 50, 50, 50), Draw2D.Queue.Commands[^1].Scissor);
        Draw2D.PopScissor();
        Draw2D.PopScissor();
        Assert.Throws<InvalidOperationException>(Draw2D.PopScissor);
    }

    [Fact]
    public void CustomVerticesCarryEveryChannelAndAreChecked()
    {
        var v = new UIVertex[3];
        for (int i = 0; i < 3; i++) v[i] = new UIVertex { Position = new Vector3(i, i, 0), Uv3 = new Vector4(i, 2, 3, 4), Tangent = new Vector4(1, 0, 0, 0.5f) };
        Draw2D.Vertices(v, [0, 1, 2], shader: Shader2D.DistanceField);
        var cmd = Draw2D.Queue.Commands[0];
        Assert.Same(Shader2D.DistanceField, cmd.Shader);
        Assert.Equal(new Vector4(2, 2, 3, 4), Draw2D.Queue.VertexSpan[2].Uv3);
        Assert.Throws<ArgumentException>(() => Draw2D.Vertices(v, [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => Draw2D.Vertices(v, [0, 1]));
    }

    [Fact]
    public void Queued_text_keeps_its_own_characters_when_later_text_grows_the_queue_or_the_source_changes()
    {
        var source = "one".ToCharArray();
        string[] later = [new string('x', 3000), "three"];
        Draw2D.Text(Font.Default, source, Vector2.Zero, 20, Color.White);
        source[0] = 'X';
        foreach (var t in later) Draw2D.Text(Font.Default, t, Vector2.Zero, 20, Color.White);
        var cmds = Draw2D.Queue.Commands;
        Assert.Equal(["one", .. later], cmds.ToArray().Select(c => c.Text));
        Draw2D.Text(Font.Default, ReadOnlySpan<char>.Empty, Vector2.Zero, 20, Color.White);
        Assert.Equal(3, Draw2D.Queue.Commands.Length);
    }

    [Fact]
    public void WrappedTextQueuesOneRunPerLine()
    {
        var font = Font.Default;
        Draw2D.TextWrapped(font, "one two three", new RectF(0, 0, font.MeasureWidth("one two", 20) + 1, 100), 20, Color.White, alignX: 1f);
        var cmds = Draw2D.Queue.Commands;
        Assert.Equal(2, cmds.Length);
        Assert.Equal("three", cmds[1].Text);
        Assert.Equal(font.LineHeight(20), cmds[1].Position.Y, 3);
        Assert.True(cmds[1].Position.X > 0); // right-aligned
    }

    [Fact]
    public void The_top_overlay_is_queued_after_every_canvas()
    {
        var order = new List<string>();
        Action canvases = () => { Draw2D.Rect(new RectF(0, 0, 10, 10), Color.Red); order.Add("canvas"); };
        Action top = () => order.Add($"top after {Draw2D.Queue.VertexSpan.Length} vertices");
        Renderer.BeforeOverlay += canvases;
        Renderer.TopOverlay += top;
        try { Renderer.DrawFrame(); }
        finally
        {
            Renderer.BeforeOverlay -= canvases;
            Renderer.TopOverlay -= top;
        }
        Assert.Equal(["canvas", "top after 4 vertices"], order);
    }
}
