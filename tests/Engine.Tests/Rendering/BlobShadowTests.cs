using System.Numerics;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Tests.Core;

namespace Brimlo.Engine.Tests.Rendering;

public class BlobShadowTests : WorldTest
{
    private static BlobShadow Rider(Vector3 at)
    {
        var o = new SceneObject("Rider");
        o.Transform.Position = at;
        return o.AddComponent<BlobShadow>();
    }

    [Fact]
    public void FadesWithHeightOverTheGroundAndVanishesOutOfReach()
    {
        BlobShadow.GroundHeight = _ => 1f;
        var s = Rider(new Vector3(3, 3, 0));
        s.MaxHeight = 8;
        Assert.True(s.HasGround);
        Assert.Equal(new Vector3(3, 1, 0), s.GroundPoint);
        Assert.Equal(0.55f * 0.75f, s.CurrentOpacity, 4);
        s.Transform.Position = new Vector3(3, 20, 0);
        Assert.False(s.HasGround);
        BlobShadow.GroundHeight = null;
        s.Transform.Position = new Vector3(3, 2, 0);
        Assert.False(s.HasGround); // no probe: no shadow
    }

    [Fact]
    public void UsesThePhysicsRayWhenGivenAndHonoursShadowDistance()
    {
        int calls = 0;
        BlobShadow.Raycast = (Vector3 o, Vector3 d, float max, int mask, out Vector3 p, out Vector3 n) =>
        {
            calls++;
            p = new Vector3(o.X, 0, o.Z); n = Vector3.UnitY;
            return mask == 1 << 3 && d == -Vector3.UnitY;
        };
        var s = Rider(new Vector3(0, 1, 10));
        s.GroundMask = 1 << 3;
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, 0);
        cam.Transform.LookAt(new Vector3(0, 0, 10));
        RenderSettings.ShadowDistance = 30;
        Assert.Equal(1, Renderer.BuildDrawList(cam).TransparentCount);
        Assert.Equal(1, calls); // one probe per placement per frame
        RenderSettings.ShadowDistance = 5;
        Assert.Equal(0, Renderer.BuildDrawList(cam).Count);
        RenderSettings.ShadowDistance = 30;
        RenderQuality.Shadows = ShadowQuality.Disable;
        Assert.Equal(0, Renderer.BuildDrawList(cam).Count);
    }
}
