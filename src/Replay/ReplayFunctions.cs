using System.Numerics;

namespace Brimlo.Replay;

/// <summary>
/// The byte forms every replay record is built from: full-precision and 16-bit fixed-point vectors and
/// quaternions, typed lists with a 16-bit count, packed nibbles and booleans, and the quantised sequence
/// codecs (one header of floats, then 16-bit or 12-bit codes per frame). All values are little-endian.
/// Counts that do not fit their 16-bit field are refused with an <see cref="OverflowException"/> rather than
/// written wrapped; readers refuse counts that the remaining bytes cannot hold.
/// </summary>
public partial class ReplayFunctions
{
    public enum InterpolateMode
    {
        Lerp = 0,
        Parabolic = 1,
        Spline = 2,
    }

    private const float MaxFloat = 3.4028235e38f;

    // ---------------------------------------------------------------- fixed point

    /// <summary>Truncates toward zero and clamps into [lo, hi]; NaN gives 0.</summary>
    internal static int TruncateClamped(float v, int lo, int hi)
    {
        if (float.IsNaN(v)) return 0;
        if (v <= lo) return lo;
        if (v >= hi) return hi;
        return (int)v;
    }

    /// <summary>A value in [0, 1) as code / 65536 (2 bytes).</summary>
    public static void WriteUnsignedFixedPoint(BinaryWriter writer, float v) =>
        writer.Write((ushort)TruncateClamped(v * 65536f, 0, 65535));

    public static float ReadUnsignedFixedPoint(BinaryReader reader) => reader.ReadUInt16() / 65536f;

    /// <summary>A value in [-1, 1) as code / 32768 (2 bytes).</summary>
    public static void WriteFixedPoint(BinaryWriter writer, float v) =>
        writer.Write((short)TruncateClamped(v * 32768f, -32768, 32767));

    public static float ReadFixedPoint(BinaryReader reader) => reader.ReadInt16() / 32768f;

    // ---------------------------------------------------------------- vectors and quaternions

    public static void WriteVector3(BinaryWriter writer, Vector3 v, bool crushed = false)
    {
        if (crushed)
        {
            WriteUnsignedFixedPoint(writer, v.X);
            WriteUnsignedFixedPoint(writer, v.Y);
            WriteUnsignedFixedPoint(writer, v.Z);
        }
        else
        {
            writer.Write(v.X);
            writer.Write(v.Y);
            writer.Write(v.Z);
        }
    }

    public static Vector3 ReadVector3(BinaryReader reader, bool crushed = false) =>
        crushed
            ? new Vector3(ReadUnsignedFixedPoint(reader), ReadUnsignedFixedPoint(reader), ReadUnsignedFixedPoint(reader))
            : new Vector3(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());

    /// <summary>Each component as its place between min and max, an unsigned fraction (6 bytes).</summary>
    public static void WriteVector3(BinaryWriter writer, Vector3 v, Vector3 min, Vector3 max)
    {
        var d = max - min;
        WriteUnsignedFixedPoint(writer, (v.X - min.X) / d.X);
        WriteUnsignedFixedPoint(writer, (v.Y - min.Y) / d.Y);
        WriteUnsignedFixedPoint(writer, (v.Z - min.Z) / d.Z);
    }

    public static Vector3 ReadVector3(BinaryReader reader, Vector3 min, Vector3 max)
    {
        var d = max - min;
        float x = ReadUnsignedFixedPoint(reader), y = ReadUnsignedFixedPoint(reader), z = ReadUnsignedFixedPoint(reader);
        return new Vector3(min.X + d.X * x, min.Y + d.Y * y, min.Z + d.Z * z);
    }

    /// <summary>
    /// 16 bytes (floats), 8 (signed fractions), or with <paramref name="compress"/> only x, y, z after the sign
    /// rule: 12 bytes (floats) or 6 (signed fractions).
    /// </summary>
    public static void WriteQuaternion(BinaryWriter writer, Quaternion q, bool bFixedPoint = false, bool compress = false)
    {
        if (compress)
        {
            var v = QuaternionToFixed(q);
            if (bFixedPoint)
            {
                WriteFixedPoint(writer, v.X);
                WriteFixedPoint(writer, v.Y);
                WriteFixedPoint(writer, v.Z);
            }
            else WriteVector3(writer, v);
        }
        else if (bFixedPoint)
        {
            WriteFixedPoint(writer, q.X);
            WriteFixedPoint(writer, q.Y);
            WriteFixedPoint(writer, q.Z);
            WriteFixedPoint(writer, q.W);
        }
        else
        {
            writer.Write(q.X);
            writer.Write(q.Y);
            writer.Write(q.Z);
            writer.Write(q.W);
        }
    }

    public static Quaternion ReadQuaternion(BinaryReader reader, bool bFixedPoint = false, bool compress = false)
    {
        if (compress)
        {
            var v = bFixedPoint
                ? new Vector3(ReadFixedPoint(reader), ReadFixedPoint(reader), ReadFixedPoint(reader))
                : ReadVector3(reader);
            return FixedToQuaternion(v);
        }
        return bFixedPoint
            ? new Quaternion(ReadFixedPoint(reader), ReadFixedPoint(reader), ReadFixedPoint(reader), ReadFixedPoint(reader))
            : new Quaternion(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
    }

    /// <summary>The x, y, z of the same rotation with w ≥ 0 (negated when w &lt; 0).</summary>
    public static Vector3 QuaternionToFixed(Quaternion q) =>
        q.W < 0 ? new Vector3(-q.X, -q.Y, -q.Z) : new Vector3(q.X, q.Y, q.Z);

    /// <summary>Rebuilds w = √(1 − x² − y² − z²), or 0 when the radicand is negative.</summary>
    public static Quaternion FixedToQuaternion(Vector3 v)
    {
        float r = 1f - v.X * v.X - v.Y * v.Y - v.Z * v.Z;
        return new Quaternion(v.X, v.Y, v.Z, r < 0f ? 0f : MathF.Sqrt(r));
    }

    // ---------------------------------------------------------------- typed lists

    /// <summary>The 16-bit element count of a list; a longer list cannot be stored.</summary>
    internal static void WriteCount(BinaryWriter writer, int count)
    {
        if ((uint)count > ushort.MaxValue)
            throw new OverflowException($"A replay list holds at most {ushort.MaxValue} elements; this one has {count}.");
        writer.Write((ushort)count);
    }

    /// <summary>
    /// The count of a timed event list and, when it is not empty, its items' timestamps; answers whether the
    /// items' own fields follow.
    /// </summary>
    /// <summary>
    /// The time an event is kept at: one noted before the replay's clock started (elapsed time is then NaN)
    /// lies at the start of the recording, so it is written and played like any other.
    /// </summary>
    internal static float EventTime(float timestamp) => float.IsNaN(timestamp) ? 0f : timestamp;

    internal static bool WriteTimedCount<T>(BinaryWriter writer, List<T> items, Func<T, float> timestamp)
    {
        WriteCount(writer, items.Count);
        if (items.Count == 0) return false;
        var times = new float[items.Count];
        for (int i = 0; i < times.Length; i++) times[i] = timestamp(items[i]);
        EncodeTimestamps(writer, times);
        return true;
    }

    /// <summary>Reads a 16-bit count and checks that <paramref name="bytesEach"/> bytes per element remain.</summary>
    internal static int ReadCount(BinaryReader reader, int bytesEach)
    {
        int count = reader.ReadUInt16();
        Require(reader, (long)count * bytesEach);
        return count;
    }

    /// <summary>Fails before anything is allocated when a record claims more bytes than its stream still holds.</summary>
    internal static void Require(BinaryReader reader, long bytes)
    {
        var s = reader.BaseStream;
        if (s.CanSeek && bytes > s.Length - s.Position)
            throw new InvalidDataException($"A replay record claims {bytes} bytes but only {s.Length - s.Position} remain.");
    }

    /// <summary>Reads a record's version; only version 1 exists, and any other fails the load.</summary>
    internal static void ReadVersion(BinaryReader reader, int expected, string what)
    {
        int version = reader.ReadUInt16();
        if (version != expected) throw new InvalidDataException($"A {what} record of version {version} cannot be read; only version {expected} exists.");
    }

    /// <summary>
    /// The largest magnitude a read position or velocity component may have. Real bodies stay far below it;
    /// it keeps differences and interpolations of read values finite.
    /// </summary>
    internal const float MaxMagnitude = 1e18f;

    /// <summary>Refuses a record whose values would put a body at an infinite, undefined or absurd place.</summary>
    internal static void RequireFinite(Vector3 a, Vector3 b, Vector3 c, string what)
    {
        if (!(Plausible(a) && Plausible(b) && Plausible(c)))
            throw new InvalidDataException($"A {what} record holds a value that is not a finite number of sensible size.");
    }

    internal static void RequireFinite(Quaternion q, string what)
    {
        if (!(Plausible(new Vector3(q.X, q.Y, q.Z)) && float.IsFinite(q.W) && q.LengthSquared() > 1e-6f))
            throw new InvalidDataException($"A {what} record holds a rotation that is not a rotation.");
    }

    private static bool Plausible(Vector3 v) =>
        MathF.Abs(v.X) <= MaxMagnitude && MathF.Abs(v.Y) <= MaxMagnitude && MathF.Abs(v.Z) <= MaxMagnitude;

    public static void WriteBoolList(BinaryWriter writer, IReadOnlyList<bool> list)
    {
        WriteCount(writer, list.Count);
        for (int i = 0; i < list.Count; i++) writer.Write(list[i]);
    }

    public static void ReadBoolList(BinaryReader reader, List<bool> target)
    {
        int n = ReadCount(reader, 1);
        for (int i = 0; i < n; i++) target.Add(reader.ReadByte() != 0);
    }

    public static void WriteUInt8List(BinaryWriter writer, IReadOnlyList<int> list)
    {
        WriteCount(writer, list.Count);
        for (int i = 0; i < list.Count; i++) writer.Write(checked((byte)list[i]));
    }

    public static void ReadUInt8List(BinaryReader reader, List<int> target)
    {
        int n = ReadCount(reader, 1);
        for (int i = 0; i < n; i++) target.Add(reader.ReadByte());
    }

    /// <summary>The same form as the unsigned 8-bit list: values 0…255.</summary>
    public static void WriteInt8List(BinaryWriter writer, IReadOnlyList<int> list) => WriteUInt8List(writer, list);

    public static void ReadInt8List(BinaryReader reader, List<int> target) => ReadUInt8List(reader, target);

    /// <summary>The low 16 bits of each value, read back sign-extended.</summary>
    public static void WriteInt16List(BinaryWriter writer, IReadOnlyList<int> list)
    {
        WriteCount(writer, list.Count);
        for (int i = 0; i < list.Count; i++) writer.Write(unchecked((short)list[i]));
    }

    public static void ReadInt16List(BinaryReader reader, List<int> target)
    {
        int n = ReadCount(reader, 2);
        for (int i = 0; i < n; i++) target.Add(reader.ReadInt16());
    }

    /// <summary>The low 16 bits of each value, read back zero-extended.</summary>
    public static void WriteUInt16List(BinaryWriter writer, IReadOnlyList<int> list)
    {
        WriteCount(writer, list.Count);
        for (int i = 0; i < list.Count; i++) writer.Write(unchecked((ushort)list[i]));
    }

    public static void ReadUInt16List(BinaryReader reader, List<int> target)
    {
        int n = ReadCount(reader, 2);
        for (int i = 0; i < n; i++) target.Add(reader.ReadUInt16());
    }

    public static void WriteInt32List(BinaryWriter writer, IReadOnlyList<int> list)
    {
        WriteCount(writer, list.Count);
        for (int i = 0; i < list.Count; i++) writer.Write(list[i]);
    }

    public static void ReadInt32List(BinaryReader reader, List<int> target)
    {
        int n = ReadCount(reader, 4);
        for (int i = 0; i < n; i++) target.Add(reader.ReadInt32());
    }

    public static void WriteFixedPointList(BinaryWriter writer, IReadOnlyList<float> list)
    {
        WriteCount(writer, list.Count);
        for (int i = 0; i < list.Count; i++) WriteFixedPoint(writer, list[i]);
    }

    public static void ReadFixedPointList(BinaryReader reader, List<float> target)
    {
        int n = ReadCount(reader, 2);
        for (int i = 0; i < n; i++) target.Add(ReadFixedPoint(reader));
    }

    public static void WriteFloatList(BinaryWriter writer, List<float> list) =>
        WriteFloatArray(writer, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list));

    public static void ReadFloatList(BinaryReader reader, List<float> target) => target.AddRange(ReadFloatArray(reader));

    public static void WriteFloatArray(BinaryWriter writer, ReadOnlySpan<float> values)
    {
        WriteCount(writer, values.Length);
        foreach (float v in values) writer.Write(v);
    }

    public static float[] ReadFloatArray(BinaryReader reader)
    {
        var values = new float[ReadCount(reader, 4)];
        for (int i = 0; i < values.Length; i++) values[i] = reader.ReadSingle();
        return values;
    }

    // ---------------------------------------------------------------- nibbles and bits

    /// <summary>One byte: value1 in the low four bits, value2 in the high four.</summary>
    public static void Write2Nibbles(BinaryWriter writer, int value1, int value2) =>
        writer.Write((byte)(Nibble(value1) | Nibble(value2) << 4));

    public static void Read2Nibbles(BinaryReader reader, out int value1, out int value2)
    {
        int b = reader.ReadByte();
        value1 = b & 15;
        value2 = b >> 4;
    }

    private static int Nibble(int v) =>
        (uint)v <= 15 ? v : throw new ArgumentOutOfRangeException(nameof(v), v, "A nibble holds 0 to 15.");

    /// <summary>An int32 count, then the packed nibbles.</summary>
    public static void WriteNibbleArray(BinaryWriter writer, IReadOnlyList<int> nibbles)
    {
        writer.Write(nibbles.Count);
        WriteNibbleArray(writer, nibbles, nibbles.Count);
    }

    /// <summary>The packed nibbles of the whole array alone: ⌈count / 2⌉ bytes (<paramref name="c"/> changes nothing).</summary>
    public static void WriteNibbleArray(BinaryWriter writer, IReadOnlyList<int> nibbles, int c)
    {
        for (int i = 0; i < nibbles.Count; i += 2)
            Write2Nibbles(writer, nibbles[i], i + 1 < nibbles.Count ? nibbles[i + 1] : 0);
    }

    public static int[] ReadNibbleArray(BinaryReader reader) => ReadNibbleArray(reader, ReadArrayCount(reader, 0.5));

    public static int[] ReadNibbleArray(BinaryReader reader, int count)
    {
        var values = NewArray(reader, count, 0.5);
        for (int i = 0; i < count; i += 2)
        {
            Read2Nibbles(reader, out values[i], out int high);
            if (i + 1 < count) values[i + 1] = high;
        }
        return values;
    }

    /// <summary>The old form: ⌊count / 2⌋ bytes, so the last value of an odd count stays 0 and is not read.</summary>
    public static int[] ReadNibbleArray_legacy(BinaryReader reader)
    {
        int count = ReadArrayCount(reader, 0.5);
        var values = NewArray(reader, count, 0.5);
        for (int i = 0; i + 1 < count; i += 2) Read2Nibbles(reader, out values[i], out values[i + 1]);
        return values;
    }

    /// <summary>An int32 count, then count / 8 + 1 bytes, value i in bit i mod 8 of byte i / 8.</summary>
    public static void WriteBooleanArray(BinaryWriter writer, IReadOnlyList<bool> bools)
    {
        writer.Write(bools.Count);
        WriteBooleanArray(writer, bools, bools.Count);
    }

    public static void WriteBooleanArray(BinaryWriter writer, IReadOnlyList<bool> bools, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, bools.Count);
        for (int b = 0; b <= count / 8; b++)
        {
            int bits = 0;
            for (int i = b * 8; i < b * 8 + 8 && i < count; i++)
                if (bools[i]) bits |= 1 << (i & 7);
            writer.Write((byte)bits);
        }
    }

    public static bool[] ReadBooleanArray(BinaryReader reader) => ReadBooleanArray(reader, ReadArrayCount(reader, 0.125));

    public static bool[] ReadBooleanArray(BinaryReader reader, int count)
    {
        if (count < 0) throw new InvalidDataException($"A boolean array cannot have {count} values.");
        Require(reader, count / 8 + 1);
        var values = new bool[count];
        for (int b = 0; b <= count / 8; b++)
        {
            int bits = reader.ReadByte();
            for (int i = b * 8; i < b * 8 + 8 && i < count; i++) values[i] = (bits >> (i & 7) & 1) != 0;
        }
        return values;
    }

    private static int ReadArrayCount(BinaryReader reader, double bytesEach)
    {
        int count = reader.ReadInt32();
        if (count < 0) throw new InvalidDataException($"A packed array cannot have {count} values.");
        Require(reader, (long)Math.Floor(count * bytesEach));
        return count;
    }

    private static int[] NewArray(BinaryReader reader, int count, double bytesEach)
    {
        if (count < 0) throw new InvalidDataException($"A packed array cannot have {count} values.");
        Require(reader, (long)Math.Floor(count * bytesEach));
        return new int[count];
    }

    // ---------------------------------------------------------------- timestamps and float sequences

    /// <summary>
    /// One value: the float alone (4 bytes). More: base, span and range as floats, then one 16-bit code per
    /// value for its deviation from a straight ramp (12 + 2n bytes).
    /// </summary>
    public static void EncodeTimestamps(BinaryWriter writer, ReadOnlySpan<float> timestamps)
    {
        int n = timestamps.Length;
        if (n == 0) throw new ArgumentException("A timestamps record needs at least one value.", nameof(timestamps));
        if (n == 1)
        {
            writer.Write(timestamps[0]);
            return;
        }
        float first = timestamps[0];
        float span = timestamps[n - 1] - first;
        float lo = 0f, hi = 0f;
        for (int i = 0; i < n; i++)
        {
            float d = timestamps[i] - (first + span * ((float)i / (n - 1)));
            lo = MathF.Min(lo, d);
            hi = MathF.Max(hi, d);
        }
        float range = hi - lo;
        float baseValue = first + lo;
        writer.Write(baseValue);
        writer.Write(span);
        writer.Write(range);
        float scale = 65535f / range;
        for (int i = 0; i < n; i++)
        {
            int code = range == 0f ? 0 : TruncateClamped(scale * (timestamps[i] - (baseValue + span * ((float)i / (n - 1)))), 0, 65535);
            writer.Write((ushort)code);
        }
    }

    public static float[] DecodeTimestamps(BinaryReader reader, int count)
    {
        if (count <= 0) throw new InvalidDataException("A timestamps record holds at least one value.");
        if (count == 1) return [reader.ReadSingle()];
        Require(reader, 12 + 2L * count);
        float baseValue = reader.ReadSingle(), span = reader.ReadSingle(), range = reader.ReadSingle();
        var values = new float[count];
        float step = range / 65535f;
        for (int i = 0; i < count; i++)
            values[i] = (baseValue + span * ((float)i / (count - 1))) + step * reader.ReadUInt16();
        return values;
    }

    /// <summary>The timestamps record, for any float sequence.</summary>
    public static void EncodeFloatArray(BinaryWriter writer, ReadOnlySpan<float> values) => EncodeTimestamps(writer, values);

    public static float[] DecodeFloatArray(BinaryReader reader, int count) => DecodeTimestamps(reader, count);

    // ---------------------------------------------------------------- positions and velocities

    /// <summary>How far along the time span frame i lies, in [0, 1]; 0 when the span is empty.</summary>
    private static float RampParameter(ReadOnlySpan<float> timestamps, int i, int n)
    {
        float u = (timestamps[i] - timestamps[0]) / (timestamps[n - 1] - timestamps[0]);
        if (float.IsNaN(u)) return 0f;   // one frame, or equal first and last times: 0 / 0
        return Math.Clamp(u, 0f, 1f);
    }

    /// <summary>
    /// Vectors around the straight ramp from the first to the last, in proportion to time: B0, B1 and the
    /// range (three floats each), then three 16-bit codes per vector (36 + 6n bytes).
    /// </summary>
    public static void EncodePositions(BinaryWriter writer, ReadOnlySpan<float> timestamps, ReadOnlySpan<Vector3> positions)
    {
        int n = positions.Length;
        if (n == 0) throw new ArgumentException("A positions record needs at least one value.", nameof(positions));
        if (timestamps.Length < n) throw new ArgumentException($"{n} positions need as many timestamps, not {timestamps.Length}.", nameof(timestamps));
        Vector3 p0 = positions[0], pn = positions[n - 1];
        Vector3 lo = Vector3.Zero, hi = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            var d = positions[i] - (p0 + (pn - p0) * RampParameter(timestamps, i, n));
            lo = Vector3.Min(lo, d);
            hi = Vector3.Max(hi, d);
        }
        Vector3 b0 = p0 + lo, b1 = pn + lo, range = hi - lo;
        WriteVector3(writer, b0);
        WriteVector3(writer, b1);
        WriteVector3(writer, range);
        for (int i = 0; i < n; i++)
        {
            float u = RampParameter(timestamps, i, n);
            var p = positions[i];
            writer.Write(RampCode(range.X, p.X - (b0.X + (b1.X - b0.X) * u)));
            writer.Write(RampCode(range.Y, p.Y - (b0.Y + (b1.Y - b0.Y) * u)));
            writer.Write(RampCode(range.Z, p.Z - (b0.Z + (b1.Z - b0.Z) * u)));
        }
    }

    private static ushort RampCode(float range, float offset) =>
        range == 0f ? (ushort)0 : (ushort)TruncateClamped(65535f / range * offset, 0, 65535);

    public static Vector3[] DecodePositions(BinaryReader reader, ReadOnlySpan<float> timestamps)
    {
        if (timestamps.Length == 0) throw new InvalidDataException("A positions record holds at least one value.");
        var values = new Vector3[timestamps.Length];
        DecodePositions(reader, timestamps, values);
        return values;
    }

    /// <summary>Decodes a positions record of one value per timestamp into <paramref name="values"/>.</summary>
    internal static void DecodePositions(BinaryReader reader, ReadOnlySpan<float> timestamps, Span<Vector3> values)
    {
        int n = timestamps.Length;
        if (n == 0) throw new InvalidDataException("A positions record holds at least one value.");
        var bytes = Take(reader, 36 + 6L * n);
        Vector3 b0 = Vector3At(bytes, 0), b1 = Vector3At(bytes, 12), range = Vector3At(bytes, 24);
        var step = range / 65535f;
        for (int i = 0; i < n; i++)
        {
            float u = RampParameter(timestamps, i, n);
            float x = UInt16At(bytes, 36 + 6 * i), y = UInt16At(bytes, 38 + 6 * i), z = UInt16At(bytes, 40 + 6 * i);
            values[i] = new Vector3(
                b0.X + (b1.X - b0.X) * u + step.X * x,
                b0.Y + (b1.Y - b0.Y) * u + step.Y * y,
                b0.Z + (b1.Z - b0.Z) * u + step.Z * z);
        }
    }

    /// <summary>Vectors inside their bounding box: lo and hi (three floats each), then three 16-bit codes per vector (24 + 6n bytes).</summary>
    public static void EncodeVelocities(BinaryWriter writer, ReadOnlySpan<Vector3> velocities)
    {
        var lo = new Vector3(MaxFloat);
        var hi = new Vector3(-MaxFloat);
        foreach (var v in velocities)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        WriteVector3(writer, lo);
        WriteVector3(writer, hi);
        var d = hi - lo;
        foreach (var v in velocities)
        {
            writer.Write(RampCode(d.X, v.X - lo.X));
            writer.Write(RampCode(d.Y, v.Y - lo.Y));
            writer.Write(RampCode(d.Z, v.Z - lo.Z));
        }
    }

    public static Vector3[] DecodeVelocities(BinaryReader reader, int count)
    {
        if (count < 0) throw new InvalidDataException($"A velocities record cannot hold {count} values.");
        Require(reader, 24 + 6L * count);
        var values = new Vector3[count];
        DecodeVelocities(reader, values);
        return values;
    }

    /// <summary>Decodes a velocities record of <c>values.Length</c> values into <paramref name="values"/>.</summary>
    internal static void DecodeVelocities(BinaryReader reader, Span<Vector3> values)
    {
        int count = values.Length;
        var bytes = Take(reader, 24 + 6L * count);
        Vector3 lo = Vector3At(bytes, 0), hi = Vector3At(bytes, 12);
        var step = (hi - lo) / 65535f;
        for (int i = 0; i < count; i++)
        {
            float x = UInt16At(bytes, 24 + 6 * i), y = UInt16At(bytes, 26 + 6 * i), z = UInt16At(bytes, 28 + 6 * i);
            values[i] = new Vector3(lo.X + step.X * x, lo.Y + step.Y * y, lo.Z + step.Z * z);
        }
    }

    /// <summary>Positions without timestamps: exactly the velocities record.</summary>
    public static void EncodePositions(BinaryWriter writer, ReadOnlySpan<Vector3> positions) => EncodeVelocities(writer, positions);

    public static Vector3[] DecodePositions(BinaryReader reader, int count) => DecodeVelocities(reader, count);

    // ---------------------------------------------------------------- rotations

    /// <summary>Each rotation's x, y, z after the sign rule, as a positions record over the timestamps.</summary>
    public static void EncodeRotations(BinaryWriter writer, ReadOnlySpan<float> timestamps, ReadOnlySpan<Quaternion> rotations) =>
        EncodePositions(writer, timestamps, ToFixed(rotations));

    public static Quaternion[] DecodeRotations(BinaryReader reader, ReadOnlySpan<float> timestamps) =>
        FromFixed(DecodePositions(reader, timestamps));

    /// <summary>Each rotation's x, y, z after the sign rule, as a velocities record.</summary>
    public static void EncodeRotations(BinaryWriter writer, ReadOnlySpan<Quaternion> rotations) =>
        EncodeVelocities(writer, ToFixed(rotations));

    public static Quaternion[] DecodeRotations(BinaryReader reader, int c) => FromFixed(DecodeVelocities(reader, c));

    private static Vector3[] ToFixed(ReadOnlySpan<Quaternion> rotations)
    {
        var v = new Vector3[rotations.Length];
        for (int i = 0; i < v.Length; i++) v[i] = QuaternionToFixed(rotations[i]);
        return v;
    }

    private static Quaternion[] FromFixed(Vector3[] v)
    {
        var q = new Quaternion[v.Length];
        for (int i = 0; i < v.Length; i++) q[i] = FixedToQuaternion(v[i]);
        return q;
    }

    /// <summary>
    /// One frame in 9 bytes: x, y, z of the rotation (sign rule) as 12-bit (c × 2047 + 2048), and the angular
    /// velocity as 12-bit places between min and max, packed into three little-endian 24-bit words.
    /// </summary>
    public static void EncodeRotAndAngVel(BinaryWriter writer, Quaternion rot, Vector3 angVel, Vector3 minAngVel, Vector3 maxAngVel)
    {
        var q = QuaternionToFixed(rot);
        int qx = TruncateClamped(q.X * 2047f + 2048f, 0, 4095);
        int qy = TruncateClamped(q.Y * 2047f + 2048f, 0, 4095);
        int qz = TruncateClamped(q.Z * 2047f + 2048f, 0, 4095);
        int ax = Field12(angVel.X, minAngVel.X, maxAngVel.X);
        int ay = Field12(angVel.Y, minAngVel.Y, maxAngVel.Y);
        int az = Field12(angVel.Z, minAngVel.Z, maxAngVel.Z);
        Span<byte> bytes = stackalloc byte[9];
        Put24(bytes, 0, qx | qy << 12);
        Put24(bytes, 3, qz | ax << 12);
        Put24(bytes, 6, ay | az << 12);
        writer.Write(bytes);
    }

    public static void DecodeRotAndAngVel(BinaryReader reader, out Quaternion rot, out Vector3 angVel, Vector3 minAngVel, Vector3 maxAngVel) =>
        DecodeRotAndAngVel(Take(reader, 9), out rot, out angVel, minAngVel, maxAngVel);

    /// <summary>Decodes the 9 bytes of one frame; a run of frames is read as one block and decoded frame by frame.</summary>
    internal static void DecodeRotAndAngVel(ReadOnlySpan<byte> bytes, out Quaternion rot, out Vector3 angVel, Vector3 minAngVel, Vector3 maxAngVel)
    {
        int w0 = Get24(bytes, 0), w1 = Get24(bytes, 3), w2 = Get24(bytes, 6);
        var rotationField = RotationField12;
        var fraction = Fraction12;
        rot = FixedToQuaternion(new Vector3(rotationField[w0 & 4095], rotationField[w0 >> 12], rotationField[w1 & 4095]));
        // Component-wise: each lane rounds exactly as the scalar min + d × fraction does.
        angVel = minAngVel + (maxAngVel - minAngVel) * new Vector3(fraction[w1 >> 12], fraction[w2 & 4095], fraction[w2 >> 12]);
    }

    // Every 12-bit field's value, computed once as the decoder's formulas give it: (field − 2048) / 2047 for a
    // rotation component and field / 4095 for a place between min and max.
    private static readonly float[] RotationField12 = Field12Table(f => (f - 2048) / 2047f);
    private static readonly float[] Fraction12 = Field12Table(f => f / 4095f);

    private static float[] Field12Table(Func<int, float> value)
    {
        var table = new float[4096];
        for (int f = 0; f < table.Length; f++) table[f] = value(f);
        return table;
    }

    private static int Field12(float v, float min, float max)
    {
        float d = max - min;
        return d == 0f ? 0 : TruncateClamped((v - min) / d * 4095f, 0, 4095);
    }

    private static void Put24(Span<byte> b, int at, int word)
    {
        b[at] = (byte)word;
        b[at + 1] = (byte)(word >> 8);
        b[at + 2] = (byte)(word >> 16);
    }

    private static int Get24(ReadOnlySpan<byte> b, int at) => b[at] | b[at + 1] << 8 | b[at + 2] << 16;

    /// <summary>Widens min and max, component by component, to take in v.</summary>
    public static void MinMax(ref Vector3 min, ref Vector3 max, Vector3 v)
    {
        min = Vector3.Min(min, v);
        max = Vector3.Max(max, v);
    }

    // ---------------------------------------------------------------- interpolation

    /// <summary>position0 + (position1 − position0) × t with t clamped to [0, 1]; velocities and frame time are unused.</summary>
    public static Vector3 Interpolate(Vector3 position0, Vector3 velocity0, Vector3 position1, Vector3 velocity1, float t, float frametime) =>
        Vector3.Lerp(position0, position1, Clamp01(t));

    /// <summary>The same clamped linear interpolation.</summary>
    public static Vector3 ParabolicInterpolate(Vector3 position0, Vector3 velocity0, Vector3 position1, Vector3 velocity1, float t, float frametime) =>
        Vector3.Lerp(position0, position1, Clamp01(t));

    /// <summary>Normalised linear interpolation with t clamped to [0, 1]; angular velocities and frame time are unused.</summary>
    public static Quaternion Interpolate(Quaternion rotation0, Vector3 velocity0, Quaternion rotation1, Vector3 velocity1, float t, float frametime) =>
        Nlerp(rotation0, rotation1, t);

    /// <summary>The shorter-way normalised linear interpolation of two rotations, t clamped to [0, 1].</summary>
    internal static Quaternion Nlerp(Quaternion a, Quaternion b, float t) => Quaternion.Lerp(a, b, Clamp01(t));

    internal static float Clamp01(float t) => float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
}
