using System.Text.Json.Serialization;
using Brimlo.Engine;
using Brimlo.Engine.Content;

namespace Brimlo.Game.Rider.Effects;

/// <summary>A pooled particle effect (data under "ParticleFX"): its template, pool size and type number.</summary>
public sealed class ParticleFX : DataAsset
{
    public const string Folder = "ParticleFX";

    [JsonPropertyName("prefab")] public AssetRef<SceneObject>? prefabPath;
    public int poolSize = 10;
    public int typeID = -1;

    /// <summary>The template: a particle system at its root.</summary>
    [JsonIgnore] public SceneObject? prefab => prefabPath?.Value;
}
