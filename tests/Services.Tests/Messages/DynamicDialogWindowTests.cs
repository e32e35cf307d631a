/*
 * Renders one dialog with a star picture and three options in a real window and checks that the
 * screenshot is a readable image of the window's size. The test copies the game's dialog palette
 * into a temporary content folder and makes that the content root before Show builds the scene.
 * The root is put back even when an assertion fails, while scene, hub and folder go in Dispose.
 */
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Rendering;
using Brimlo.Foundation.Host;
using Brimlo.Services.Messages;
using Brimlo.Services.Tests.Support;
using Brimlo.UI.Graphics;
using Brimlo.UI.Testing;

namespace Brimlo.Services.Tests.Messages;

[Collection(MessageHub.Collection)]
public sealed class DynamicDialogWindowTests : IDisposable
{
    private readonly MessageHub hub = new();
    private readonly ScreenScript s = new();
    private readonly string folder = Directory.CreateTempSubdirectory("brimlo-dialog-shot-").FullName;

    public void Dispose()
    {
        Global.instance = null;
        s.Dispose();
        hub.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    // Set BRIMLO_SHOTS to a folder to keep the picture for a look.
    [WindowFact]
    public void A_description_with_a_picture_and_three_options_on_screen()
    {
        // The game's dialog palette, so the picture shows the shipped colours.
        var palettes = Directory.CreateDirectory(Path.Combine(folder, "content", "UIPalettes")).FullName;
        File.Copy(GameContent("UIPalettes/Dialog.json"), Path.Combine(palettes, "Dialog.json"));
        string previousRoot = Brimlo.Engine.Content.Resources.Root;
        Brimlo.Engine.Content.Resources.Root = Path.Combine(folder, "content");
        try
        {
            Show();
        }
        finally
        {
            Brimlo.Engine.Content.Resources.Root = previousRoot;
        }
    }

    private static string GameContent(string path)
    {
        // Climbs from the folder of the test binaries towards the drive root until
        // src/Game/Content with the wanted file is found, so the depth of the build output does
        // not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "src", "Game", "Content", path);
            if (File.Exists(file)) return file;
        }
        throw new FileNotFoundException($"the game's content file {path} was not found above {AppContext.BaseDirectory}");
    }

    private void Show()
    {
        new SceneObject("Global").AddComponent<Global>();
        var dialog = new DynamicDialog(new DynamicDialogTemplate("Rate", optionCount: 3).Build(s.Canvas));
        var popup = new KelmorMessages.Popup();
        Assert.True(popup.Parse("""
            {"header":"Enjoying Brimlo?","body":"Tell us how the ride feels — it helps us build new tracks.",
             "buttons":[{"label":"Love it!"},{"label":"It's OK"},{"label":"Not now"}]}
            """));
        // The pictures are sprites in memory, set after parsing, so nothing has to load within the
        // 45 frames.
        popup.icon = new KelmorMessages.ImageInfo(SdfSprites.Get(SdfShape.Star, 128), 1f, true);
        popup.buttons![0].image = new KelmorMessages.ImageInfo(SdfSprites.Get(SdfShape.Heart, 64), true);
        // The flag is a field of its own and the JSON gave this button no image, so it is set
        // along with the picture.
        popup.buttons[0].hasImage = true;
        dialog.Show(popup);

        // Without the variable the picture goes to the temporary folder and is deleted with it.
        string shot = Path.Combine(Environment.GetEnvironmentVariable("BRIMLO_SHOTS") ?? folder, "dynamic-dialog.png");
        Assert.True(new WindowHost { Width = 1280, Height = 720 }.Run(frames: 45, screenshot: shot));
        Assert.True(new FileInfo(shot).Length > 1000);
        // The starting size does not matter: LoadImage resizes the texture to the picture, which
        // makes the size check below meaningful.
        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(File.ReadAllBytes(shot)));
        Assert.Equal((1280, 720), (texture.Width, texture.Height));
    }
}
