namespace Brimlo.Missions;

public partial class MissionsSystem
{
    /// <summary>The current UTC time as last refreshed.</summary>
    public static DateTime utcNow;

    public static int year;

    /// <summary>Day number counted from 0001-01-01 (which is day 1): consecutive days differ by one across year ends.</summary>
    public static long day;

    /// <summary>Week number counted from the first week of the calendar; weeks start on Sunday.</summary>
    public static long week;

    /// <summary>Month (1 to 12) plus 12 times the year.</summary>
    public static long month;

    /// <summary>Reads the clock and recomputes the calendar keys.</summary>
    private static void RefreshDate()
    {
        utcNow = MissionsEnvironment.UtcNow();
        if (utcNow.Kind != DateTimeKind.Utc) utcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        year = utcNow.Year;
        var (d, w, m) = CalendarKeys(utcNow);
        day = d;
        week = w;
        month = m;
    }

    /// <summary>The day, week and month keys of a date.</summary>
    internal static (long Day, long Week, long Month) CalendarKeys(DateTime date)
    {
        int dayNumber = DateOnly.FromDateTime(date).DayNumber;
        // Day number 0 (0001-01-01) was a Monday, so a week starting on Sunday begins at day numbers 6, 13, ...
        return (dayNumber + 1L, (dayNumber + 1L) / 7 + 1, date.Month + 12L * date.Year);
    }
}
