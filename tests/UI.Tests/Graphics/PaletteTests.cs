using Brimlo.Engine.Content;
using Brimlo.Engine.Rendering;
using Brimlo.UI.Graphics;

namespace Brimlo.UI.Tests.Graphics;

[Collection(UICollection.Name)]
public sealed class PaletteTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("brimlo-palettes-").FullName;
    private readonly string previousRoot = Resources.Root;

    public PaletteTests()
    {
        Resources.Root = dir;
        UIPaletteManager.Forget();
    }

    public void Dispose()
    {
        Resources.Root = previousRoot;
        UIPaletteManager.Forget();
        Directory.Delete(dir, recursive: true);
    }

    private void Palette(string name, float red)
    {
        Directory.CreateDirectory(Path.Combine(dir, UIPaletteManager.Folder));
        File.WriteAllText(Path.Combine(dir, UIPaletteManager.Folder, name + ".json"),
            $$"""{ "colors": [ { "ID": "Panel", "color": { "r": {{red}}, "g": 0, "b": 0, "a": 1 } } ] }""");
    }

    [Fact]
    public void ColoursAreReadAgainOnceTheContentUnloadedThePalettes()
    {
        Palette("Menu", 0.25f);
        Assert.Equal(0.25f, UIPaletteManager.GetColor("Menu.Panel").R);

        Palette("Menu", 0.75f);
        Assert.Equal(0.25f, UIPaletteManager.GetColor("Menu.Panel").R);
        Resources.UnloadAll();
        Assert.Equal(0.75f, UIPaletteManager.GetColor("Menu.Panel").R);
        Assert.Equal(UIPaletteManager.Missing, UIPaletteManager.GetColor("Menu.Nothing"));
    }
}
