namespace Brimlo.Engine;

/// <summary>Wall clocks, replaceable so tests can move time (pause gaps, expiry, cool-offs).</summary>
public static class Clock
{
    private static Func<DateTime> utc = () => DateTime.UtcNow;

    /// <summary>The current UTC time (a source answering local or unspecified times is read as UTC / converted).</summary>
    public static DateTime UtcNow
    {
        get
        {
            var t = utc();
            return t.Kind switch
            {
                DateTimeKind.Utc => t,
                DateTimeKind.Local => t.ToUniversalTime(),
                _ => DateTime.SpecifyKind(t, DateTimeKind.Utc),
            };
        }
    }

    /// <summary>The current local time, following the UTC source.</summary>
    public static DateTime Now => UtcNow.ToLocalTime();

    /// <summary>Replaces the UTC source (null restores the system clock).</summary>
    public static void SetSource(Func<DateTime>? source) => utc = source ?? (() => DateTime.UtcNow);
}
