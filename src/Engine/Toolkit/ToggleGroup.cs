using Brimlo.Engine.Rendering;

namespace Brimlo.Engine.Toolkit;

/// <summary>Keeps at most one of its toggles on (with <see cref="AllowSwitchOff"/> off, exactly one once one is on).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = [];

    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t) => toggles.All(o => ReferenceEquals(o, t) || !o.IsOn);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in toggles.ToArray())
            if (!ReferenceEquals(t, on) && t.IsOn) { AllowSwitchOffOnce(t); }
    }

    private void AllowSwitchOffOnce(Toggle t)
    {
        bool keep = AllowSwitchOff;
        AllowSwitchOff = true;
        try { t.IsOn = false; }
        finally { AllowSwitchOff = keep; }
    }

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn);
}
