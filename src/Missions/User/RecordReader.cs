using System.Buffers.Binary;
using System.Text;

namespace Brimlo.Missions;

/// <summary>
/// Reads the little-endian records of the user file from a buffer held whole, so every count is checked
/// against the bytes that are really left: nothing is allocated for a count the data cannot hold.
/// </summary>
public sealed class RecordReader
{
    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly byte[] data;
    private int position;

    public RecordReader(byte[] data) => this.data = data;

    public int Remaining => data.Length - position;

    private ReadOnlySpan<byte> Take(int count, string what)
    {
        if (count > Remaining) throw new RecordFormatException($"the record ends inside {what} (at byte {position})");
        var span = data.AsSpan(position, count);
        position += count;
        return span;
    }

    public byte ReadByte(string what = "a byte") => Take(1, what)[0];

    public bool ReadBool(string what = "a flag") => ReadByte(what) switch
    {
        0 => false,
        1 => true,
        var b => throw new RecordFormatException($"{what} holds {b}, not 0 or 1"),
    };

    public int ReadInt32(string what = "a number") => BinaryPrimitives.ReadInt32LittleEndian(Take(4, what));
    public uint ReadUInt32(string what = "a number") => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, what));
    public long ReadInt64(string what = "a number") => BinaryPrimitives.ReadInt64LittleEndian(Take(8, what));

    /// <summary>A date as a tick count, read back as UTC.</summary>
    public DateTime ReadTicks(string what) => ToUtc(ReadInt64(what), 0, what);

    /// <summary>A date as a file time (100 ns since 1601-01-01 UTC), read back as UTC.</summary>
    public DateTime ReadFileTime(string what) => ToUtc(ReadInt64(what), DateTime.FromFileTimeUtc(0).Ticks, what);

    private static DateTime ToUtc(long stored, long origin, string what)
    {
        long ticks = stored + origin;
        if (stored < -origin || ticks > DateTime.MaxValue.Ticks || ticks < 0)
            throw new RecordFormatException($"{what} is outside the calendar ({stored})");
        return new DateTime(ticks, DateTimeKind.Utc);
    }

    /// <summary>A text: its UTF-8 byte count in 7-bit groups, then the bytes.</summary>
    public string ReadString(string what = "a text")
    {
        int length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift > 28) throw new RecordFormatException($"the length of {what} is malformed");
            byte b = ReadByte(what);
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }
        if (length < 0) throw new RecordFormatException($"the length of {what} is malformed");
        try
        {
            return strictUtf8.GetString(Take(length, what));
        }
        catch (DecoderFallbackException)
        {
            throw new RecordFormatException($"{what} is not UTF-8");
        }
    }

    /// <summary>A count of entries that each take at least <paramref name="minBytesEach"/> bytes.</summary>
    public int ReadCount(string what, int minBytesEach)
    {
        int count = ReadInt32(what);
        if (count < 0) throw new RecordFormatException($"{what} is negative ({count})");
        if ((long)count * minBytesEach > Remaining)
            throw new RecordFormatException($"{what} ({count}) is more than the {Remaining} bytes left can hold");
        return count;
    }

    /// <summary>The version byte of a record, checked against the versions its reader knows.</summary>
    public byte ReadVersion(string record, byte newest)
    {
        byte version = ReadByte(record + " version");
        if (version < 1 || version > newest) throw new RecordFormatException($"{record} has the unknown version {version}");
        return version;
    }
}

/// <summary>Writes the records' texts and dates in the stored form.</summary>
internal static class RecordWriting
{
    public static void WriteTicks(this BinaryWriter w, DateTime date) => w.Write(date.Ticks);

    public static void WriteFileTime(this BinaryWriter w, DateTime date) => w.Write(date.Ticks - DateTime.FromFileTimeUtc(0).Ticks);
}
