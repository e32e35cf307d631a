/*
 * Captures a real board and a real costume in an open window and checks the pixels of the icons.
 * The test sets up the rig, a canvas and a Shelf component, then lets the window host run a few
 * frames. Shelf takes the captures during the run and leaves the sprites in its list, which the
 * test reads once the host has returned.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.Game.Items;
using Brimlo.Game.Items.Previews;
using Brimlo.UI.Building;

namespace Brimlo.Game.Tests.Items.Previews;

[Collection(WindowCollection.Name)]
public sealed class ItemPreviewWindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "previews-" + Guid.NewGuid().ToString("N"));

    public ItemPreviewWindowTests()
    {
        World.Reset();
        Directory.CreateDirectory(folder);
        ItemContent.Register();
    }

    public void Dispose()
    {
        World.Reset();
        // A file still in use must not fail a test that has already passed, so the folder may be
        // left behind.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>Captures a board and a costume on its first frame and shows both icons.</summary>
    private sealed class Shelf : Component
    {
        public readonly List<Sprite> sprites = [];
        public Canvas? canvas;

        protected override void OnUpdate()
        {
            // The list doubles as the done flag, so later frames neither capture again nor add
            // more icons.
            if (sprites.Count > 0) return;
            var system = ItemPreviewSystem.instance!;
            sprites.Add(system.CreateItemSprite(ItemPreviewSystem.ItemType.Board, 0, 256, 256));
            sprites.Add(system.CreateItemSprite(ItemPreviewSystem.ItemType.Costume, 0, 192, 256));
            for (var i = 0; i < sprites.Count; i++)
                new ImageNode("Icon" + i, sprites[i])
                {
                    // The icons are centred at -160 and 160. With widths of 256 and 192 they span
                    // -288 to -32 and 64 to 256, so they do not overlap.
                    Place = Placement.Centered(sprites[i].Rect.Width, sprites[i].Rect.Height, -160 + 320 * i, 0),
                }.Build(canvas!);
        }
    }

    [WindowFact]
    public void Captures_render_the_items_into_sprites_of_the_asked_size()
    {
        ItemPreviewRig.Build();
        var canvas = Canvas.Create("Shelf");
        new PanelNode("Back") { Color = new Color(0.2f, 0.3f, 0.45f, 1f), Radius = 0 }.Build(canvas);
        var shelf = new SceneObject("Shelf").AddComponent<Shelf>();
        // Has to be set before the host runs, because the first update builds the icons on it.
        shelf.canvas = canvas;

        // With the variable set, the picture lands outside the temporary folder and survives
        // Dispose.
        var shot = Path.Combine(Environment.GetEnvironmentVariable("BRIMLO_SHOTS") ?? folder, "item-previews.png");
        Assert.True(new WindowHost { Width = 1280, Height = 720 }.Run(frames: 20, screenshot: shot));

        Assert.Equal(2, shelf.sprites.Count);
        Assert.Equal((256, 256), (shelf.sprites[0].Texture.Width, shelf.sprites[0].Texture.Height));
        Assert.Equal((192, 256), (shelf.sprites[1].Texture.Width, shelf.sprites[1].Texture.Height));
        foreach (var sprite in shelf.sprites)
        {
            var pixels = ((Texture2D)sprite.Texture).GetPixels32();
            // The model covers part of the icon and the clear background the rest.
            var opaque = pixels.Count(p => p.A > 200);
            // At least a fiftieth of the pixels must be opaque and at least a fiftieth not. For
            // the 256 by 256 icon that is 1310 to 64226 of 65536, which rules out both an empty
            // and a completely filled picture.
            Assert.InRange(opaque, pixels.Length / 50, pixels.Length - pixels.Length / 50);
        }
    }
}
