using BenchmarkDotNet.Attributes;
using Brimlo.Foundation.Persistence;
using Brimlo.Missions;

namespace Brimlo.Bench.Missions;

// dotnet run -c Release --project bench/Brimlo.Bench -- --filter '*Missions*'

/// <summary>
/// The missions engine on the shipped definitions: a batch of 20 statistic changes applied and processed,
/// and the player's record written and read back (40 statistics with their companions, three set records).
/// </summary>
[MemoryDiagnoser]
public class MissionsBenchmarks
{
    private sealed class NoFile : IMissionsUserFile
    {
        public bool Load(Persist.LoadDataHandler handler) => false;
        public void Save(byte[] payload) { }
        public void SetAsideUnreadable() { }
    }

    private static readonly string[] Stats = ["coins", "rings", "jumps", "bumps", "stars"];
    private byte[] record = [];

    [GlobalSetup]
    public void Setup()
    {
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "Brimlo", "missions.json"));
        var now = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);
        MissionsSystem.ResetState();
        MissionsEnvironment.UtcNow = () => now;
        MissionsEnvironment.ReadResourceText = path => path.EndsWith("missions", StringComparison.Ordinal) ? text : null;
        MissionsEnvironment.ResourceRoot = () => "Brimlo";
        MissionsEnvironment.UserFile = new NoFile();
        new MissionsSystem().StartUp();
        MissionsSystem.RefreshActiveMissions(true);
        for (int i = 0; i < 35; i++) MissionsSystem.Stats.Add("extra" + i, i);
        Batch();
        record = MissionsSystem.user_!.ToBytes();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        MissionsSystem.ResetState();
        MissionsEnvironment.Reset();
    }

    [Benchmark]
    public void Batch()
    {
        for (int i = 0; i < 20; i++) MissionsSystem.Stats.Add(Stats[i % Stats.Length], 1);
        MissionsSystem.ApplyStatMods();
        MissionsSystem.Process();
    }

    [Benchmark]
    public byte[] WriteRecord() => MissionsSystem.user_!.ToBytes();

    [Benchmark]
    public MissionsSystem.User ReadRecord() => new(new RecordReader(record));
}
