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

    [Fact]
    public void A_scene_switched_on_while_loading_is_drawn_the_first_time_without_growing_anything()
    {
        // Two like scenes on their own layers, each seen by its own camera: one switched on as usual, its camera's
        // list given room ahead; the other as a process that draws nothing would (nothing made ahead).
        Camera Scene(int layer, bool prepared)
        {
            var before = Renderer.BuildsDrawListsWithoutGpu;
            Renderer.BuildsDrawListsWithoutGpu = prepared;
            try
            {
                var cam = new SceneObject($"Camera{layer}").AddComponent<Camera>();
                cam.CullingMask = 1 << layer;
                cam.Transform.Position = new Vector3(0, 2, -30);
                var material = new Material("M");
                var box = MeshBuilder.Box(Vector3.One);
                for (int i = 0; i < 600; i++)
                {
                    var o = new SceneObject($"Box{i}") { Layer = layer };
                    o.Transform.Position = new Vector3(i % 30 - 15, i / 30 % 20 - 10, 10);
                    var r = o.AddComponent<MeshRenderer>();
                    r.SharedMesh = box;
                    r.SharedMaterial = material;
                }
                var fx = new SceneObject("Embers") { Layer = layer }.AddComponent<ParticleSystem>();
                fx.MaxParticles = 500;
                fx.RateOverTime = 30000f;
                fx.SharedMaterial = new Material("Ember") { Lit = false, Blend = BlendMode.Additive, VertexColors = true };
                if (prepared) Renderer.ReserveDrawList(cam);
                return cam;
            }
            finally { Renderer.BuildsDrawListsWithoutGpu = before; }
        }
        var plain = Scene(1, prepared: false);
        var ready = Scene(2, prepared: true);
        W.Step(1f / 60f);

        long FirstDraw(Camera cam)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Renderer.BuildDrawList(cam);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long plainBytes = FirstDraw(plain), readyBytes = FirstDraw(ready);
        Assert.True(plainBytes > 10 * Math.Max(readyBytes, 1024), $"unprepared {plainBytes} B, prepared {readyBytes} B");
        Assert.Equal(plain.CachedDrawList!.Count, ready.CachedDrawList!.Count);
        Assert.Equal(601, ready.CachedDrawList.Count);
    }
}
