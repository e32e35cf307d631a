using Brimlo.Engine.Platform;

namespace Brimlo.Services.Platform;

/// <summary>
/// Short and long haptic pulses. A desktop has no vibration motor: a pulse is only recorded (and only while
/// the game's window has the focus, as a phone pulses only for a focused view).
/// </summary>
public static class KelmorHaptic
{
    public enum Pulse { Short, Long }

    /// <summary>The platform's feedback constants: virtual key for a short pulse, long press for a long one.</summary>
    public const int VirtualKey = 1, LongPress = 0;

    public static int shortPulses { get; private set; }
    public static int longPulses { get; private set; }
    public static Pulse? lastPulse { get; private set; }

    public static void Short() => Perform(Pulse.Short);

    public static void Long() => Perform(Pulse.Long);

    private static void Perform(Pulse pulse)
    {
        if (!Input.HasFocus) return;
        if (pulse == Pulse.Short) shortPulses++;
        else longPulses++;
        lastPulse = pulse;
    }

    internal static void ResetForTests()
    {
        shortPulses = longPulses = 0;
        lastPulse = null;
    }
}
