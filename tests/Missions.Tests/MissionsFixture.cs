using Brimlo.Engine.Content;
using Brimlo.Engine.Platform;
using Brimlo.Foundation.Persistence;

namespace Brimlo.Missions.Tests;

/// <summary>A user file kept in memory: the stored copies are tried in order, as the persistence layer does.</summary>
public sealed class MemoryUserFile : IMissionsUserFile
{
    public readonly List<byte[]> Copies = new();
    public readonly List<byte[]> Saved = new();

    public bool Load(Persist.LoadDataHandler handler)
    {
        foreach (var copy in Copies)
            if (handler(new MemoryStream(copy, writable: false))) return true;
        return false;
    }

    public void Save(byte[] payload) => Saved.Add(payload);

    public int SetAside;
    public void SetAsideUnreadable() => SetAside++;
}

/// <summary>Collects log lines for assertions.</summary>
public sealed class LogCollector : ILogSink
{
    public readonly List<string> Lines = new();
    public void Write(in LogEntry entry)
    {
        lock (Lines) Lines.Add(entry.Message);
    }
}

/// <summary>A missions component that records what the engine asks of the game.</summary>
public class RecordingMissions : MissionsSystem
{
    public readonly List<(string Product, int Quantity)> Grants = new();
    public readonly List<string> Hooks = new();
    public Func<bool> Progressive = () => false;

    protected override void GrantDigitalProduct(string product, int quantity) => Grants.Add((product, quantity));
    protected override bool ApplySessionStats() { Hooks.Add("session"); return false; }
    protected override void _StartRound() => Hooks.Add("start");
    protected override void _EndRound() => Hooks.Add("end");
    protected override void LinkAnalytics() => Hooks.Add("analytics");
    protected override bool ApplyProgressiveStats() { Hooks.Add("progressive"); return Progressive(); }

    public static bool Progress(string name, int value) => UpdateProgressiveStat(name, value);
}

/// <summary>
/// Fresh engine state with a settable clock, a repeatable random source, definitions from a text and a user
/// file in memory. <see cref="Start"/> runs the component's start-up as a scene would.
/// </summary>
public abstract class MissionsFixture : IDisposable
{
    protected DateTime Now = new(2025, 3, 10, 12, 0, 0, DateTimeKind.Utc);
    protected float GameSeconds;
    protected readonly MemoryUserFile File = new();
    protected readonly LogCollector Logs = new();
    protected string? Definitions;
    private readonly Random random = new(1234);

    protected MissionsFixture()
    {
        MissionsSystem.ResetState();
        MissionsEnvironment.UtcNow = () => Now;
        MissionsEnvironment.GameTime = () => GameSeconds;
        MissionsEnvironment.RandomRange = (min, max) => random.Next(min, max);
        MissionsEnvironment.ResourceRoot = () => "Brimlo";
        MissionsEnvironment.ReadResourceText = path => path == "Brimlo/missions" ? Definitions : null;
        MissionsEnvironment.UserFile = File;
        Log.AddSink(Logs);
    }

    public virtual void Dispose()
    {
        Log.RemoveSink(Logs);
        MissionsSystem.ResetState();
        MissionsEnvironment.Reset();
    }

    protected static MissionsSystem.User User => MissionsSystem.user_!;

    protected RecordingMissions Start(string? definitions = null)
    {
        if (definitions is not null) Definitions = definitions;
        var system = new RecordingMissions();
        system.StartUp();
        return system;
    }

    /// <summary>Queues the changes, then applies and processes them at once (as a due batch does).</summary>
    protected static void Batch(params (string Name, long Amount)[] adds)
    {
        foreach (var (name, amount) in adds) MissionsSystem.Stats.Add(name, amount);
        MissionsSystem.ApplyStatMods();
        MissionsSystem.Process();
    }

    protected long Stat(string name) => MissionsSystem.Stats[name];

    protected static MissionsSystem.Config Parse(string json)
    {
        var config = new MissionsSystem.Config();
        Assert.True(config.Setup(json), "definitions should read");
        return config;
    }

    protected static JsonObject Obj(string json) => (JsonObject)Json.Parse(json)!;
}
