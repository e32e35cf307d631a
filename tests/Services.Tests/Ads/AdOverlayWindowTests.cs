using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.Services.Ads;
using Brimlo.Services.Tests.Support;
using Brimlo.UI.Building;
using Raylib_cs;
using Color = Brimlo.Engine.Rendering.Color;
using Mesh = Brimlo.Engine.Rendering.Mesh;
using RaylibImage = Raylib_cs.Image;
using Material = Brimlo.Engine.Rendering.Material;

namespace Brimlo.Services.Tests.Ads;

/// <summary>A test that needs a display: skipped, with the reason, when no DISPLAY is set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: run under xvfb-run (as .ci/run does) to open a window.";
    }
}

public sealed class AdOverlayWindowTests : AdTest
{
    /// <summary>Where the screenshot goes: BRIMLO_SCREENSHOTS when set, else the temporary folder.</summary>
    private static string ShotPath(string name) => Path.Combine(Environment.GetEnvironmentVariable("BRIMLO_SCREENSHOTS") is { Length: > 0 } d ? d : Path.GetTempPath(),
        name);

    /// <summary>A small running scene: a lit floor, boxes turning, and a menu canvas with a button.</summary>
    private static void Scene()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.45f, 0.62f, 0.85f);
        camera.Transform.Position = new Vector3(0, 3, -7);
        camera.Transform.Forward = new Vector3(0, 0.5f, 0) - camera.Transform.Position;
        new SceneObject("Sun").AddComponent<Light>().Transform.Forward = new Vector3(0.4f, -1, 0.6f);
        Solid("Floor", MeshBuilder.Plane(20, 20), new Color(0.3f, 0.5f, 0.3f), Vector3.Zero);
        for (int i = 0; i < 5; i++)
            Solid("Box " + i, MeshBuilder.Box(Vector3.One), new Color(0.9f, 0.35f + i * 0.1f, 0.15f), new Vector3(-4 + i * 2, 0.5f, i % 2)).AddComponent<Turn>();
        new PanelNode("Menu")
        {
            Place = Placement.Centered(360, 160, 0, -200),
            Color = "Menu.Panel",
            Arrange = Arrange.Column,
            Children = { new LabelNode("Title", "Level 5") { Size = 30, Bold = true, Height = 50 }, new ButtonNode("Play", "Play") { Height = 56 } },
        }.Build(Canvas.Create("Canvas"));
    }

    private static SceneObject Solid(string name, Mesh mesh, Color color, Vector3 at)
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMesh = mesh;
        r.SharedMaterial = new Material(name) { Color = color };
        o.Transform.Position = at;
        return o;
    }

    private sealed class Turn : Component
    {
        protected override void OnUpdate() => Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Time.DeltaTime);
    }

    /// <summary>Lets the scene run a moment, then the results screen's exit shows the interstitial.</summary>
    private sealed class Director : Component
    {
        private int frame;

        protected override void OnUpdate()
        {
            if (++frame == 15) WindowHost.RequestScreenshot(ShotPath("scene-before-interstitial.png"));
            if (frame != 20) return;
            AdConfiguration.ProcessInterstitial(true, false);
            StartRoutine(AdConfiguration.TryShowInterstitial());
        }
    }

    [WindowFact]
    public void An_interstitial_covers_the_running_scene_in_the_window()
    {
        ads.Script.LoadLatency = 0;
        ads.Pacing();
        AdMediation.Create();
        Scene();
        new SceneObject("Director").AddComponent<Director>();

        var path = ShotPath("interstitial-over-scene.png");
        Assert.True(new WindowHost().Run(90, path));
        Assert.NotNull(ads.Sdk.Showing);
        Assert.Equal(1, ads.Mutes);

        var image = Raylib.LoadImage(path);
        try
        {
            Color32 At(float fx, float fy) => Pixel(image, (int)(fx * image.Width), (int)(fy * image.Height)); // fy from the top
            var corner = At(0.02f, 0.98f);
            var sky = At(0.5f, 0.2f);
            Assert.True(corner.R < 30 && corner.G < 30 && corner.B < 40, $"the ad's backdrop covers the edge, got {corner}");
            Assert.True(sky.B > 150 && sky.R < 120, $"the ad's picture fills the middle, got {sky}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static unsafe Color32 Pixel(RaylibImage image, int x, int y)
    {
        var colors = Raylib.LoadImageColors(image);
        try
        {
            var c = colors[y * image.Width + x];
            return new Color32(c.R, c.G, c.B, c.A);
        }
        finally { Raylib.UnloadImageColors(colors); }
    }
}
