namespace Brimlo.UI.Tests;

/// <summary>A test that needs a display: skipped, with the reason, when no DISPLAY is set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: run under xvfb-run (as .ci/run does) to open a window.";
    }
}
