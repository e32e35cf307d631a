using System.Globalization;

namespace Brimlo.Missions;

/// <summary>
/// A timed reward chest: the daily chest comes back a fixed time after it is opened; a tiered chest opens a
/// set time after its countdown starts and goes away when consumed. The game supplies the durations.
/// </summary>
public sealed class RewardChest
{
    public enum Status
    {
        New = 0,
        PreCountdown = 1,
        CountingDown = 2,
        ReadyToOpen = 3,
    }

    /// <summary>The countdown of a tier's chests; set by the game.</summary>
    public static Func<int, TimeSpan>? TierChestOpenTimeFunc;

    /// <summary>The daily chest's countdown; set by the game.</summary>
    public static Func<TimeSpan>? DailyChestOpenTimeFunc;

    /// <summary>Raised after any chest is consumed.</summary>
    public static Action? onConsume;

    public int tier;
    public Status status;

    /// <summary>When the chest can be opened (UTC); the minimum date until a countdown or a record sets it.</summary>
    public DateTime openDate { get; private set; } = DateTime.MinValue;

    public RewardChest(int tier, DateTime openDate, Status status)
    {
        this.tier = tier;
        this.openDate = openDate;
        this.status = status;
    }

    public RewardChest(int tier)
    {
        this.tier = tier;
        status = Status.New;
    }

    public bool isReady => Now > openDate;

    public bool isDaily => ReferenceEquals(RewardChestManager.instance.dailyChest, this);

    private static DateTime Now => MissionsEnvironment.UtcNow();

    /// <summary>Starts the countdown and saves the game in the background.</summary>
    public void StartCountdown()
    {
        openDate = Now + ThisChestOpenTime();
        status = Status.CountingDown;
        MissionsEnvironment.SaveGameInBackground();
    }

    /// <exception cref="InvalidOperationException">The game has not said how long this kind of chest takes.</exception>
    public TimeSpan ThisChestOpenTime()
    {
        if (isDaily)
            return (DailyChestOpenTimeFunc ?? throw new InvalidOperationException("the daily chest's open time is not set"))();
        return (TierChestOpenTimeFunc ?? throw new InvalidOperationException("the tier chests' open time is not set"))(tier);
    }

    /// <summary>Time left until the open date; negative once the chest is ready.</summary>
    public TimeSpan GetTimeToUnlock() => openDate - Now;

    /// <summary>The time left as "h:mm.ss", counting every hour of it; "0:00.00" once the open date has passed.</summary>
    public string GetStringTimeToUnlock()
    {
        var span = GetTimeToUnlock();
        if (span < TimeSpan.Zero) span = TimeSpan.Zero;
        var c = CultureInfo.InvariantCulture;
        return string.Format(c, "{0}:{1}.{2}",
            ((long)span.TotalHours).ToString("0", c), span.Minutes.ToString("00", c), span.Seconds.ToString("00", c));
    }

    /// <summary>The share of the countdown still to run: 1 when it has just started, 0 at the open date, below 0 after.</summary>
    public float GetProgressionNormalized()
    {
        var duration = ThisChestOpenTime();
        if (duration <= TimeSpan.Zero) return 1f;
        return (float)((openDate - Now).Ticks / (double)duration.Ticks);
    }

    /// <summary>Brings the open date forward by the span.</summary>
    public void DecrementHatchDate(TimeSpan span) => openDate -= span;

    /// <summary>Opens the chest: the daily chest sets its next open date, any other leaves the manager.</summary>
    public void Consume()
    {
        if (isDaily)
            openDate = Now + (DailyChestOpenTimeFunc ?? throw new InvalidOperationException("the daily chest's open time is not set"))();
        else RewardChestManager.instance.RemoveChest(this);
        onConsume?.Invoke();
    }

    /// <summary>Writes the chest record: tier, open date ticks, status.</summary>
    public void Save(BinaryWriter w)
    {
        w.Write(tier);
        w.Write(openDate.Ticks);
        w.Write((int)status);
    }

    /// <summary>Reads a chest record; the open date comes back as UTC.</summary>
    /// <exception cref="EndOfStreamException">The record is cut short.</exception>
    /// <exception cref="InvalidDataException">The open date is outside the calendar.</exception>
    public static RewardChest Read(BinaryReader r)
    {
        int tier = r.ReadInt32();
        long ticks = r.ReadInt64();
        var status = (Status)r.ReadInt32();
        if (ticks < 0 || ticks > DateTime.MaxValue.Ticks) throw new InvalidDataException($"a chest's open date is outside the calendar ({ticks})");
        return new RewardChest(tier, new DateTime(ticks, DateTimeKind.Utc), status);
    }
}
