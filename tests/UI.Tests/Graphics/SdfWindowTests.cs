using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Building;
using Brimlo.UI.Graphics;
using Raylib_cs;
using Color = Brimlo.Engine.Rendering.Color;

namespace Brimlo.UI.Tests.Graphics;

[Collection(UICollection.Name)]
public sealed class SdfWindowTests : IDisposable
{
    private bool windowOpen;

    public SdfWindowTests() => World.Reset();

    public void Dispose()
    {
        if (windowOpen)
        {
            Renderer.ShutdownGpu();
            Raylib.CloseWindow();
        }
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        World.Reset();
    }

    [WindowFact]
    public void A_distance_field_disc_draws_its_fill_outline_and_shadow_with_soft_edges()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(400, 300, "distance field test");
        windowOpen = true;
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Renderer.InitializeGpu();
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.5f, 0.5f, 0.5f);
        var canvas = Canvas.Create("Canvas");
        var rt = UINode.NewRect("Disc", canvas.Transform);
        rt.Place(new Vector2(0.5f), new Vector2(256, 256));
        var disc = rt.SceneObject.AddComponent<SdfImage>();
        disc.Sprite = SdfSprites.Get(SdfShape.Circle, 128); // radius 0.36 of the sprite: 92 px on screen
        disc.Color = new Color(1, 0.8f, 0);
        disc.outlineScale = 60; // the width in distance units is outlineScale / the drawn diagonal
        disc.outlineColor = new Color(0, 0, 1);
        disc.shadowOffset = new Vector2(14, -14);
        disc.shadowColor = new Color(0, 0, 0, 0.8f);
        disc.shadowSpread = 0.05f;
        disc.Refresh();

        Raylib_cs.Image shot = default;
        for (int frame = 0; frame < 2; frame++)
        {
            Raylib.BeginDrawing();
            Renderer.DrawFrame();
            if (frame == 1) shot = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
        }
        int h = shot.Height;
        Assert.Equal(300, h);
        // y from the bottom, as the canvas
        Color32 At(int x, int y) { var c = Raylib.GetImageColor(shot, x, h - 1 - y); return new Color32(c.R, c.G, c.B, c.A); }
        var centre = At(200, 150);
        Assert.True(centre.R > 230 && centre.G > 180 && centre.B < 40, $"fill at the centre, got {centre}");
        Assert.True(At(200, 150 + 70).R > 230, "fill well inside the edge");
        // On the left edge (away from the shadow) a band of the outline colour runs round the fill.
        int blue = 0;
        for (int x = 60; x < 130; x++)
            if (At(x, 150) is var c && c.B > 150 && c.R < 80) blue++;
        Assert.True(blue >= 3, $"outline band at the edge ({blue} blue pixels)");
        var background = At(5, 5);
        Assert.InRange(background.R, 120, 135);
        // Below right of the disc, where only the shifted shadow reaches: darker than the background.
        var shadow = At(200 + 60, 150 - 80);
        Assert.True(shadow.R < background.R - 20, $"shadow below right, got {shadow} over {background}");
        // Anti-aliased: across the outer edge on the left there are shades between the outline and the background.
        int between = 0;
        for (int x = 200 - 120; x < 200 - 92; x++)
        {
            var c = At(x, 150);
            if (c.B > background.B + 10 && c.B < 150 && c.R < background.R) between++;
        }
        Assert.True(between >= 1, "a soft band at the edge");
        Raylib.UnloadImage(shot);
    }
}
