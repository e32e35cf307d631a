using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation.Host;

namespace Brimlo.Foundation.Net;

/// <summary>
/// Fills its object's UI image with a sprite read from a packaged resource named after the object (or
/// <see cref="OverrideImageName"/>), without blocking a frame: the bytes are read asynchronously and decoded on
/// a worker thread by a task on the app host, then turned into a sprite on the main thread. The image stays
/// hidden until then, and for good when the resource is missing or is not an image.
/// </summary>
public class BaseAsyncResourceImageLoader : Component
{
    /// <summary>The bytes of every path that has loaded and decoded, for the rest of the process.</summary>
    public static readonly Dictionary<string, byte[]> data = new(StringComparer.Ordinal);

    public Image? image;
    public string OverrideImageName = "";

    /// <summary>A format with the name as item 0 that makes the resource path; null: the name is the path.</summary>
    public virtual string? GetResourceFormat() => null;

    protected override void OnStart()
    {
        image = GetComponent<Image>();
        if (image != null) image.Enabled = false;
        var name = OverrideImageName.Length > 0 ? OverrideImageName : SceneObject.Name;
        var format = GetResourceFormat();
        var path = format is null ? name : string.Format(System.Globalization.CultureInfo.InvariantCulture, format, name);
        LoadTextureAsync(path, OnLoaded);
    }

    /// <summary>Starts the loading task for one path on the app host.</summary>
    public static Routine LoadTextureAsync(string path, Action<DecodedImage?> callback) =>
        Global.instance!.StartRoutine(ResourceImageLoading.Load([path], data, callback));

    /// <summary>Loads <paramref name="path"/> into <paramref name="target"/> as the component does (the texture keeps its default wrap mode).</summary>
    public static void LoadImage(Image target, string path) => LoadTextureAsync(path, decoded => OnLoaded(target, decoded, clamp: false));

    /// <summary>Shows the decoded image as a sprite, unless this loader has been destroyed meanwhile or the bytes were not an image.</summary>
    public void OnLoaded(DecodedImage? decoded)
    {
        if (!IsAlive(this)) return;
        OnLoaded(image, decoded, clamp: true);
    }

    public static void OnLoaded(Image? target, DecodedImage? decoded) => OnLoaded(target, decoded, clamp: false);

    private static void OnLoaded(Image? target, DecodedImage? decoded, bool clamp)
    {
        if (!EngineObject.IsAlive(target) || decoded is null) return;
        var texture = new Texture2D(2, 2);
        if (clamp) texture.WrapMode = TextureWrapMode.Clamp;
        texture.SetImage(decoded);
        target!.Sprite = Sprite.Create(texture, new RectF(0, 0, texture.Width, texture.Height), Vector2.Zero);
        target.Enabled = true;
    }
}
