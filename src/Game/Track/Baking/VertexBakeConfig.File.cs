using System.Text;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Rendering;

namespace Brimlo.Game.Track.Baking;

public sealed partial class VertexBakeConfig
{
    /// <summary>The most slots an entry's one-byte count can describe.</summary>
    public const int MaxSlots = byte.MaxValue;

    /// <summary>Appends one entry to the current theme's file; an entry the format cannot hold whole stays in memory only.</summary>
    private void SaveMeshes(string bakeName, VertexFilteredMeshInfo?[]? records)
    {
        if (!CanBeStored(bakeName, records)) return;
        if (binWriter is null)
        {
            if (cache is null || currentTheme is null || endOfCache < 0) return;
            var stream = cache.OpenWrite(currentTheme + FileExtension, FileMode.OpenOrCreate);
            if (stream is null) return;
            stream.SetLength(Math.Min(stream.Length, endOfCache));
            stream.Position = stream.Length;
            binWriter = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: false);
        }
        binWriter.Write(bakeName);
        var count = records?.Length ?? 0;
        binWriter.Write((byte)count);
        for (var i = 0; i < count; i++)
        {
            if (records![i] is { } record) record.Write(binWriter);
            else binWriter.Write((byte)0);
        }
        endOfCache = binWriter.BaseStream.Position;
    }

    // The count keeps 8 bits and indices 16: a larger entry would be read back as other data.
    private static bool CanBeStored(string bakeName, VertexFilteredMeshInfo?[]? records)
    {
        if (records is null) return true;
        if (records.Length > MaxSlots)
        {
            Log.Warning($"Bake '{bakeName}' has {records.Length} meshes, more than a cache entry holds ({MaxSlots}); it is kept in memory only.");
            return false;
        }
        foreach (var r in records)
            if (r is not null && !r.FitsRecord)
            {
                Log.Warning($"Bake '{bakeName}' has a mesh of {r.positions?.Length ?? 0} vertices, more than a cache record holds ({VertexFilteredMeshInfo.MaxVertices}); it is kept in memory only.");
                return false;
            }
        return true;
    }

    /// <summary>Reads every entry of a theme's file; stops at the first damaged one, the entries before it kept.</summary>
    private bool LoadAllMeshes(Stream stream)
    {
        using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        var record = new VertexFilteredMeshInfo();
        while (stream.Position < stream.Length)
        {
            var bakeName = reader.ReadString();
            int count = reader.ReadByte();
            Mesh?[]? meshes = null;
            if (count > 0)
            {
                meshes = new Mesh?[count];
                for (var i = 0; i < count; i++)
                {
                    if (reader.ReadByte() == 0) continue;
                    stream.Position--;
                    if (!record.Read(reader))
                    {
                        Release(meshes);
                        return false;
                    }
                    meshes[i] = record.ToMesh(true);
                }
            }
            bakedMeshes!.TryAdd(bakeName, meshes);
            endOfCache = stream.Position;
        }
        return true;
    }

    private static void Release(Mesh?[] meshes)
    {
        foreach (var m in meshes) if (EngineObject.IsAlive(m)) m!.Release();
    }
}
