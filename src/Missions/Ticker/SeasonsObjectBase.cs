using Brimlo.Engine.Content;

namespace Brimlo.Missions;

/// <summary>Base of the data assets that describe a season.</summary>
public abstract class SeasonsObjectBase : DataAsset
{
    /// <summary>Builds the season this asset describes.</summary>
    public virtual void BuildSeason() { }
}
