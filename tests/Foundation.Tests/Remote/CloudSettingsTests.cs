using System.Text.Json;
using Brimlo.Foundation.Host;
using Brimlo.Foundation.Remote;
using Brimlo.Foundation.Tests.Host;

namespace Brimlo.Foundation.Tests.Remote;

/// <summary>A remote-configuration service whose fetch the test completes or fails by hand.</summary>
internal sealed class ScriptedRemoteConfig : IRemoteConfigService
{
    public Dictionary<string, object> Active { get; } = new();
    public Dictionary<string, object> Fetched { get; } = new();
    public TaskCompletionSource Fetch { get; private set; } = new();
    public int Activations { get; private set; }
    public List<string> Asked { get; } = new();

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        Fetch = new TaskCompletionSource();
        return Fetch.Task;
    }

    public Task ActivateAsync()
    {
        Activations++;
        foreach (var (k, v) in Fetched) Active[k] = v;
        return Task.CompletedTask;
    }

    public ConfigValue GetValue(string key)
    {
        Asked.Add(key);
        return Active.TryGetValue(key, out var v)
            ? new ConfigValue(ConfigValueSource.RemoteValue, JsonSerializer.SerializeToElement(v))
            : ConfigValue.Static;
    }
}

internal sealed class ScriptedInstallationId(Task<string> answer) : IInstallationIdService
{
    public int Requests { get; private set; }
    public Task<string> GetTokenAsync(bool forceRefresh) { Requests++; return answer; }
}

[Collection(HostCollection.Name)]
public class CloudSettingsTests : IDisposable
{
    private readonly HostScope scope = new();
    private readonly ScriptedRemoteConfig service = new();

    public CloudSettingsTests()
    {
        RemoteConfigService.DefaultInstance = service;
        InstallationIdService.DefaultInstance = new ScriptedInstallationId(Task.FromResult("install-1"));
    }

    public void Dispose() => scope.Dispose();

    [Fact]
    public void Reads_map_dashes_to_underscores_narrow_integers_and_fall_back_to_the_callers_default()
    {
        service.Active["ask_for_age__android"] = false;
        service.Active["ads_minimum_games"] = 0x1_0000_0005L;
        service.Active["ads_ad_percentage"] = 0.25;
        service.Active["popup_increments"] = "1,2";

        Assert.False(CloudSettings.GetBoolean("ask-for-age--android", true));
        Assert.Equal(5, CloudSettings.GetInt("ads-minimum_games", 2));
        Assert.Equal(0.25f, CloudSettings.GetFloat("ads-ad_percentage", 1f));
        Assert.Equal("1,2", CloudSettings.GetString("popup_increments", ""));
        Assert.Equal("fallback", CloudSettings.GetString("unknown-key", "fallback"));
        Assert.Equal(20, CloudSettings.GetInt("constant_ad_progress_percentage", 20));
        Assert.Contains("unknown_key", service.Asked);
    }

    [Fact]
    public void Fetched_values_become_active_ten_seconds_after_setup_and_the_refresh_event_ten_seconds_later()
    {
        scope.Host();
        service.Active["ads_maximum_games"] = 2L;
        service.Fetched["ads_maximum_games"] = 4L;
        int refreshed = 0;
        CloudSettings.onRefresh += () => refreshed++;

        CloudSettings.Setup();
        service.Fetch.SetResult();
        scope.Step(0.5f, 19); // 9.5 s: not yet looked at
        Assert.Equal(2, CloudSettings.GetInt("ads-maximum_games", 0));
        Assert.Equal(0, service.Activations);

        scope.Step(0.5f, 2); // past 1 s + a frame + 9 s
        Assert.Equal(1, service.Activations);
        Assert.Equal(4, CloudSettings.GetInt("ads-maximum_games", 0));
        Assert.Equal(0, refreshed);

        scope.Step(0.5f, 19);
        Assert.Equal(0, refreshed);
        scope.Step(0.5f, 2);
        Assert.Equal(1, refreshed);
        Assert.Equal(1, CloudSettings.RetryDelayForTests);
        Assert.Equal("install-1", CloudSettings.InstanceId);
    }

    [Fact]
    public void A_fetch_not_done_in_time_changes_nothing_and_backs_off_up_to_fifteen_minutes()
    {
        scope.Host();
        service.Active["ads_maximum_games"] = 2L;
        service.Fetched["ads_maximum_games"] = 4L;
        int refreshed = 0;
        CloudSettings.onRefresh += () => refreshed++;

        var delays = new List<int>();
        for (int attempt = 0; attempt < 5; attempt++)
        {
            var started = scope.Now;
            CloudSettings.Setup();
            if (attempt == 1) service.Fetch.SetException(new HttpRequestException("offline"));
            scope.Step(0.5f, 25);
            var expiry = CloudSettings.ExpiryForTests;
            delays.Add((int)Math.Round((expiry - started).TotalMinutes));
            if (attempt == 0) Assert.Equal(3, CloudSettings.RetryDelayForTests);
            service.Fetch.TrySetResult(); // too late for this sequence
            scope.Step(0.5f, 25);
        }
        Assert.Equal(new[] { 1, 3, 9, 15, 15 }, delays);
        Assert.Equal(15, CloudSettings.RetryDelayForTests);
        Assert.Equal(0, service.Activations);
        Assert.Equal(0, refreshed);
        Assert.Equal(2, CloudSettings.GetInt("ads-maximum_games", 0));

        // A good sequence brings the delay back to 1.
        CloudSettings.Setup();
        service.Fetch.SetResult();
        scope.Step(0.5f, 45);
        Assert.Equal(1, CloudSettings.RetryDelayForTests);
        Assert.Equal(4, CloudSettings.GetInt("ads-maximum_games", 0));
    }

    [Fact]
    public void Refresh_waits_for_the_expiry_and_a_failed_identifier_request_leaves_its_failure_text()
    {
        scope.Host();
        var ids = new ScriptedInstallationId(Task.FromException<string>(new IOException("no id")));
        InstallationIdService.DefaultInstance = ids;
        CloudSettings.Setup();
        service.Fetch.SetResult();
        scope.Step(0.5f, 45);
        Assert.Equal("Cancelled: False Faulted: True", CloudSettings.InstanceId);

        CloudSettings.Refresh(); // within 15 minutes: nothing
        scope.Step(0.5f, 45);
        Assert.Equal(1, service.Activations);

        scope.Now += TimeSpan.FromMinutes(15);
        CloudSettings.Refresh();
        service.Fetch.SetResult();
        scope.Step(0.5f, 45);
        Assert.Equal(2, service.Activations);
        Assert.Equal(1, ids.Requests); // the failure text is not empty, so it is not asked again
    }

    [Fact]
    public async Task The_desktop_service_reads_its_file_activates_on_demand_and_keeps_its_values_when_a_fetch_fails()
    {
        var desktop = new RemoteConfigService(scope.Data);
        await desktop.FetchAsync(TimeSpan.Zero);
        Assert.True(File.Exists(desktop.LocalPath)); // made for a developer to edit

        File.WriteAllText(desktop.LocalPath, "{\"ads_maximum_games\": 3, \"ads_banners\": \"true\"}");
        await desktop.FetchAsync(TimeSpan.Zero);
        Assert.Equal(ConfigValueSource.StaticValue, desktop.GetValue("ads_maximum_games").Source);
        await desktop.ActivateAsync();
        Assert.Equal(3, desktop.GetValue("ads_maximum_games").LongValue);
        Assert.True(desktop.GetValue("ads_banners").BooleanValue);

        File.WriteAllText(desktop.LocalPath, "[broken");
        await Assert.ThrowsAsync<InvalidDataException>(() => desktop.FetchAsync(TimeSpan.Zero));
        await desktop.ActivateAsync();
        Assert.Equal(3, desktop.GetValue("ads_maximum_games").LongValue);

        // Activated values are what the next launch starts from.
        Assert.Equal(3, new RemoteConfigService(scope.Data).GetValue("ads_maximum_games").LongValue);
    }

    [Fact]
    public async Task After_its_first_step_the_launchs_sequence_makes_nothing_on_the_main_thread()
    {
        // The desktop services, with a fetch already made (the sequence's own fetch is then served from it).
        var desktop = new RemoteConfigService(scope.Data);
        File.WriteAllText(desktop.LocalPath, "{\"ads_maximum_games\": 4, \"popup_increments\": \"1,2\", \"ads_banners\": \" Yes \"}");
        await desktop.FetchAsync(TimeSpan.FromMinutes(3));
        RemoteConfigService.DefaultInstance = desktop;
        InstallationIdService.DefaultInstance = new InstallationIdService(scope.Data);
        scope.Host();
        scope.Step(0.5f, 5);
        (int Games, string Rounds, bool Banners) read = default;
        void ReadKeys() => read = (CloudSettings.GetInt("ads-maximum_games", 2), CloudSettings.GetString("popup_increments", ""),
            CloudSettings.GetBoolean("ads-banners", false));
        ReadKeys(); // the readers' first reads come before the sequence, as the ad configuration's do
        CloudSettings.onRefresh += ReadKeys;
        Assert.Equal((2, "", false), read);

        CloudSettings.Setup();
        var spikes = new List<string>();
        for (int frame = 0; frame < 2000 && (frame < 45 || CloudSettings.InstanceId.Length == 0); frame++)
        {
            if (frame >= 45) Thread.Sleep(1); // the identifier is read on the service's thread
            long before = GC.GetAllocatedBytesForCurrentThread();
            scope.Step(0.5f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) spikes.Add($"{frame}:{bytes} B");
        }
        Assert.True(spikes.Count <= 1, "frames that allocated: " + string.Join(", ", spikes)); // one may be the runtime's own
        Assert.Equal((4, "1,2", true), read); // activated and raised
        Assert.Equal(32, CloudSettings.InstanceId.Length);
    }

    [Theory]
    [InlineData("\" 12 \"", 12L, 12.0, " 12 ", false)]
    [InlineData("\"7.9\"", 7L, 7.9, "7.9", false)]
    [InlineData("\" ON\"", 0L, 0.0, " ON", true)]
    [InlineData("2.5", 2L, 2.5, "2.5", true)]
    [InlineData("{\"a\":1}", 0L, 0.0, "{\"a\":1}", false)]
    public void Values_convert_once_as_they_did_when_read(string json, long asLong, double asDouble, string asText, bool asBool)
    {
        using var doc = JsonDocument.Parse(json);
        var v = new ConfigValue(ConfigValueSource.RemoteValue, doc.RootElement.Clone());
        Assert.Equal((asLong, asDouble, asText, asBool), (v.LongValue, v.DoubleValue, v.StringValue, v.BooleanValue));
        Assert.Equal("", default(ConfigValue).StringValue);
    }
}
