using System.Text;

namespace Brimlo.Engine.Content;

/// <summary>A packaged file read as text or bytes (any extension: .txt, .json, .bytes, ...).</summary>
[SharedContent]
public sealed class TextAsset
{
    private string? text;

    public TextAsset(string path, byte[] bytes)
    {
        Path = path;
        Bytes = bytes;
    }

    /// <summary>The resource path ("Common/Translation/en").</summary>
    public string Path { get; }

    /// <summary>The last segment of the path ("en").</summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>The raw file contents.</summary>
    public byte[] Bytes { get; }

    /// <summary>The contents decoded as UTF-8 (a byte-order mark is dropped).</summary>
    public string Text => text ??= Decode(Bytes);

    internal static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => Path;
}
