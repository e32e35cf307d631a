namespace Brimlo.Missions;

/// <summary>The missions definitions hold a key of the wrong type or an unusable value.</summary>
public sealed class DefinitionsException : Exception
{
    public DefinitionsException(string message) : base(message) { }
}
