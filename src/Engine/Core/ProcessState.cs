namespace Brimlo.Engine;

/// <summary>
/// The one registry of process-wide state. Engine settings that outlive a world (render settings and quality,
/// physics gravity, queries and the collision matrix, time, clocks, particle seeds, the 2D queue, the screen size,
/// the input source) and the static
/// events and instances of the layers above are reset here: <see cref="World.Reset"/> (and so every new test world)
/// runs every registered reset, so a new world starts clean. A layer registers its statics once (for example from
/// its type's static constructor) with <see cref="RegisterReset"/>; tests never reset them by hand.
/// </summary>
public static class ProcessState
{
    private static readonly List<(string Name, Action Reset)> resets = [];
    private static readonly Lock gate = new();

    static ProcessState()
    {
        RegisterReset("Time", Time.ResetAll);
        RegisterReset("Clock", static () => Clock.SetSource(null));
        RegisterReset("AppInfo", Platform.AppInfo.ResetOverrides);
        RegisterReset("Screen", static () => Platform.Screen.SetSize(Platform.Screen.DefaultWidth, Platform.Screen.DefaultHeight, 96f));
        RegisterReset("Input", static () =>
        {
            Platform.Input.Source = new Platform.ScriptedInput();
            Platform.Input.MouseAsTouch = true;
        });
        RegisterReset("RenderSettings", Rendering.RenderSettings.ResetToDefaults);
        RegisterReset("RenderQuality", Rendering.RenderQuality.ResetToDefaults);
        RegisterReset("Physics", Physics.ResetSettings);
        RegisterReset("ParticleSystem", Rendering.ParticleSystem.ResetSettings);
        RegisterReset("Draw2D", static () => Rendering.Draw2D.Batch.Reset());
        // The ground probe belongs to the world an engine loop attached; a new world's loop installs it again.
        RegisterReset("BlobShadow", static () =>
        {
            Rendering.BlobShadow.Raycast = null;
            Rendering.BlobShadow.GroundHeight = null;
        });
    }

    /// <summary>Registers (or, under a name already registered, replaces) a reset run by every world reset, in
    /// registration order.</summary>
    public static void RegisterReset(string name, Action reset)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(reset);
        lock (gate)
        {
            var at = resets.FindIndex(r => r.Name == name);
            if (at >= 0) resets[at] = (name, reset);
            else resets.Add((name, reset));
        }
    }

    /// <summary>The names registered so far, in the order their resets run.</summary>
    public static IReadOnlyList<string> Registered
    {
        get { lock (gate) return resets.ConvertAll(static r => r.Name); }
    }

    /// <summary>Runs every registered reset (a world reset calls this).</summary>
    public static void ResetAll()
    {
        (string Name, Action Reset)[] all;
        lock (gate) all = resets.ToArray();
        foreach (var (_, reset) in all) reset();
    }
}
