using System.Text.Json.Serialization;

namespace Brimlo.Engine.Content;

/// <summary>
/// Optional base of data assets (typed records authored as JSON under the content folder). Any class can be
/// loaded as a data asset; deriving from this one adds the resource's name and path and an after-load step.
/// </summary>
[SharedContent]
public abstract class DataAsset
{
    /// <summary>The last segment of the resource path (a palette's or data set's name).</summary>
    [JsonIgnore] public string AssetName { get; internal set; } = "";

    /// <summary>The resource path the asset was loaded from.</summary>
    [JsonIgnore] public string AssetPath { get; internal set; } = "";

    /// <summary>True while this is the loaded asset of its path (false once it was unloaded; load it again then).</summary>
    [JsonIgnore] public bool IsLoaded => Resources.IsLoaded(this);

    /// <summary>Runs once after the asset has been read (and before any caller sees it): build look-ups here.</summary>
    protected internal virtual void OnLoaded() { }
}
