namespace Brimlo.UI.Tests;

/// <summary>UI tests share the engine's world, input and screen statics: they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UICollection
{
    public const string Name = "UI";
}
