/*
 * Feeds QualityManager frames of a set length and checks which level it picks, stores and applies.
 * Each test gets a new AdScope from AdTest, may store a "version$level" text first, and then calls
 * Create, which takes that text into account; a value written later would miss it. Run switches
 * measuring on and steps the frames, after which the tests read the level, the last frame rate and
 * the static render settings.
 */
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Rendering;
using Brimlo.Foundation.Host;
using Brimlo.Services.Quality;
using Brimlo.Services.Tests.Support;
using Level = Brimlo.Services.Quality.QualityManager.Level;

namespace Brimlo.Services.Tests.Quality;

public sealed class QualityManagerTests : AdTest
{
    private static string Version => AppInfo.Version;

    private static QualityManager Manager => QualityManager.instance!;

    /// <summary>
    /// The memory reading and the render settings are static and outlive the scope. Without this,
    /// the low-memory test would leave its reading and the Poor settings to whichever test comes
    /// next.
    /// </summary>
    public override void Dispose()
    {
        DeviceInfo.systemMemorySize = static () => AppInfo.SystemMemoryMB;
        RenderQuality.BonesPerVertex = 4;
        RenderQuality.Shadows = ShadowQuality.All;
        RenderQuality.ShadowResolution = ShadowResolution.Medium;
        RenderQuality.LodBias = 1;
        RenderQuality.AntiAliasing = 0;
        RenderQuality.AnisotropicFiltering = true;
        base.Dispose();
    }

    /// <summary>A run of <paramref name="seconds"/> at <paramref name="fps"/> frames a second.</summary>
    private void Run(float fps, float seconds)
    {
        // Frames are sampled only with this flag on; the test that never calls Run sees no samples
        // at all.
        Manager.processFramerate = true;
        ads.Seconds(seconds, 1f / fps);
    }

    [Fact]
    public void A_fresh_install_starts_at_ultra_and_a_run_at_45_fps_steps_once_to_high_which_is_stored()
    {
        QualityManager.Create();
        Assert.Equal(Level.Ultra, Manager.level);
        Assert.Equal($"{Version}$Ultra", Prefs.GetString(QualityManager.PrefsKey));
        int refreshes = 0, windows = 0;
        QualityManager.onRefresh += () => refreshes++;
        QualityManager.onRefreshFPS += () => windows++;

        // In all 20.2 s of frames give four measurements, so a window lasts about 5 s and 5.2 s
        // closes just the first. 45 is too slow for Ultra but enough for High, so the three later
        // windows change nothing and onRefresh stays at one call.
        Run(45, 5.2f);
        Assert.Equal(Level.High, Manager.level);
        Run(45, 15);
        Assert.Equal(Level.High, Manager.level);
        Assert.Equal((1, 4), (refreshes, windows));
        Assert.Equal(45, Manager.GetLastFrameRate());
        Assert.Equal($"{Version}$High", Prefs.GetString(QualityManager.PrefsKey));
        Assert.Equal((1f / 60f, 60, 0.85f), (Time.FixedDeltaTime, Time.TargetFrameRate, Manager.cameraDrawDistance));
    }

    /// <summary>
    /// Each level moves up by one, with Ultra as the top. A name that is no level gives Ultra too,
    /// as on a fresh install.
    /// </summary>
    [Theory]
    [InlineData("Poor", Level.Low)]
    [InlineData("Low", Level.Medium)]
    [InlineData("Medium", Level.High)]
    [InlineData("High", Level.Ultra)]
    [InlineData("Nonsense", Level.Ultra)]
    public void A_stored_level_of_this_version_comes_back_one_higher(string stored, Level expected)
    {
        Prefs.SetString(QualityManager.PrefsKey, $"{Version}${stored}");
        QualityManager.Create();
        Assert.Equal(expected, Manager.level);
    }

    [Theory]
    [InlineData("")]
    [InlineData("0.0.1-other$Poor")]
    [InlineData("no-level-part")]
    public void Another_version_an_empty_value_or_one_without_a_level_starts_at_ultra(string stored)
    {
        // Attribute arguments must be constants and the version is read at run time, so it is put
        // in here. That row then has the right version but no "$" and no level after it.
        Prefs.SetString(QualityManager.PrefsKey, stored.Replace("no-level-part", Version, StringComparison.Ordinal));
        QualityManager.Create();
        Assert.Equal(Level.Ultra, Manager.level);
    }

    [Theory]
    [InlineData(39.6f, Level.Medium)]  // averages 39: at the threshold, not below it
    [InlineData(38.6f, Level.Low)]
    public void A_window_steps_down_only_below_the_levels_threshold(float fps, Level expected)
    {
        // Low comes back as Medium, so it is Medium's threshold of 39 that is tested: the first
        // rate stays there and the second drops to Low.
        Prefs.SetString(QualityManager.PrefsKey, $"{Version}$Low");
        QualityManager.Create();
        Run(fps, 5.2f);
        Assert.Equal(expected, Manager.level);
    }

    [Fact]
    public void A_hitch_counts_as_a_fifth_of_a_second_at_most()
    {
        QualityManager.Create();
        // 285 frames fill 4.75 s, and the hitch counted as 0.2 s brings that to 4.95, so a few
        // more frames close the window at about 289 frames in 5 s, or 57 fps. Counted in full, it
        // would be 286 frames in 6.75 s, about 42 fps, and the level would drop as it does at 45.
        Run(60, 4.75f);
        ads.Frame(2f);        // one long frame
        Run(60, 0.3f);
        Assert.Equal(Level.Ultra, Manager.level);
        Assert.InRange(Manager.GetLastFrameRate(), 55, 60);
    }

    [Fact]
    public void Without_a_run_nothing_is_measured_and_the_level_stays()
    {
        QualityManager.Create();
        // 15 fps for 20 s would lower the level if it were measured.
        ads.Seconds(20, 1f / 15f);
        Assert.Equal(Level.Ultra, Manager.level);
        Assert.Equal((0, 0f, 0), (Manager.fpsSampledFrames, Manager.fpsSampledTime, Manager.GetLastFrameRate()));
    }

    [Fact]
    public void A_low_memory_device_is_held_at_poor_with_the_poor_settings()
    {
        DeviceInfo.systemMemorySize = static () => 1536;
        // On a device with more memory this would come back as Ultra, so the result shows that low
        // memory outranks the stored level. The good run that follows must not raise it either.
        Prefs.SetString(QualityManager.PrefsKey, $"{Version}$High");
        QualityManager.Create();
        Assert.Equal(Level.Poor, Manager.level);
        Run(60, 6);
        Assert.Equal(Level.Poor, Manager.level);
        Assert.Equal((1f / 30f, 30, 0.35f), (Time.FixedDeltaTime, Time.TargetFrameRate, Manager.cameraDrawDistance));
        Assert.Equal((1, ShadowQuality.Disable, false), (RenderQuality.BonesPerVertex, RenderQuality.Shadows, RenderQuality.AnisotropicFiltering));
        Assert.Equal($"{Version}$Poor", Prefs.GetString(QualityManager.PrefsKey));
    }

    [Fact]
    public void The_overlay_shows_the_level_and_the_last_frame_rate_while_on()
    {
        QualityManager.Create();
        var overlay = QualityDebugger.Create();
        Assert.False(overlay.SceneObject.ActiveSelf);
        QualityDebugger.Activate();
        Assert.True(overlay.SceneObject.ActiveSelf);
        // No window has closed yet, so the last frame rate is still 0; the text changes once the
        // run below completes one.
        Assert.Equal("Graphics = Ultra\nFPS = 0", overlay.richText!.Value);
        Run(45, 5.2f);
        Assert.Equal("Graphics = High\nFPS = 45", overlay.richText.Value);
        QualityDebugger.DeActivate();
        Assert.False(overlay.SceneObject.ActiveSelf);
    }
}
