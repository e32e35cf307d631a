using Brimlo.Engine;
using Brimlo.Foundation.Host;

namespace Brimlo.Foundation.Remote;

/// <summary>
/// The remote-settings client. Once per launch it asks the remote-configuration service for
/// fresh values; about ten seconds later it activates them when they have arrived, and ten
/// seconds after that raises <see cref="onRefresh"/>. Until then readers get what the service
/// already holds, or their own default. All waits run in real time on the app host.
/// </summary>
public static partial class CloudSettings
{
    private static DateTime expiry = Clock.UtcNow;
    private static int retryDelay = 1;

    /// <summary>The installation identifier, or the failure text of its request; "" until it arrives.</summary>
    public static string InstanceId { get; private set; } = "";

    /// <summary>Raised after a fetched set of values was activated.</summary>
    public static event Action? onRefresh;

    private static IRemoteConfigService Service => RemoteConfigService.DefaultInstance;

    /// <summary>Starts a fetch sequence on the app host; <see cref="Refresh"/> then waits 15 minutes.</summary>
    public static void Setup()
    {
        var host = Global.instance == null
            ? throw new InvalidOperationException("the app host does not exist yet; create it before the remote settings")
            : Global.instance!;
        // Made now, at launch, not when the identifier is asked for some twenty seconds later.
        _ = InstallationIdService.DefaultInstance;
        host.StartRoutine(FreeSequence());
        expiry = Clock.UtcNow.AddMinutes(15);
    }

    public static void Refresh()
    {
        if (HasExpired()) Setup();
    }

    public static int GetInt(string key, int defaultValue)
        => GetConfigValue(key, out var v) ? unchecked((int)v.LongValue) : defaultValue;

    public static float GetFloat(string key, float defaultValue)
        => GetConfigValue(key, out var v) ? (float)v.DoubleValue : defaultValue;

    public static string GetString(string key, string defaultValue)
        => GetConfigValue(key, out var v) ? v.StringValue : defaultValue;

    public static bool GetBoolean(string key, bool defaultValue)
        => GetConfigValue(key, out var v) ? v.BooleanValue : defaultValue;

    private static bool HasExpired() => Clock.UtcNow >= expiry;

    /// <summary>The service's spelling of a key: every '-' becomes '_'. Keys read again (the ad configuration reads
    /// all of its keys at each refresh) keep their spelling, so a read makes no new text.</summary>
    private static string ServiceKey(string key)
    {
        if (!key.Contains('-')) return key;
        lock (serviceKeys)
        {
            if (serviceKeys.TryGetValue(key, out var known)) return known;
            var mapped = key.Replace("-", "_", StringComparison.Ordinal);
            if (serviceKeys.Count < KeptServiceKeys) serviceKeys[key] = mapped;
            return mapped;
        }
    }

    private const int KeptServiceKeys = 256;
    private static readonly Dictionary<string, string> serviceKeys = new(StringComparer.Ordinal);

    private static bool GetConfigValue(string key, out ConfigValue value)
    {
        try
        {
            value = Service.GetValue(ServiceKey(key));
            return value.Source != ConfigValueSource.StaticValue;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Reads never fail: a service that cannot answer counts as one without a value.
            value = ConfigValue.Static;
            return false;
        }
    }

    private static void HandleRemoteUpdate() => onRefresh?.Invoke();

    internal static int RetryDelayForTests => retryDelay;
    internal static DateTime ExpiryForTests => expiry;

    internal static void ResetForTests()
    {
        expiry = Clock.UtcNow;
        retryDelay = 1;
        InstanceId = "";
        onRefresh = null;
        sequences.Clear(); // a sequence cut off by a world reset never ends: it would stay busy for good
    }
}
