using System.Buffers.Binary;
using System.Numerics;

namespace Brimlo.Replay;

public partial class ReplayFunctions
{
    /// <summary>
    /// The next <paramref name="count"/> bytes of the reader's stream, which moves past them: a record's fixed-size
    /// block is read at once and decoded from the bytes. An in-memory payload is read where it lies, any other
    /// stream into a new array. Fails before anything is read when fewer bytes remain.
    /// </summary>
    internal static ReadOnlySpan<byte> Take(BinaryReader reader, long count)
    {
        Require(reader, count);
        if (count > int.MaxValue) throw new InvalidDataException($"A replay record of {count} bytes is too large.");
        if (reader.BaseStream is MemoryStream memory && memory.TryGetBuffer(out var buffer))
        {
            int at = (int)memory.Position;
            if (count > buffer.Count - at) throw new EndOfStreamException("The replay record ended early.");
            memory.Position = at + count;
            return buffer.AsSpan(at, (int)count);
        }
        var bytes = reader.ReadBytes((int)count);
        if (bytes.Length != count) throw new EndOfStreamException("The replay record ended early.");
        return bytes;
    }

    private static ushort UInt16At(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadUInt16LittleEndian(bytes[at..]);

    private static Vector3 Vector3At(ReadOnlySpan<byte> bytes, int at) => new(
        BinaryPrimitives.ReadSingleLittleEndian(bytes[at..]),
        BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 4)..]),
        BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 8)..]));
}
