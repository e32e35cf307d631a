using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Engine.Platform;
using Brimlo.Foundation.Host;
using Brimlo.Foundation.Host.Android;
using Brimlo.Foundation.L10n;
using Brimlo.Foundation.Remote;
using Brimlo.Foundation.Tests.Support;

namespace Brimlo.Foundation.Tests.Host;

/// <summary>The host layer's tests share process-wide state (the host, the services, the clock), so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostCollection
{
    public const string Name = "App host";
}

/// <summary>
/// A fresh world and host environment: scratch data and content folders, services writing to memory,
/// the desktop Android bridge, and a scripted clock that <see cref="Step"/> moves with the frames.
/// </summary>
public sealed class HostScope : IDisposable
{
    private readonly ScratchFolder folder = new();
    private readonly string oldContentRoot = Resources.Root;

    public MemoryServiceSink Services { get; } = new();
    public DesktopAndroidBridge Bridge { get; } = new();
    public DateTime Now { get; set; } = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    public World World { get; }
    public string Data => folder["data"];
    public string Content => folder["content"];

    public HostScope()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Content);
        World = World.Reset(); // also puts the system clock back, so the scripted one comes after
        Clock.SetSource(() => Now);
        Time.TimeScale = 1;
        Resources.Root = Content;
        HostPlatform.dataFolder = () => Data;
        HostPlatform.cacheFolder = () => Data;
        HostPlatform.setting = static (_, fallback) => fallback;
        ServiceSinks.Current = Services;
        AndroidBridge.Current = Bridge;
        ResetStatics();
    }

    // The world reset above also reset the host, analytics, crash reporting, remote settings, translations and
    // the platform overrides (they are registered with the engine's registry of resets).
    private static void ResetStatics() => AppInfo.SystemLanguage = SystemLanguage.English;

    /// <summary>Writes a packaged text resource (path without extension).</summary>
    public void Resource(string path, string text, string extension = ".json")
    {
        var file = Path.Combine(Content, path + extension);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        Resources.UnloadAll();
    }

    /// <summary>Makes a host of type <typeparamref name="T"/> on a new object "Global".</summary>
    public T Host<T>() where T : Global, new() => new SceneObject("Global").AddComponent<T>();

    public Global Host() => Host<Global>();

    /// <summary>Runs frames of <paramref name="delta"/> real seconds, moving the scripted clock with them.</summary>
    public void Step(float delta = 1f / 60f, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Now += TimeSpan.FromSeconds(delta);
            World.Step(delta);
        }
    }

    public void Dispose()
    {
        ResetStatics();
        RemoteConfigService.DefaultInstance = null!;
        InstallationIdService.DefaultInstance = null!;
        ServiceSinks.Current = null!;
        AndroidBridge.Current = new DesktopAndroidBridge();
        HostPlatform.dataFolder = static () => DataFolders.Data;
        HostPlatform.cacheFolder = static () => DataFolders.Cache;
        HostPlatform.setting = static (key, fallback) => Settings.GetString(key, fallback);
        Clock.SetSource(null);
        Time.TimeScale = 1;
        Resources.Root = oldContentRoot;
        World.Reset();
        folder.Dispose();
    }
}
