namespace Brimlo.Game.Track.Filters;

/// <summary>Optional mesh channels, as bit flags.</summary>
[Flags]
public enum VertexChannels
{
    None = 0,
    Colors = 2,
    Normals = 4,
    UVs = 16,
    All = 65535,
}
