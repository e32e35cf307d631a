using System.Numerics;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Tests.Core;

namespace Brimlo.Engine.Tests.Rendering;

public class CameraTests : WorldTest
{
    private static Camera MakeCamera()
    {
        Screen.SetSize(1280, 720);
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.FieldOfView = 90;
        return cam;
    }

    [Fact]
    public void WorldToScreenPutsTheViewAxisAtTheCentreAndTheFovEdgeAtTheTop()
    {
        var cam = MakeCamera();
        Assert.Equal(new Vector3(640, 360, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        // 45 degrees up (half of the 90 degree field of view) is the top edge.
        var top = cam.WorldToScreenPoint(new Vector3(0, 10, 10));
        Assert.Equal(720f, top.Y, 3);
        // Right in the world is right on the screen (no mirroring).
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 10)).X > 640);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -3)).Z < 0);
    }

    [Fact]
    public void ScreenPointsFollowTheCameraAndRoundTrip()
    {
        var cam = MakeCamera();
        cam.Transform.Position = new Vector3(5, 2, -3);
        cam.Transform.Rotation = MathX.Euler(0, 90, 0); // looking along +x
        var p = new Vector3(25, 4, -6);
        var s = cam.WorldToScreenPoint(p);
        Assert.Equal(20f, s.Z, 4);
        Assert.True(s.X > 640, "-z is to the right when looking along +x (right = up x forward)");
        var back = cam.ScreenToWorldPoint(s);
        Assert.Equal(p.X, back.X, 3); Assert.Equal(p.Y, back.Y, 3); Assert.Equal(p.Z, back.Z, 3);
    }

    [Fact]
    public void AspectFollowsTheTargetTextureAndPlanesMustBePositive()
    {
        var cam = MakeCamera();
        Assert.Equal(1280f / 720f, cam.Aspect, 5);
        cam.TargetTexture = new RenderTexture(256, 128);
        Assert.Equal(2f, cam.Aspect);
        Assert.Equal(new Vector3(128, 64, 1), cam.WorldToScreenPoint(Vector3.UnitZ));
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.NearClipPlane = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.FarClipPlane = -1);
    }

    [Fact]
    public void MainCameraPrefersTheTaggedOne()
    {
        var a = MakeCamera();
        var b = new SceneObject("Main") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(b, Camera.Main);
        b.Enabled = false;
        Assert.Same(a, Camera.Main);
    }

    [Fact]
    public void EnabledCamerasAreListedWithoutAllocating()
    {
        var a = MakeCamera();
        var b = MakeCamera();
        var off = MakeCamera();
        off.Enabled = false;
        var gone = MakeCamera();
        gone.SceneObject.SetActive(false);
        var found = new List<Camera> { off };
        Camera.GetEnabledCameras(found);
        Assert.Equal(new HashSet<Camera> { a, b }, found.ToHashSet());

        long before = GC.GetAllocatedBytesForCurrentThread();
        Camera.GetEnabledCameras(found);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        EngineObject.DestroyImmediate(b.SceneObject);
        Camera.GetEnabledCameras(found);
        Assert.Equal([a], found);
    }
}
