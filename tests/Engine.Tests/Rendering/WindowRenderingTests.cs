using System.Numerics;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Rendering;
using Raylib_cs;
using RColor = Brimlo.Engine.Rendering.Color;
using Font = Brimlo.Engine.Rendering.Font;
using Texture2D = Brimlo.Engine.Rendering.Texture2D;

namespace Brimlo.Engine.Tests.Rendering;

/// <summary>Tests that open a Raylib window run one at a time, never beside another test.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

[Collection(WindowCollection.Name)]
public sealed class WindowRenderingTests : IDisposable
{
    private bool windowOpen;

    public WindowRenderingTests() => World.Reset();

    public void Dispose()
    {
        if (windowOpen)
        {
            Renderer.ShutdownGpu();
            Raylib.CloseWindow();
        }
        World.Reset();
    }

    /// <summary>Opens a window with the GPU renderer and a camera that clears to black.</summary>
    private Camera OpenWindow(int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "render test");
        windowOpen = true;
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Renderer.InitializeGpu();
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = RColor.Black;
        return cam;
    }

    /// <summary>A box of the given size drawn with the given material.</summary>
    private static void Block(Vector3 at, Vector3 size, Brimlo.Engine.Rendering.Material material)
    {
        var o = new SceneObject("Box");
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMesh = MeshBuilder.Box(size);
        r.SharedMaterial = material;
    }

    [WindowFact]
    public void LitMeshesDrawWhereTheCameraSeesThemWithoutMirroring()
    {
        var cam = OpenWindow(320, 180);
        cam.Transform.Position = new Vector3(0, 0, -6);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Color = RColor.White;
        sun.Transform.Rotation = MathX.LookRotation(new Vector3(0, 0, 1)); // shines along +z onto the boxes' -z faces
        RenderSettings.AmbientSkyColor = RenderSettings.AmbientEquatorColor = RenderSettings.AmbientGroundColor = new RColor(0.1f, 0.1f, 0.1f);

        void Box(Vector3 at, RColor c) => Block(at, new Vector3(1.5f, 1.5f, 1.5f), new Brimlo.Engine.Rendering.Material("M") { Color = c });
        Box(new Vector3(-2, 0, 0), RColor.Red);   // world left
        Box(new Vector3(2, 0, 0), RColor.Blue);   // world right
        Draw2D.Rect(new RectF(0, 0, 20, 20), RColor.Green); // top-left corner of the screen

        Color32[] px = []; int w = 0, h = 0;
        for (int frame = 0; frame < 2; frame++)
        {
            Raylib.BeginDrawing();
            Renderer.DrawFrame();
            if (frame == 0) Draw2D.Rect(new RectF(0, 0, 20, 20), RColor.Green);
            else (px, w, h) = Renderer.ReadScreen();
            Raylib.EndDrawing();
        }
        Assert.Equal(320, w);
        Color32 At(float fx, float fy) => px[(int)(fy * h) * w + (int)(fx * w)]; // fy from the bottom

        var left = At(0.5f - 2f / 6f / (2f * MathF.Tan(MathF.PI / 6f)) * 180f / 320f, 0.5f);
        var right = At(0.5f + 2f / 6f / (2f * MathF.Tan(MathF.PI / 6f)) * 180f / 320f, 0.5f);
        Assert.True(left.R > 200 && left.B < 60, $"red box on the left, got {left}");
        Assert.True(right.B > 200 && right.R < 60, $"blue box on the right, got {right}");
        Assert.Equal(new Color32(0, 0, 0, 255), At(0.5f, 0.5f));          // gap between them: background
        var corner = px[(h - 5) * w + 5];                                   // top-left in screen terms
        Assert.True(corner.G > 200 && corner.R < 60, $"2D overlay in the top-left corner, got {corner}");
        Assert.True(Renderer.LastTriangles >= 24);

        // Turn the sun around: the faces toward the camera get only the ambient light.
        sun.Transform.Rotation = MathX.LookRotation(new Vector3(0, 0, -1));
        Raylib.BeginDrawing();
        Renderer.DrawFrame();
        (px, w, h) = Renderer.ReadScreen();
        Raylib.EndDrawing();
        var shaded = At(0.5f - 2f / 6f / (2f * MathF.Tan(MathF.PI / 6f)) * 180f / 320f, 0.5f);
        Assert.InRange(shaded.R, 15, 40); // 0.1 ambient of a red surface

        // A preview camera renders into a texture that reads back; text draws glyphs from the font.
        var rt = new RenderTexture(64, 64);
        var preview = new SceneObject("Preview").AddComponent<Camera>();
        preview.Enabled = false;
        preview.TargetTexture = rt;
        preview.ClearFlags = CameraClearFlags.SolidColor;
        preview.BackgroundColor = RColor.Green;
        preview.Transform.Position = new Vector3(-2, 0, -3);
        preview.Render();
        var copy = new Texture2D(64, 64);
        RenderTexture.Active = rt;
        copy.ReadPixels(new RectF(0, 0, 64, 64), 0, 0);
        RenderTexture.Active = null;
        var seen = copy.GetPixel32(32, 32);
        Assert.True(seen.R > 15 && seen.G < 10, $"preview sees the (shaded) red box, got {seen}");
        Assert.Equal(new Color32(0, 255, 0, 255), copy.GetPixel32(1, 1));

        Raylib.BeginDrawing();
        Renderer.DrawFrame();
        Draw2D.Text(Font.Default, "Brimlo", new Vector2(10, 120), 32, RColor.White);
        Renderer.DrawFrame();
        (px, w, h) = Renderer.ReadScreen();
        Raylib.EndDrawing();
        int lit = 0;
        for (int y = h - 160; y < h - 120; y++) for (int x = 10; x < 110; x++) if (px[y * w + x].G > 128) lit++;
        Assert.InRange(lit, 100, 3000); // glyph strokes, not an empty or filled box
    }

    [WindowFact]
    public void MeshesBeyondSixteenBitIndicesDrawWhole()
    {
        var cam = OpenWindow(160, 160);
        cam.FieldOfView = 60;
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.Transform.Rotation = MathX.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        var plane = MeshBuilder.Plane(20, 20, 300, 300); // 90601 vertices: drawn in parts
        Assert.True(plane.VertexCount > ushort.MaxValue);
        var o = new SceneObject("Plane");
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMesh = plane;
        r.SharedMaterial = new Brimlo.Engine.Rendering.Material("Flat") { Lit = false, Color = RColor.Green };
        // Two see-through boxes: drawn far to near, each switching the blend mode.
        void Glass(Vector3 at, RColor c, Brimlo.Engine.Rendering.BlendMode blend)
            => Block(at, new Vector3(1, 0.2f, 1), new Brimlo.Engine.Rendering.Material("Glass") { Lit = false, Color = c, Blend = blend });
        Glass(new Vector3(-2, 1, 0), new RColor(1, 0, 0, 1), Brimlo.Engine.Rendering.BlendMode.Additive);
        Glass(new Vector3(2, 3, 0), new RColor(0, 0, 1, 0.5f), Brimlo.Engine.Rendering.BlendMode.Transparent);

        Raylib.BeginDrawing();
        Renderer.DrawFrame();
        var (px, w, h) = Renderer.ReadScreen();
        Raylib.EndDrawing();
        Assert.Equal(2 * 300 * 300 + 2 * 12, Renderer.LastTriangles);
        var added = px[80 * w + 80 - 31];   // additive red over green
        var blended = px[80 * w + 80 + 40]; // half blue over green
        Assert.True(added.R > 200 && added.G > 200, $"additive box adds to what is behind, got {added}");
        Assert.True(blended.B > 100 && blended.G is > 100 and < 160, $"alpha box blends half, got {blended}");
        foreach (var (x, y) in new[] { (5, 5), (80, 120), (154, 154), (5, 154), (154, 5) })
            Assert.True(px[y * w + x].G > 200, $"plane covers pixel ({x}, {y}), got {px[y * w + x]}");
    }

    [WindowFact]
    public void SteadyFramesWithParticlesAndTextAllocateNothing()
    {
        var cam = OpenWindow(160, 90);
        cam.Transform.Position = new Vector3(0, 0, -6);
        Block(Vector3.Zero, Vector3.One, new Brimlo.Engine.Rendering.Material("M") { Color = RColor.Red });
        var fx = new SceneObject("Embers").AddComponent<ParticleSystem>();
        fx.MaxParticles = 10;
        fx.RateOverTime = 600f; // full from the first frames on: the particle mesh keeps its size
        fx.SharedMaterial = new Brimlo.Engine.Rendering.Material("Ember")
        {
            Lit = false, Blend = Brimlo.Engine.Rendering.BlendMode.Additive, VertexColors = true,
        };
        void Frame()
        {
            World.Current.Step(1f / 60f);
            Raylib.BeginDrawing();
            Draw2D.Text(Font.Default, "Brimlo", new Vector2(10, 20), 24, RColor.White);
            Renderer.DrawFrame();
            Raylib.EndDrawing();
        }
        for (int frame = 0; frame < 20; frame++) Frame();
        SteadyAllocations.AssertNone(20, _ => Frame());
        Assert.Equal(10, fx.ParticleCount);
    }
}
