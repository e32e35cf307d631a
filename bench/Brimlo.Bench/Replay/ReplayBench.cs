using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Brimlo.Engine;
using Brimlo.Replay;

namespace Brimlo.Bench.Replay;

/// <summary>
/// Saving and loading a 60-second replay (600 frames) of 8 ragdolls of 12 limbs and 50 rigid bodies that fall
/// and tumble on a ground, recorded from the physics simulation, and the load's steps on their own: the trailer
/// check, the decompression (by the decoder loads use, and by the managed fallback) and the parsing of the
/// payload. The extra columns give the payload and container sizes, the decoder loads use and, when the zstd
/// command-line tool is installed, its size for the same payload at "--ultra -20", its decompression time
/// and each row's time against it.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[Config(typeof(SizeColumns))]
public class ReplayBench
{
    private byte[] container = [], payload = [], output = [];

    [GlobalSetup]
    public void Setup()
    {
        container = ReplayScene.Shared.Container;
        payload = ReplayScene.Shared.Recorded.Payload();
        output = new byte[payload.Length];
    }

    private ReadOnlySpan<byte> Frame => container.AsSpan(BenchReplay.HeaderSize, container.Length - BenchReplay.HeaderSize - BaseReplay.FooterSize - BaseReplay.TrailerSize);

    [Benchmark]
    public byte[]? Save() => ReplayScene.Shared.Recorded.SaveDataToMemory();

    [Benchmark]
    public bool Load() => ReplayScene.Shared.NewReader().LoadDataFromMemory(container, false);

    [Benchmark]
    public bool Verify() => BaseReplay.TrailerMatches(container);

    [Benchmark]
    public int Decompress() => KelmorCompression.DecompressShared(Frame, out int size).Length + size;

    [Benchmark]
    public byte[] DecompressManaged()
    {
        ZstdDecoder.Managed.Decompress(Frame, output);
        return output;
    }

    [Benchmark]
    public bool Parse() => ReplayScene.Shared.NewReader().Parse(payload);

    private sealed class SizeColumns : ManualConfig
    {
        public SizeColumns()
        {
            AddColumn(new SizeColumn("Payload", s => s.PayloadBytes.ToString("N0")));
            AddColumn(new SizeColumn("Container", s => $"{s.Container.Length:N0} ({(double)s.PayloadBytes / s.Container.Length:0.00}x)"));
            AddColumn(new SizeColumn("zstd -20 CLI", s => s.CliBytes is { } n ? $"{n:N0} ({(double)s.PayloadBytes / n:0.00}x)" : "not installed"));
            AddColumn(new SizeColumn("zstd CLI decompress", s => s.CliDecompressMs is { } ms ? $"{ms:0.000} ms" : "not installed"));
            AddColumn(new SizeColumn("Load decoder", _ => KelmorCompression.UsesNativeLibrary ? "native" : "managed"));
            AddColumn(new CliRatioColumn());
        }
    }

    /// <summary>The row's mean time over the zstd tool's decompression time of the same payload.</summary>
    private sealed class CliRatioColumn : IColumn
    {
        public string Id => "ReplayCliRatio";
        public string ColumnName => "x zstd CLI";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 1;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Mean time over the zstd tool's decompression time of the payload";
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
            if (mean is not { } ns || ReplayScene.Shared.CliDecompressMs is not { } ms) return "-";
            return (ns / 1e6 / ms).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        }
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
    }

    private sealed class SizeColumn(string name, Func<ReplayScene, string> value) : IColumn
    {
        public string Id => "Replay" + name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => false;
        public UnitType UnitType => UnitType.Size;
        public string Legend => $"{name} of the 60-second replay, in bytes";
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => value(ReplayScene.Shared);
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
    }
}

/// <summary>The recorded scene, built once per process.</summary>
internal sealed class ReplayScene
{
    private const int Ragdolls = 8, Limbs = 12, Bodies = 50;
    private static ReplayScene? shared;

    public static ReplayScene Shared => shared ??= new ReplayScene();

    public readonly BenchReplay Recorded;
    public readonly byte[] Container;
    public readonly int PayloadBytes;
    public readonly long? CliBytes;
    /// <summary>How long zstd's own tool takes to decompress the payload (its benchmark mode, level 20), or null without the tool.</summary>
    public readonly double? CliDecompressMs;
    private readonly Rigidbody[] bodies;
    private readonly (Rigidbody Root, Rigidbody[] Limbs)[] ragdolls;

    private ReplayScene()
    {
        World.Reset();
        Time.FixedDeltaTime = 1f / 60f;
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        var random = new Random(5);
        bodies = new Rigidbody[Bodies];
        for (int i = 0; i < Bodies; i++)
        {
            bodies[i] = Body("body" + i, new Vector3(i % 10 * 3f, 2 + i / 10 * 2f, 0), null);
            bodies[i].Velocity = new Vector3(random.NextSingle() * 4 - 2, random.NextSingle() * 6, random.NextSingle() * 10);
        }
        ragdolls = new (Rigidbody, Rigidbody[])[Ragdolls];
        for (int r = 0; r < Ragdolls; r++)
        {
            var root = Body("ragdoll" + r, new Vector3(r * 5f - 20, 4, 30), null);
            var limbs = new Rigidbody[Limbs];
            for (int l = 0; l < Limbs; l++)
            {
                limbs[l] = Body("limb", new Vector3(r * 5f - 20 + l % 3 * 0.4f, 4.5f + l / 3 * 0.4f, 30), root.Transform);
                limbs[l].AngularVelocity = new Vector3(random.NextSingle() * 6 - 3, random.NextSingle() * 6 - 3, random.NextSingle() * 6 - 3);
            }
            root.Velocity = new Vector3(0, 3, 8);
            ragdolls[r] = (root, limbs);
        }

        Recorded = NewReplay(recording: true);
        Recorded.Begin(BaseReplay.State.RECORDING);
        foreach (var s in Recorded.Recorders) s.StartRecording();
        Recorded.Start(0);
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            World.Current.Step(1f / 60f);
            Recorded.Update();
        }
        foreach (var s in Recorded.Recorders) s.EndRecording();
        Recorded.Stop();

        Container = Recorded.SaveDataToMemory() ?? throw new InvalidOperationException("the replay did not save");
        var payload = Recorded.Payload();
        PayloadBytes = payload.Length;
        CliBytes = CompressWithCli(payload);
        CliDecompressMs = DecompressTimeWithCli(payload);
    }

    public BenchReplay NewReader() => NewReplay(recording: false);

    private BenchReplay NewReplay(bool recording)
    {
        var replay = new BenchReplay();
        foreach (var body in bodies)
        {
            var stream = recording ? new RigidBodyRecordingStream(600) : new RigidBodyRecordingStream();
            stream.SetTargets(body);
            replay.AddRecorder(stream);
        }
        foreach (var (root, limbs) in ragdolls)
        {
            var stream = recording ? new RagdollRecordingStream(600) : new RagdollRecordingStream();
            stream.SetTargets(root, limbs);
            replay.AddRecorder(stream);
        }
        return replay;
    }

    private static Rigidbody Body(string name, Vector3 at, Transform? parent)
    {
        var o = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        return o.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// The payload's decompression time by zstd's own tool: its benchmark mode at level 20 reports the decompression
    /// speed (MB/s, 1 MB = 1,000,000 bytes), of which this is the payload's share. Null when the tool is not installed.
    /// </summary>
    private static double? DecompressTimeWithCli(byte[] payload)
    {
        string file = Path.Combine(Path.GetTempPath(), $"brimlo-replay-b-{Environment.ProcessId}.bin");
        try
        {
            File.WriteAllBytes(file, payload);
            var start = new ProcessStartInfo("zstd", ["-b20", "-i3", file])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start);
            if (process == null) return null;
            var text = process.StandardError.ReadToEnd() + process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            // Its progress lines read "<compression> MB/s, <decompression> MB/s"; the last one holds the best of the runs.
            var speeds = System.Text.RegularExpressions.Regex.Matches(text, @"MB/s, *([0-9.]+) MB/s");
            if (process.ExitCode != 0 || speeds.Count == 0) return null;
            double mbPerSecond = double.Parse(speeds[^1].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            return payload.Length / (mbPerSecond * 1e6) * 1000.0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>The size zstd's own tool reaches on the payload, or null when the tool is not installed.</summary>
    private static long? CompressWithCli(byte[] payload)
    {
        string file = Path.Combine(Path.GetTempPath(), $"brimlo-replay-{Environment.ProcessId}.bin");
        try
        {
            File.WriteAllBytes(file, payload);
            var start = new ProcessStartInfo("zstd", ["--ultra", "-20", "-q", "-c", file])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start);
            if (process == null) return null;
            using var output = new MemoryStream();
            process.StandardOutput.BaseStream.CopyTo(output);
            process.WaitForExit();
            return process.ExitCode == 0 ? output.Length : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;   // not installed
        }
        finally
        {
            File.Delete(file);
        }
    }
}

/// <summary>A game's replay: a 4-byte header, the frame timestamps and every stream, a 4-byte footer.</summary>
internal sealed class BenchReplay : BaseReplay
{
    public const int HeaderSize = 4;

    public void Begin(State s) => state = s;

    /// <summary>Reads a decompressed payload the way a load does.</summary>
    public bool Parse(byte[] payload)
    {
        using var reader = new BinaryReader(new MemoryStream(payload, 0, payload.Length, writable: false, publiclyVisible: true));
        return LoadData(reader, 1, 0);
    }

    public byte[] Payload()
    {
        using var ms = new MemoryStream();
        SaveData(ms);
        return ms.ToArray();
    }

    protected override void SaveHeader(Stream outStream) => outStream.Write("BRP1"u8);

    protected override void SaveFooter(Stream outStream) => outStream.Write("END!"u8);

    protected override void SaveData(Stream outStream)
    {
        using var w = new BinaryWriter(outStream, System.Text.Encoding.UTF8, leaveOpen: true);
        WriteTimeStamps(w);
        foreach (var s in Recorders) s.Write(w);
    }

    protected override bool LoadHeader(BinaryReader reader, out ushort versionMajor, out ushort versionMinor)
    {
        versionMajor = 1;
        versionMinor = 0;
        return reader.ReadBytes(4).AsSpan().SequenceEqual("BRP1"u8);
    }

    protected override bool LoadData(BinaryReader reader, ushort versionMajor, ushort versionMinor)
    {
        ReadTimeStamps(reader);
        foreach (var s in Recorders) s.Read(reader);
        return reader.BaseStream.Position == reader.BaseStream.Length;
    }

    protected override bool LoadFooter(BinaryReader reader, ushort versionMajor, ushort versionMinor) =>
        reader.ReadBytes(4).AsSpan().SequenceEqual("END!"u8);
}
