/*
 * Exercises the launch of the game's host object, the service calls its start-up makes, and the
 * mute, sound switch and pause events around a run. What it touches is process-wide static state,
 * such as the world, preferences, settings, service sinks and audio volume, so the constructor
 * resets it before a test and Dispose clears up after. xUnit makes a new instance per test, which
 * gives each one its own temporary data folder. Start-up is then driven by stepping the world, and
 * the service logs are read back from that folder.
 */
using System.Text.Json;
using Brimlo.Engine;
using Brimlo.Engine.Audio;
using Brimlo.Engine.Platform;
using Brimlo.Foundation;
using Brimlo.Foundation.Host;
using Brimlo.Foundation.Remote;
using Brimlo.Game.Run;

namespace Brimlo.Game.Tests.Run;

/// <summary>
/// Disabling parallel runs keeps this collection from overlapping with others. Two tests working on
/// the same statics at once would see each other's host, volume and preferences.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameHostCollection
{
    public const string Name = "Game host";
}

[Collection(GameHostCollection.Name)]
public class BrimloGlobalTests : IDisposable
{
    /// <summary>
    /// The fresh GUID means that a folder left behind by a failed delete is not picked up by a
    /// later test.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "brimlo-tests", Guid.NewGuid().ToString("N"));

    public BrimloGlobalTests()
    {
        World.Reset();
        // The folder is switched before preferences are reloaded, as in Dispose. In the other
        // order the reload would still look at the previous location.
        DataFolders.Override(data);
        Prefs.Reload();
        Settings.Reset();
        FreshServices();
        GameManager.ResetForTests();
        AudioManager.ResetForTests();
        Time.TargetFrameRate = 60;
        AudioListener.Volume = 1;
    }

    /// <summary>
    /// Drops the services held from an earlier test. The launch test installs none and still finds
    /// its logs under the new data folder, so null here leads to new services rather than to none.
    /// </summary>
    private static void FreshServices()
    {
        ServiceSinks.Current = null!;
        RemoteConfigService.DefaultInstance = null!;
        InstallationIdService.DefaultInstance = null!;
    }

    public void Dispose()
    {
        // The host is destroyed while its world and data folder are still in place, and only then
        // are the world and the folder override reset.
        if (Global.instance != null) EngineObject.DestroyImmediate(Global.instance!.SceneObject);
        World.Reset();
        FreshServices();
        DataFolders.Override(null);
        Prefs.Reload();
        Settings.Reset();
        // IOException also covers a folder that was not created and a file still in use. Neither
        // should fail a test that has already passed.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Each log line is a JSON document of its own. Clone detaches the element, so it does not
    /// depend on the lifetime of the parsed document.
    /// </summary>
    private static List<JsonElement> Lines(string file)
        => File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void A_launch_makes_one_host_and_its_start_up_shows_in_the_service_logs()
    {
        BrimloGlobal.Create();
        // The second call must change nothing: a second start-up would log another initialize and
        // raise the session count from 0 to 1.
        BrimloGlobal.Create();
        Assert.IsType<BrimloGlobal>(Global.instance);
        Assert.Equal(new[] { "Leaderboards", "Online", "Shared" }, Global.instance!.GetAdditionalTranslationFiles());
        Assert.Equal(0, Prefs.GetInt("sessions", -1));

        // 250 steps of 0.1 s pass 25 s of game time, so start-up work spread over frames has run
        // before the logs are read.
        for (int i = 0; i < 250; i++) World.Current.Step(0.1f);

        var logs = Path.Combine(data, "Analytics");
        Assert.Equal("initialize", Assert.Single(Lines(Path.Combine(logs, "game-analytics.jsonl"))).GetProperty("call").GetString());
        var attribution = Lines(Path.Combine(logs, "attribution.jsonl"));
        Assert.Equal(new[] { "init", "start", "debugLog" }, attribution.Select(l => l.GetProperty("call").GetString()));
        Assert.Equal("didReceiveConversionData", attribution[2].GetProperty("name").GetString());
        Assert.Contains("Organic", attribution[2].GetProperty("fields").GetProperty("text").GetString());
        // The remote settings file and the identifier come from workers: frames go on until both have arrived.
        var remoteSettings = Path.Combine(data, "remote-settings.json");
        // The sleep gives the workers real time and the step lets the game take in their results.
        // The limit of 5000 rounds, at least about 5 s, turns a missing result into a failed
        // assertion instead of a hang.
        for (int i = 0; i < 5000 && (CloudSettings.InstanceId.Length == 0 || !File.Exists(remoteSettings)); i++) { Thread.Sleep(1); World.Current.Step(0.1f); }
        Assert.True(File.Exists(remoteSettings));
        Assert.Matches("^[0-9a-f]{32}$", CloudSettings.InstanceId);

        // The next launch: the old host is gone.
        EngineObject.DestroyImmediate(Global.instance!.SceneObject);
        // Preferences are not reset here, so the stored count of 0 carries over and the second
        // launch makes it 1.
        World.Reset();
        BrimloGlobal.Create();
        Assert.Equal(1, Prefs.GetInt("sessions", -1));
    }

    /// <summary>Notes every service call and remote fetch, in order, into one list.</summary>
    private sealed class StartUpLog(List<string> order) : IServiceSink, IRemoteConfigService
    {
        public void Write(ServiceCall call) { lock (order) order.Add(call.Service + ":" + call.Call); }
        public void Flush(string service) { }
        /// <summary>
        /// The returned task never completes. Sessions and quality still follow in the expected
        /// list, which shows that start-up does not wait for the fetch.
        /// </summary>
        public Task FetchAsync(TimeSpan cacheExpiration) { order.Add("fetch, sessions " + Prefs.HasKey("sessions")); return new TaskCompletionSource().Task; }
        public Task ActivateAsync() => Task.CompletedTask;
        public ConfigValue GetValue(string key) => ConfigValue.Static;
    }

    /// <summary>
    /// No frame is stepped, so the whole sequence has to happen inside Create. The entries carry
    /// state as well as names: the host is already set when ads begin, and the sessions key is
    /// missing at the fetch but present at the quality step, which places the session count between
    /// them.
    /// </summary>
    [Fact]
    public void The_start_up_runs_analytics_attribution_ads_remote_settings_sessions_and_quality_in_that_order()
    {
        var order = new List<string>();
        var log = new StartUpLog(order);
        ServiceSinks.Current = log;
        RemoteConfigService.DefaultInstance = log;
        BrimloGlobal.setupAds = () => order.Add("ads, host " + (Global.instance is BrimloGlobal));
        BrimloGlobal.createQualityManager = () => order.Add("quality, sessions " + Prefs.HasKey("sessions"));
        try
        {
            BrimloGlobal.Create();
        }
        finally
        {
            // The hooks are static, so they are cleared even when Create throws. Otherwise a later
            // launch would call into this test's list.
            BrimloGlobal.setupAds = null;
            BrimloGlobal.createQualityManager = null;
        }
        Assert.Equal(new[]
        {
            "game-analytics:initialize", "attribution:init", "attribution:start",
            "ads, host True", "fetch, sessions False", "quality, sessions True",
        }, order);
    }

    private sealed class Audio : AudioManager { }

    /// <summary>
    /// The first mute remembers 60, and the second must not replace it with 10. After the unmute a
    /// further one must do nothing, so the 30 set in between stays.
    /// </summary>
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void Muting_is_idempotent_and_unmuting_brings_the_volume_back_only_with_the_sound_switch_on(bool soundOn, float volumeAfter)
    {
        new SceneObject("Audio").AddComponent<Audio>().soundEnabled = soundOn;
        GameManager.MuteGame();
        Time.TargetFrameRate = 10;
        GameManager.MuteGame();
        Assert.Equal(0f, AudioListener.Volume);
        GameManager.UnmuteGame();
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.Equal(volumeAfter, AudioListener.Volume);
        Time.TargetFrameRate = 30;
        GameManager.UnmuteGame();
        Assert.Equal(30, Time.TargetFrameRate);
    }

    /// <summary>
    /// With no manager in the scene the stored preference decides. A new manager starts from that
    /// preference, then its own soundEnabled takes over, even though sound_off is still 1.
    /// </summary>
    [Fact]
    public void The_sound_switch_reads_the_stored_preference_until_the_game_scene_has_an_audio_manager()
    {
        Prefs.SetInt("sound_off", 1);
        Assert.False(AudioManager.SoundOn());
        var audio = new SceneObject("Audio").AddComponent<Audio>();
        Assert.Same(audio, AudioManager.instance);
        Assert.False(audio.soundEnabled);
        audio.soundEnabled = true;
        Assert.True(AudioManager.SoundOn());
        EngineObject.DestroyImmediate(audio.SceneObject);
        Assert.Null(AudioManager.instance);
    }

    [Fact]
    public void The_run_managers_pause_event_reaches_the_frameworks_subscribers()
    {
        var seen = new List<bool>();
        // Kept in a variable because the event is static and the same delegate has to be removed
        // in the finally block.
        Action<bool> handler = seen.Add;
        GameManager.onApplicationPause += handler;
        try
        {
            new SceneObject("Run").AddComponent<GameManager>();
            World.Current.RaiseAppPause(true);
            World.Current.RaiseAppPause(false);
        }
        finally { GameManager.onApplicationPause -= handler; }
        Assert.Equal(new[] { true, false }, seen);
    }
}
