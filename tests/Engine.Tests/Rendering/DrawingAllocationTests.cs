using System.Numerics;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Tests.Core;

namespace Brimlo.Engine.Tests.Rendering;

public class DrawingAllocationTests : WorldTest
{
    [Fact]
    public void SteadyHeadlessFramesBuildDrawListsAndTheOverlayWithoutAllocating()
    {
        Renderer.Attach(W);
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, -8);
        var material = new Material("M") { Color = Color.Red };
        var glass = new Material("Glass") { Blend = BlendMode.Transparent, Color = new Color(1, 1, 1, 0.5f) };
        for (int i = 0; i < 20; i++)
        {
            var box = new SceneObject($"Box{i}");
            box.Transform.Position = new Vector3(i % 5 - 2, 0, i / 5 * 2);
            var r = box.AddComponent<MeshRenderer>();
            r.SharedMesh = MeshBuilder.Box(Vector3.One);
            r.SharedMaterial = i % 3 == 0 ? glass : material;
        }
        var shadowed = new SceneObject("Shadowed");
        shadowed.AddComponent<BlobShadow>();
        var fx = new SceneObject("Embers").AddComponent<ParticleSystem>();
        fx.MaxParticles = 50;
        fx.RateOverTime = 3000f;
        fx.SharedMaterial = new Material("Ember") { Lit = false, Blend = BlendMode.Additive, VertexColors = true };
        void Frame()
        {
            Draw2D.Rect(new RectF(0, 0, 20, 20), Color.Green);
            Draw2D.Text(Font.Default, "Brimlo", new Vector2(10, 20), 24, Color.White);
            W.Step(1f / 60f);
        }
        for (int i = 0; i < 30; i++) Frame();

        SteadyAllocations.AssertNone(100, _ => Frame());
        Assert.Equal(50, fx.ParticleCount);
        Assert.True(cam.CachedDrawList!.Visible >= 20, $"{cam.CachedDrawList.Visible} visible");
        Assert.Empty(Errors);
    }
}
