using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;

using Brimlo.Foundation.Host;

namespace Brimlo.Foundation.Remote;

/// <summary>Where a remote-configuration value came from.</summary>
public enum ConfigValueSource
{
    /// <summary>The service knows no value for the key.</summary>
    StaticValue = 0,
    /// <summary>An in-app default given to the service.</summary>
    DefaultValue = 1,
    /// <summary>A fetched and activated value.</summary>
    RemoteValue = 2,
}

/// <summary>One value of the remote-configuration service with its source and its conversions.
/// A value that does not convert gives 0, 0.0 or false; a missing one also "".
/// The conversions are made with the value, so reading them again makes nothing new.</summary>
public readonly struct ConfigValue
{
    public ConfigValue(ConfigValueSource source, JsonElement raw)
    {
        Source = source;
        Raw = raw;
        var text = raw.ValueKind == JsonValueKind.String ? raw.GetString() ?? "" : null;
        LongValue = raw.ValueKind switch
        {
            JsonValueKind.Number => raw.TryGetInt64(out var l) ? l : (long)raw.GetDouble(),
            JsonValueKind.String => long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l
                : double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? (long)d : 0,
            JsonValueKind.True => 1,
            _ => 0,
        };
        DoubleValue = raw.ValueKind switch
        {
            JsonValueKind.Number => raw.GetDouble(),
            JsonValueKind.String => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0,
            JsonValueKind.True => 1,
            _ => 0,
        };
        stringValue = raw.ValueKind switch
        {
            JsonValueKind.String => text!,
            JsonValueKind.Undefined or JsonValueKind.Null => "",
            _ => raw.GetRawText(),
        };
        BooleanValue = raw.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.Number => raw.GetDouble() != 0,
            JsonValueKind.String => text!.Trim().ToLowerInvariant() is "true" or "1" or "yes" or "on",
            _ => false,
        };
    }

    public static ConfigValue Static => new(ConfigValueSource.StaticValue, default);

    public ConfigValueSource Source { get; }

    /// <summary>The value as the service holds it.</summary>
    internal JsonElement Raw { get; }

    public long LongValue { get; }

    public double DoubleValue { get; }

    private readonly string? stringValue;

    public string StringValue => stringValue ?? "";

    public bool BooleanValue { get; }
}

/// <summary>The remote-configuration service as the remote-settings client uses it.</summary>
public interface IRemoteConfigService
{
    /// <summary>Fetches a fresh set of values (not yet active); one fetched within <paramref name="cacheExpiration"/> is reused.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the fetched set the active one.</summary>
    Task ActivateAsync();

    /// <summary>The active value of a key.</summary>
    ConfigValue GetValue(string key);
}

/// <summary>The installation-identifier service.</summary>
public interface IInstallationIdService
{
    Task<string> GetTokenAsync(bool forceRefresh);
}

/// <summary>
/// The desktop remote-configuration service. A fetch reads one flat JSON object of keys and
/// values: over HTTP from the address in the setting "remote_settings.url", or, when none is
/// set, from "remote-settings.json" in the user's data folder (made empty on first use, for a
/// developer to edit). Activation makes the fetched set active and keeps it in
/// "remote-settings.active.json", so the next launch starts from the values held before.
/// A failed fetch changes nothing. The fetch's worker prepares everything the activation needs (the values with
/// their conversions, the job that keeps them): activating then only swaps the set and hands that job to the
/// services' thread.
/// </summary>
public sealed class RemoteConfigService : IRemoteConfigService
{
    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };

    private static IRemoteConfigService? defaultInstance;

    public static IRemoteConfigService DefaultInstance
    {
        get => defaultInstance ??= new RemoteConfigService(HostPlatform.DataFolder);
        set => defaultInstance = value;
    }

    private readonly string folder;
    private volatile Dictionary<string, ConfigValue> active;
    private Dictionary<string, ConfigValue>? fetched;
    private Keeping? keepFetched; // writes the fetched set to the active file; made with it, run by its activation
    private DateTime fetchedAt;
    private readonly object gate = new();

    /// <summary>Extra delay of every fetch (developer setting "remote_settings.fetch_delay_seconds").</summary>
    public TimeSpan FetchDelay { get; set; }

    public RemoteConfigService(string folder)
    {
        this.folder = folder;
        ServiceThread.Start();
        active = ReadFile(ActivePath) ?? new Dictionary<string, ConfigValue>(StringComparer.Ordinal);
        if (double.TryParse(HostPlatform.Setting("remote_settings.fetch_delay_seconds", "0"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0)
            FetchDelay = TimeSpan.FromSeconds(s);
    }

    public string LocalPath => Path.Combine(folder, "remote-settings.json");
    private string ActivePath => Path.Combine(folder, "remote-settings.active.json");

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (gate)
            if (fetched is not null && Brimlo.Engine.Clock.UtcNow - fetchedAt < cacheExpiration)
            {
                // Served from the last fetch: its activation is made ready here, as the fetch's worker would have.
                keepFetched ??= new Keeping(this, fetched);
                return Task.CompletedTask;
            }
        return Task.Run(async () =>
        {
            if (FetchDelay > TimeSpan.Zero) await Task.Delay(FetchDelay).ConfigureAwait(false);
            var address = HostPlatform.Setting("remote_settings.url", "");
            string text;
            if (address.Length > 0)
                text = await http.GetStringAsync(address).ConfigureAwait(false);
            else
            {
                Directory.CreateDirectory(folder);
                if (!File.Exists(LocalPath)) await File.WriteAllTextAsync(LocalPath, "{\n}\n").ConfigureAwait(false);
                text = await File.ReadAllTextAsync(LocalPath).ConfigureAwait(false);
            }
            var values = Parse(text) ?? throw new InvalidDataException("the remote settings are not one JSON object");
            var keep = new Keeping(this, values);
            lock (gate) { fetched = values; keepFetched = keep; fetchedAt = Brimlo.Engine.Clock.UtcNow; }
        });
    }

    public Task ActivateAsync()
    {
        Dictionary<string, ConfigValue>? set;
        Keeping? keep;
        lock (gate)
        {
            set = fetched;
            keep = keepFetched;
            keepFetched = null;
        }
        if (set is null) return Task.CompletedTask;
        active = set;
        keep ??= new Keeping(this, set); // activated twice without a fetch in between
        ServiceThread.Post(keep.Job);
        return keep.Done.Task;
    }

    /// <summary>Writes a set to the active file, on the services' thread; done when written (or reported unwritable).</summary>
    private sealed class Keeping
    {
        private readonly RemoteConfigService service;
        private readonly Dictionary<string, ConfigValue> set;

        public Keeping(RemoteConfigService service, Dictionary<string, ConfigValue> set)
        {
            this.service = service;
            this.set = set;
            Job = Run;
        }

        public TaskCompletionSource Done { get; } = new();
        public Action Job { get; }

        private void Run()
        {
            try
            {
                service.Keep(set);
                Done.SetResult();
            }
            catch (Exception e) { Done.SetException(e); }
        }
    }

    private void Keep(Dictionary<string, ConfigValue> set)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var tmp = ActivePath + ".tmp";
            File.WriteAllBytes(tmp, Serialize(set));
            File.Move(tmp, ActivePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HostPlatform.LogError($"remote settings: active values not kept: {e.Message}");
        }
    }

    public ConfigValue GetValue(string key) => active.TryGetValue(key, out var v) ? v : ConfigValue.Static;

    private static Dictionary<string, ConfigValue>? ReadFile(string path)
    {
        try { return File.Exists(path) ? Parse(File.ReadAllText(path)) : null; }
        catch (IOException) { return null; }
    }

    internal static Dictionary<string, ConfigValue>? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var map = new Dictionary<string, ConfigValue>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject()) map[p.Name] = new ConfigValue(ConfigValueSource.RemoteValue, p.Value.Clone());
            return map;
        }
        catch (JsonException) { return null; }
    }

    private static byte[] Serialize(Dictionary<string, ConfigValue> set)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in set)
            {
                writer.WritePropertyName(key);
                value.Raw.WriteTo(writer);
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}

/// <summary>The desktop installation identifier: a random id made once and kept in "installation-id" in the user's data folder.</summary>
public sealed class InstallationIdService : IInstallationIdService
{
    private static IInstallationIdService? defaultInstance;

    public static IInstallationIdService DefaultInstance
    {
        get => defaultInstance ??= new InstallationIdService(HostPlatform.DataFolder);
        set => defaultInstance = value;
    }

    private readonly string path;
    private Request? ahead; // the next request, made ahead (with the service, then by each request)

    public InstallationIdService(string folder)
    {
        path = Path.Combine(folder, "installation-id");
        ServiceThread.Start();
        ahead = new Request(this);
    }

    public Task<string> GetTokenAsync(bool forceRefresh)
    {
        var request = Interlocked.Exchange(ref ahead, null) ?? new Request(this);
        ServiceThread.Post(request.Job);
        return request.Done.Task;
    }

    /// <summary>One token request, answered on the services' thread.</summary>
    private sealed class Request
    {
        private readonly InstallationIdService service;

        public Request(InstallationIdService service)
        {
            this.service = service;
            Job = Run;
        }

        public TaskCompletionSource<string> Done { get; } = new();
        public Action Job { get; }

        private void Run()
        {
            // The next request is made here, off the caller's thread.
            Interlocked.CompareExchange(ref service.ahead, new Request(service), null);
            try { Done.SetResult(service.ReadOrMake()); }
            catch (Exception e) { Done.SetException(e); }
        }
    }

    private string ReadOrMake()
    {
        if (File.Exists(path))
        {
            var id = File.ReadAllText(path).Trim();
            if (id.Length > 0) return id;
        }
        var fresh = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, fresh);
        return fresh;
    }
}
