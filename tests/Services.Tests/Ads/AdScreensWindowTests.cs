/*
 * Runs a real window for 62 frames while a scripted component steps through the age gate and the
 * two debug overlays, asking for a screenshot at two stages. The test builds the scene, gives the
 * gate to the Director and only looks at results after the run has ended. The Director's frame
 * numbers and the run length belong together: its last step is at frame 60, so a shorter run would
 * lose the second picture.
 */
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;
using Brimlo.Services.Ads;
using Brimlo.Services.Quality;
using Brimlo.Services.Tests.Support;

namespace Brimlo.Services.Tests.Ads;

public sealed class AdScreensWindowTests : AdTest
{
    /// <summary>
    /// An unset or empty variable falls back to the temp folder; the test reads the files back
    /// through this same method.
    /// </summary>
    private static string ShotPath(string name) => Path.Combine(Environment.GetEnvironmentVariable("BRIMLO_SCREENSHOTS") is { Length: > 0 } d ? d : Path.GetTempPath(), name);

    /// <summary>Shows the age gate, then (once an age is chosen and done pressed) the ads and quality overlays.</summary>
    private sealed class Director : Component
    {
        public AgeEntry? Gate;
        private int frame;

        protected override void OnUpdate()
        {
            // The count goes up before the switch, so the first update is frame 1.
            switch (++frame)
            {
                case 2: AgeEntry.TryToShow(); break;
                // Must come before the press at frame 32, because the gate ignores done while no
                // age is chosen.
                case 20: Gate!.ageSlider!.Value = 21; break;
                case 30: WindowHost.RequestScreenshot(ShotPath("age-gate.png")); break;
                case 32: Gate!.doneBtn!.OnClick.Invoke(); break;
                case 50: AdsDebugger.Activate(); QualityDebugger.Activate(); break;
                case 60: WindowHost.RequestScreenshot(ShotPath("ads-debug-overlay.png")); break;
            }
        }
    }

    [WindowFact]
    public void The_age_gate_and_the_developer_overlays_draw_in_the_window()
    {
        ads.Pacing();
        AdMediation.Create();
        QualityManager.Create();
        EventSystem.Create();
        var canvas = Canvas.Create("Canvas");
        var gate = AgeGateNode.BuildOn(canvas);
        AdsDebuggerNode.BuildOn(Canvas.Create("Debug", 10));
        QualityDebugger.Create();
        new SceneObject("Director").AddComponent<Director>().Gate = gate;

        Assert.True(new WindowHost().Run(62));
        Assert.Equal(21, Prefs.GetInt(AgeEntry.KEY));
        Assert.True(File.Exists(ShotPath("age-gate.png")) && File.Exists(ShotPath("ads-debug-overlay.png")));
    }
}
