using System.Numerics;
using System.Runtime.InteropServices;
using Brimlo.Engine.Rendering;
using Brimlo.Game.Track.Filters;

namespace Brimlo.Game.Track.Baking;

/// <summary>
/// One baked mesh as the cache stores it: name, one triangle list, positions and the optional colours
/// (r, g, b bytes), normals and texture coordinates. Indices are stored in 16 bits each.
/// </summary>
public sealed class VertexFilteredMeshInfo
{
    /// <summary>Tag of a record of the current format.</summary>
    public const uint MAGIC_NONCE0 = 0xF8EC90A8;
    /// <summary>Tag of the format before it; such a cache must move to a new version.</summary>
    public const uint MAGIC_NONCE0_OLD = 0xF8EC90A7;
    /// <summary>Mixed into each record's check word.</summary>
    public const uint MAGIC_NONCE1 = 0x5A17C0DE;
    /// <summary>The largest vertex count a record keeps whole: its indices are stored in 16 bits.</summary>
    public const int MaxVertices = ushort.MaxValue;
    public const string OldFormatMessage = "Old format mesh bake! Change your cache version!";

    public string? name;
    public int[]? indicies;
    public Vector3[]? positions;
    public Color32[]? colors;
    public Vector3[]? normals;
    public Vector2[]? uvs;

    public void Clear()
    {
        name = null;
        indicies = null;
        positions = null;
        colors = null;
        normals = null;
        uvs = null;
    }

    public VertexChannels GetChannels() =>
        (colors is not null ? VertexChannels.Colors : 0)
        | (normals is not null ? VertexChannels.Normals : 0)
        | (uvs is not null ? VertexChannels.UVs : 0);

    /// <summary>Bytes per vertex for the channels: 12 for the position, 3 for colours, 12 for normals, 8 for coordinates.</summary>
    public static int VertexSize(VertexChannels channels) =>
        12 + ((channels & VertexChannels.Colors) != 0 ? 3 : 0)
        + ((channels & VertexChannels.Normals) != 0 ? 12 : 0)
        + ((channels & VertexChannels.UVs) != 0 ? 8 : 0);

    /// <summary>Whether every index fits the record's 16 bits (a larger mesh would be stored corrupt).</summary>
    public bool FitsRecord => positions is { } p && p.Length <= MaxVertices;

    /// <summary>The record of a mesh: its name, its first sub-mesh's indices, positions, and the asked-for channels it has.</summary>
    public static VertexFilteredMeshInfo FromMesh(Mesh mesh, VertexChannels channels)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return new VertexFilteredMeshInfo
        {
            name = mesh.Name,
            indicies = mesh.SubMeshCount > 0 ? mesh.GetIndices(0) : [],
            positions = mesh.Vertices,
            colors = (channels & VertexChannels.Colors) != 0 ? NoneIfEmpty(mesh.Colors32) : null,
            normals = (channels & VertexChannels.Normals) != 0 ? NoneIfEmpty(mesh.Normals) : null,
            uvs = (channels & VertexChannels.UVs) != 0 ? NoneIfEmpty(mesh.UV) : null,
        };
    }

    private static T[]? NoneIfEmpty<T>(T[] a) => a.Length == 0 ? null : a;

    /// <summary>Gives the mesh the record's contents as a single triangle list and uploads it.</summary>
    public void Apply(Mesh mesh, bool markNoLongerReadable)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        if (!string.IsNullOrEmpty(name)) mesh.Name = name;
        mesh.Vertices = positions ?? [];
        if (colors is not null) mesh.Colors32 = colors;
        if (normals is not null) mesh.Normals = normals;
        if (uvs is not null) mesh.UV = uvs;
        mesh.Triangles = indicies ?? [];
        mesh.RecalculateBounds();
        mesh.UploadMeshData(markNoLongerReadable);
    }

    public Mesh ToMesh(bool markNoLongerReadable)
    {
        var mesh = new Mesh();
        Apply(mesh, markNoLongerReadable);
        return mesh;
    }

    public void Write(BinaryWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var idx = indicies ?? [];
        var pos = positions ?? [];
        writer.Write(MAGIC_NONCE0);
        writer.Write(name ?? "");
        var start = writer.BaseStream.Position;
        writer.Write(idx.Length);
        writer.Write(pos.Length);
        writer.Write((ushort)GetChannels());
        foreach (var i in idx) writer.Write((ushort)i);
        foreach (var p in pos) { writer.Write(p.X); writer.Write(p.Y); writer.Write(p.Z); }
        if (colors is not null)
            foreach (var c in colors) { writer.Write(c.R); writer.Write(c.G); writer.Write(c.B); }
        if (normals is not null)
            foreach (var n in normals) { writer.Write(n.X); writer.Write(n.Y); writer.Write(n.Z); }
        if (uvs is not null)
            foreach (var uv in uvs) { writer.Write(uv.X); writer.Write(uv.Y); }
        writer.Write((uint)(writer.BaseStream.Position - start) ^ MAGIC_NONCE1);
    }

    /// <summary>Reads one record; false when it is cut short, inconsistent or fails its check word.</summary>
    /// <exception cref="InvalidDataException">A record of the old format (<see cref="OldFormatMessage"/>).</exception>
    public bool Read(BinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        Clear();
        var stream = reader.BaseStream;
        var tag = reader.ReadUInt32();
        if (tag == MAGIC_NONCE0_OLD) throw new InvalidDataException(OldFormatMessage);
        if (tag != MAGIC_NONCE0) return false;
        var readName = reader.ReadString();
        var start = stream.Position;
        var c = reader.ReadInt32();
        var d = reader.ReadInt32();
        var channels = (VertexChannels)reader.ReadUInt16();
        if (c <= 0 || d <= 0) return false;
        var size = (long)VertexSize(channels);
        if (stream.Length < start + 2L * c + d * size + 14) return false;

        var idx = new int[c];
        var shorts = new ushort[c];
        ReadBlock(reader, shorts);
        for (var i = 0; i < c; i++) idx[i] = shorts[i];
        var pos = new Vector3[d];
        ReadBlock(reader, pos);
        Color32[]? col = null;
        if ((channels & VertexChannels.Colors) != 0)
        {
            var rgb = reader.ReadBytes(3 * d);
            if (rgb.Length != 3 * d) return false;
            col = new Color32[d];
            for (var i = 0; i < d; i++) col[i] = new Color32(rgb[3 * i], rgb[3 * i + 1], rgb[3 * i + 2], 255);
        }
        Vector3[]? nrm = null;
        if ((channels & VertexChannels.Normals) != 0) ReadBlock(reader, nrm = new Vector3[d]);
        Vector2[]? uv = null;
        if ((channels & VertexChannels.UVs) != 0) ReadBlock(reader, uv = new Vector2[d]);
        var expected = (uint)(stream.Position - start) ^ MAGIC_NONCE1;
        if (reader.ReadUInt32() != expected) return false;
        name = readName;
        indicies = idx;
        positions = pos;
        colors = col;
        normals = nrm;
        uvs = uv;
        return true;
    }

    /// <summary>Fills an array of little-endian numbers in one read.</summary>
    /// <exception cref="EndOfStreamException">The stream ends first.</exception>
    private static void ReadBlock<T>(BinaryReader reader, T[] into) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(into.AsSpan());
        reader.BaseStream.ReadExactly(bytes);
        if (!BitConverter.IsLittleEndian) SwapWords(bytes, typeof(T) == typeof(ushort) ? 2 : 4);
    }

    private static void SwapWords(Span<byte> bytes, int size)
    {
        for (var i = 0; i + size <= bytes.Length; i += size) bytes.Slice(i, size).Reverse();
    }
}
