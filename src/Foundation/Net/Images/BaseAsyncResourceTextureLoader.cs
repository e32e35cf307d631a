using System.Globalization;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Foundation.Host;

namespace Brimlo.Foundation.Net;

/// <summary>
/// Gives its object's mesh renderer a material with a texture read from a packaged resource, trying one path
/// per folder of <see cref="GetFolders"/> in order, without blocking a frame (read asynchronously, decoded on a
/// worker thread). The renderer stays off until then, and for good when no path exists or the bytes are not an
/// image. Subclasses supply the path format and, optionally, the folders and the shader.
/// </summary>
public class BaseAsyncResourceTextureLoader : Component
{
    /// <summary>The bytes of every path that has loaded and decoded, separate from the image loader's.</summary>
    public static readonly Dictionary<string, byte[]> data = new(StringComparer.Ordinal);

    /// <summary>One template material per shader name, shared by every loader.</summary>
    public static readonly Dictionary<string, Material> templates = new(StringComparer.Ordinal);

    public MeshRenderer? meshRenderer;
    public string OverrideImageName = "";

    /// <summary>A format with the folder as item 0 and the name as item 1, or with the name as item 0 when there are no folders. Required.</summary>
    public virtual string? GetResourceFormat() => null;

    public virtual List<string>? GetFolders() => null;

    /// <summary>The shader of the material; null takes the engine's default shader.</summary>
    public virtual string? GetShaderName() => null;

    /// <exception cref="InvalidOperationException">The loader gives no resource format.</exception>
    protected override void OnStart()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        if (meshRenderer != null) meshRenderer.Enabled = false;
        var name = OverrideImageName.Length > 0 ? OverrideImageName : SceneObject.Name;
        var format = GetResourceFormat()
            ?? throw new InvalidOperationException($"{GetType().Name} on '{SceneObject.Name}' gives no resource format");
        var folders = GetFolders();
        var candidates = folders is null
            ? [string.Format(CultureInfo.InvariantCulture, format, name)]
            : folders.Select(folder => string.Format(CultureInfo.InvariantCulture, format, folder, name)).ToList();
        LoadTextureAsync(candidates, OnLoaded);
    }

    /// <summary>Starts the loading task over the candidate paths on the app host.</summary>
    public static Routine LoadTextureAsync(IReadOnlyList<string> candidates, Action<DecodedImage?> callback) =>
        Global.instance!.StartRoutine(ResourceImageLoading.Load(candidates, data, callback));

    /// <summary>Puts the decoded image on a copy of the shader's template material and turns the renderer on.</summary>
    public void OnLoaded(DecodedImage? decoded)
    {
        if (!IsAlive(this) || decoded is null || !IsAlive(meshRenderer)) return;
        var texture = new Texture2D(2, 2);
        texture.SetImage(decoded);
        var shader = GetShaderName() ?? Material.DefaultShaderName;
        if (!templates.TryGetValue(shader, out var template)) templates[shader] = template = Material.ForShader(shader);
        var material = new Material(template);
        material.SetTexture(Material.MainTextureProperty, texture);
        meshRenderer!.SharedMaterial = material;
        meshRenderer.Enabled = true;
    }
}
