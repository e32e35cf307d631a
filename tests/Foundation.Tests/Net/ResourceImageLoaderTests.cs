using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation.Net;
using Brimlo.Foundation.Tests.Support;

namespace Brimlo.Foundation.Tests.Net;

[Collection(HostWorldCollection.Name)]
public sealed class ResourceImageLoaderTests : IDisposable
{
    private readonly HostWorld world = new();
    private readonly ScratchFolder content = new();
    private readonly string previousRoot = Resources.Root;

    public ResourceImageLoaderTests()
    {
        Resources.Root = content.Root;
        BaseAsyncResourceImageLoader.data.Clear();
        BaseAsyncResourceTextureLoader.data.Clear();
        BaseAsyncResourceTextureLoader.templates.Clear();
    }

    public void Dispose()
    {
        Resources.Root = previousRoot;
        content.Dispose();
        world.Dispose();
    }

    private void Put(string path, byte[] bytes)
    {
        var file = Path.Combine(content.Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    private static Image ImageLoader(string name)
    {
        var o = new SceneObject(name);
        var image = o.AddComponent<Image>();
        o.AddComponent<BaseAsyncResourceImageLoader>();
        return image;
    }

    [Fact]
    public void TwoLoadersOfOneNameBothShowTheImageAndTheBytesAreKeptOnce()
    {
        Put("Logo.png", TinyPng.Make(3, 2, 255, 0, 0));
        var a = ImageLoader("Logo");
        var b = ImageLoader("Logo");
        world.Frame();
        Assert.False(a.Enabled || b.Enabled); // hidden until the bytes have decoded
        world.FramesUntil(() => a.Enabled && b.Enabled);
        var texture = (Texture2D)a.Sprite!.Texture;
        Assert.Equal((3, 2, TextureWrapMode.Clamp), (texture.Width, texture.Height, texture.WrapMode));
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel32(1, 1));
        Assert.NotSame(texture, b.Sprite!.Texture);                  // every load decodes its own texture
        Assert.Equal(["Logo"], BaseAsyncResourceImageLoader.data.Keys);

        var later = ImageLoader("Logo");                              // from the cache
        world.FramesUntil(() => later.Enabled);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void BadBytesOrAMissingResourceLeaveTheImageHiddenAndCacheNothing()
    {
        Put("Broken.png", [137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13, 1, 2, 3]);
        var broken = ImageLoader("Broken");
        var missing = ImageLoader("Missing");
        var called = new List<DecodedImage?>();
        BaseAsyncResourceImageLoader.LoadTextureAsync("Broken", called.Add);
        world.FramesUntil(() => called.Count > 0);
        for (int i = 0; i < 10; i++) world.Frame();
        Assert.Equal([null], called);                                 // a failed decode calls back with none
        Assert.False(broken.Enabled || missing.Enabled);
        Assert.Empty(BaseAsyncResourceImageLoader.data);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void ALoaderDestroyedBeforeItsBytesArriveDoesNothing()
    {
        Put("Logo.png", TinyPng.Make(2, 2, 0, 255, 0));
        var image = ImageLoader("Logo");
        world.Frame();
        EngineObject.Destroy(image.SceneObject);
        var watcher = ImageLoader("Logo");
        world.FramesUntil(() => watcher.Enabled);
        Assert.Null(image.Sprite);
        Assert.Empty(world.Errors);
    }

    private sealed class FolderTextureLoader : BaseAsyncResourceTextureLoader
    {
        public override string? GetResourceFormat() => "{0}/{1}";
        public override List<string>? GetFolders() => ["First", "Second"];
        public override string? GetShaderName() => "Unlit";
    }

    private sealed class FormatlessTextureLoader : BaseAsyncResourceTextureLoader;

    private static MeshRenderer TextureLoader<T>(string name) where T : BaseAsyncResourceTextureLoader, new()
    {
        var o = new SceneObject(name);
        var renderer = o.AddComponent<MeshRenderer>();
        o.AddComponent<T>();
        return renderer;
    }

    [Fact]
    public void TextureLoaderTriesEachFolderAndSharesOneTemplatePerShader()
    {
        Put("Second/Board.png", TinyPng.Make(4, 4, 0, 0, 255));
        var a = TextureLoader<FolderTextureLoader>("Board");
        var b = TextureLoader<FolderTextureLoader>("Board");
        world.Frame();
        Assert.False(a.Enabled); // off until the miss under the first folder and the hit under the second
        world.FramesUntil(() => a.Enabled && b.Enabled);
        Assert.Equal(["Second/Board"], BaseAsyncResourceTextureLoader.data.Keys);
        Assert.Equal(["Unlit"], BaseAsyncResourceTextureLoader.templates.Keys);
        Assert.NotSame(a.SharedMaterial, b.SharedMaterial);
        Assert.Equal("Unlit", a.SharedMaterial!.ShaderName);
        Assert.Equal(4, ((Texture2D)a.SharedMaterial.MainTexture!).Width);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void ATextureLoaderWithoutAFormatFailsWhenItStarts()
    {
        var renderer = TextureLoader<FormatlessTextureLoader>("Board");
        world.Frame();
        Assert.Contains(world.Errors, e => e is InvalidOperationException);
        Assert.False(renderer.Enabled);
    }
}
