using System.Collections;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Foundation;
using Brimlo.Foundation.Host;
using Brimlo.Foundation.Remote;
using Brimlo.Services.Ads;
using Brimlo.Services.Ads.Sdk;
using Brimlo.Services.Quality;
using Brimlo.UI.Testing;
using PlatformInput = Brimlo.Engine.Platform.Input;

namespace Brimlo.Services.Tests.Support;

/// <summary>
/// A fresh world with an app host, the scripted stand-in SDK, scripted input, a scratch data folder, analytics in
/// memory, a scripted network and a scripted UTC clock that moves with the frames. The ad layer's statics start over.
/// </summary>
public sealed class AdScope : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "brimlo-services-" + Guid.NewGuid().ToString("N"));
    private readonly Action<Exception, EngineObject?> previousHandler;
    private readonly LogLines log = new();

    public DateTime Now { get; set; } = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    public StandInScript Script { get; } = new() { LoadLatency = 0.1f };
    public StandInAdSdk Sdk { get; }
    public ScriptedInput Input { get; }

    /// <summary>The screen test the scope runs in, when it has a toolkit canvas.</summary>
    public ScreenScript? Screen { get; }
    public MemoryServiceSink Analytics { get; } = new();
    public RemoteValues Remote { get; } = new();
    public Global Host { get; }
    public List<Exception> Errors { get; } = [];
    public List<string> Log => log.Lines;

    /// <summary>The network as the ad layer sees it.</summary>
    public bool Reachable { get; set; } = true;
    public bool PingPasses { get; set; } = true;

    /// <summary>Calls of the game's mute and unmute hooks.</summary>
    public int Mutes { get; private set; }
    public int Unmutes { get; private set; }
    public bool HasPaid { get; set; }

    /// <summary>A scope of its own, or one inside a screen test (which made the world, the canvas and the input).</summary>
    public AdScope(ScreenScript? screen = null)
    {
        Screen = screen;
        previousHandler = World.UnhandledException;
        if (screen is null)
        {
            World.Reset();
            World.UnhandledException = (e, _) => Errors.Add(e);
            Input = new ScriptedInput();
            PlatformInput.Source = Input;
            Brimlo.Engine.Platform.Screen.SetSize(1280, 720);
        }
        else Input = screen.Input;
        Clock.SetSource(() => Now);
        Time.TimeScale = 1;
        Directory.CreateDirectory(folder);
        DataFolders.Override(folder);
        Prefs.Reload();
        Prefs.DeleteAll();
        ServiceSinks.Current = Analytics;
        RemoteConfigService.DefaultInstance = Remote;
        Brimlo.Engine.Platform.Log.AddSink(log);
        AdConnectivity.Reachable = () => Reachable;
        AdConnectivity.PingTest = callback => callback(PingPasses);
        GameServices.muteGame = () => Mutes++;
        GameServices.unmuteGame = () => Unmutes++;
        Sdk = new StandInAdSdk(Script);
        AdSdk.Current = Sdk;
        InterstitialAd.adUnitId = "unit-interstitial";
        AdMediation.rewardedAdUnitId = "unit-rewarded";
        Host = new SceneObject("Global").AddComponent<Global>();
    }

    /// <summary>The game's pacing defaults and hooks, as its app host installs them.</summary>
    public AdScope Pacing()
    {
        AdStartup.SetupForGame(() => Mutes++, () => Unmutes++, () => HasPaid);
        InterstitialAd.adUnitId = "unit-interstitial";
        AdMediation.rewardedAdUnitId = "unit-rewarded";
        return this;
    }

    /// <summary>Attaches ad mediation and runs frames until the first loads have reported.</summary>
    public AdScope Started()
    {
        AdMediation.Create();
        Seconds(0.5f);
        return this;
    }

    public void Frame(float dt = 1f / 60f)
    {
        Now += TimeSpan.FromSeconds(dt);
        if (Screen is { } screen)
        {
            screen.Frames(1, dt);
            return;
        }
        PlatformInput.Update();
        World.Current.Step(dt);
    }

    public void Seconds(float seconds, float dt = 0.05f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += dt) Frame(dt);
    }

    /// <summary>Runs a waiting task on the host (as the results screen does) and answers it.</summary>
    public Routine Run(IEnumerator steps) => Host.StartRoutine(steps);

    /// <summary>One completed run and the results screen's exit: the decision, then the show task.</summary>
    public Routine RunEnds()
    {
        AdConfiguration.ProcessInterstitial(true, false);
        return Run(AdConfiguration.TryShowInterstitial());
    }

    /// <summary>A tap that reaches the game (or the ad on screen) for one frame, then lifts.</summary>
    public void Tap(System.Numerics.Vector2 at)
    {
        Input.TouchDown(1, at);
        Frame();
        Input.TouchUp(1);
        Frame();
    }

    public IEnumerable<string> AdResults(string zone)
        => Analytics.Calls.Where(c => c.Name == "Ad" && Equals(c["zone"], zone)).Select(c => (string)c["result"]!).Distinct();

    public void Dispose()
    {
        GameServices.muteGame = static () => { };
        GameServices.unmuteGame = static () => { };
        Brimlo.Engine.Platform.Log.RemoveSink(log);
        RemoteConfigService.DefaultInstance = null!;
        ServiceSinks.Current = null!;
        Clock.SetSource(null);
        if (Screen is null) // a screen test puts the world and the input back itself
        {
            World.UnhandledException = previousHandler;
            PlatformInput.Source = new ScriptedInput();
            World.Reset();
        }
        Prefs.DeleteAll();
        DataFolders.Override(null);
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private sealed class LogLines : ILogSink
    {
        public List<string> Lines { get; } = [];
        public void Write(in LogEntry entry) { lock (Lines) Lines.Add(entry.Message); }
    }
}
