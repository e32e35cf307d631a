using System.Text.Json;
using System.Text.Json.Serialization;
using Brimlo.Engine.Platform;

namespace Brimlo.Engine.Content;

/// <summary>A resource that exists but cannot be read as asked (malformed JSON, a wrong shape).</summary>
public sealed class ContentException : Exception
{
    public string ResourcePath { get; }

    public ContentException(string resourcePath, string reason, Exception? inner = null)
        : base($"Resource \"{resourcePath}\" {reason}", inner)
    {
        ResourcePath = resourcePath;
    }
}
