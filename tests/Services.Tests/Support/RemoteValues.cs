using System.Text.Json;
using Brimlo.Foundation.Remote;

namespace Brimlo.Services.Tests.Support;

/// <summary>A remote-configuration service holding the values a test puts in (active at once, or after a fetch).</summary>
public sealed class RemoteValues : IRemoteConfigService
{
    public Dictionary<string, object> Active { get; } = new();
    public Dictionary<string, object> Fetched { get; } = new();

    public Task FetchAsync(TimeSpan cacheExpiration) => Task.CompletedTask;

    public Task ActivateAsync()
    {
        foreach (var (k, v) in Fetched) Active[k] = v;
        return Task.CompletedTask;
    }

    public ConfigValue GetValue(string key)
        => Active.TryGetValue(key, out var v)
            ? new ConfigValue(ConfigValueSource.RemoteValue, JsonSerializer.SerializeToElement(v))
            : ConfigValue.Static;
}
