using System.Text;
using ZstdSharp;
using ZstdSharp.Unsafe;

namespace Brimlo.Replay.Tests;

/// <summary>The native library and the managed port must decompress the same frames to the same bytes and refuse the same frames.</summary>
public class ZstdDecoderTests
{
    private static ZstdDecoder[] Decoders => [ZstdDecoder.Native!, ZstdDecoder.Managed];

    private static byte[] Payload(string kind)
    {
        var random = new Random(7);
        switch (kind)
        {
            case "empty": return [];
            case "one byte": return [42];
            case "incompressible":   // stored as raw blocks
                var noise = new byte[70_000];
                random.NextBytes(noise);
                return noise;
            case "many blocks":   // well over one 128 KiB block, with repeats far apart
                var text = new StringBuilder();
                for (int i = 0; text.Length < 600_000; i++) text.Append("frame ").Append(i % 977).Append(' ').Append(random.Next(100)).Append('\n');
                return Encoding.ASCII.GetBytes(text.ToString());
            default: throw new ArgumentException(kind);
        }
    }

    [NativeZstdTheory]
    [InlineData("empty")]
    [InlineData("one byte")]
    [InlineData("incompressible")]
    [InlineData("many blocks")]
    public void BothDecodersGiveTheOriginalBytes(string kind)
    {
        var payload = Payload(kind);
        var frame = KelmorCompression.Compress(payload, 0, payload.Length)!;
        foreach (var decoder in Decoders)
        {
            int size = decoder.GetDecompressedSize(frame, int.MaxValue);
            Assert.Equal(payload.Length, size);
            var output = new byte[size];
            decoder.Decompress(frame, output);
            Assert.Equal(payload, output);
        }
    }

    private static byte[] Frame(byte[] payload, bool recordSize)
    {
        using var compressor = new Compressor(3);
        compressor.SetParameter(ZSTD_cParameter.ZSTD_c_contentSizeFlag, recordSize ? 1 : 0);
        return compressor.Wrap(payload).ToArray();
    }

    [NativeZstdTheory]
    [InlineData("no content size", "does not record its decompressed size")]
    [InlineData("cut inside the header", "not a zstd frame")]
    [InlineData("empty input", "not a zstd frame")]
    [InlineData("not a frame", "not a zstd frame")]
    [InlineData("claims more than the limit", "more than the 1000 accepted")]
    public void BothDecodersRefuseTheSameHeaders(string kind, string message)
    {
        var frame = Frame(Payload("many blocks")[..5000], recordSize: kind != "no content size");
        byte[] bytes = kind switch
        {
            "cut inside the header" => frame[..5],
            "empty input" => [],
            "not a frame" => Encoding.ASCII.GetBytes("plain text, no frame"),
            _ => frame,
        };
        foreach (var decoder in Decoders)
            Assert.Contains(message, Assert.Throws<InvalidDataException>(() => decoder.GetDecompressedSize(bytes, 1000)).Message);
    }

    [NativeZstdTheory]
    [InlineData("truncated")]
    [InlineData("corrupt block type")]
    [InlineData("trailing bytes")]
    [InlineData("claims more than it holds")]
    [InlineData("claims less than it holds")]
    public void BothDecodersRefuseTheSameDamagedFrames(string kind)
    {
        var payload = Payload("many blocks")[..5000];
        var frame = Frame(payload, recordSize: true);
        // The header: magic (4), descriptor (1: single segment, 2-byte content size), content size (2); then the first block header.
        Assert.Equal(0x60, frame[4]);
        int claimed = payload.Length;
        switch (kind)
        {
            case "truncated": frame = frame[..^3]; break;
            case "corrupt block type": frame[7] |= 0b110; break;   // block type 3 is reserved
            case "trailing bytes": frame = [.. frame, 1, 2, 3]; break;
            case "claims more than it holds": claimed++; break;
            case "claims less than it holds": claimed--; break;
        }
        if (kind.StartsWith("claims")) BitConverter.TryWriteBytes(frame.AsSpan(5, 2), (ushort)(claimed - 256));
        foreach (var decoder in Decoders)
        {
            var output = new byte[decoder.GetDecompressedSize(frame, int.MaxValue)];
            Assert.Equal(claimed, output.Length);
            var e = Assert.Throws<InvalidDataException>(() => decoder.Decompress(frame, output));
            Assert.StartsWith("The zstd frame", e.Message);
        }
    }

    // A frame carries no checksum (the container's trailer guards it), so bits flipped inside a compressed block
    // may decode to other bytes, and the two implementations need not agree on which. What both must do is refuse
    // every cut frame, and answer any other damage with a clear refusal or exactly the recorded size.
    [NativeZstdTheory]
    [InlineData(1)]
    [InlineData(2)]
    public void MutatedFramesAreRefusedOrFillTheirRecordedSize(int seed)
    {
        var payload = Payload("many blocks")[..20_000];
        var frame = KelmorCompression.Compress(payload, 0, payload.Length)!;
        var random = new Random(seed);
        int refused = 0;
        for (int round = 0; round < 400; round++)
        {
            var bytes = (byte[])frame.Clone();
            bool cut = random.Next(3) == 0;
            if (cut) bytes = bytes[..random.Next(bytes.Length)];
            else for (int k = random.Next(1, 4); k > 0; k--) bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
            foreach (var decoder in Decoders)
            {
                bool accepted = Accepts(decoder, bytes);
                if (cut) Assert.False(accepted, $"a frame cut to {bytes.Length} of {frame.Length} bytes was accepted");
                if (!accepted) refused++;
            }
        }
        Assert.InRange(refused, 200, 800);
    }

    // False for a clear refusal; any other exception fails the test, and an accepted frame fills its recorded size.
    private static bool Accepts(ZstdDecoder decoder, byte[] frame)
    {
        try
        {
            var output = new byte[decoder.GetDecompressedSize(frame, 1 << 20)];
            decoder.Decompress(frame, output);
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }
}
