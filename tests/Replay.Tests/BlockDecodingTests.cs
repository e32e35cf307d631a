using System.Numerics;
using static Brimlo.Replay.ReplayFunctions;

namespace Brimlo.Replay.Tests;

/// <summary>
/// Records are decoded from whole blocks of bytes; the values must be exactly those of the codecs' formulas,
/// field by field, whatever stream the bytes come from.
/// </summary>
public class BlockDecodingTests
{
    [Fact]
    public void NineByteFramesDecodeToTheFormulaBitForBit()
    {
        Vector3 min = new(-7.25f, 0.1f, -1e-3f), max = new(3.5f, 12.75f, 9e4f);
        Span<byte> bytes = stackalloc byte[9];
        for (int field = 0; field < 4096; field++)
        {
            // Every 12-bit field holds the same value, so each lane sees every value once.
            int word = field | field << 12;
            for (int w = 0; w < 3; w++)
            {
                bytes[3 * w] = (byte)word;
                bytes[3 * w + 1] = (byte)(word >> 8);
                bytes[3 * w + 2] = (byte)(word >> 16);
            }
            DecodeRotAndAngVel(bytes, out var rot, out var angVel, min, max);
            float c = (field - 2048) / 2047f;
            float r = 1f - c * c - c * c - c * c;
            Assert.Equal(new Quaternion(c, c, c, r < 0f ? 0f : MathF.Sqrt(r)), rot);
            var d = max - min;
            Assert.Equal(new Vector3(min.X + d.X * (field / 4095f), min.Y + d.Y * (field / 4095f), min.Z + d.Z * (field / 4095f)), angVel);
        }
    }

    /// <summary>A positions record over uneven timestamps, then a velocities record, then 9-byte frames, then a marker.</summary>
    private static (byte[] Bytes, float[] Times) Records(int n)
    {
        var random = new Random(n);
        var times = new float[n];
        for (int i = 1; i < n; i++) times[i] = times[i - 1] + 0.05f + random.NextSingle() * 0.1f;
        var values = Enumerable.Range(0, n).Select(_ => new Vector3(random.NextSingle() * 80 - 40, random.NextSingle() * 5, random.NextSingle() * 900)).ToArray();
        var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            EncodePositions(w, times, values);
            EncodeVelocities(w, values);
            for (int i = 0; i < n; i++) EncodeRotAndAngVel(w, Quaternion.Normalize(new Quaternion(values[i], 1)), values[i], new Vector3(-40), new Vector3(900));
            w.Write(0x5EA1);
        }
        return (stream.ToArray(), times);
    }

    public static TheoryData<string> Sources => new() { "exposed memory", "private memory", "other stream" };

    private static Stream Source(string kind, byte[] bytes) => kind switch
    {
        "exposed memory" => new MemoryStream(bytes, 0, bytes.Length, writable: false, publiclyVisible: true),
        "private memory" => new MemoryStream(bytes, writable: false),
        _ => new BufferedStream(new MemoryStream(bytes), 7),
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void RecordsReadTheSameFromAnyStreamAndLeaveItAfterThem(string source)
    {
        const int n = 50;
        var (bytes, times) = Records(n);
        using var reader = new BinaryReader(Source(source, bytes));

        // The formulas, value by value from the raw bytes.
        var raw = new BinaryReader(new MemoryStream(bytes));
        Vector3 b0 = ReadVector3(raw), b1 = ReadVector3(raw), range = ReadVector3(raw);
        var step = range / 65535f;
        var positions = DecodePositions(reader, times);
        for (int i = 0; i < n; i++)
        {
            float u = Math.Clamp((times[i] - times[0]) / (times[n - 1] - times[0]), 0f, 1f);
            float x = raw.ReadUInt16(), y = raw.ReadUInt16(), z = raw.ReadUInt16();
            Assert.Equal(new Vector3(b0.X + (b1.X - b0.X) * u + step.X * x, b0.Y + (b1.Y - b0.Y) * u + step.Y * y, b0.Z + (b1.Z - b0.Z) * u + step.Z * z), positions[i]);
        }
        Vector3 lo = ReadVector3(raw), hi = ReadVector3(raw);
        var velocityStep = (hi - lo) / 65535f;
        var velocities = DecodeVelocities(reader, n);
        for (int i = 0; i < n; i++)
        {
            float x = raw.ReadUInt16(), y = raw.ReadUInt16(), z = raw.ReadUInt16();
            Assert.Equal(new Vector3(lo.X + velocityStep.X * x, lo.Y + velocityStep.Y * y, lo.Z + velocityStep.Z * z), velocities[i]);
        }
        for (int i = 0; i < n; i++)
        {
            DecodeRotAndAngVel(reader, out var rot, out var angVel, new Vector3(-40), new Vector3(900));
            DecodeRotAndAngVel(raw.ReadBytes(9), out var expectedRot, out var expectedAngVel, new Vector3(-40), new Vector3(900));
            Assert.Equal((expectedRot, expectedAngVel), (rot, angVel));
        }
        Assert.Equal(0x5EA1, reader.ReadInt32());

        // A block that claims more than is left fails before reading, and the stream stays where it was.
        using var cut = new BinaryReader(Source(source, bytes[..(36 + 6 * n - 1)]));
        Assert.Throws<InvalidDataException>(() => DecodePositions(cut, times));
        Assert.Equal(0, cut.BaseStream.Position);
    }
}
