namespace Brimlo.Engine.Content;

/// <summary>
/// Resource paths: '/'-separated, relative to the content folder, without the file's extension
/// ("Common/Translation/en"). A path is refused when it could leave the content folder or means more than one
/// file: empty segments, "." or "..", a leading '/', '\', ':', wildcards or control characters.
/// </summary>
public static class ResourcePath
{
    public static bool IsValid(string? path) => path is { Length: > 0 } && IsValidFolder(path);

    /// <summary>Like <see cref="IsValid"/>, but the empty text (the content folder itself) is accepted.</summary>
    public static bool IsValidFolder(string? path)
    {
        if (path is null) return false;
        if (path.Length == 0) return true;
        foreach (var c in path)
            if (c is '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' || char.IsControl(c)) return false;
        // Every segment between slashes, read in place: a load checks its path every time, so nothing is allocated.
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var segment = slash < 0 ? rest : rest[..slash];
            if (segment.Length == 0 || segment is "." or "..") return false;
            if (slash < 0) return true;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>The last segment ("en" for "Common/Translation/en").</summary>
    public static string NameOf(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>Joins a folder and a name with '/'; an empty folder gives the name.</summary>
    public static string Join(string folder, string name) => folder.Length == 0 ? name : folder + "/" + name;
}
