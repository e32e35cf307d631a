using System.Text.Json.Serialization;

namespace Brimlo.Engine.Content;

/// <summary>
/// A reference from one resource to another by resource path, authored in JSON as the path text (or null).
/// The referenced resource is loaded on first use of <see cref="Value"/>, and again whenever the one it holds was unloaded.
/// </summary>
[JsonConverter(typeof(AssetRefConverterFactory))]
public sealed class AssetRef<T> where T : class
{
    private T? value;

    public AssetRef(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
    }

    public string Path { get; }

    /// <summary>The referenced resource, or null when it does not exist.</summary>
    public T? Value => Resources.LoadAgainIfGone(ref value, Path);

    public override string ToString() => Path;
}
