using System.Numerics;
using Brimlo.Engine.Rendering;

namespace Brimlo.Engine.Tests.Core;

public class ProcessStateTests : WorldTest
{
    [Fact]
    public void AWorldResetPutsEngineSettingsBackAndRunsWhatTheLayersRegistered()
    {
        RenderSettings.Fog = true;
        RenderSettings.AmbientIntensity = 0.2f;
        RenderQuality.Shadows = ShadowQuality.Disable;
        RenderQuality.LodBias = 3f;
        Brimlo.Engine.Physics.Gravity = Vector3.Zero;
        Brimlo.Engine.Physics.IgnoreLayerCollision(3, 4);
        ParticleSystem.Gravity = Vector3.UnitY;
        Brimlo.Engine.Platform.Screen.SetSize(640, 480);
        var script = new Brimlo.Engine.Platform.ScriptedInput();
        Brimlo.Engine.Platform.Input.Source = script;
        var resets = new List<string>();
        ProcessState.RegisterReset("Test.Layer", () => resets.Add("first"));
        ProcessState.RegisterReset("Test.Layer", () => resets.Add("second"));

        World.Reset();

        Assert.Equal((false, 1f), (RenderSettings.Fog, RenderSettings.AmbientIntensity));
        Assert.Equal((ShadowQuality.All, 1f), (RenderQuality.Shadows, RenderQuality.LodBias));
        Assert.Equal(new Vector3(0, -9.81f, 0), Brimlo.Engine.Physics.Gravity);
        Assert.False(Brimlo.Engine.Physics.GetIgnoreLayerCollision(3, 4));
        Assert.Equal(new Vector3(0, -9.81f, 0), ParticleSystem.Gravity);
        Assert.Equal((1280, 720), (Brimlo.Engine.Platform.Screen.Width, Brimlo.Engine.Platform.Screen.Height));
        Assert.NotSame(script, Brimlo.Engine.Platform.Input.Source);
        // A name registered again replaces its reset instead of adding a second one.
        Assert.Equal(["second"], resets);
        Assert.Single(ProcessState.Registered, n => n == "Test.Layer");
        ProcessState.RegisterReset("Test.Layer", static () => { });
    }
}
