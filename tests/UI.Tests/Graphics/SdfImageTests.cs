/*
 * Checks what SdfImage writes into its mesh: the vertex and index counts, and the edge band,
 * gradient, outline and shadow values carried in the vertex channels. Icon builds a star on the
 * script's canvas, applies a test's settings and refreshes the image, and the test then reads
 * GetMesh. The assertions look at vertex data and not at drawn pixels.
 */
using System.Numerics;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation.Util;
using Brimlo.UI.Building;
using Brimlo.UI.Graphics;
using Brimlo.UI.Testing;

namespace Brimlo.UI.Tests.Graphics;

[Collection(UICollection.Name)]
public class SdfImageTests : IDisposable
{
    private readonly ScreenScript s = new();

    public void Dispose() => s.Dispose();

    /// <summary>
    /// The setup runs after the sprite is set and before Refresh, so its settings are in the mesh
    /// the test reads. The default size equals the 128 asked of the sprite, which makes it the
    /// native size.
    /// </summary>
    private SdfImage Icon(float size = 128, Action<SdfImage>? setup = null)
    {
        var rt = UINode.NewRect("Icon", s.Canvas.Transform);
        rt.SizeDelta = new Vector2(size, size);
        var img = rt.SceneObject.AddComponent<SdfImage>();
        img.Sprite = SdfSprites.Get(SdfShape.Star, 128);
        setup?.Invoke(img);
        img.Refresh();
        return img;
    }

    /// <summary>
    /// The order matters: the first colour belongs to the top-left corner and the fourth to the
    /// bottom-left, as the gradient test checks.
    /// </summary>
    private static readonly List<Color> Four = [Color.Red, Color.Green, Color.Blue, Color.White];

    [Fact]
    public void Without_effects_it_is_a_plain_quad_with_the_default_normal_and_tangent()
    {
        var mesh = Icon(setup: i => i.colors = [Color.Red, Color.Green, Color.Blue]).GetMesh(); // three colours: ignored
        Assert.Equal(4, mesh.CurrentVertCount);
        Assert.Equal(6, mesh.CurrentIndexCount);
        foreach (var v in mesh.Vertices)
        {
            Assert.Equal(new Vector3(0, 0, -1), v.Normal);
            // An outlined mesh has a Tangent.W above zero, so the -1 here marks a vertex without
            // an outline.
            Assert.Equal(new Vector4(1, 0, 0, -1), v.Tangent);
            Assert.Equal(Color32.White, v.Color);
            Assert.Equal(Vector4.Zero, v.Uv2);
        }
    }

    [Theory]
    [InlineData(128, 0.125f)]  // native size on a canvas of scale 1
    [InlineData(12.8f, 0.49f)] // a tenth: the cap
    public void The_anti_aliasing_band_follows_the_drawn_size(float size, float band)
    {
        var v = Icon(size).GetMesh().Vertices[0];
        // The band lies evenly around the edge value 0.5: 0.375 to 0.625 at native size. A tenth
        // of the size would need a band ten times as wide, 1.25, so the cap of 0.49 applies and
        // gives 0.01 to 0.99.
        Assert.Equal(0.5f - band, v.Uv1.X, 4);
        Assert.Equal(0.5f + band, v.Uv1.Y, 4);
    }

    [Fact]
    public void A_gradient_makes_a_fan_whose_centre_carries_the_mean_and_outline_colours_alone_select_it()
    {
        var mesh = Icon(setup: i => i.colors = Four).GetMesh();
        // One centre and four corners make 5 vertices, and the four triangles between them make 12
        // indices.
        Assert.Equal(5, mesh.CurrentVertCount);
        Assert.Equal(12, mesh.CurrentIndexCount);
        Color32 mean = (Color.Red + Color.Green + Color.Blue + Color.White) / 4;
        Assert.Equal(mean, mesh.Vertices[0].Color);
        Assert.Equal((Color32)Color.White, mesh.Vertices[1].Color); // bottom-left takes the fourth colour

        // Only the outline colours are set, which is enough to select the fan. The fill stays one
        // flat colour, and the gradient travels in the tangents.
        var outlined = Icon(setup: i => { i.outlineColors = Four; i.outlineScale = 4; i.Color = Color.Yellow; }).GetMesh();
        Assert.Equal(5, outlined.CurrentVertCount);
        Assert.All(outlined.Vertices.ToArray(), v => Assert.Equal((Color32)Color.Yellow, v.Color));
        Assert.Equal(1, outlined.Vertices[2].Tangent.X); // top-left outline: red
        Assert.True(outlined.Vertices[0].Tangent.W > 0);
    }

    [Fact]
    public void A_shadow_travels_in_the_normal_and_the_second_and_third_coordinates()
    {
        var v = Icon(setup: i => { i.shadowOffset = new Vector2(3, -3); i.shadowColor = new Color(0, 0, 0.5f, 0.6f); i.shadowSpread = 0.1f; }).GetMesh().Vertices[0];
        // The shadow's red, green and blue take the place of the normal. Its alpha of 0.6 sits
        // beside the spread in Uv2, and Uv3 is checked only for the direction of the offset.
        Assert.Equal(new Vector3(0, 0, 0.5f), v.Normal);
        Assert.Equal(new Vector4(0.1f, 0.6f, 0, 0), v.Uv2);
        Assert.True(v.Uv3.X > 0 && v.Uv3.Y < 0);
    }

    [Fact]
    public void The_fill_table_sets_a_distance_field_image_sprite()
    {
        var img = Icon();
        var heart = SdfSprites.Get(SdfShape.Heart);
        img.Set(heart);
        Assert.Same(heart, img.Sprite);
    }
}
