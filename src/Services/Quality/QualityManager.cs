using System.Globalization;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Rendering;
using Brimlo.Foundation.Host;
using Brimlo.Foundation.Util;

namespace Brimlo.Services.Quality;

/// <summary>
/// Adaptive graphics quality: one of five levels, each with its engine settings and a camera draw-distance factor.
/// While a run is on (<see cref="processFramerate"/>) the frame rate is measured in five-second windows and the level
/// steps down once per window whose average falls below the level's threshold; it never steps up during a launch.
/// The level is stored with the app version ("QUALITY") and the next launch starts one level above it; a low-memory
/// device is held at Poor.
/// </summary>
public sealed class QualityManager : Component
{
    public enum Level { Poor = 0, Low = 1, Medium = 2, High = 3, Ultra = 4, Invalid = 5 }

    public const string PrefsKey = "QUALITY";
    public const float WindowSeconds = 5f;
    public const float LongestCountedFrame = 0.2f;

    public static QualityManager? instance;

    public Level level { get; private set; }
    public Level levelLastProcessed = Level.Invalid;
    public bool processFramerate;
    public int fpsSampledFrames;
    public float fpsSampledTime;
    public int averageFramerate;
    public int lastAverageFramerate;
    public static event Action? onRefresh;
    public static event Action? onRefreshFPS;
    public float cameraDrawDistance = 1f;

    // The device's memory does not change while the game runs, and asking the platform allocates: read once.
    private bool lowMemoryDevice;

    private readonly record struct Settings(float LodBias, int AntiAliasing, int Bones, ShadowQuality Shadows,
        ShadowResolution ShadowResolution, int FrameRate, float PhysicsStep, float DrawDistance, bool? Anisotropic);

    private static readonly Settings[] Table =
    [
        new(0.1f, 0, 1, ShadowQuality.Disable, ShadowResolution.Low, 30, 1f / 30f, 0.35f, false),
        new(0.3f, 0, 2, ShadowQuality.HardOnly, ShadowResolution.Low, 30, 1f / 30f, 0.45f, false),
        new(0.7f, 0, 2, ShadowQuality.HardOnly, ShadowResolution.Medium, 60, 1f / 30f, 0.65f, false),
        new(0.9f, 0, 4, ShadowQuality.HardOnly, ShadowResolution.High, 60, 1f / 60f, 0.85f, null),
        new(1.0f, 2, 4, ShadowQuality.All, ShadowResolution.High, 60, 1f / 60f, 1.0f, null),
    ];

    /// <summary>Adds the manager to the app host's object and applies the starting level.</summary>
    public static void Create()
    {
        var host = Global.instance ?? throw new InvalidOperationException("the app host does not exist yet; create it before the quality manager");
        instance = host.SceneObject.AddComponent<QualityManager>();
        instance.Init();
    }

    /// <summary>Poor 20, Low 20, Medium 40, High 40, Ultra 50, anything else 0.</summary>
    public int GetTargetAverageFPS() => level switch
    {
        Level.Poor or Level.Low => 20,
        Level.Medium or Level.High => 40,
        Level.Ultra => 50,
        _ => 0,
    };

    public int GetLastFrameRate() => lastAverageFramerate;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private void Init()
    {
        lowMemoryDevice = Global.lowMemoryDevice;
        LoadLastLevel();
        ResetFPS();
        Process();
        Refresh();
    }

    protected override void OnUpdate()
    {
        UpdateFPS(Time.UnscaledDeltaTime);
        Process();
        Refresh();
    }

    private void UpdateFPS(float frameSeconds)
    {
        if (!processFramerate)
        {
            ResetFPS();
            return;
        }
        if (fpsSampledTime < WindowSeconds)
        {
            fpsSampledTime += MathF.Min(frameSeconds, LongestCountedFrame);
            fpsSampledFrames++;
            return;
        }
        // The frame that finds the window full closes it without being counted.
        averageFramerate = lastAverageFramerate = (int)(fpsSampledFrames / fpsSampledTime);
        onRefreshFPS?.Invoke();
        fpsSampledFrames = 0;
        fpsSampledTime = 0;
    }

    private void Process()
    {
        if (lowMemoryDevice)
        {
            level = Level.Poor;
            return;
        }
        if (level == Level.Poor || fpsSampledFrames > 0 || averageFramerate <= 0 || level > Level.Ultra) return;
        if (averageFramerate < Threshold(level))
        {
            level--;
            ResetFPS();
        }
    }

    private static int Threshold(Level l) => l switch
    {
        Level.Low => 19,
        Level.Medium or Level.High => 39,
        Level.Ultra => 49,
        _ => 0,
    };

    private void Refresh()
    {
        if (level == levelLastProcessed) return;
        var s = Table[(int)level];
        if (s.Anisotropic is { } aniso) RenderQuality.AnisotropicFiltering = aniso;
        RenderQuality.LodBias = s.LodBias;
        RenderQuality.AntiAliasing = s.AntiAliasing;
        RenderQuality.BonesPerVertex = s.Bones;
        RenderQuality.Shadows = s.Shadows;
        RenderQuality.ShadowResolution = s.ShadowResolution;
        Time.TargetFrameRate = s.FrameRate;
        Time.FixedDeltaTime = s.PhysicsStep;
        cameraDrawDistance = s.DrawDistance;
        onRefresh?.Invoke();
        levelLastProcessed = level;
        SaveLastLevel();
    }

    private void ResetFPS()
    {
        fpsSampledFrames = 0;
        fpsSampledTime = 0;
        averageFramerate = 0;
    }

    private void SaveLastLevel() => Prefs.SetString(PrefsKey, string.Format(CultureInfo.InvariantCulture, "{0}${1}", AppInfo.Version, level));

    /// <summary>The stored level of this app version, one step up (Poor gives Low ... Medium gives High, the rest
    /// Ultra); another version, an empty value or one without a level gives Ultra.</summary>
    private void LoadLastLevel()
    {
        string stored = Prefs.GetString(PrefsKey, "");
        level = Level.Ultra;
        if (stored.Length == 0) return;
        var parts = stored.Split('$');
        if (parts.Length < 2 || !KelmorString.Compare(parts[0], AppInfo.Version)) return;
        level = parts[1] switch
        {
            "Poor" => Level.Low,
            "Low" => Level.Medium,
            "Medium" => Level.High,
            _ => Level.Ultra,
        };
    }

    internal static void ResetForTests()
    {
        instance = null;
        onRefresh = onRefreshFPS = null;
    }
}
